using System.Globalization;
using Plax.Engine.Storage;

namespace Plax.Host;

/// <summary>
/// The numeric limits among the settings, checked before a run: one the module could not use would
/// otherwise be replaced by its default without a word, or break every request it bounds. An empty value
/// counts as unset (the default applies). Only these values are ever echoed; keys, salts and pass
/// phrases are never checked here, so never printed.
/// </summary>
internal static class HostSettingsCheck
{
    // The largest number of seconds a timer takes: its milliseconds must fit in an Int32 less one.
    private const double MaxSeconds = 4294967;

    private const string Seconds = "a number of seconds above 0 and at most 4294967, written like 30 or 2.5";
    private const string Whole = "a whole number from 1 to 2147483647, written in digits alone";

    /// <summary>One limit: its key, whether a value can be used, and what it accepts.</summary>
    private sealed record Limit(string Key, Func<string, bool> Accepts, string Accepted);

    /// <summary>Every checked key; another limit is one more line.</summary>
    private static readonly Limit[] Limits =
    [
        new("ContentTimeoutSeconds", IsSeconds, Seconds),
        new("ContentMaxDownloadSeconds", IsSeconds, Seconds),
        new("BundleMaxDownloadSeconds", IsSeconds, Seconds),
        new("BackendMaxReplyBytes", IsWhole, Whole),
        new("BackendMaxReplyValues", IsWhole, Whole),
        new("ContentMaxDescriptionBytes", IsWhole, Whole),
        new("ContentMaxDescriptionValues", IsWhole, Whole),
        new("DatasetMaxFileBytes", IsWhole, Whole),
        new("DatasetMaxTargets", IsWhole, Whole),
        new("BundleMaxDownloadBytes", IsWhole, Whole),
        new("BundleMaxArchiveEntries", IsWhole, Whole),
        new("MaxImageSide", IsWhole, Whole),
        new("BundleMaxDecodedBytes", IsWhole, Whole),
        new("AnalyticsRecordMaxBytes", IsWhole, Whole),
    ];

    /// <summary>The keys checked, in the order they are checked.</summary>
    public static IEnumerable<string> Keys => Limits.Select(l => l.Key);

    /// <summary>
    /// The first limit in <paramref name="settings"/> that cannot be used, as one line naming the setting
    /// (and the environment variable it came from), its value and what it accepts; null when all can be.
    /// </summary>
    public static string? Refusal(Settings settings)
    {
        foreach (var limit in Limits)
        {
            var value = settings.Get(limit.Key);
            if (value.Length == 0 || limit.Accepts(value)) continue;
            var variable = "PLAX_" + limit.Key.ToUpperInvariant();
            var source = Environment.GetEnvironmentVariable(variable) == value ? $" (from {variable})" : "";
            return $"the setting {limit.Key}{source} is '{Shown(value)}', which cannot be used: it takes {limit.Accepted}";
        }
        return null;
    }

    // Control characters escaped, so that no value can drive the terminal.
    private static string Shown(string value) =>
        string.Concat(value.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    // As the web client reads it: a number in the invariant culture; NaN and infinities fail the range.
    private static bool IsSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= MaxSeconds;

    // As the backend's reply limit is read: digits alone.
    private static bool IsWhole(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= 1;
}
