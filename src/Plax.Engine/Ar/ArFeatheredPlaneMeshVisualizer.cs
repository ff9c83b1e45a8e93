using Plax.Engine.Core;

namespace Plax.Engine.Ar;

/// <summary>Fades a shown plane out towards its edges; the headless renderer draws planes without the fade, so only its width is kept.</summary>
public sealed class ArFeatheredPlaneMeshVisualizer : Behaviour
{
    /// <summary>Width of the fade at the plane's edges, in metres.</summary>
    public float featheringWidth = 0.2f;
}
