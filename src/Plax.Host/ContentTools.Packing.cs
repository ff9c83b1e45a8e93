using Plax.Content;
using Plax.Engine.Storage;

namespace Plax.Host;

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
    /// Why <paramref name="folder"/> cannot take a pack, or null: it may be missing (its parent existing),
    /// empty, or hold an earlier pack alone (the release and development folders), which is replaced whole.
    /// </summary>
    internal static string? BucketFolderRefusal(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null) return $"the bucket folder {folder} is a link: give the folder itself, which is replaced whole";
        if (File.Exists(folder)) return $"the bucket folder {folder} is a file, not a folder";
        if (!info.Exists)
        {
            // As with --data: a mistyped path is refused rather than grown into a new tree of folders.
            var parent = Path.GetDirectoryName(folder);
            return parent is not null && Directory.Exists(parent)
                ? null
                : $"the bucket folder {folder} cannot be made: its parent {parent} is not an existing folder";
        }
        List<string> others;
        try
        {
            others = info.EnumerateFileSystemInfos()
                .Where(e => !(e is DirectoryInfo && e.LinkTarget is null && ContentPacker.BucketFolders.Contains(e.Name)))
                .Select(e => e is DirectoryInfo ? e.Name + "/" : e.Name)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the bucket folder {folder} cannot be read: {e.Message}";
        }
        if (others.Count == 0) return null;
        var named = string.Join(", ", others.Take(NamedEntries)) + (others.Count > NamedEntries ? $" and {others.Count - NamedEntries} more" : "");
        return $"the bucket folder {folder} holds more than a pack ({named}): give a new or empty folder, or one holding only an earlier pack's {string.Join("/ and ", ContentPacker.BucketFolders)}/";
    }

    // Packed beside the folder, then swapped in by renames: an interrupted pack leaves the old one as it was.
    private static void Pack(string folder, TextWriter output, TextWriter error)
    {
        PutBackEarlier(folder, error);
        var staging = TemporaryFiles.Beside(folder);
        IReadOnlyList<string> files;
        try
        {
            files = ContentPacker.Pack(SampleContent.Folder, staging);
            BeforeSwap?.Invoke(staging);
            Replace(folder, staging);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        foreach (var file in files) output.WriteLine(Path.Combine(folder, file));
    }

    // A pack stopped between the two renames below left no folder and the earlier pack aside: put back
    // first, so that it is replaced as any earlier pack is (the newest, should there be several). Only a
    // real folder of the user's own that holds a pack and nothing else is one: what another user could
    // have left beside DIR under that name is left as it is.
    private static void PutBackEarlier(string folder, TextWriter error)
    {
        if (Directory.Exists(folder) || File.Exists(folder)) return;
        var prefix = "." + Path.GetFileName(folder) + ".";
        var aside = new DirectoryInfo(Path.GetDirectoryName(folder)!).EnumerateDirectories()
            .Where(d => d.LinkTarget is null && d.Name.Length == prefix.Length + 32 + AsideEnding.Length
                && d.Name.StartsWith(prefix, StringComparison.Ordinal) && d.Name.EndsWith(AsideEnding, StringComparison.Ordinal)
                && Guid.TryParseExact(d.Name.AsSpan(prefix.Length, 32), "N", out _)
                && IsOwnPack(d.FullName))
            .MaxBy(d => d.LastWriteTimeUtc);
        if (aside is null) return;
        Directory.Move(aside.FullName, folder);
        error.WriteLine($"pack: the earlier pack, left at {aside.FullName} by a pack that was stopped, is put back in {folder} first");
    }

    // A folder (not a link to one) owned by the user, holding one of a pack's folders at least and nothing else.
    private static bool IsOwnPack(string folder)
    {
        try
        {
            return DataFile.StatusOf(folder) is { Kind: DataEntryKind.Folder } status && DataFile.OwnedByUser(status)
                && BucketFolderRefusal(folder) is null
                && ContentPacker.BucketFolders.Any(name => DataFile.KindOf(Path.Combine(folder, name)) == DataEntryKind.Folder);
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The ending of the earlier pack's name while it is moved aside.
    private const string AsideEnding = ".old";

    // The earlier folder is moved aside, the new one moved in (the earlier one put back if that fails), and the earlier one deleted.
    private static void Replace(string folder, string staging)
    {
        if (!Directory.Exists(folder))
        {
            Directory.Move(staging, folder);
            return;
        }
        var aside = Path.Combine(Path.GetDirectoryName(folder)!, $".{Path.GetFileName(folder)}.{Guid.NewGuid():N}{AsideEnding}");
        Directory.Move(folder, aside);
        try
        {
            Directory.Move(staging, folder);
        }
        catch
        {
            Directory.Move(aside, folder);
            throw;
        }
        Directory.Delete(aside, recursive: true);
    }
}
