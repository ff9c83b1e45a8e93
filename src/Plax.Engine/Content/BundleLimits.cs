namespace Plax.Engine.Content;

/// <summary>
/// What a bundle may hold before it is read: the entries of its archive, the bytes its listed entries unpack
/// to together and each on its own, the bytes of its "bundle.json", the values of each JSON entry, the side
/// of each image and the bytes all its listed images decode to (their headers read, nothing decoded).
/// </summary>
internal readonly record struct BundleLimits(
    int MaxArchiveEntries, int MaxImageSide, long MaxDecodedBytes, long MaxUnpackedBytes, long MaxManifestBytes, long MaxJsonValues,
    long MaxEntryBytes)
{
    /// <summary>No limit but the archive format's own (the bundle tools' reads).</summary>
    public static BundleLimits None => new(int.MaxValue, int.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue);
}
