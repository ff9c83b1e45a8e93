using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Services.Tracking;

/// <summary>Mirrors the parent plane's mesh into this object's own mesh holder each frame.</summary>
public class ARPlaneCopyMeshOcclusion : Behaviour
{
    public MeshFilter? mfParent;
    public MeshFilter? mf;

    protected override void OnStart()
    {
        mfParent = Transform.Parent?.SceneObject.GetComponent<MeshFilter>();
        mf = GetComponent<MeshFilter>();
    }

    protected override void OnUpdate()
    {
        if (mfParent is not null && mf is not null) mf.sharedMesh = mfParent.sharedMesh;
    }
}
