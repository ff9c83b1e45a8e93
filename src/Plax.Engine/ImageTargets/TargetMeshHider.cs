using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.ImageTargets;

/// <summary>Hides an image target's own mesh at run time: when created, it switches off the mesh renderer on its object and removes its mesh filter.</summary>
public sealed class TargetMeshHider : Behaviour
{
    protected internal override void OnCreate()
    {
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = false;
        Runtime.Destroy(GetComponent<MeshFilter>());
    }
}
