namespace Plax.Engine.Storage;

/// <summary>
/// The temporary files a write leaves beside its target until the rename that puts it in place:
/// "." + name + "." + 32 hex + ".tmp", and name + ".part" for the private folder another program writes a
/// file in (the video encoder's). They are made and told apart here only.
/// </summary>
public static partial class TemporaryFiles
{
    private const string Suffix = ".tmp";
    private const string PartialSuffix = ".part";
    private const int GuidLength = 32;

    /// <summary>A new temporary path beside <paramref name="path"/>, in the same folder and of a name no other write takes.</summary>
    public static string Beside(string path)
    {
        var full = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + Suffix);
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
}
