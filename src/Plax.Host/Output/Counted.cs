using System.Globalization;

namespace Plax.Host.Output;

/// <summary>A count and its noun, singular for one: "1 step", "14 steps".</summary>
internal static class Counted
{
    public static string Of(long count, string noun) => $"{count.ToString(CultureInfo.InvariantCulture)} {noun}{(count == 1 ? "" : "s")}";
}
