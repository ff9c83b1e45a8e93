using System.Globalization;
using Plax.Engine.Web;

namespace Plax.Engine.Storage;

/// <summary>A time limit in seconds: above 0 and at most the longest time-out a request's timer takes, in the invariant culture.</summary>
public sealed class SecondsSetting(string key, double fallback) : Setting(key)
{
    /// <summary>The most seconds taken (about 49.7 days, a timer's limit).</summary>
    public static readonly double Largest = System.Math.Floor(WebRequest.LongestTimer.TotalSeconds);

    /// <summary>The value when none is set, or the one set cannot be used.</summary>
    public double Fallback { get; } = fallback;

    public override string DefaultText => Fallback.ToString(CultureInfo.InvariantCulture);

    public override string Accepted => $"a number of seconds above 0 and at most {Largest.ToString(CultureInfo.InvariantCulture)}, written like 30 or 2.5";

    public override bool Accepts(string value) => Parse(value) is not null;

    /// <summary>The value of <paramref name="text"/>, or null when it cannot be used (NaN and infinities fail the range).</summary>
    internal double? Parse(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= Largest ? seconds : null;
}
