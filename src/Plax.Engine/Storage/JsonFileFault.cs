using System.Text.Json;

namespace Plax.Engine.Storage;

/// <summary>
/// Where a JSON file (a settings file, a device script) is wrong, as "FILE:LINE:COLUMN: what is wrong":
/// lines and columns counted from 1, the column being the byte position in the line plus one, as editors
/// and compilers tell it.
/// </summary>
public static class JsonFileFault
{
    /// <summary>What an empty file (nothing but white space) is told as.</summary>
    public const string Empty = "the file is empty";

    /// <summary>
    /// A syntax error found in <paramref name="utf8"/>, in .NET's words without its own place (counted from
    /// 0), preceded by <paramref name="file"/> and the place; an empty file says so.
    /// </summary>
    public static string Syntax(string file, ReadOnlySpan<byte> utf8, JsonException e)
    {
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) return $"{file}:1:1: {Empty}";
        var what = e.Message;
        if (what.IndexOf(" LineNumber: ", StringComparison.Ordinal) is var cut and >= 0) what = what[..cut];
        return e.LineNumber is { } line
            ? $"{file}:{line + 1}:{(e.BytePositionInLine ?? 0) + 1}: not valid JSON: {what}"
            : $"{file}: not valid JSON: {what}";
    }

    /// <summary><paramref name="what"/> is wrong at byte <paramref name="offset"/> of <paramref name="utf8"/>, the text of <paramref name="file"/>.</summary>
    public static string At(string file, ReadOnlySpan<byte> utf8, long offset, string what)
    {
        var before = utf8[..(int)System.Math.Clamp(offset, 0, utf8.Length)];
        var column = before.Length - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return $"{file}:{LineOf(utf8, offset)}:{column}: {what}";
    }

    /// <summary>The line, counted from 1, that byte <paramref name="offset"/> of <paramref name="utf8"/> is on.</summary>
    public static int LineOf(ReadOnlySpan<byte> utf8, long offset) => utf8[..(int)System.Math.Clamp(offset, 0, utf8.Length)].Count((byte)'\n') + 1;
}
