namespace Plax.Engine.Ar;

/// <summary>One batch of plane changes, each list in the order the world changed.</summary>
public sealed record ArPlanesChanged(IReadOnlyList<ArPlane> Added, IReadOnlyList<ArPlane> Updated, IReadOnlyList<ArPlane> Removed);
