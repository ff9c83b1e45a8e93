using Plax.Engine.Storage;

namespace Plax.Host.DataFolder;

/// <summary>
/// The persistent data folder of one host run: checked to be a writable folder that no other user can
/// change, nor any folder above it, whose entries are the folder's own, locked against another run and
/// swept of old temporary files before the run starts, and asked afterwards which files the run wrote.
/// Disposing it releases the lock.
/// </summary>
internal sealed class HostDataFolder : IDisposable
{
    // Of reference types only: generic code over value tuples is compiled at start-up, that over
    // classes is shared and ready.
    private readonly Dictionary<string, FileStamp> _before;
    private readonly DataFolderLock _lock;

    private HostDataFolder(DataRoot folder, bool fresh, DataFolderLock folderLock)
    {
        Folder = folder;
        Fresh = fresh;
        _lock = folderLock;
        _before = Files().ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    /// <summary>The folder, held open from its check to the run's end: the one the runtime is handed.</summary>
    public DataRoot Folder { get; }

    public string Path => Folder.Path;

    /// <summary>True for the new temporary folder of --fresh.</summary>
    public bool Fresh { get; }

    /// <summary>What the open could not do and the run is to log as warnings: earlier --fresh folders it could not remove.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = [];

    /// <summary>
    /// Opens the data folder at <paramref name="path"/>, making it when missing: private to the user (0700),
    /// as an app's storage is, since it holds the user's e-mail address and scores. An existing folder keeps
    /// its mode. A folder <paramref name="named"/> by --data is made only in an existing parent; the default
    /// one (null: there is none) is made with its parents.
    /// </summary>
    /// <exception cref="HostException">
    /// It is a file, cannot be made or written, another user could change it, a folder in it the run writes
    /// in or a folder above it, it holds an entry the run uses that is a link or not what it should be (a
    /// folder in the place of the preferences file, a FIFO, ...), another run holds it, --data named one
    /// whose parent is missing, or there is no default folder.
    /// </exception>
    public static HostDataFolder Open(string? path, bool named) => Open(Examine(path, named));

    /// <summary>
    /// As <see cref="Open(string, bool)"/>, after <paramref name="examined"/>, the <see cref="Examine"/> of the
    /// same folder earlier: its fault is thrown here, the folder it opened is taken over, and the entries it
    /// checked are not looked at again.
    /// </summary>
    public static HostDataFolder Open(Examination examined)
    {
        if (examined.Fault is { } fault) throw fault;
        var path = examined.Path!;
        var checkedFolder = examined.Take();
        var folder = checkedFolder ?? Opened(path);
        if (folder is null)
        {
            // A mistyped --data should not grow a new tree of folders; the default folder may need its parents made.
            var parent = System.IO.Path.GetDirectoryName(path);
            using var above = parent is null ? null : Opened(parent, "parent");
            if (examined.Named && parent is not null && above is null)
                throw new HostException($"the data folder {path} cannot be made: its parent {parent} is not an existing folder");
            CheckParentTrusted(path);
            folder = above is null ? MakeWithParents(path) : Make(above, System.IO.Path.GetFileName(path), DataFolderEntries.Otherwise);
        }
        return Held(() =>
        {
            // Checked before anything is written in the folder.
            if (checkedFolder is null)
            {
                CheckTrusted(folder, fresh: false);
                DataFolderEntries.Check(folder);
            }
            CheckWritable(folder);
            var folderLock = DataFolderLock.Take(folder);
            DataFolderSweep.Run(folder, TemporaryFiles.RunStart);
            return new HostDataFolder(folder, fresh: false, folderLock);
        }, folder);
    }

    /// <summary>
    /// Makes the new, empty data folder of --fresh in <paramref name="parent"/>, after the user's older ones
    /// there but the newest are removed (<see cref="FreshDataFolders"/>); <paramref name="stop"/> ends that
    /// removal. The folder is checked and locked as every data folder is.
    /// </summary>
    /// <exception cref="HostException">The parent cannot be used (<see cref="FreshDataFolders.OpenParent"/>), or the folder cannot be made or is not the user's own.</exception>
    public static HostDataFolder OpenFresh(string parent, CancellationToken stop = default)
    {
        using var above = FreshDataFolders.OpenParent(parent);
        var removed = FreshDataFolders.RemoveOld(above, stop);
        var made = Held(() => Make(above, FreshDataFolders.Name.New(), FreshDataFolders.Otherwise));
        return Held(() =>
        {
            CheckTrusted(made, fresh: true);
            return new HostDataFolder(made, fresh: true, DataFolderLock.Take(made)) { Warnings = removed };
        }, made);
    }

    // What make gives, the folder closed should it fail.
    private static T Held<T>(Func<T> make, IDisposable? folder = null)
    {
        try
        {
            return make();
        }
        catch
        {
            folder?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What <see cref="Examine"/> found of the folder at <see cref="Path"/>: the fault that stops the run, or the
    /// folder opened with it and its entries checked (none when it is still to be made). The examination holds
    /// that folder until <see cref="Open(Examination)"/> takes it over, and closes it when disposed before.
    /// </summary>
    internal sealed class Examination(string? path, bool named, HostException? fault, DataRoot? folder = null) : IDisposable
    {
        private DataRoot? _folder = folder;

        /// <summary>The folder looked at; null when there is no default one.</summary>
        public string? Path { get; } = path;

        /// <summary>True when --data named the folder.</summary>
        public bool Named { get; } = named;

        public HostException? Fault { get; } = fault;

        /// <summary>The folder opened and checked, handed over to its taker; null when none was, or once taken.</summary>
        public DataRoot? Take()
        {
            var taken = _folder;
            _folder = null;
            return taken;
        }

        public void Dispose() => Take()?.Dispose();
    }

    // The folder at path opened, or null when there is none; a HostException naming it when what is there is no folder.
    private static DataRoot? Opened(string path, string what = "")
    {
        try
        {
            return DataRoot.Open(path);
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException(DataRoot.Told(what.Length == 0 ? $"the data folder {path}" : $"the data folder's {what} {path}", path, "opened", e));
        }
    }

    /// <summary>
    /// Looks at the data folder at <paramref name="path"/> as <see cref="Open(string, bool)"/> would, making and
    /// writing nothing, so that a run may look while its settings are read and tell a fault after theirs: no
    /// default folder (a null path), a file in its place, or an entry that is not what it should be. A folder
    /// still to be made is left to the open.
    /// </summary>
    public static Examination Examine(string? path, bool named)
    {
        DataRoot? folder = null;
        try
        {
            if (path is null) throw new HostException("there is no default data folder: neither XDG_DATA_HOME nor HOME is an absolute path; name one with --data DIR or run with --fresh");
            folder = Opened(path);
            if (folder is null) return new Examination(path, named, null);
            CheckTrusted(folder, fresh: false);
            DataFolderEntries.Check(folder);
            return new Examination(path, named, null, folder);
        }
        catch (HostException e)
        {
            folder?.Dispose();
            return new Examination(path, named, e);
        }
    }

    /// <summary>Releases the folder's lock and closes it.</summary>
    public void Dispose()
    {
        _lock.Dispose();
        Folder.Dispose();
    }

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

    // The files under the folder, hidden ones (a name starting with ".") left out; an entry that vanishes on
    // the way or cannot be examined (another app's photo removed from an album) is skipped. Links are not
    // followed. The lock file, made by the host, is hidden too.
    private List<FileStamp> Files() =>
        Folder.Walk("", path => BeforeExamine?.Invoke(System.IO.Path.Combine(Path, path)))
            .Where(entry => !entry.Path.Split(System.IO.Path.DirectorySeparatorChar).Any(name => name.StartsWith('.')))
            .Where(entry => entry.Status.Kind == DataEntryKind.File)
            .Select(entry => new FileStamp(entry.Path, entry.Status.Length, entry.Status.LastWrite))
            .ToList();

    // A file by its path relative to the folder, its length and its last write.
    private sealed record FileStamp(string Name, long Length, DateTime Written);

    /// <summary>
    /// Throws a <see cref="HostException"/> naming the data folder <paramref name="folder"/> when another user
    /// could change it or a folder above it (<see cref="DataRoot.TrustFault"/>): it must be the user's own and
    /// writable by nobody else, sticky or not, and the folders above it up to the root the user's or the
    /// system's and writable by nobody else unless sticky; its real path is then what is handed to the video
    /// encoder and SQLite. The line tells what to do: another --data folder or --fresh (for --fresh, TMPDIR).
    /// </summary>
    internal static void CheckTrusted(DataRoot folder, bool fresh)
    {
        string? fault;
        try
        {
            fault = folder.TrustFault(own: true);
        }
        catch (IOException e)
        {
            throw Refusal($"the data folder {folder.Path}", folder.Path, "examined", e, fresh ? FreshDataFolders.Otherwise : Advice);
        }
        if (fault is not null) throw new HostException($"the data folder {folder.Path} {fault}: {(fresh ? FreshDataFolders.Otherwise : Advice)}");
    }

    private const string Advice = "give a folder of your own with --data, or use --fresh";

    // Before a data folder is made at path: the nearest folder there above it is one no other user can
    // change, so that nothing is made in a folder shared so. One that cannot be opened is left to the make to tell.
    private static void CheckParentTrusted(string path)
    {
        if (System.IO.Path.GetDirectoryName(path) is { } parent && DataRoot.NearestTrustFault(parent, out var at) is { } fault)
            throw new HostException($"the data folder {path} is to be made in {at}, which {fault}: {Advice}");
    }

    // The new folder name in parent, private to the user (0700), opened; a refusal says what to do otherwise.
    private static DataRoot Make(DataRoot parent, string name, string otherwise)
    {
        try
        {
            return parent.CreatePrivateFolder(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = System.IO.Path.Combine(parent.Path, name);
            throw Refusal($"the data folder {path}", path, "made", e, otherwise);
        }
    }

    // The default folder, its parents made with it (the folders of the user's own data home).
    private static DataRoot MakeWithParents(string path)
    {
        try
        {
            return DataRoot.OpenOrCreateFolder(path, isPrivate: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refusal($"the data folder {path}", path, "made", e, DataFolderEntries.Otherwise);
        }
    }

    /// <summary>The name of the empty file made and removed at once to check that the folder can be written.</summary>
    public static TemporaryName WriteCheck { get; } = new(".plax-write-check-");

    private static void CheckWritable(DataRoot folder)
    {
        try
        {
            var check = WriteCheck.New();
            folder.CreateNew(check).Dispose();
            folder.Delete(check);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The check file's name means nothing to the user: the system's words say why.
            throw Refusal($"the data folder {folder.Path}", folder.Path, "written", e, DataFolderEntries.Otherwise);
        }
    }

    // The line for the folder at path, named so, that could not be ACTION, the path said once; then what to do.
    private static HostException Refusal(string named, string path, string action, Exception e, string otherwise) =>
        new($"{DataRoot.Told(named, path, action, e)}; {otherwise}");
}
