namespace Plax.Engine.Storage;

public static partial class TemporaryFiles
{
    /// <summary>How long before a run's start a stray file must have been written last to be removed: ten minutes.</summary>
    public static readonly TimeSpan StrayAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How long a tree claimed for its removal and left (the removal failed or was stopped) stays unchanged
    /// before a later run's sweep takes it up again: an hour. Its claim marks it changed, and so does each
    /// entry removed from it, so a removal still going on is not taken up twice.
    /// </summary>
    public static readonly TimeSpan ClaimedAge = TimeSpan.FromHours(1);

    /// <summary>
    /// True when what a run left of <paramref name="status"/> (a claimed tree, or a folder of another of these
    /// names its sweep takes) was last changed more than <see cref="ClaimedAge"/> before <paramref name="now"/>.
    /// </summary>
    public static bool IsAbandoned(DataEntryStatus status, DateTime now) => WrittenBefore(status, now.ToUniversalTime() - ClaimedAge);

    /// <summary>
    /// The start of this process's run, as the sweeps take it: the time it first asked, read once, so that
    /// every sweep of one process takes the same start. Within <see cref="StrayAge"/> of the process's start,
    /// which the system's record of the process would give at a cost of milliseconds on each start.
    /// </summary>
    public static DateTime RunStart { get; } = DateTime.UtcNow;

    /// <summary>
    /// Removes from <paramref name="folder"/> beneath <paramref name="root"/> the regular files whose names <paramref name="isStray"/> takes,
    /// each only when last written before <paramref name="runStart"/> minus <see cref="StrayAge"/>, so that
    /// another run's file in progress stays. No link is followed: not the folder's nor one on the way to it
    /// (then nothing is swept), nor an entry's (left alone). A file that cannot be removed is tried again at
    /// the next start.
    /// </summary>
    public static void Sweep(DataRoot root, string folder, Func<string, bool> isStray, DateTime runStart) => Sweep(root, folder, isStray, runStart, folders: false);

    /// <summary>
    /// As <see cref="Sweep(DataRoot, string, Func{string, bool}, DateTime)"/>, and the real folders of the
    /// names <paramref name="isStray"/> takes too (the private folders another program wrote in), each removed
    /// with the files and links in it (a link removed itself, never followed) when it and each of them was
    /// last written before that time; a folder holding a folder stays.
    /// </summary>
    public static void SweepWithFolders(DataRoot root, string folder, Func<string, bool> isStray, DateTime runStart) => Sweep(root, folder, isStray, runStart, folders: true);

    private static void Sweep(DataRoot root, string folder, Func<string, bool> isStray, DateTime runStart, bool folders)
    {
        var writtenBefore = runStart.ToUniversalTime() - StrayAge;
        IReadOnlyList<string> names;
        try
        {
            if (root.KindOf(folder) != DataEntryKind.Folder) return;
            names = root.NamesIn(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var name in names)
        {
            if (!isStray(name)) continue;
            var file = Path.Combine(folder, name);
            try
            {
                if (root.StatusOf(file) is not { } status || !WrittenBefore(status, writtenBefore)) continue;
                if (status.Kind == DataEntryKind.File) root.Delete(file);
                else if (folders && status.Kind == DataEntryKind.Folder) RemoveFolder(root, file, writtenBefore);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again at the next start.
            }
        }
    }

    private static bool WrittenBefore(DataEntryStatus status, DateTime writtenBefore) => status.LastWrite is { } written && written < writtenBefore;

    // The files and links in the folder, then the folder, when none was written since; listed and removed
    // beneath the data folder, so a link in the folder's place fails the listing.
    private static void RemoveFolder(DataRoot root, string folder, DateTime writtenBefore)
    {
        var entries = root.NamesIn(folder).Select(name => Path.Combine(folder, name)).ToArray();
        foreach (var entry in entries)
            if (root.StatusOf(entry) is { } status && (status.Kind == DataEntryKind.Folder || !WrittenBefore(status, writtenBefore))) return;
        foreach (var entry in entries) root.Delete(entry);
        root.DeleteFolder(folder);
    }
}
