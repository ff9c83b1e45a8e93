using System.Security.Cryptography;
using System.Text;
using Plax.Content;
using Plax.Engine.Storage;

namespace Plax.Host.Hosting;

/// <summary>
/// The content sources a pack is named by, read and digested: a SHA-256 over "file a/b" and "folder a" in
/// name order, each file followed by its bytes, every part with its length first. Reading needs no
/// settings, so a run reads them while it checks its command line and settings; the pack's name is then
/// hashed from the digest and the settings.
/// </summary>
internal sealed class SourceFiles(string folder, byte[] digest)
{
    /// <summary>The folder read.</summary>
    public string Folder { get; } = folder;

    /// <summary>The SHA-256 of the sources' names and bytes.</summary>
    public byte[] Digest { get; } = digest;

    public static SourceFiles Read(string sourceFolder)
    {
        using var source = DataRoot.Open(sourceFolder);
        // Plain arrays rather than queries over tuples: this runs on every start, before anything is warm.
        var entries = source.Walk("").ToArray();
        var paths = new string[entries.Length];
        var names = new string[entries.Length];
        var count = 0;
        foreach (var (path, status) in entries)
        {
            // A link is taken for what it leads to, as the packer's reader takes it; one to a folder is not walked.
            var kind = status.Kind == DataEntryKind.Link ? OutsideFile.KindOf(source.FullPathOf(path)) : status.Kind;
            if (kind is not (DataEntryKind.File or DataEntryKind.Folder)) continue;
            paths[count] = path;
            names[count++] = (kind == DataEntryKind.File ? "file " : "folder ") + path.Replace('\\', '/');
        }
        Array.Sort(names, paths, 0, count, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (var i = 0; i < count; i++)
        {
            Add(hash, names[i]);
            if (names[i].StartsWith("file ", StringComparison.Ordinal)) Add(hash, OutsideFile.ReadAllBytes(source.FullPathOf(paths[i]), ContentPacker.SourceMaxBytes));
        }
        return new SourceFiles(sourceFolder, hash.GetHashAndReset());
    }

    /// <summary>Adds a part with its length first, so that no two sequences of parts hash the same bytes.</summary>
    public static void Add(IncrementalHash hash, string text) => Add(hash, Encoding.UTF8.GetBytes(text));

    /// <summary>As <see cref="Add(IncrementalHash, string)"/>, of bytes.</summary>
    public static void Add(IncrementalHash hash, byte[] bytes)
    {
        hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
        hash.AppendData(bytes);
    }
}
