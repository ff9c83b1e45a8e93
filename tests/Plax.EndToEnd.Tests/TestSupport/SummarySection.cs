namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>Reads the closing summary a host run prints: "== title:" and its entries, each indented three spaces.</summary>
public static class SummarySection
{
    private const string Indent = "   ";

    /// <summary>The entries of the section <paramref name="title"/> of <paramref name="output"/>, without their indent.</summary>
    public static List<string> Of(string output, string title)
    {
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var start = lines.IndexOf("== " + title + ":");
        Assert.True(start >= 0, "no section " + title + " in:\n" + output);
        return lines.Skip(start + 1).TakeWhile(l => l.StartsWith(Indent, StringComparison.Ordinal)).Select(l => l[Indent.Length..]).ToList();
    }
}
