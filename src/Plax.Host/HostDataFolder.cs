using Plax.Engine.Storage;

namespace Plax.Host;

/// <summary>
/// The persistent data folder of one host run: checked to be a writable folder whose entries are the
/// folder's own, locked against another run and swept of old temporary files before the run starts, and
/// asked afterwards which files the run wrote. Disposing it releases the lock.
/// </summary>
internal sealed class HostDataFolder : IDisposable
{
    // Of reference types only: generic code over value tuples is compiled at start-up, that over
    // classes is shared and ready.
    private readonly Dictionary<string, FileStamp> _before;
    private readonly DataFolderLock _lock;

    private HostDataFolder(string path, bool fresh, DataFolderLock folderLock)
    {
        Path = path;
        Fresh = fresh;
        _lock = folderLock;
        _before = Files().ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    /// <summary>The start of the name of the empty file made and deleted at once to check the folder can be written.</summary>
    public const string WriteCheckPrefix = ".plax-write-check-";

    public string Path { get; }

    /// <summary>True for the new temporary folder of --fresh.</summary>
    public bool Fresh { get; }

    /// <summary>What the open could not do and the run is to log as warnings: earlier --fresh folders it could not remove.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = [];

    /// <summary>
    /// Opens the run's data folder, making it when missing: private to the user (0700), as an app's
    /// storage is, since it holds the user's e-mail address and scores. An existing folder keeps its mode.
    /// The new folder of --fresh is made after the user's older ones but the newest are removed
    /// (<see cref="FreshDataFolders"/>).
    /// </summary>
    /// <exception cref="HostException">
    /// It is a file, cannot be made or written, holds an entry the run uses that is a link or not what it
    /// should be (a folder in the place of the preferences file, a FIFO, ...), another run holds it, --data
    /// named one whose parent is missing, or there is no default folder.
    /// </exception>
    public static HostDataFolder Open(HostOptions options) => Open(options, Examine(options));

    /// <summary>
    /// As <see cref="Open(HostOptions)"/>, after <paramref name="examined"/>, the <see cref="Examine"/> of the
    /// same options earlier: its fault is thrown here, and the entries it checked are not looked at again.
    /// </summary>
    public static HostDataFolder Open(HostOptions options, Examination examined)
    {
        if (examined.Fault is { } fault) throw fault;
        if (options.Fresh)
        {
            var parent = FreshDataFolders.Parent;
            var removed = FreshDataFolders.RemoveOld(parent);
            var fresh = FreshDataFolders.NewPath(parent);
            Make(fresh);
            return new HostDataFolder(fresh, fresh: true, DataFolderLock.Take(fresh)) { Warnings = removed };
        }
        var path = options.DataFolder!;
        if (!examined.EntriesChecked)
        {
            if (File.Exists(path)) throw new HostException($"the data folder {path} is a file, not a folder");
            if (!Directory.Exists(path))
            {
                // A mistyped --data should not grow a new tree of folders; the default folder may need its parents made.
                var parent = System.IO.Path.GetDirectoryName(path);
                if (options.HasDataFolder && parent is not null && !Directory.Exists(parent))
                    throw new HostException($"the data folder {path} cannot be made: its parent {parent} is not an existing folder");
                Make(path);
            }
            // Checked before anything is written in the folder.
            DataFolderEntries.Check(path);
        }
        CheckWritable(path);
        var folderLock = DataFolderLock.Take(path);
        DataFolderSweep.Run(path, TemporaryFiles.RunStart);
        return new HostDataFolder(path, fresh: false, folderLock);
    }

    /// <summary>What <see cref="Examine"/> found: the fault that stops the run, and whether the folder's entries were checked.</summary>
    internal sealed record Examination(HostException? Fault, bool EntriesChecked);

    /// <summary>
    /// Looks at the data folder of <paramref name="options"/> as <see cref="Open(HostOptions)"/> would, making
    /// and writing nothing, so that a run may look while its settings are read and tell a fault after theirs:
    /// no default folder, a file in its place, or an entry that is not what it should be. A folder still to
    /// be made (or --fresh) is left to the open.
    /// </summary>
    public static Examination Examine(HostOptions options)
    {
        if (options.Fresh) return new Examination(null, EntriesChecked: false);
        try
        {
            var path = options.DataFolder
                ?? throw new HostException("there is no default data folder: neither XDG_DATA_HOME nor HOME is an absolute path; name one with --data DIR or run with --fresh");
            if (File.Exists(path)) throw new HostException($"the data folder {path} is a file, not a folder");
            if (!Directory.Exists(path)) return new Examination(null, EntriesChecked: false);
            DataFolderEntries.Check(path);
            return new Examination(null, EntriesChecked: true);
        }
        catch (HostException e)
        {
            return new Examination(e, EntriesChecked: false);
        }
    }

    /// <summary>Releases the folder's lock; the folder can still tell what was written.</summary>
    public void Dispose() => _lock.Dispose();

    /// <summary>The files made or changed since the folder was opened, relative, in name order.</summary>
    public IReadOnlyList<string> Written() =>
        Files()
            .Where(f => !_before.TryGetValue(f.Name, out var was) || was != f)
            .Select(f => f.Name)
            .Order(StringComparer.Ordinal)
            .ToArray();

    private static readonly AsyncLocal<Action<string>?> BeforeExamineHook = new();

    /// <summary>
    /// Called with each entry's path just before it is examined; a test removes the entry there, as another
    /// app may. Set for the calling flow alone, as every fault hook is.
    /// </summary>
    internal static Action<string>? BeforeExamine
    {
        get => BeforeExamineHook.Value;
        set => BeforeExamineHook.Value = value;
    }

    private List<FileStamp> Files()
    {
        var files = new List<FileStamp>();
        Walk(new DirectoryInfo(Path), files);
        // The lock file is made by the host, not written by the run.
        files.RemoveAll(f => f.Name == DataFolderLock.FileName);
        return files;
    }

    // The files under a folder, hidden ones left out; an entry that vanishes on the way or cannot be examined
    // (another app's photo removed from an album, a folder of /proc under --data /) is skipped. Links to
    // folders are not followed.
    private void Walk(DirectoryInfo folder, List<FileStamp> files)
    {
        List<FileSystemInfo> entries;
        try
        {
            entries = folder.EnumerateFileSystemInfos("*", new EnumerationOptions { IgnoreInaccessible = true }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            try
            {
                BeforeExamine?.Invoke(entry.FullName);
                entry.Refresh();
                if (entry is DirectoryInfo sub)
                {
                    // From the look Refresh took: a link to a folder is not followed.
                    if (!sub.Attributes.HasFlag(FileAttributes.ReparsePoint)) Walk(sub, files);
                }
                else if (entry is FileInfo file)
                {
                    files.Add(new FileStamp(System.IO.Path.GetRelativePath(Path, file.FullName), file.Length, file.LastWriteTimeUtc));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Skipped: gone, or not to be examined.
            }
        }
    }

    // A file by its path relative to the folder, its length and its last write.
    private sealed record FileStamp(string Name, long Length, DateTime Written);

    private static void Make(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder {path} cannot be made: {e.Message}");
        }
    }

    private static void CheckWritable(string path)
    {
        try
        {
            using (File.Create(System.IO.Path.Combine(path, WriteCheckPrefix + Guid.NewGuid().ToString("N")), 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder {path} cannot be written: {e.Message}");
        }
    }
}
