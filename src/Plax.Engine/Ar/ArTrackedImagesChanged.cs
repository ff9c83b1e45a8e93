namespace Plax.Engine.Ar;

/// <summary>One batch of tracked-image changes, each list in the order the world changed.</summary>
public sealed record ArTrackedImagesChanged(IReadOnlyList<ArTrackedImage> Added, IReadOnlyList<ArTrackedImage> Updated, IReadOnlyList<ArTrackedImage> Removed);
