using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Content;
using Plax.Engine.Storage;

namespace Plax.Content;

/// <summary>
/// The content sources of a folder, read once: the description, the dataset, and each bundle source of the
/// bundles folder with the files its "bundle.json" lists, every file read whole within a bound and held as
/// read, and a SHA-256 over all of it. The packer packs from what was read and a pack is named by the
/// digest, so the two cannot differ, and nothing else of the folder is read. Links are followed, as a user
/// names a file: the folder, the bundles folder, a bundle folder and a listed file may each be a link or lie
/// beyond one. Nothing is walked, so links that lead round in a loop make an entry that cannot be read,
/// never an endless read.
/// </summary>
public sealed class ContentSources
{
    private ContentSources(string folder, byte[] description, byte[] dataset, IReadOnlyList<BundleSource> bundles, byte[] digest)
    {
        Folder = folder;
        Description = description;
        Dataset = dataset;
        Bundles = bundles;
        Digest = digest;
    }

    /// <summary>The folder read.</summary>
    public string Folder { get; }

    /// <summary>The bytes of the plain content description (<see cref="ContentPacker.DescriptionSource"/>).</summary>
    public byte[] Description { get; }

    /// <summary>The bytes of the dataset's source (<see cref="ContentPacker.DatasetSource"/>).</summary>
    public byte[] Dataset { get; }

    /// <summary>The bundle sources, in the ordinal order of their folders' names, each named in errors by its "bundle.json" relative to the folder.</summary>
    public IReadOnlyList<BundleSource> Bundles { get; }

    /// <summary>
    /// The SHA-256 over everything read: each source file's name and bytes, each bundle's folder name, its
    /// "bundle.json" and the bytes of the files it lists in its order, every part with its length first.
    /// </summary>
    public byte[] Digest { get; }

    /// <summary>
    /// Reads the sources of <paramref name="folder"/>, no file larger than <paramref name="maxFileBytes"/>.
    /// Throws <see cref="IOException"/> (a file missing, unreadable or too large, a bundle folder's link that leads
    /// nowhere), <see cref="UnauthorizedAccessException"/> or <see cref="BundleFormatException"/> (a bundle
    /// source whose "bundle.json" cannot be read or lists a file that cannot be) naming the source.
    /// </summary>
    public static ContentSources Read(string folder, long maxFileBytes)
    {
        var reader = new Reader(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), maxFileBytes);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var description = reader.File(ContentPacker.DescriptionSource);
        AddPart(hash, "file " + ContentPacker.DescriptionSource);
        AddPart(hash, description);
        var dataset = reader.File(ContentPacker.DatasetSource);
        AddPart(hash, "file " + ContentPacker.DatasetSource);
        AddPart(hash, dataset);
        var bundles = reader.Bundles();
        foreach (var bundle in bundles)
        {
            AddPart(hash, "bundle " + bundle.Where);
            AddPart(hash, bundle.Manifest);
            foreach (var asset in bundle.Assets) AddPart(hash, asset.Content);
        }
        return new ContentSources(reader.Folder, description, dataset, bundles, hash.GetHashAndReset());
    }

    /// <summary>As <see cref="Read(string, long)"/>, within <see cref="ContentPacker.SourceMaxBytes"/>.</summary>
    public static ContentSources Read(string folder) => Read(folder, ContentPacker.SourceMaxBytes);

    /// <summary>Adds a part to a hash with its length first, so that no two sequences of parts hash the same bytes.</summary>
    public static void AddPart(IncrementalHash hash, ReadOnlySpan<byte> part)
    {
        Span<byte> length = stackalloc byte[sizeof(long)];
        MemoryMarshal.Write(length, (long)part.Length);
        hash.AppendData(length);
        hash.AppendData(part);
    }

    /// <summary>As <see cref="AddPart(IncrementalHash, ReadOnlySpan{byte})"/>, of a text's UTF-8 bytes.</summary>
    public static void AddPart(IncrementalHash hash, string text) => AddPart(hash, Encoding.UTF8.GetBytes(text));

    // The files of one folder's sources, each by its path relative to the folder, with '/'.
    private sealed class Reader(string folder, long maxFileBytes)
    {
        public string Folder { get; } = folder;

        // No array holds more.
        private readonly long _maxFileBytes = Math.Min(maxFileBytes, Array.MaxLength);

        // The bundle sources: every entry of the bundles folder that is a folder, or a link that leads to one;
        // a link that leads nowhere (or round in a loop) cannot be read, and files are not sources. A bundle
        // named otherwise than its folder is refused.
        public IReadOnlyList<BundleSource> Bundles()
        {
            var at = Path.Combine(Folder, ContentPacker.BundleSources);
            if (OutsideFile.KindOf(at) is null) return [];
            using var bundles = DataRoot.Open(at);
            var sources = new List<BundleSource>();
            foreach (var name in bundles.NamesIn("").Order(StringComparer.Ordinal))
            {
                var relative = $"{ContentPacker.BundleSources}/{name}";
                var full = Path.Combine(at, name);
                var kind = bundles.KindOf(name);
                if (kind == DataEntryKind.Link) kind = OutsideFile.KindOf(full) ?? throw new IOException($"{relative} is a link that leads nowhere");
                if (kind != DataEntryKind.Folder) continue;
                var source = BundleSource.ReadFolder(full, relative, path => File(Path.GetRelativePath(Folder, path)));
                // Served under its folder's name, which devices reject for another bundle's.
                if (!string.Equals(source.Name, name, StringComparison.Ordinal))
                    throw new BundleFormatException($"{relative}: the bundle is named '{source.Name}', not as its folder");
                sources.Add(source);
            }
            return sources;
        }

        // A file read whole: one larger than the bound is refused at its open, told as a source too large.
        public byte[] File(string relative)
        {
            try
            {
                return OutsideFile.ReadAllBytes(Path.Combine(Folder, relative), _maxFileBytes);
            }
            catch (FileFailure e) when (e.Operation == FileOperation.Read)
            {
                throw new IOException($"{relative.Replace('\\', '/')} is larger than {_maxFileBytes} bytes, the most a content source file may be", e);
            }
        }
    }
}
