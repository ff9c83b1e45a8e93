namespace Plax.Engine.Content;

public sealed partial class BundleCache
{
    /// <summary>Setting: the largest side of a bundle's image, in pixels; a larger one makes the bundle damaged.</summary>
    public const string MaxImageSideSetting = "MaxImageSide";

    /// <summary>Setting: the most entries a bundle's archive may hold.</summary>
    public const string MaxArchiveEntriesSetting = "BundleMaxArchiveEntries";

    /// <summary>Setting: the largest bundle download, in bytes; a larger one ends with "reply larger than N bytes".</summary>
    public const string MaxDownloadBytesSetting = "BundleMaxDownloadBytes";

    internal const int DefaultMaxImageSide = 4096;
    internal const int DefaultMaxArchiveEntries = 4096;
    internal const long DefaultMaxDownloadBytes = 256L * 1024 * 1024;

    /// <summary>What a downloaded or cached bundle may hold: the settings when positive whole numbers, else the defaults.</summary>
    internal BundleLimits Limits =>
        new((int)Setting(MaxArchiveEntriesSetting, DefaultMaxArchiveEntries, int.MaxValue),
            (int)Setting(MaxImageSideSetting, DefaultMaxImageSide, int.MaxValue));

    /// <summary>The largest bundle download, in bytes.</summary>
    internal long MaxDownloadBytes => Setting(MaxDownloadBytesSetting, DefaultMaxDownloadBytes, long.MaxValue);

    private long Setting(string key, long fallback, long largest) => System.Math.Min(Runtime.Settings.GetPositiveWhole(key, fallback), largest);
}
