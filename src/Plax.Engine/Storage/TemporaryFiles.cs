namespace Plax.Engine.Storage;

/// <summary>
/// Every temporary name, made and told apart here only: the file a write leaves beside its target until the
/// rename that puts it in place ("." + name + "." + 32 hex + ".tmp"), name + ".part" for the private folder
/// another program writes a file in (the video encoder's), a tree claimed for its removal ("." + name + "." +
/// 32 hex + ".removing"), a folder moved aside while another takes its place ("." + name + "." + 32 hex +
/// ".old"), the empty file that checks a folder can be written (".plax-write-check-" + 32 hex), and the
/// folders of a run of their own ("plax-fresh-" + 32 hex) and of a test ("plax-" + 32 hex). The sweeps of
/// earlier runs' leftovers match on these names, so they never change.
/// </summary>
public static partial class TemporaryFiles
{
    private const string Suffix = ".tmp";
    private const string PartialSuffix = ".part";
    private const string AsideSuffix = ".old";
    private const string WriteCheckPrefix = ".plax-write-check-";
    private const string TestFolderPrefix = "plax-";
    private const int GuidLength = 32;

    /// <summary>The ending of the name a tree is renamed to before it is removed.</summary>
    public const string ClaimedEnding = ".removing";

    /// <summary>The start of the name of a data folder made new for one run, under the system's temporary folder.</summary>
    public const string FreshFolderPrefix = "plax-fresh-";

    /// <summary>A new temporary path beside <paramref name="path"/>, in the same folder and of a name no other write takes.</summary>
    public static string Beside(string path)
    {
        var full = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + NewHex() + Suffix);
    }

    /// <summary>
    /// The name of the file a temporary file named <paramref name="fileName"/> was written for; null when
    /// the name is not of a temporary file.
    /// </summary>
    public static string? TargetOf(string fileName)
    {
        // "." + at least one character + "." + 32 hex + ".tmp"
        var end = fileName.Length - Suffix.Length;
        var dot = end - GuidLength - 1;
        if (dot < 2 || fileName[0] != '.' || fileName[dot] != '.' || !fileName.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        for (var i = dot + 1; i < end; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return null;
        return fileName[1..dot];
    }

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
        return Path.Combine(Path.GetDirectoryName(path)!, "." + (ClaimedOf(name) ?? name) + "." + NewHex() + ClaimedEnding);
    }

    /// <summary>
    /// The name of the entry a claimed tree named <paramref name="fileName"/> had before its claim; null when
    /// the name is not of a claim.
    /// </summary>
    public static string? ClaimedOf(string fileName)
    {
        // "." + at least one character + "." + 32 hex + ".removing"
        var end = fileName.Length - ClaimedEnding.Length;
        var dot = end - GuidLength - 1;
        if (dot < 2 || fileName[0] != '.' || fileName[dot] != '.' || !fileName.EndsWith(ClaimedEnding, StringComparison.Ordinal)) return null;
        return fileName.AsSpan(dot + 1, GuidLength).ContainsAnyExcept(LowerHex) ? null : fileName[1..dot];
    }

    /// <summary>True when <paramref name="fileName"/> is the claim of a tree of a name <paramref name="isOwn"/> takes for its own.</summary>
    public static bool IsClaimOf(string fileName, Func<string, bool> isOwn) =>
        ClaimedOf(fileName) is { } claimed && isOwn(claimed);

    /// <summary>The name the folder <paramref name="name"/> is moved aside to while another is put in its place, in the same folder.</summary>
    public static string AsideOf(string name) => "." + name + "." + NewHex() + AsideSuffix;

    /// <summary>True when <paramref name="entry"/> is a name <see cref="AsideOf"/> gives for <paramref name="name"/>.</summary>
    public static bool IsAsideOf(string entry, string name)
    {
        var prefix = "." + name + ".";
        return entry.Length == prefix.Length + GuidLength + AsideSuffix.Length
            && entry.StartsWith(prefix, StringComparison.Ordinal) && entry.EndsWith(AsideSuffix, StringComparison.Ordinal)
            && Guid.TryParseExact(entry.AsSpan(prefix.Length, GuidLength), "N", out _);
    }

    /// <summary>The name of a new empty file made and removed at once to check that a folder can be written.</summary>
    public static string WriteCheck() => WriteCheckPrefix + NewHex();

    /// <summary>True when <paramref name="name"/> is of a file <see cref="WriteCheck"/> names.</summary>
    public static bool IsWriteCheck(string name) => name.StartsWith(WriteCheckPrefix, StringComparison.Ordinal);

    /// <summary>The name of a new data folder for one run, not made yet.</summary>
    public static string FreshFolderName() => FreshFolderPrefix + NewHex();

    /// <summary>True when <paramref name="name"/> is of a folder <see cref="FreshFolderName"/> gives.</summary>
    public static bool IsFreshFolderName(string name) => IsPrefixAndHex(name, FreshFolderPrefix);

    /// <summary>The name of a new folder of a test's own.</summary>
    public static string TestFolderName() => TestFolderPrefix + NewHex();

    /// <summary>True when <paramref name="name"/> is of a folder <see cref="TestFolderName"/> gives.</summary>
    public static bool IsTestFolderName(string name) => IsPrefixAndHex(name, TestFolderPrefix);

    private const string LowerHex = "0123456789abcdef";

    private static bool IsPrefixAndHex(string name, string prefix) =>
        name.Length == prefix.Length + GuidLength && name.StartsWith(prefix, StringComparison.Ordinal)
        && !name.AsSpan(prefix.Length).ContainsAnyExcept(LowerHex);

    private static string NewHex() => Guid.NewGuid().ToString("N");
}
