using Plax.Engine.Storage;

namespace Plax.Host.Hosting;

internal sealed partial class SamplePackCache
{
    // A pack missing, or missing its list or a file on it: packed again without a word.
    private const string Incomplete = "incomplete";

    // The bound on a pack's list of files.
    private const long ListMaxBytes = 1 << 20;

    // Why the published pack of that name is not served: <see cref="Incomplete"/>, or an entry that is not a
    // folder or file of the user's own that no one else may write in; null when whole.
    private static string? Fault(DataRoot cache, string pack)
    {
        try
        {
            if (Private(cache, pack, cache.StatusOf(pack), DataEntryKind.Folder) is { } fault) return fault;
            // One look at each entry: its kind, owner and mode; the files found are the ones the list is checked against.
            var files = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (entry, status) in cache.Walk(pack))
            {
                var expected = status.Kind == DataEntryKind.Folder ? DataEntryKind.Folder : DataEntryKind.File;
                if (Private(cache, entry, status, expected) is { } inside) return inside;
                if (expected == DataEntryKind.File) files.Add(entry);
            }
            var list = Path.Combine(pack, ListFile);
            if (!files.Contains(list)) return Incomplete;
            var listed = cache.ReadAllText(list, ListMaxBytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return listed.All(file => files.Contains(Path.Combine(pack, BucketFolder, file))) ? null : Incomplete;
        }
        catch (IOException)
        {
            // Removed meanwhile as unused, or being replaced.
            return Incomplete;
        }
    }

    // An entry gone is a pack half gone; any other fault names the entry.
    private static string? Private(DataRoot cache, string entry, DataEntryStatus? status, DataEntryKind expected) =>
        cache.PrivateFault(entry, status, expected) switch
        {
            null => null,
            "missing" => Incomplete,
            var fault => $"{cache.FullPathOf(entry)} is {fault}",
        };

    // A pack is written as the process's file mask allows; what others could write in is made the user's alone.
    private static void Restrict(DataRoot cache, string staging)
    {
        foreach (var (entry, status) in cache.Walk(staging).Append((staging, cache.StatusOf(staging)!)))
            if ((status.Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                cache.SetMode(entry, status.Mode & ~(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
    }

    // One rename: a host that published the same pack first keeps its own, unless it is broken, which is
    // swapped for this one by renames and then removed; what that removal left is a line in left.
    private static void Publish(DataRoot cache, string staging, string pack, List<string> left)
    {
        try
        {
            cache.Move(staging, pack, overwrite: false);
        }
        catch (IOException) when (cache.KindOf(pack) is not null)
        {
            if (Fault(cache, pack) is null) return;
            try
            {
                cache.ReplaceFolder(pack, staging, TemporaryFiles.AsideOf(pack));
            }
            catch (TreeLeftException e)
            {
                left.Add(e.Message);
            }
        }
    }

    // Every other pack, and every staging folder a crashed run left behind, once unused for a day; what a
    // removal left under its claim's name once unchanged for the claims' age.
    private void RemoveUnused(DataRoot cache, string kept, List<string> left)
    {
        TryRun(() => cache.Touch(kept));
        var now = DateTime.UtcNow;
        IReadOnlyList<string> names = [];
        TryRun(() => names = cache.NamesIn(""));
        foreach (var name in names)
        {
            if (name == kept || cache.StatusOf(name) is not { Kind: DataEntryKind.Folder } status) continue;
            if (TemporaryFiles.ClaimedOf(name) is not null ? TemporaryFiles.IsAbandoned(status, now) : status.LastWrite < now - Unused) Remove(cache, name, left);
        }
    }

    // The tree removed; what it leaves under its claim's name is told, a line in left. One that could not be
    // claimed is as it was.
    private static void Remove(DataRoot cache, string name, List<string> left)
    {
        if (cache.RemoveTreeTold(name) is { } told) left.Add(told);
    }

    // A pack used or removed by another host at the same time: this host's view of it stays valid.
    private static void TryRun(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
