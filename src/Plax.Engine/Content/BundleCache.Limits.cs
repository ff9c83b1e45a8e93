using Plax.Engine.Storage;

namespace Plax.Engine.Content;

public sealed partial class BundleCache
{
    /// <summary>Setting: the largest side of a bundle's image, in pixels; a larger one makes the bundle damaged.</summary>
    public static readonly WholeSetting MaxImageSideSetting = new("MaxImageSide", 4096);

    /// <summary>Setting: the most entries a bundle's archive may hold.</summary>
    public static readonly WholeSetting MaxArchiveEntriesSetting = new("BundleMaxArchiveEntries", 4096);

    /// <summary>Setting: the largest bundle download, in bytes; a larger one ends with "reply larger than N bytes".</summary>
    public static readonly WholeSetting MaxDownloadBytesSetting = new("BundleMaxDownloadBytes", 256L * 1024 * 1024);

    /// <summary>
    /// Setting: the most bytes a bundle's listed sprites and textures decode to together (width x height x 4
    /// of each listing, from its header); a bundle of more is damaged.
    /// </summary>
    public static readonly WholeSetting MaxDecodedBytesSetting = new("BundleMaxDecodedBytes", 256L * 1024 * 1024);

    // Longer than the description's and dataset's limit, since a bundle may be 256 MiB: 0.43 MB/s at the defaults.
    /// <summary>Setting: seconds a whole bundle download may take, however steadily bytes arrive; a longer one ends with "Request timeout".</summary>
    public static readonly SecondsSetting MaxDownloadSecondsSetting = new("BundleMaxDownloadSeconds", 600);

    /// <summary>What a downloaded or cached bundle may hold: the settings when they can be used, else the defaults.</summary>
    internal BundleLimits Limits =>
        new((int)Runtime.Settings.Get(MaxArchiveEntriesSetting), (int)Runtime.Settings.Get(MaxImageSideSetting),
            Runtime.Settings.Get(MaxDecodedBytesSetting));

    /// <summary>The largest bundle download, in bytes.</summary>
    internal long MaxDownloadBytes => Runtime.Settings.Get(MaxDownloadBytesSetting);

    /// <summary>Seconds a whole bundle download may take.</summary>
    internal double MaxDownloadSeconds => Runtime.Settings.Get(MaxDownloadSecondsSetting);
}
