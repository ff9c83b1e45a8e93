namespace Plax.Engine.Content;

/// <summary>
/// What a bundle may hold before it is read: the entries of its archive, and the side of each image
/// (its header read, nothing decoded).
/// </summary>
internal readonly record struct BundleLimits(int MaxArchiveEntries, int MaxImageSide)
{
    /// <summary>No limit but the archive format's own (the bundle tools' reads).</summary>
    public static BundleLimits None => new(int.MaxValue, int.MaxValue);
}
