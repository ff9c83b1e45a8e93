using Plax.Engine.Storage;

namespace Plax.Host.DataFolder;

/// <summary>
/// The data folders of --fresh runs, named by <see cref="TemporaryFiles.FreshFolderName"/> under the
/// system's temporary folder, each kept after its run for the user to look at, as test runners keep their
/// last base folders, until <see cref="Kept"/> newer ones were made. As a --fresh run starts, before it makes its own, it removes the
/// user's older ones, so that with its own at most <see cref="Kept"/> remain; one that another run holds
/// (its lock cannot be taken) stays. Only the user's own real folders of that exact name are looked at: a
/// link, another user's folder or one that others may write is left alone.
/// </summary>
internal static class FreshDataFolders
{
    /// <summary>The folders kept, the one of the run starting included.</summary>
    public const int Kept = 10;

    /// <summary>What the summary says after the folder's path.</summary>
    public static readonly string Label = $" (new, temporary: kept until the {Kept}th --fresh run after this one starts)";

    /// <summary>What a --fresh folder that cannot be made leaves the user to do, told after why.</summary>
    public const string Otherwise = "set TMPDIR to a folder of your own or name one with --data DIR";

    /// <summary>The folder they are made in: the system's temporary folder ($TMPDIR, else /tmp), or the one a test sets.</summary>
    public static string Parent => ParentInstead ?? Path.GetTempPath();

    /// <summary>
    /// Opens <see cref="Parent"/> to make and remove the folders in, checked as the temporary folder of
    /// <see cref="TemporaryDataFolder"/> is: one that lets others rename what is not theirs (writable by them
    /// and not sticky, or another user's) is refused, and nothing is made in it.
    /// </summary>
    /// <exception cref="HostException">It is missing, no folder, or shared so.</exception>
    public static DataRoot OpenParent()
    {
        var parent = Parent;
        try
        {
            return TemporaryDataFolder.OpenSafeParent(parent, "the temporary folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"--fresh: {e.Message}; {Otherwise}");
        }
    }

    /// <summary>
    /// Removes from <paramref name="parent"/> the user's --fresh folders but the newest <see cref="Kept"/> - 1
    /// (by their last change), each with its lock taken first; one whose lock another run holds stays.
    /// Returns one line for each folder that could not be removed, for the run to log as a warning: a
    /// failure here never stops a run.
    /// </summary>
    public static IReadOnlyList<string> RemoveOld(DataRoot parent)
    {
        var warnings = new List<string>();
        foreach (var (name, _) in OwnFolders(parent).OrderByDescending(f => f.Changed).Skip(Kept - 1))
        {
            var path = Path.Combine(parent.Path, name);
            var claimed = false;
            try
            {
                using var folder = parent.Beneath(name);
                // A lock file that is not a file (a FIFO, a link) is one no host runs with: not opened.
                var lockable = folder.KindOf(DataFolderLock.FileName) is null or DataEntryKind.File;
                using var held = lockable ? DataFolderLock.TryTake(folder) : null;
                if (lockable && held is null) continue;
                BeforeRemove?.Invoke(path);
                // Claimed by a rename first, then removed beneath the parent: a link inside is removed, not followed.
                claimed = true;
                parent.RemoveTree(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HostException)
            {
                // Gone from its name before this run claimed it: another run starting took it. One this run
                // claimed and could not empty is gone from its name too, and is told.
                if (!claimed && Gone(parent, name)) continue;
                warnings.Add($"The data folder {path} of an earlier --fresh run could not be removed: {e.Message}");
            }
        }
        return warnings;
    }

    private static bool Gone(DataRoot parent, string name)
    {
        try
        {
            return parent.StatusOf(name) is null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The user's own real folders of a --fresh name, with their last change; one that cannot be examined is left out.
    private static List<(string Name, DateTime Changed)> OwnFolders(DataRoot parent)
    {
        var folders = new List<(string, DateTime)>();
        IReadOnlyList<string> names;
        try
        {
            names = parent.NamesIn("");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return folders;
        }
        foreach (var name in names)
        {
            try
            {
                if (!TemporaryFiles.IsFreshFolderName(name) || parent.StatusOf(name) is not { LastWrite: { } changed } status || parent.PrivateFault(name, status, DataEntryKind.Folder) is not null) continue;
                folders.Add((name, changed));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone, or not to be examined: not the user's to remove.
            }
        }
        return folders;
    }

    private static readonly AsyncLocal<string?> ParentHook = new();

    /// <summary>
    /// A folder to make them in, in place of the system's temporary folder, so that a test's runs keep to a
    /// folder of its own. Set for the calling flow alone, as every fault hook is.
    /// </summary>
    internal static string? ParentInstead
    {
        get => ParentHook.Value;
        set => ParentHook.Value = value;
    }

    private static readonly AsyncLocal<Action<string>?> BeforeRemoveHook = new();

    /// <summary>
    /// Called with a folder's path just before it is removed, its lock taken; a test throws there, as a
    /// removal that fails does. Set for the calling flow alone, as every fault hook is.
    /// </summary>
    internal static Action<string>? BeforeRemove
    {
        get => BeforeRemoveHook.Value;
        set => BeforeRemoveHook.Value = value;
    }
}
