using Plax.Engine.Device;
using Plax.Engine.Storage;

namespace Plax.Host.DataFolder;

/// <summary>
/// Removes the temporary files a run killed mid-write leaves in the data folder: those of the files the
/// module replaces whole (<see cref="DataFolderEntries.ReplacedFiles"/>) and of its photos and videos in
/// the gallery's albums, the encoder's private folders in Recordings with what it wrote there (or a partial
/// file of an earlier version, <see cref="TemporaryFiles.PartialOf"/>) and the write checks
/// (<see cref="HostDataFolder.WriteCheck"/>), each only when old enough not
/// to be another run's file in progress (<see cref="TemporaryFiles.Sweep"/>; the bundle cache sweeps its
/// own folder). Another program's temporary files, of names the module never gives, stay. The database's
/// journal and the preferences' damaged copies kept aside are no temporary files. Everything is resolved
/// beneath the folder, held open by the run: a folder on the way that is a link is not swept.
/// </summary>
internal static class DataFolderSweep
{
    public static void Run(DataRoot root, DateTime runStart)
    {
        TemporaryFiles.Sweep(root, ".", IsStray, runStart);
        TemporaryFiles.SweepWithFolders(root, VideoRecorder.FolderName, name => TemporaryFiles.IsPartialOf(name, VideoRecorder.IsRecordingName), runStart);
        if (root.KindOf(GallerySaver.FolderName) != DataEntryKind.Folder) return;
        foreach (var (album, pattern) in DataFolderEntries.Albums)
            TemporaryFiles.Sweep(root, Path.Combine(GallerySaver.FolderName, album), name => TemporaryFiles.IsTemporaryOf(name, file => GallerySaver.IsNameOf(pattern, file)), runStart);
    }

    private static bool IsStray(string name) =>
        TemporaryFiles.IsTemporaryOf(name, DataFolderEntries.ReplacedFiles.Contains)
        || HostDataFolder.WriteCheck.Is(name);
}
