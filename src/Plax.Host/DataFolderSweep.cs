using System.Text.RegularExpressions;
using Plax.Engine.Device;
using Plax.Engine.Storage;

namespace Plax.Host;

/// <summary>
/// Removes the temporary files a run killed mid-write leaves in the data folder: ".&lt;name&gt;.&lt;32 hex&gt;.tmp"
/// in the folder and in the gallery's albums, "Recordings/*.mp4.part" and ".plax-write-check-*", each only
/// when last written before this run's start minus ten minutes, so another run's file in progress stays
/// (the bundle cache sweeps its own folder). Only regular files are removed; no link is followed. The
/// database's journal and the preferences' damaged copies kept aside are no temporary files.
/// </summary>
internal static partial class DataFolderSweep
{
    /// <summary>How long before this run's start a temporary file must have been written last to be removed.</summary>
    public static readonly TimeSpan Age = TimeSpan.FromMinutes(10);

    public static void Run(string folder, DateTime runStart)
    {
        var before = runStart.ToUniversalTime() - Age;
        Sweep(folder, name => AtomicTemporary().IsMatch(name) || name.StartsWith(".plax-write-check-", StringComparison.Ordinal), before);
        Sweep(Path.Combine(folder, VideoRecorder.FolderName), name => name.EndsWith(".mp4.part", StringComparison.Ordinal), before);
        var gallery = Path.Combine(folder, DataFolderEntries.GalleryFolder);
        if (DataFile.KindOf(gallery) != DataEntryKind.Folder) return;
        foreach (var album in Directory.EnumerateDirectories(gallery))
            Sweep(album, AtomicTemporary().IsMatch, before);
    }

    private static void Sweep(string folder, Func<string, bool> isTemporary, DateTime writtenBefore)
    {
        if (DataFile.KindOf(folder) != DataEntryKind.Folder) return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!isTemporary(Path.GetFileName(file))) continue;
            try
            {
                if (DataFile.KindOf(file) == DataEntryKind.File && File.GetLastWriteTimeUtc(file) < writtenBefore) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again at the next start.
            }
        }
    }

    // What a write through a temporary file beside its target leaves: "." + name + "." + 32 hex + ".tmp".
    [GeneratedRegex("^\\..+\\.[0-9a-f]{32}\\.tmp$")]
    private static partial Regex AtomicTemporary();
}
