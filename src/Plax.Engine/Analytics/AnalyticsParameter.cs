using System.Globalization;

namespace Plax.Engine.Analytics;

/// <summary>One named value of an analytics event: text, 64-bit integer or double.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Text;
        Text = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Long;
        Long = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Double;
        Double = value;
    }

    public string Name { get; }

    internal AnalyticsParameterKind Kind { get; }

    /// <summary>The value when <see cref="Kind"/> is Text.</summary>
    public string? Text { get; }

    public long Long { get; }

    public double Double { get; }

    /// <summary>The value whatever its kind (string, long or double).</summary>
    public object Value => Kind switch
    {
        AnalyticsParameterKind.Text => Text!,
        AnalyticsParameterKind.Long => Long,
        _ => Double,
    };

    public override string ToString() =>
        $"{Name}={(Kind == AnalyticsParameterKind.Text ? Text : Convert.ToString(Value, CultureInfo.InvariantCulture))} ({Kind.ToString().ToLowerInvariant()})";
}
