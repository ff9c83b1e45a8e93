using Plax.Engine.Storage;

namespace Plax.Host;

internal sealed partial class SamplePackCache
{
    // A pack missing, or missing its list or a file on it: packed again without a word.
    private const string Incomplete = "incomplete";

    // Why a published pack is not served: <see cref="Incomplete"/>, or an entry that is not a folder or
    // file of the user's own that no one else may write in; null when whole.
    private static string? Fault(string pack)
    {
        try
        {
            if (Private(pack, DataFile.StatusOf(pack), DataEntryKind.Folder) is { } fault) return fault;
            // One look at each entry: its kind, owner and mode; the files found are the ones the list is checked against.
            var files = new HashSet<string>(StringComparer.Ordinal);
            if (Walk(pack, files) is { } inside) return inside;
            var bucket = Path.Combine(pack, BucketFolder);
            if (!files.Contains(Path.GetFullPath(Path.Combine(pack, ListFile)))) return Incomplete;
            return File.ReadAllLines(Path.Combine(pack, ListFile)).All(file => files.Contains(Path.GetFullPath(Path.Combine(bucket, file)))) ? null : Incomplete;
        }
        catch (IOException)
        {
            // Removed meanwhile as unused, or being replaced.
            return Incomplete;
        }
    }

    // The fault of the first entry under folder that is not a folder or file of the user's own, else null;
    // the regular files met are added to files. A link is a fault, never followed.
    private static string? Walk(string folder, HashSet<string> files)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            var status = DataFile.StatusOf(entry);
            var expected = status?.Kind == DataEntryKind.Folder ? DataEntryKind.Folder : DataEntryKind.File;
            if (Private(entry, status, expected) is { } fault) return fault;
            if (expected == DataEntryKind.Folder)
            {
                if (Walk(entry, files) is { } inside) return inside;
            }
            else
            {
                files.Add(Path.GetFullPath(entry));
            }
        }
        return null;
    }

    // An entry gone is a pack half gone; any other fault names the entry.
    private static string? Private(string entry, DataEntryStatus? status, DataEntryKind expected) =>
        DataFile.PrivateFault(entry, status, expected) switch
        {
            null => null,
            "missing" => Incomplete,
            var fault => $"{entry} is {fault}",
        };

    private static bool IsWhole(string pack) => Fault(pack) is null;

    // A pack is written as the process's file mask allows; what others could write in is made the user's alone.
    private static void Restrict(string staging)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(staging, "*", SearchOption.AllDirectories).Append(staging))
        {
            var mode = File.GetUnixFileMode(entry);
            if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                File.SetUnixFileMode(entry, mode & ~(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }
    }

    // One rename: a host that published the same pack first keeps its own, unless it is broken.
    private static void Publish(string staging, string pack)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Move(staging, pack);
                return;
            }
            catch (IOException) when (Directory.Exists(pack) && attempt < 2)
            {
                if (IsWhole(pack)) return;
                // Moved aside first, so that no host reads the broken pack while it is being deleted.
                var broken = pack + "." + Guid.NewGuid().ToString("N") + ".broken";
                TryRun(() => Directory.Move(pack, broken));
                TryRun(() => Directory.Delete(broken, recursive: true));
            }
        }
    }

    // Every other pack, and every staging folder a crashed run left behind, once unused for a day.
    private void RemoveUnused(string kept)
    {
        TryRun(() => Directory.SetLastWriteTimeUtc(kept, DateTime.UtcNow));
        var before = DateTime.UtcNow - Unused;
        foreach (var folder in Directory.GetDirectories(Root!))
            if (folder != kept && Directory.GetLastWriteTimeUtc(folder) < before)
                TryRun(() => Directory.Delete(folder, recursive: true));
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
