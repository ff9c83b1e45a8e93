using Plax.Engine.Storage;

namespace Plax.Host;

/// <summary>
/// The data folders of --fresh runs: "plax-fresh-" and 32 hex digits under the system's temporary folder,
/// each kept after its run for the user to look at, as test runners keep their last base folders, until
/// <see cref="Kept"/> newer ones were made. As a --fresh run starts, before it makes its own, it removes the
/// user's older ones, so that with its own at most <see cref="Kept"/> remain; one that another run holds
/// (its lock cannot be taken) stays. Only the user's own real folders of that exact name are looked at: a
/// link, another user's folder or one that others may write is left alone.
/// </summary>
internal static class FreshDataFolders
{
    public const string Prefix = "plax-fresh-";

    /// <summary>The folders kept, the one of the run starting included.</summary>
    public const int Kept = 10;

    private const int GuidLength = 32;

    /// <summary>What the summary says after the folder's path.</summary>
    public static readonly string Label = $" (new, temporary: kept until the {Kept}th --fresh run after this one starts)";

    /// <summary>The folder they are made in: the system's temporary folder ($TMPDIR, else /tmp), or the one a test sets.</summary>
    public static string Parent => ParentInstead ?? Path.GetTempPath();

    /// <summary>A new folder's path under <paramref name="parent"/>, not made yet.</summary>
    public static string NewPath(string parent) => Path.Combine(parent, Prefix + Guid.NewGuid().ToString("N"));

    /// <summary>True when <paramref name="name"/> is of a folder <see cref="NewPath"/> gives.</summary>
    public static bool IsName(string name) =>
        name.Length == Prefix.Length + GuidLength && name.StartsWith(Prefix, StringComparison.Ordinal)
        && !name.AsSpan(Prefix.Length).ContainsAnyExcept("0123456789abcdef");

    /// <summary>
    /// Removes from <paramref name="parent"/> the user's --fresh folders but the newest <see cref="Kept"/> - 1
    /// (by their last change), each with its lock taken first; one whose lock another run holds stays.
    /// Returns one line for each folder that could not be removed, for the run to log as a warning: a
    /// failure here never stops a run.
    /// </summary>
    public static IReadOnlyList<string> RemoveOld(string parent)
    {
        var warnings = new List<string>();
        foreach (var folder in OwnFolders(parent).OrderByDescending(f => f.Changed).Skip(Kept - 1))
        {
            try
            {
                // A lock file that is not a file (a FIFO, a link) is one no host runs with: not opened.
                var lockable = DataFile.KindOf(Path.Combine(folder.Path, DataFolderLock.FileName)) is null or DataEntryKind.File;
                using var held = lockable ? DataFolderLock.TryTake(folder.Path) : null;
                if (lockable && held is null) continue;
                BeforeRemove?.Invoke(folder.Path);
                // A link inside is removed, not followed.
                Directory.Delete(folder.Path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HostException)
            {
                warnings.Add($"The data folder {folder.Path} of an earlier --fresh run could not be removed: {e.Message}");
            }
        }
        return warnings;
    }

    // The user's own real folders of a --fresh name, with their last change; one that cannot be examined is left out.
    private static List<(string Path, DateTime Changed)> OwnFolders(string parent)
    {
        var folders = new List<(string, DateTime)>();
        IEnumerable<string> paths;
        try
        {
            paths = Directory.EnumerateFileSystemEntries(parent, Prefix + "*", new EnumerationOptions { IgnoreInaccessible = true }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return folders;
        }
        foreach (var path in paths)
        {
            try
            {
                if (!IsName(Path.GetFileName(path)) || DataFile.PrivateFault(path, DataEntryKind.Folder) is not null) continue;
                folders.Add((path, Directory.GetLastWriteTimeUtc(path)));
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
