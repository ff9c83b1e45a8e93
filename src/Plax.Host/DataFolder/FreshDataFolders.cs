using Plax.Engine.Storage;

namespace Plax.Host.DataFolder;

/// <summary>
/// The data folders of --fresh runs, named by <see cref="Name"/> under the
/// system's temporary folder, each kept after its run for the user to look at, as test runners keep their
/// last base folders, until <see cref="Kept"/> newer ones were made. As a --fresh run starts, before it makes its own, it removes the
/// user's older ones, so that with its own at most <see cref="Kept"/> remain; one that another run holds
/// (its lock cannot be taken) stays. Only the user's own real folders of that exact name are looked at: a
/// link, another user's folder or one that others may write is left alone.
/// </summary>
internal static class FreshDataFolders
{
    /// <summary>The name of a --fresh folder: "plax-fresh-" and 32 hex digits.</summary>
    public static TemporaryName Name { get; } = new("plax-fresh-");

    /// <summary>The folders kept, the one of the run starting included.</summary>
    public const int Kept = 10;

    /// <summary>What the summary says after the folder's path.</summary>
    public static readonly string Label = $" (new, temporary: kept until the {Kept}th --fresh run after this one starts)";

    /// <summary>What a --fresh folder that cannot be made leaves the user to do, told after why.</summary>
    public const string Otherwise = "set TMPDIR to a folder of your own or name one with --data DIR";

    /// <summary>
    /// Opens <paramref name="parent"/>, the folder they are made in (the system's temporary folder,
    /// <see cref="HostPlaces.FreshParent"/>), to make and remove the folders in, checked as the temporary
    /// folder of <see cref="PrivateTemporaryFolder"/> is: one that lets others rename what is not theirs
    /// (writable by them and not sticky, or another user's) is refused, and nothing is made in it.
    /// </summary>
    /// <exception cref="HostException">It is missing, no folder, or shared so.</exception>
    public static DataRoot OpenParent(string parent)
    {
        try
        {
            return PrivateTemporaryFolder.OpenSafeParent(parent, "the temporary folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"--fresh: {e.Message}; {Otherwise}");
        }
    }

    /// <summary>
    /// Removes from <paramref name="parent"/> the user's --fresh folders but the newest <see cref="Kept"/> - 1
    /// (by their last change), each with its lock taken first; one whose lock another run holds stays. Then
    /// what earlier removals left under their claim's name (of a --fresh folder or of a private temporary
    /// folder, a test's or a tool's, <see cref="TemporaryFiles.ClaimOf"/>), once left unchanged for <see cref="TemporaryFiles.ClaimedAge"/>.
    /// <paramref name="stop"/> ends the removal at its next entry, and the sweep with it; what it was removing
    /// is left under its claim's name for a later run. Returns one line for each folder that could not be
    /// removed (or not whole), for the run to log as a warning: a failure here never stops a run.
    /// </summary>
    public static IReadOnlyList<string> RemoveOld(DataRoot parent, CancellationToken stop = default)
    {
        var warnings = new List<string>();
        var (folders, claims) = OwnFolders(parent);
        var now = DateTime.UtcNow;
        var old = folders.OrderByDescending(f => f.Changed).Skip(Kept - 1).Select(f => (f.Name, Claimed: false));
        var left = claims.Where(c => TemporaryFiles.IsAbandoned(c.Status, now)).Select(c => (c.Name, Claimed: true));
        foreach (var (name, claimed) in old.Concat(left))
        {
            if (stop.IsCancellationRequested) break;
            var path = Path.Combine(parent.Path, name);
            try
            {
                if (claimed) parent.RemoveTree(name, stop);
                else RemoveLocked(parent, name, path, stop);
            }
            catch (TreeLeftException e)
            {
                warnings.Add($"The data folder {path} of an earlier --fresh run could not be removed: {e.Message}; a --fresh run takes it up again once it is left {TemporaryFiles.ClaimedAge.TotalMinutes:0} minutes");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HostException)
            {
                // Gone from its name before this run's claim: another run starting took it.
                if (Gone(parent, name)) continue;
                warnings.Add($"The data folder {path} of an earlier --fresh run could not be removed: {e.Message}");
            }
        }
        return warnings;
    }

    // The folder removed with its lock taken first; left when another run holds it.
    private static void RemoveLocked(DataRoot parent, string name, string path, CancellationToken stop)
    {
        using var folder = parent.Beneath(name);
        // A lock file that is not a file (a FIFO, a link) is one no host runs with: not opened.
        var lockable = folder.KindOf(DataFolderLock.FileName) is null or DataEntryKind.File;
        using var held = lockable ? DataFolderLock.TryTake(folder) : null;
        if (lockable && held is null) return;
        BeforeRemove?.Invoke(path);
        // Claimed by a rename first, then removed beneath the parent: a link inside is removed, not followed.
        parent.RemoveTree(name, stop);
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

    // The user's own real folders of a --fresh name, with their last change, and those of the claim of a
    // --fresh or private temporary folder, with their status; one that cannot be examined is left out.
    private static (List<(string Name, DateTime Changed)> Folders, List<(string Name, DataEntryStatus Status)> Claims) OwnFolders(DataRoot parent)
    {
        var folders = new List<(string, DateTime)>();
        var claims = new List<(string, DataEntryStatus)>();
        IReadOnlyList<string> names;
        try
        {
            names = parent.NamesIn("");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (folders, claims);
        }
        foreach (var name in names)
        {
            try
            {
                var claim = TemporaryFiles.IsClaimOf(name, claimed => Name.Is(claimed) || PrivateTemporaryFolder.Name.Is(claimed));
                if (!claim && !Name.Is(name)) continue;
                if (parent.StatusOf(name) is not { } status || parent.PrivateFault(name, status, DataEntryKind.Folder) is not null) continue;
                if (claim) claims.Add((name, status));
                else folders.Add((name, status.LastWrite));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone, or not to be examined: not the user's to remove.
            }
        }
        return (folders, claims);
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
