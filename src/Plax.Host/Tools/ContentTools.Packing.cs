using Plax.Content;
using Plax.Engine.Storage;
using Plax.Host.Hosting;

namespace Plax.Host.Tools;

internal static partial class ContentTools
{
    // The most entries a refusal names.
    private const int NamedEntries = 5;

    private static readonly AsyncLocal<Action<string>?> BeforeSwapHook = new();

    /// <summary>Called with the new pack's folder just before it is swapped in (tests interrupt the pack there).</summary>
    internal static Action<string>? BeforeSwap
    {
        get => BeforeSwapHook.Value;
        set => BeforeSwapHook.Value = value;
    }

    /// <summary>
    /// The parent of the bucket folder <paramref name="folder"/>, held open for the pack; null with
    /// <paramref name="refusal"/> when it is missing or no folder: as with --data, a mistyped path is refused
    /// rather than grown into a new tree of folders.
    /// </summary>
    internal static DataRoot? OpenParent(string folder, out string? refusal)
    {
        refusal = null;
        var parent = Path.GetDirectoryName(folder);
        try
        {
            if (parent is not null) return DataRoot.Open(parent);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"the bucket folder {folder} cannot be made: {DataRoot.Told($"its parent {parent}", parent!, "opened", e)}";
            return null;
        }
        refusal = $"the bucket folder {folder} cannot be made: its parent {parent} is not an existing folder";
        return null;
    }

    /// <summary>
    /// Why <paramref name="folder"/>, beneath the open <paramref name="parent"/>, cannot take a pack, or null:
    /// it may be missing, empty, or hold an earlier pack alone (the release and development folders), which
    /// is replaced whole.
    /// </summary>
    internal static string? BucketFolderRefusal(DataRoot parent, string folder)
    {
        var name = Path.GetFileName(folder);
        List<string> others;
        try
        {
            var kind = parent.KindOf(name);
            if (kind == DataEntryKind.Link) return $"the bucket folder {folder} is a link: give the folder itself, which is replaced whole";
            if (kind is null) return null;
            if (kind != DataEntryKind.Folder) return $"the bucket folder {folder} is {DataRoot.Describe(kind.Value)}, not a folder";
            others = parent.NamesIn(name)
                .Where(entry => !(ContentPacker.BucketFolders.Contains(entry) && parent.KindOf(Path.Combine(name, entry)) == DataEntryKind.Folder))
                .Select(entry => parent.KindOf(Path.Combine(name, entry)) == DataEntryKind.Folder ? entry + "/" : entry)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DataRoot.Told($"the bucket folder {folder}", folder, "read", e);
        }
        if (others.Count == 0) return null;
        var named = string.Join(", ", others.Take(NamedEntries)) + (others.Count > NamedEntries ? $" and {others.Count - NamedEntries} more" : "");
        return $"the bucket folder {folder} holds more than a pack ({named}): give a new or empty folder, or one holding only an earlier pack's {string.Join("/ and ", ContentPacker.BucketFolders)}/";
    }

    // Packed beside the folder, then swapped in by renames: an interrupted pack leaves the old one as it was.
    // Once the new one is in place, what of the old one could not be removed is told and the pack goes on.
    private static void Pack(DataRoot parent, string folder, HostPlaces places, TextWriter output, TextWriter error)
    {
        var name = Path.GetFileName(folder);
        PutBackEarlier(parent, name, error);
        RemoveLeftovers(parent, name, error);
        var staging = Path.GetFileName(TemporaryFiles.Beside(folder));
        IReadOnlyList<string> files;
        try
        {
            // The pack is made beside the folder: one that cannot be is the folder's fault, told by its own path.
            try
            {
                parent.CreateFolder(staging);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException(DataRoot.Told($"the bucket folder {folder}", Path.Combine(parent.Path, staging), "made", e));
            }
            var (samples, passedOver) = SampleContent.Locate(places);
            foreach (var warning in passedOver) error.WriteLine($"pack: warning: {warning}");
            using (var bucket = parent.Beneath(staging)) files = ContentPacker.Pack(samples, bucket);
            BeforeSwap?.Invoke(Path.Combine(parent.Path, staging));
            try
            {
                parent.ReplaceFolder(name, staging, TemporaryFiles.AsideOf(name));
            }
            catch (TreeLeftException e)
            {
                Warn(error, "the earlier pack", e.Message);
            }
        }
        finally
        {
            Remove(parent, staging, "the pack being made", error);
        }
        foreach (var file in files) output.WriteLine(Path.Combine(folder, file));
    }

