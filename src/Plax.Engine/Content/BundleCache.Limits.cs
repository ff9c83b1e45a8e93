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

    /// <summary>What a downloaded or cached bundle may hold: the settings when they can be used, else the defaults.</summary>
    internal BundleLimits Limits =>
        new((int)Runtime.Settings.Get(MaxArchiveEntriesSetting), (int)Runtime.Settings.Get(MaxImageSideSetting));

    /// <summary>The largest bundle download, in bytes.</summary>
    internal long MaxDownloadBytes => Runtime.Settings.Get(MaxDownloadBytesSetting);
}
