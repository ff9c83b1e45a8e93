namespace Plax.Engine.Storage;

// What an open folder hands to code and programs that do not go through its operations: a file a server
// serves by the name a request gives, the folder itself by the name of its descriptor, and an empty folder
// removed after another program wrote in it.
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

    /// <summary>
    /// The name by which another program (SQLite, say) reaches this open folder: "/proc/self/fd/N" of the
    /// descriptor held open, so that what it opens beneath that name is in this folder wherever its path
    /// leads now, for as long as the folder is open; null where nothing is held (off Linux), where only the
    /// folder's path names it.
    /// </summary>
    public string? HeldName => Handle is { IsInvalid: false } handle ? $"/proc/self/fd/{(int)handle.DangerousGetHandle()}" : null;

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
