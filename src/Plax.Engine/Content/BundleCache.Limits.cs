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

    /// <summary>Setting: the most bytes the entries a bundle's "bundle.json" lists unpack to together, itself included.</summary>
    public static readonly WholeSetting MaxUnpackedBytesSetting = new("BundleMaxUnpackedBytes", BundleArchive.MaxUnpackedBytes);

    // Far above the sample's largest entry (about 12 KB), and room for a 4096 x 4096 PNG of ordinary art; a JSON
    // entry this large costs a few times its bytes as its asset is read (its document, its texts in UTF-16).
    /// <summary>
    /// Setting: the most bytes each file a bundle's "bundle.json" lists (a template, data asset, material, clip,
    /// controller, audio, sprite, texture or text) may unpack to, refused by its record before it is inflated; a
    /// bundle of a larger one is damaged.
    /// </summary>
    public static readonly WholeSetting MaxEntryBytesSetting = new("BundleMaxEntryBytes", 32L * 1024 * 1024);

    // Room for as many listings as an archive may hold entries, 1 KB each, where a sample's takes about 150 bytes.
    /// <summary>
    /// Setting: the largest "bundle.json" of a bundle, in bytes unpacked (a bundle of a larger one is damaged),
    /// and the largest bundle manifest download.
    /// </summary>
    public static readonly WholeSetting MaxManifestBytesSetting = new("BundleMaxManifestBytes", 4L * 1024 * 1024);

    // As many as a content description may hold, while a sample's largest entry holds about 1,300.
    /// <summary>
    /// Setting: the most values (texts, numbers, booleans, nulls, objects and arrays) each JSON entry of a
    /// bundle ("bundle.json", templates, data assets, materials, clips, controllers, audio) and the bundle
    /// manifest may hold, counted before it is parsed; a bundle of more is damaged.
    /// </summary>
    public static readonly WholeSetting MaxJsonValuesSetting = new("BundleMaxJsonValues", 1_000_000);

    // Longer than the description's and dataset's limit, since a bundle may be 256 MiB: 0.43 MB/s at the defaults.
    /// <summary>Setting: seconds a whole bundle download may take, however steadily bytes arrive; a longer one ends with "Request timeout".</summary>
    public static readonly SecondsSetting MaxDownloadSecondsSetting = new("BundleMaxDownloadSeconds", 600);

    /// <summary>What a downloaded or cached bundle may hold: the settings when they can be used, else the defaults.</summary>
    internal BundleLimits Limits =>
        new((int)Runtime.Settings.Get(MaxArchiveEntriesSetting), (int)Runtime.Settings.Get(MaxImageSideSetting),
            Runtime.Settings.Get(MaxDecodedBytesSetting), Runtime.Settings.Get(MaxUnpackedBytesSetting),
            Runtime.Settings.Get(MaxManifestBytesSetting), Runtime.Settings.Get(MaxJsonValuesSetting),
            Runtime.Settings.Get(MaxEntryBytesSetting));

    /// <summary>The largest bundle download, in bytes.</summary>
    internal long MaxDownloadBytes => Runtime.Settings.Get(MaxDownloadBytesSetting);

    /// <summary>Seconds a whole bundle download may take.</summary>
    internal double MaxDownloadSeconds => Runtime.Settings.Get(MaxDownloadSecondsSetting);
}
