using System.Security.Cryptography;
using System.Text;

namespace Plax.Host;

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
        var source = Path.GetFullPath(sourceFolder);
        // Plain arrays rather than queries over tuples: this runs on every start, before anything is warm.
        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories);
        var folders = Directory.GetDirectories(source, "*", SearchOption.AllDirectories);
        var paths = new string[files.Length + folders.Length];
        var names = new string[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var isFile = i < files.Length;
            paths[i] = isFile ? files[i] : folders[i - files.Length];
            names[i] = (isFile ? "file " : "folder ") + Path.GetRelativePath(source, paths[i]).Replace('\\', '/');
        }
        Array.Sort(names, paths, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (var i = 0; i < paths.Length; i++)
        {
            Add(hash, names[i]);
            if (names[i].StartsWith("file ", StringComparison.Ordinal)) Add(hash, File.ReadAllBytes(paths[i]));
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
