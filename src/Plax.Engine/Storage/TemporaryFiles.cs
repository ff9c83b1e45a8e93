namespace Plax.Engine.Storage;

/// <summary>
/// Every temporary name, made and told apart here only: the file a write leaves beside its target until the
/// rename that puts it in place ("." + name + "." + 32 hex + ".tmp"), name + ".part" for the private folder
/// another program writes a file in (the video encoder's), a tree claimed for its removal ("." + name + "." +
/// 32 hex + ".removing"), a folder moved aside while another takes its place ("." + name + "." + 32 hex +
/// ".old"), and the names whose start their owner gives (<see cref="TemporaryName"/>: a private temporary
/// folder's "plax-" + 32 hex, the host's own). The 32 hex digits are lower-case, one tail recognised one way.
/// The sweeps of earlier runs' leftovers match on these names, so they never change.
/// </summary>
public static partial class TemporaryFiles
{
    private const string Suffix = ".tmp";
    private const string PartialSuffix = ".part";
    private const string AsideSuffix = ".old";
    private const int HexLength = 32;

    /// <summary>The ending of the name a tree is renamed to before it is removed.</summary>
    public const string ClaimedEnding = ".removing";

    /// <summary>
    /// A new temporary path beside <paramref name="path"/>, in the same folder and of a name no other write
    /// takes; the path's folder as given, not resolved (a ".." in it is left for the folder to refuse).
    /// </summary>
    public static string Beside(string path)
    {
        var target = Path.TrimEndingDirectorySeparator(path);
        return Path.Combine(Path.GetDirectoryName(target) ?? "", Dotted(Path.GetFileName(target), Suffix));
    }

    /// <summary>
    /// The name of the file a temporary file named <paramref name="fileName"/> was written for; null when
    /// the name is not of a temporary file.
    /// </summary>
    public static string? TargetOf(string fileName) => Undotted(fileName, Suffix);

    /// <summary>True when <paramref name="fileName"/> is a temporary file of a name <paramref name="isOwn"/> takes for its own.</summary>
    public static bool IsTemporaryOf(string fileName, Func<string, bool> isOwn) =>
        TargetOf(fileName) is { } target && isOwn(target);

    /// <summary>
    /// The path of the private folder another program writes the file at <paramref name="path"/> in before it
    /// is renamed into place: beside it, its name and ".part". One per target, so the name is given once.
    /// </summary>
    public static string PartialOf(string path) => path + PartialSuffix;

    /// <summary>True when <paramref name="fileName"/> is the ".part" name of a name <paramref name="isOwn"/> takes for its own.</summary>
    public static bool IsPartialOf(string fileName, Func<string, bool> isOwn) =>
        fileName.Length > PartialSuffix.Length && fileName.EndsWith(PartialSuffix, StringComparison.Ordinal) && isOwn(fileName[..^PartialSuffix.Length]);

    /// <summary>
    /// The path a tree at <paramref name="path"/> is renamed to before it is removed: beside it, of a name no
    /// other removal takes. A tree claimed before and left is claimed anew under its first name's claim, so
    /// that the name does not grow with each try.
    /// </summary>
    public static string ClaimOf(string path)
    {
        var name = Path.GetFileName(path);
        return Path.Combine(Path.GetDirectoryName(path)!, Dotted(ClaimedOf(name) ?? name, ClaimedEnding));
    }

    /// <summary>
    /// The name of the entry a claimed tree named <paramref name="fileName"/> had before its claim; null when
    /// the name is not of a claim.
    /// </summary>
    public static string? ClaimedOf(string fileName) => Undotted(fileName, ClaimedEnding);

    /// <summary>True when <paramref name="fileName"/> is the claim of a tree of a name <paramref name="isOwn"/> takes for its own.</summary>
    public static bool IsClaimOf(string fileName, Func<string, bool> isOwn) =>
        ClaimedOf(fileName) is { } claimed && isOwn(claimed);

    /// <summary>The name the folder <paramref name="name"/> is moved aside to while another is put in its place, in the same folder.</summary>
    public static string AsideOf(string name) => Dotted(name, AsideSuffix);

    /// <summary>True when <paramref name="entry"/> is a name <see cref="AsideOf"/> gives for <paramref name="name"/>.</summary>
    public static bool IsAsideOf(string entry, string name) => Undotted(entry, AsideSuffix) == name;

    // "." + name + "." + 32 hex + ending.
    private static string Dotted(string name, string ending) => "." + name + "." + NewHex() + ending;

    // The name a Dotted name of that ending was made of ("." + at least one character + "." + 32 hex +
    // ending); null for any other name.
    private static string? Undotted(string fileName, string ending)
    {
        var dot = fileName.Length - ending.Length - HexLength - 1;
        if (dot < 2 || fileName[0] != '.' || fileName[dot] != '.' || !fileName.EndsWith(ending, StringComparison.Ordinal)) return null;
        return IsHex(fileName.AsSpan(dot + 1, HexLength)) ? fileName[1..dot] : null;
    }

    private const string LowerHex = "0123456789abcdef";

    // The one tail of every temporary name: 32 lower-case hex digits, as NewHex makes them.
    internal static bool IsHex(ReadOnlySpan<char> tail) => tail.Length == HexLength && !tail.ContainsAnyExcept(LowerHex);

    internal static string NewHex() => Guid.NewGuid().ToString("N");
}
