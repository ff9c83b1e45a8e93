using System.Globalization;
using Plax.Engine.Analytics;

namespace Plax.Host.Output;

/// <summary>
/// The analytics events a run sent, in the order sent, each with its parameters, its numbers written as the
/// log writes them: a float's shortest form, so that a time measured in float seconds reads 0.09999943, not
/// its double's 0.09999942779541016. An event sent more than <see cref="Listed"/> times with the same
/// parameters (a look at each of a stadium's sections) is one line where its first was: the count, then each
/// parameter's one value, the range of its numbers or its texts.
/// </summary>
internal static class AnalyticsReport
{
    /// <summary>The most lines an event is listed in one by one; more repeats are one line.</summary>
    public const int Listed = 5;

    /// <summary>The most texts a grouped parameter names; the rest are counted.</summary>
    public const int TextsNamed = 3;

    public static IEnumerable<string> Lines(IReadOnlyList<AnalyticsEvent> events)
    {
        var repeated = events.GroupBy(Shape).Where(g => g.Count() > Listed).ToDictionary(g => g.Key, g => g.ToList());
        var told = new HashSet<string>();
        foreach (var e in events)
        {
            var shape = Shape(e);
            if (!repeated.TryGetValue(shape, out var repeats)) yield return Line(e);
            else if (told.Add(shape)) yield return Grouped(repeats);
        }
    }

    // An event's name and its parameters' names and kinds: what its repeats share.
    private static string Shape(AnalyticsEvent e) =>
        e.Parameters is null ? e.Name : string.Join('\0', [e.Name, .. e.Parameters.Select(p => p.Name + '\0' + KindOf(p.Value))]);

    private static string Line(AnalyticsEvent e) =>
        e.Parameters is null ? e.Name : $"{e.Name} ({string.Join(", ", e.Parameters.Select(p => $"{p.Name}={Shown(p.Value)} ({KindOf(p.Value)})"))})";

    private static string Grouped(List<AnalyticsEvent> repeats)
    {
        var first = repeats[0];
        var line = $"{first.Name} x{repeats.Count}";
        if (first.Parameters is null) return line;
        var parameters = first.Parameters.Select((p, i) => $"{p.Name}={Values(repeats.Select(e => e.Parameters![i].Value).ToList())} ({KindOf(p.Value)})");
        return $"{line} ({string.Join(", ", parameters)})";
    }

    // One value, a number's range, or the texts in the order first sent.
    private static string Values(List<object> values)
    {
        var distinct = values.Distinct().ToList();
        if (distinct.Count == 1) return Shown(distinct[0]);
        switch (values[0])
        {
            case long:
                return $"{values.Cast<long>().Min().ToString(CultureInfo.InvariantCulture)} to {values.Cast<long>().Max().ToString(CultureInfo.InvariantCulture)}";
            case double:
                return $"{Number(values.Cast<double>().Min())} to {Number(values.Cast<double>().Max())}";
        }
        var named = distinct.Take(TextsNamed).Select(Shown).ToList();
        return distinct.Count <= TextsNamed
            ? string.Join(", ", named[..^1]) + " or " + named[^1]
            : string.Join(", ", named) + $" or {distinct.Count - TextsNamed} more";
    }

    /// <summary>A parameter's value as the summary writes it.</summary>
    public static string Shown(object value) => value switch
    {
        double d => Number(d),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // A double that holds a float exactly (the module measures its times in floats) is written as that float.
    private static string Number(double d) =>
        (double)(float)d == d ? ((float)d).ToString(CultureInfo.InvariantCulture) : d.ToString(CultureInfo.InvariantCulture);

    private static string KindOf(object value) => value switch
    {
        double => "double",
        long => "long",
        _ => "text",
    };
}
