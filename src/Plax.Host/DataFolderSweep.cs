using Plax.Engine.Device;
using Plax.Engine.Storage;

namespace Plax.Host;

/// <summary>
/// Removes the temporary files a run killed mid-write leaves in the data folder: those of the files the
/// module replaces whole (<see cref="DataFolderEntries.ReplacedFiles"/>) and of its photos and videos in
/// the gallery's albums, "Recordings/*.mp4.part" (the encoder's private folder with what it wrote there,
/// or a partial file of an earlier version) and ".plax-write-check-*", each only when old enough not
/// to be another run's file in progress (<see cref="TemporaryFiles.Sweep"/>; the bundle cache sweeps its
/// own folder). Another program's temporary files, of names the module never gives, stay. The database's
/// journal and the preferences' damaged copies kept aside are no temporary files. Everything is resolved
/// beneath the folder, opened once: a folder on the way that is a link is not swept.
/// </summary>
internal static class DataFolderSweep
{
    public static void Run(string folder, DateTime runStart)
    {
        using var root = DataRoot.Open(folder);
        TemporaryFiles.Sweep(folder, IsStray, runStart);
        TemporaryFiles.SweepWithFolders(Path.Combine(folder, VideoRecorder.FolderName), name => TemporaryFiles.IsPartialOf(name, VideoRecorder.IsRecordingName), runStart);
        var gallery = Path.Combine(folder, GallerySaver.FolderName);
        if (DataFile.KindOf(gallery) != DataEntryKind.Folder) return;
        foreach (var (album, pattern) in DataFolderEntries.Albums)
            TemporaryFiles.Sweep(Path.Combine(gallery, album), name => TemporaryFiles.IsTemporaryOf(name, file => GallerySaver.IsNameOf(pattern, file)), runStart);
    }

    private static bool IsStray(string name) =>
        TemporaryFiles.IsTemporaryOf(name, DataFolderEntries.ReplacedFiles.Contains)
        || name.StartsWith(HostDataFolder.WriteCheckPrefix, StringComparison.Ordinal);
}
