using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;

namespace Plax.Engine.Ar;

/// <summary>
/// The AR framework's camera manager. Its object carries the AR camera; while the manager is enabled,
/// the object's local position and rotation follow the device pose every frame.
/// </summary>
public sealed class ArCameraManager : Behaviour
{
    /// <summary>The AR camera: the camera on this object, or null.</summary>
    public Camera? Camera => GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        var world = Runtime.Service<ArWorld>();
        world.Join(ArStage.Camera, this, Follow);
        // The view is right from the first frame the manager is on, not only from the next input poll.
        Follow();
    }

    protected internal override void OnDisable() => Runtime.Service<ArWorld>().Leave(this);

    private void Follow()
    {
        var pose = Runtime.Service<ArWorld>().DevicePose;
        Transform.LocalPosition = pose.Position;
        Transform.LocalRotation = pose.Rotation;
    }
}
