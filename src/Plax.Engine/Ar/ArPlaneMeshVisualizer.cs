using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Ar;

/// <summary>Shows a plane's mesh: while enabled, the plane object's own mesh renderer is on; disabled, it is off.</summary>
public sealed class ArPlaneMeshVisualizer : Behaviour
{
    protected internal override void OnEnable() => SetShown(true);

    protected internal override void OnDisable() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = shown;
    }
}
