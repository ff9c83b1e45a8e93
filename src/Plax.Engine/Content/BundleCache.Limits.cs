namespace Plax.Engine.Content;

public sealed partial class BundleCache
{
    /// <summary>Setting: the largest side of a bundle's image, in pixels; a larger one makes the bundle damaged.</summary>
    public const string MaxImageSideSetting = "MaxImageSide";

    /// <summary>Setting: the most entries a bundle's archive may hold.</summary>
    public const string MaxArchiveEntriesSetting = "BundleMaxArchiveEntries";

    /// <summary>Setting: the largest bundle download, in bytes; a larger one ends with "reply larger than N bytes".</summary>
    public const string MaxDownloadBytesSetting = "BundleMaxDownloadBytes";

    /// <summary>
    /// Setting: the most bytes a bundle's listed sprites and textures decode to together (width x height x 4
    /// of each listing, from its header); a bundle of more is damaged.
    /// </summary>
    public const string MaxDecodedBytesSetting = "BundleMaxDecodedBytes";

    /// <summary>Setting: seconds a whole bundle download may take, however steadily bytes arrive; a longer one ends with "Request timeout".</summary>
    public const string MaxDownloadSecondsSetting = "BundleMaxDownloadSeconds";

    internal const int DefaultMaxImageSide = 4096;
    internal const int DefaultMaxArchiveEntries = 4096;
    internal const long DefaultMaxDownloadBytes = 256L * 1024 * 1024;
    internal const long DefaultMaxDecodedBytes = 256L * 1024 * 1024;

    // Longer than the description's and dataset's limit, since a bundle may be 256 MiB: 0.43 MB/s at the defaults.
    internal const double DefaultMaxDownloadSeconds = 600;

    /// <summary>What a downloaded or cached bundle may hold: the settings when positive whole numbers, else the defaults.</summary>
    internal BundleLimits Limits =>
        new((int)Setting(MaxArchiveEntriesSetting, DefaultMaxArchiveEntries, int.MaxValue),
            (int)Setting(MaxImageSideSetting, DefaultMaxImageSide, int.MaxValue),
            Setting(MaxDecodedBytesSetting, DefaultMaxDecodedBytes, long.MaxValue));

    /// <summary>The largest bundle download, in bytes.</summary>
    internal long MaxDownloadBytes => Setting(MaxDownloadBytesSetting, DefaultMaxDownloadBytes, long.MaxValue);

    /// <summary>Seconds a whole bundle download may take.</summary>
    internal double MaxDownloadSeconds => Runtime.Settings.GetPositiveSeconds(MaxDownloadSecondsSetting, DefaultMaxDownloadSeconds);

    private long Setting(string key, long fallback, long largest) => System.Math.Min(Runtime.Settings.GetPositiveWhole(key, fallback), largest);
}
