using Plax.Engine.Analytics;
using Plax.Engine.Content;
using Plax.Engine.Device;
using Plax.Engine.Storage;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Host.DataFolder;

/// <summary>
/// The entries of the data folder a run reads or writes, each named by the code that makes it (the
/// development backend's scores file here, the host's own server on the data folder), checked
/// before the run without following a link: each must be missing or what it should be, a regular file or
/// a real folder, so that nothing is read or written through a link or from a FIFO, device or socket, and
/// a file written in place must have no other name, so that nothing is written into a file outside the
/// folder. The data folder itself and its parents may be links; what is in it is looked at beneath it.
/// </summary>
internal static class DataFolderEntries
{
    /// <summary>What a data folder the run cannot use leaves the user to do, told after why.</summary>
    public const string Otherwise = "run with another --data folder or --fresh";

    /// <summary>The development game backend's scores file, which the host serves from the data folder.</summary>
    public const string DatabaseFile = "dev-backend.db";

    /// <summary>The files replaced whole, by the rename of a temporary file beside them (or only read).</summary>
    public static readonly string[] ReplacedFiles =
    [
        Preferences.FileName,
        Plax_BundleLoader.IMAGETARGETS_JSON_FILE,
        Plax_BundleLoader.IMAGETARGETS_DEV_JSON_FILE,
        Plax_BundleLoader.OPTRANE_DATASET_FILE,
        Plax_BundleLoader.OPTRANE_XML_FILE,
        TakePhoto._SCREENSHOT_FILE,
    ];

    // Written in place, so a second name of one would be written through.
    private static readonly string[] InPlaceFiles =
    [
        AnalyticsSdk.EventsFileName,
        AnalyticsSdk.RotatedFileName,
        DatabaseFile,
        DatabaseFile + "-journal",
        DatabaseFile + "-wal",
        DatabaseFile + "-shm",
        DataFolderLock.FileName,
    ];

    // Replaced by a rename in a folder of their own, whose sweep is their owner's.
    private static readonly string[] OtherFiles = [Path.Combine(BundleCache.FolderName, BundleCache.IndexFileName)];

    private static readonly string[] Folders = [BundleCache.FolderName, VideoRecorder.FolderName, GallerySaver.FolderName, DataFolders.PackagedFolderName];

    /// <summary>The gallery's albums the module saves to, each with the pattern of its files' names.</summary>
    public static readonly (string Album, string FilePattern)[] Albums =
    [
        (TakePhoto._GALLERY_ALBUM, TakePhoto._GALLERY_FILE_PATTERN),
        (RecordManager._GALLERY_ALBUM, RecordManager._GALLERY_FILE_PATTERN),
    ];

    /// <summary>
    /// Throws a <see cref="HostException"/> naming the first entry of the open <paramref name="root"/> that is
    /// not what it should be. The folders the run writes in (the cache, "Recordings", "Gallery" and the
    /// module's albums, "packaged") must also be the user's own and writable by nobody else, as the data
    /// folder itself is: another user could otherwise swap what the run makes there.
    /// </summary>
    public static void Check(DataRoot root)
    {
        var folder = root.Path;
        // One look at each entry.
        var galleryFound = false;
        foreach (var name in Folders)
            if (ExpectOwnFolder(root, Path.Combine(folder, name)) && name == GallerySaver.FolderName) galleryFound = true;
        foreach (var name in ReplacedFiles.Concat(OtherFiles).Distinct()) Expect(root, Path.Combine(folder, name), DataEntryKind.File);
        foreach (var name in InPlaceFiles) ExpectOwnFile(root, Path.Combine(folder, name));
        if (!galleryFound) return;
        var gallery = Path.Combine(folder, GallerySaver.FolderName);
        foreach (var (album, _) in Albums) ExpectOwnFolder(root, Path.Combine(gallery, album));
        string[] albums;
        try
        {
            albums = root.NamesIn(gallery).Select(name => Path.Combine(gallery, name)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"{DataRoot.Told($"the data folder's entry {gallery}", gallery, "read", e)}; move it away or {Otherwise}");
        }
        // An album is a real folder; a plain file beside the albums is no album and is left alone.
        foreach (var entry in albums.Order(StringComparer.Ordinal))
            if (KindOf(root, entry) is { } kind and not (DataEntryKind.Folder or DataEntryKind.File))
                throw new HostException(Refused(entry, kind, DataEntryKind.Folder));
    }

    // The entry's status from one look beneath the open folder, null when it is missing; a HostException when it is there and not of that kind.
    private static DataEntryStatus? Expect(DataRoot root, string path, DataEntryKind kind)
    {
        var status = Examined(() => root.StatusOf(path), path);
        if (status is not { Kind: var found } || found == kind) return status;
        throw new HostException(Refused(path, found, kind));
    }

    // Whether the folder at path is there; a HostException when it is something else, or another user could change it.
    private static bool ExpectOwnFolder(DataRoot root, string path)
    {
        if (Expect(root, path, DataEntryKind.Folder) is not { } status) return false;
        if (root.PrivateFault(path, status, DataEntryKind.Folder) is { } fault)
            throw new HostException($"the data folder's entry {path} is {fault}: move it away, or give a folder of your own with --data, or use --fresh");
        return true;
    }

    private static string Refused(string path, DataEntryKind found, DataEntryKind kind)
    {
        var what = Path.GetFileName(path) == Preferences.FileName ? "the preferences file" : "the data folder's entry";
        var should = kind == DataEntryKind.Folder ? "a folder" : "a file";
        return $"{what} {path} is {DataRoot.Describe(found)}, not {should}; move it away or {Otherwise}";
    }

    /// <summary>
    /// Throws a <see cref="HostException"/> naming the entry <paramref name="path"/> when it is there and is not
    /// a regular file of its own, looked at beneath the open <paramref name="root"/>: the check of a file
    /// written in place, at start and again before it is opened.
    /// </summary>
    internal static void ExpectOwnFile(DataRoot root, string path)
    {
        if (Expect(root, path, DataEntryKind.File)?.Links is > 1 and var links)
            throw new HostException($"the data folder's entry {path} is a file of {links} links, not a file of its own; move it away or {Otherwise}");
    }

    private static DataEntryKind? KindOf(DataRoot root, string path) => Examined(() => root.KindOf(path), path);

    private static T Examined<T>(Func<T> examine, string path)
    {
        try
        {
            return examine();
        }
        catch (IOException e)
        {
            throw new HostException($"{DataRoot.Told($"the data folder's entry {path}", path, "examined", e)}; move it away or {Otherwise}");
        }
    }
}
