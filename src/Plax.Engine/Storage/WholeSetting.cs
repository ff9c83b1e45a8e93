using System.Globalization;

namespace Plax.Engine.Storage;

/// <summary>A limit in whole units (bytes, entries, pixels, values): from 1 to <see cref="Largest"/>, written in digits alone.</summary>
public sealed class WholeSetting(string key, long fallback, long largest = int.MaxValue) : Setting(key)
{
    /// <summary>The value when none is set, or the one set cannot be used.</summary>
    public long Fallback { get; } = fallback;

    /// <summary>The largest value taken.</summary>
    public long Largest { get; } = largest;

    public override string DefaultText => Fallback.ToString(CultureInfo.InvariantCulture);

    public override string Accepted => $"a whole number from 1 to {Largest.ToString(CultureInfo.InvariantCulture)}, written in digits alone";

    public override bool Accepts(string value) => Parse(value) is not null;

    /// <summary>The value of <paramref name="text"/>, or null when it cannot be used.</summary>
    internal long? Parse(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= Largest ? value : null;
}
