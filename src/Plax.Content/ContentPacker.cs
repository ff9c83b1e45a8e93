using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Content;

/// <summary>
/// Builds a content bucket folder from the content sources: the content description encrypted with the
/// runtime's content settings and the image-target dataset files into "Shared", the bundles built from
/// the bundle source folders into "Android", in the release ("bundles_v2") and development
/// ("bundles_Dev") folders alike.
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

    /// <summary>Writes the bucket into <paramref name="bucketFolder"/>; returns the written files, relative, with '/'.</summary>
    public static IReadOnlyList<string> Pack(string sourceFolder, string bucketFolder)
    {
        var description = File.ReadAllText(Path.Combine(sourceFolder, DescriptionSource));
        // A broken source fails here rather than on every device.
        JNode.Parse(description);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [Plax_BundleLoader.IMAGETARGETS_JSON_FILE] = Encoding.ASCII.GetBytes(EncryptDescription(description)),
        };
        foreach (var (name, bytes) in DatasetFiles(sourceFolder)) files[name] = bytes;
        var bundles = Bundles(sourceFolder).ToList();

        var written = new List<string>();
        foreach (var root in BucketFolders)
        {
            foreach (var (name, bytes) in files)
                written.Add(Write(bucketFolder, $"{root}/{SharedFolder}/{name}", bytes));
            foreach (var (name, bytes) in bundles)
                written.Add(Write(bucketFolder, $"{root}/{BundleFolder}/{name}", bytes));
        }
        return written;
    }

    /// <summary>True for the failures of packing: unreadable or broken sources, a bucket folder that cannot be written.</summary>
    public static bool IsPackError(Exception e) => DynamicDataSetLoader.IsContentError(e) || e is BundleFormatException;

    /// <summary>The content file's text for a JSON text: Base64 of its UTF-8 bytes encrypted with the content settings.</summary>
    public static string EncryptDescription(string json)
    {
        using var cipher = PlaxUtils.NewRijndaelManaged(Runtime.Current!.Settings.Get(PlaxUtils.SaltSetting));
        return Convert.ToBase64String(cipher.EncryptCbc(Encoding.UTF8.GetBytes(json), cipher.IV, PaddingMode.PKCS7));
    }

    private static string Write(string bucketFolder, string relative, byte[] bytes)
    {
        AtomicFile.WriteAllBytes(Path.Combine(bucketFolder, relative), bytes);
        return relative;
    }
}
