namespace Plax.Engine.Storage;

// What an open folder hands to code and programs that do not go through its operations: a file a server
// serves by the name a request gives, the folder itself by its real path, and an empty folder removed after
// another program wrote in it.
public sealed partial class DataRoot
{
    /// <summary>
    /// Opens for reading the regular file at <paramref name="name"/> (relative, '/' between folders) beneath
    /// this folder, as <see cref="OpenRead(string)"/> opens a file: never through a link, at its place or on
    /// the way, nor a folder, FIFO, device or socket (<see cref="IOException"/>). A name that is empty or
    /// absolute, or has an empty, "." or ".." part, is no file there (<see cref="FileNotFoundException"/>).
    /// </summary>
    public FileStream OpenReadBeneath(string name)
    {
        var names = name.Split('/');
        if (names.Any(n => n is "" or "." or ".." || n.Contains('\0') || n.Contains(System.IO.Path.DirectorySeparatorChar) || System.IO.Path.IsPathRooted(n)))
            throw new FileNotFoundException($"'{name}' names no file beneath {Path}.", name);
        return OpenRead(System.IO.Path.Combine(names));
    }

    private string? _realPath;

    /// <summary>
    /// The folder's real path, its links resolved: where the folder held open lies, read once from its
    /// descriptor's name in /proc and kept, for handing to another program (a video encoder, SQLite) that
    /// opens what is beneath it by path, once <see cref="TrustFault"/> found that no other user can change
    /// where that path leads. Its path where the system does not tell it (off Linux).
    /// </summary>
    public string RealPath => _realPath ??= Resolved();

    private string Resolved()
    {
        if (Handle is null) return Path;
        var added = false;
        try
        {
            Handle.DangerousAddRef(ref added);
            var target = new FileInfo($"/proc/self/fd/{(int)Handle.DangerousGetHandle()}").LinkTarget;
            return target is not null && System.IO.Path.IsPathFullyQualified(target) ? target : Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // No /proc: the path as opened, which the check of the folders above then finds any link on.
            return Path;
        }
        finally
        {
            if (added) Handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Removes the empty folder at <paramref name="path"/>; nothing there is no fault. A link or a file in its
    /// place, or a folder that is not empty, fails it with an <see cref="IOException"/>, and so does a link on
    /// the way: a link is never followed.
    /// </summary>
    public void DeleteFolder(string path)
    {
        if (Handle is null)
        {
            var full = FullPathOf(path);
            if (StatusOf(path) is { } status && status.Kind != DataEntryKind.Folder) throw new IOException($"{System.IO.Path.GetFileName(full)} is {Describe(status.Kind)}, not a folder");
            if (Directory.Exists(full)) Directory.Delete(full);
            return;
        }
        Remove(path, folder: true);
    }
}
