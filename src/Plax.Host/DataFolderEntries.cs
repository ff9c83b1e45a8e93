using Plax.Engine.Analytics;
using Plax.Engine.Content;
using Plax.Engine.Device;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// The entries of the data folder a run reads or writes, checked before the run without following a
/// link: each must be missing or what it should be, a regular file or a real folder, so that nothing is
/// read or written through a link or from a FIFO, device or socket. The data folder itself and its
/// parents may be links.
/// </summary>
internal static class DataFolderEntries
{
    public const string GalleryFolder = "Gallery";

    private const string DatabaseFile = BackendHosting.DatabaseFile;

    private static readonly string[] Files =
    [
        Preferences.FileName,
        Plax_BundleLoader.IMAGETARGETS_JSON_FILE,
        Plax_BundleLoader.IMAGETARGETS_DEV_JSON_FILE,
        Plax_BundleLoader.OPTRANE_DATASET_FILE,
        Plax_BundleLoader.OPTRANE_XML_FILE,
        AnalyticsSdk.EventsFileName,
        AnalyticsSdk.RotatedFileName,
        DatabaseFile,
        DatabaseFile + "-journal",
        DatabaseFile + "-wal",
        DatabaseFile + "-shm",
        DataFolderLock.FileName,
        Path.Combine(BundleCache.FolderName, "index.json"),
    ];

    private static readonly string[] Folders = [BundleCache.FolderName, VideoRecorder.FolderName, GalleryFolder];

    /// <summary>Throws a <see cref="HostException"/> naming the first entry of <paramref name="folder"/> that is not what it should be.</summary>
    public static void Check(string folder)
    {
        foreach (var name in Folders) Expect(Path.Combine(folder, name), DataEntryKind.Folder);
        foreach (var name in Files.Distinct()) Expect(Path.Combine(folder, name), DataEntryKind.File);
        var gallery = Path.Combine(folder, GalleryFolder);
        if (KindOf(gallery) != DataEntryKind.Folder) return;
        string[] albums;
        try
        {
            albums = Directory.GetFileSystemEntries(gallery);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder's entry {gallery} cannot be read: {e.Message}");
        }
        // An album is a real folder; a plain file beside the albums is no album and is left alone.
        foreach (var entry in albums.Order(StringComparer.Ordinal))
            if (KindOf(entry) is not (DataEntryKind.Folder or DataEntryKind.File or null)) Expect(entry, DataEntryKind.Folder);
    }

    private static void Expect(string path, DataEntryKind kind)
    {
        if (KindOf(path) is not { } found || found == kind) return;
        var what = Path.GetFileName(path) == Preferences.FileName ? "the preferences file" : "the data folder's entry";
        var should = kind == DataEntryKind.Folder ? "a folder" : "a file";
        throw new HostException($"{what} {path} is {DataFile.Describe(found)}, not {should}; move it away or run with another --data folder or --fresh");
    }

    private static DataEntryKind? KindOf(string path)
    {
        try
        {
            return DataFile.KindOf(path);
        }
        catch (IOException e)
        {
            throw new HostException($"the data folder's entry {path} cannot be examined: {e.Message}");
        }
    }
}