    // The tree removed; what it leaves under its claim's name is told. One that could not be claimed is
    // as it was, under its own name, for a later pack's sweep.
    private static void Remove(DataRoot parent, string name, string what, TextWriter error)
    {
        if (parent.RemoveTreeTold(name) is { } left) Warn(error, what, left);
    }

    private static void Warn(TextWriter error, string what, string left) =>
        error.WriteLine($"pack: warning: {what} could not be removed whole: {left}; a later pack to the folder takes it up again once it is left {TemporaryFiles.ClaimedAge.TotalMinutes:0} minutes");

    // What stopped packs and failed removals left beside the folder, of the names of its own alone: a pack
    // being made, an earlier pack moved aside, and the claims of either. Each is removed once left unchanged
    // for the claims' age (<see cref="TemporaryFiles.ClaimedAge"/>), and only when it is a real folder of the
    // user's own: what another user could have left beside the folder under such a name stays.
    private static void RemoveLeftovers(DataRoot parent, string name, TextWriter error)
    {
        bool IsOwn(string entry) => TemporaryFiles.IsAsideOf(entry, name) || TemporaryFiles.TargetOf(entry) == name;
        var now = DateTime.UtcNow;
        foreach (var entry in parent.NamesIn("").Where(entry => IsOwn(entry) || TemporaryFiles.IsClaimOf(entry, IsOwn)))
        {
            try
            {
                if (parent.StatusOf(entry) is not { Kind: DataEntryKind.Folder } status || !DataRoot.OwnedByUser(status) || !TemporaryFiles.IsAbandoned(status, now)) continue;
            }
            catch (IOException)
            {
                continue;
            }
            Remove(parent, entry, "what an earlier pack left", error);
        }
    }

    // A pack stopped between the two renames of a replacement left no folder and the earlier pack aside: put
    // back first, so that it is replaced as any earlier pack is (the newest, should there be several). Only a
    // real folder of the user's own that holds a pack and nothing else is one: what another user could have
    // left beside DIR under that name is left as it is.
    private static void PutBackEarlier(DataRoot parent, string name, TextWriter error)
    {
        if (parent.KindOf(name) is not null) return;
        var candidates = parent.NamesIn("")
            .Where(entry => TemporaryFiles.IsAsideOf(entry, name))
            .Select(entry => (Name: entry, Status: OwnPack(parent, entry)))
            .Where(entry => entry.Status is not null)
            .ToList();
        if (candidates.Count == 0) return;
        var aside = candidates.MaxBy(entry => entry.Status!.LastWrite);
        parent.Move(aside.Name, name, overwrite: false);
        error.WriteLine($"pack: the earlier pack, left at {Path.Combine(parent.Path, aside.Name)} by a pack that was stopped, is put back in {Path.Combine(parent.Path, name)} first");
    }

    // The status of a folder (not a link to one) owned by the user, holding one of a pack's folders at least and nothing else; else null.
    private static DataEntryStatus? OwnPack(DataRoot parent, string name)
    {
        try
        {
            return parent.StatusOf(name) is { Kind: DataEntryKind.Folder } status && DataRoot.OwnedByUser(status)
                && BucketFolderRefusal(parent, Path.Combine(parent.Path, name)) is null
                && ContentPacker.BucketFolders.Any(bucket => parent.KindOf(Path.Combine(name, bucket)) == DataEntryKind.Folder)
                ? status
                : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
