using System.Security.Cryptography;
using System.Text;
using Plax.Content;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host.Hosting;

/// <summary>
/// Packs of the sample content kept from one run to the next in the user's cache home, outside every data
/// folder: one folder per content, named by a hash of the sources read (<see cref="ContentSources.Digest"/>:
/// every byte the pack is packed from), the packer's version and the encryption settings (the pass phrase only hashed with the rest), so that every source tree of the same
/// content shares it. A pack is written beside its place and published by one rename, so a host sees a
/// whole pack or none; packs unused for a day are removed, and what a removal left once unchanged for
/// <see cref="TemporaryFiles.ClaimedAge"/>.
/// </summary>
/// <param name="root">The cache folder (<see cref="HostPlaces.PackCache"/>); null when the user has no cache home.</param>
internal sealed partial class SamplePackCache(string? root)
{
    /// <summary>The bucket folder of a pack, served as it is.</summary>
    public const string BucketFolder = "bucket";

    /// <summary>The files of the bucket, one a line, beside it: a pack missing one of them is packed again.</summary>
    public const string ListFile = "files";

    private static readonly TimeSpan Unused = TimeSpan.FromDays(1);

    /// <summary>Why a cache of no folder cannot be used.</summary>
    public const string NoCacheHome = "there is no cache home: neither XDG_CACHE_HOME nor HOME is an absolute path";

    /// <summary>The cache folder; null when the user has no cache home.</summary>
    public string? Root { get; } = root;

    private static readonly AsyncLocal<Action<string>?> BeforePublishHook = new();

    /// <summary>
    /// Called with a written pack before it is published; tests use it to start another host meanwhile.
    /// Set for the calling flow alone, so tests running side by side do not see each other's.
    /// </summary>
    internal static Action<string>? BeforePublish
    {
        get => BeforePublishHook.Value;
        set => BeforePublishHook.Value = value;
    }

    /// <summary>
    /// The bucket folder of the pack of <paramref name="sourceFolder"/> with these settings, packed and
    /// published when there is none; <paramref name="packed"/> tells whether this call packed it.
    /// </summary>
    public string BucketOf(string sourceFolder, string passPhrase, string salt, out bool packed)
    {
        var pack = BucketOf(ContentSources.Read(sourceFolder), passPhrase, salt);
        packed = pack.Packed;
        return pack.Bucket;
    }

    /// <summary>
    /// A pack looked up: its bucket folder, whether the lookup packed it, why a pack found in its place was
    /// not used, and what of the folders it removed from the cache is left, each a line to tell.
    /// </summary>
    public sealed record Lookup(string Bucket, bool Packed, string? Refused, IReadOnlyList<string> Left);

    /// <summary>
    /// As <see cref="BucketOf(string, string, string, out bool)"/>, of the sources read from their folder
    /// earlier, which a pack is packed from. The cache is used only when it is a folder of the user's own that no one else may write in
    /// (made so, with its parents, when missing) and every folder above it is the user's or the system's and
    /// writable by no one else unless sticky, else an <see cref="IOException"/> says why (as it does when there
    /// is no cache home); a pack in it is served only when each of its entries is such a folder or file, else
    /// it is packed again in its place. The bucket folder is named beneath the cache's real path.
    /// </summary>
    public Lookup BucketOf(ContentSources sources, string passPhrase, string salt)
    {
        var root = Root ?? throw new IOException(NoCacheHome);
        var name = Key(sources, passPhrase, salt);
        using var cache = DataRoot.OpenOrCreateFolder(root, isPrivate: true);
        if (cache.TrustFault(own: true) is { } fault) throw new IOException($"{root} {fault}");
        var refused = Fault(cache, name);
        var packed = refused is not null;
        var left = new List<string>();
        if (packed)
        {
            var staging = Path.GetFileName(TemporaryFiles.Beside(Path.Combine(root, name)));
            try
            {
                using (var folder = cache.CreatePrivateFolder(staging))
                {
                    folder.CreateFolder(BucketFolder);
                    using var bucket = folder.Beneath(BucketFolder);
                    var files = ContentPacker.Pack(sources, bucket, durable: false, passPhrase, salt);
                    folder.WriteAllBytes(ListFile, Encoding.UTF8.GetBytes(string.Concat(files.Select(file => file + "\n"))), flushToDisk: false);
                }
                Restrict(cache, staging);
                BeforePublish?.Invoke(Path.Combine(root, staging));
                Publish(cache, staging, name, left);
            }
            finally
            {
                Remove(cache, staging, left);
            }
        }
        RemoveUnused(cache, name, left);
        // Served from the cache's real path, which no other user can change up to the root.
        return new Lookup(Path.Combine(cache.RealPath, name, BucketFolder), packed, refused == Incomplete ? null : refused, left);
    }

    /// <summary>The name of a pack: hexadecimal of the first half of a SHA-256 over everything the pack depends on.</summary>
    public static string Key(string sourceFolder, string passPhrase, string salt) => Key(ContentSources.Read(sourceFolder), passPhrase, salt);

    /// <summary>As <see cref="Key(string, string, string)"/>, of sources read earlier.</summary>
    public static string Key(ContentSources sources, string passPhrase, string salt)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        ContentSources.AddPart(hash, "plax sample pack " + ContentPacker.Version);
        ContentSources.AddPart(hash, salt);
        ContentSources.AddPart(hash, passPhrase);
        ContentSources.AddPart(hash, sources.Digest);
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16));
    }
}
