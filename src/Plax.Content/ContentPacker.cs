using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Content;

/// <summary>
/// Builds a content bucket folder from the content sources as <see cref="ContentSources"/> read them, and
/// from nothing else: the content description encrypted with the runtime's content settings and the
/// image-target dataset files into "Shared", the bundles built from the bundle source folders into
/// "Android", in the release ("bundles_v2") and development ("bundles_Dev") folders alike.
/// </summary>
public static partial class ContentPacker
{
    /// <summary>The plain content description among the sources.</summary>
    public const string DescriptionSource = "plax_data.json";

    /// <summary>The release and the development folders of the bucket.</summary>
    public static readonly IReadOnlyList<string> BucketFolders = ["bundles_v2", "bundles_Dev"];

    public const string SharedFolder = "Shared";
    public const string BundleFolder = "Android";

    /// <summary>The sample content sources copied beside the running program.</summary>
    public static string SampleFolder => Path.Combine(AppContext.BaseDirectory, "samples", "content");

    /// <summary>The bound on each source file read: 256 MiB, as a bundle's download.</summary>
    public const long SourceMaxBytes = 256L * 1024 * 1024;

    /// <summary>The version of what the packer writes: raised whenever a pack of the same sources comes out otherwise.</summary>
    public const int Version = 1;

    /// <summary>Writes the bucket into <paramref name="bucketFolder"/>; returns the written files, relative, with '/'.</summary>
    public static IReadOnlyList<string> Pack(string sourceFolder, string bucketFolder) => Pack(sourceFolder, bucketFolder, durable: true);

    /// <summary>
    /// As <see cref="Pack(string, string)"/>; unless <paramref name="durable"/>, the files are written
    /// without flushing them to the disk, for a folder that is published whole or thrown away.
    /// </summary>
    public static IReadOnlyList<string> Pack(string sourceFolder, string bucketFolder, bool durable) =>
        Pack(sourceFolder, bucketFolder, durable, EncryptDescription);

    /// <summary>
    /// As <see cref="Pack(string, string, bool)"/>, encrypted with <paramref name="passPhrase"/> and
    /// <paramref name="salt"/> rather than the runtime's settings: a pack made while no runtime is up.
    /// </summary>
    public static IReadOnlyList<string> Pack(string sourceFolder, string bucketFolder, bool durable, string passPhrase, string salt) =>
        Pack(sourceFolder, bucketFolder, durable, json => EncryptDescription(json, passPhrase, salt));

    /// <summary>As <see cref="Pack(string, string)"/>, into the folder <paramref name="bucket"/> held open by the caller.</summary>
    public static IReadOnlyList<string> Pack(string sourceFolder, DataRoot bucket) => Pack(ContentSources.Read(sourceFolder), bucket, durable: true, EncryptDescription);

    /// <summary>
    /// As <see cref="Pack(string, string, bool, string, string)"/>, of the sources read earlier (the pack is
    /// of those bytes, whatever the folder holds now), into the folder <paramref name="bucket"/> held open by the caller.
    /// </summary>
    public static IReadOnlyList<string> Pack(ContentSources sources, DataRoot bucket, bool durable, string passPhrase, string salt) =>
        Pack(sources, bucket, durable, json => EncryptDescription(json, passPhrase, salt));

    // The sources are read before the bucket folder is made: sources that cannot be read write nothing.
    private static IReadOnlyList<string> Pack(string sourceFolder, string bucketFolder, bool durable, Func<string, string> encrypt)
    {
        var sources = ContentSources.Read(sourceFolder);
        using var bucket = DataRoot.OpenOrCreateFolder(bucketFolder);
        return Pack(sources, bucket, durable, encrypt);
    }

    private static IReadOnlyList<string> Pack(ContentSources sources, DataRoot bucket, bool durable, Func<string, string> encrypt)
    {
        var description = FileText.Of(sources.Description);
        // A broken source fails here rather than on every device.
        JNode.Parse(description);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [Plax_BundleLoader.IMAGETARGETS_JSON_FILE] = Encoding.ASCII.GetBytes(encrypt(description)),
        };
        foreach (var (name, bytes) in DatasetFiles(FileText.Of(sources.Dataset))) files[name] = bytes;
        var bundles = Bundles(sources).ToList();

        var written = new List<string>();
        foreach (var root in BucketFolders)
        {
            foreach (var (name, bytes) in files)
                written.Add(Write(bucket, $"{root}/{SharedFolder}/{name}", bytes, durable));
            foreach (var (name, bytes) in bundles)
                written.Add(Write(bucket, $"{root}/{BundleFolder}/{name}", bytes, durable));
        }
        return written;
    }

    /// <summary>True for the failures of packing: unreadable or broken sources, a bucket folder that cannot be written.</summary>
    public static bool IsPackError(Exception e) => DynamicDataSetLoader.IsContentError(e) || e is BundleFormatException;

    /// <summary>The content file's text for a JSON text: Base64 of its UTF-8 bytes encrypted with the content settings.</summary>
    public static string EncryptDescription(string json)
    {
        using var cipher = PlaxUtils.NewRijndaelManaged(Runtime.Current!.Settings.Get(PlaxUtils.SaltSetting));
        return Encrypt(cipher, json);
    }

    /// <summary>As <see cref="EncryptDescription(string)"/>, with this pass phrase and salt.</summary>
    public static string EncryptDescription(string json, string passPhrase, string salt)
    {
        using var cipher = PlaxUtils.NewRijndaelManaged(passPhrase, salt);
        return Encrypt(cipher, json);
    }

    private static string Encrypt(Aes cipher, string json) =>
        Convert.ToBase64String(cipher.EncryptCbc(Encoding.UTF8.GetBytes(json), cipher.IV, PaddingMode.PKCS7));

    private static string Write(DataRoot bucket, string relative, byte[] bytes, bool durable)
    {
        bucket.WriteAllBytes(relative, bytes, flushToDisk: durable);
        return relative;
    }
}
