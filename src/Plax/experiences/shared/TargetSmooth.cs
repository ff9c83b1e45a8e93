using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Experiences.Shared;

/// <summary>
/// Follows a target's position smoothly, rounded to centimetres; takes its orientation from the first
/// detected AR plane once there is one, otherwise from the target's heading.
/// </summary>
public class TargetSmooth : Behaviour
{
    public Transform? target;
    public float smoothTime = 0.3f;
    public float xOffset;
    public float yOffset;
    public float zOffset;

    private Vector3 _initLocalRotation;
    private ArPlaneManager? _arPlaneManager;
    private ArPlane? _firstFoundPlane;

    protected override void OnCreate()
    {
        _initLocalRotation = Transform.LocalEulerAngles;
        _arPlaneManager = Runtime.FindFirst<ArPlaneManager>();
    }

    protected override void OnEnable()
    {
        if (_arPlaneManager is not null) _arPlaneManager.PlanesChanged += SetTrackableFound;
        // Without a target there is nothing to jump to.
        if (!Component.IsMissing(target)) Transform.Position = target!.Position;
    }

    protected override void OnDisable()
    {
        if (_arPlaneManager is not null) _arPlaneManager.PlanesChanged -= SetTrackableFound;
    }

    /// <summary>The first plane notification after enabling: takes its first added plane, then stops plane detection.</summary>
    public void SetTrackableFound(ArPlanesChanged planes)
    {
        if (_firstFoundPlane is null && planes.Added.Count > 0)
        {
            _firstFoundPlane = planes.Added[0];
            Log.Message("FOUND PLANE!!");
        }
        if (_arPlaneManager is not null)
        {
            _arPlaneManager.Enabled = false;
            _arPlaneManager.PlanesChanged -= SetTrackableFound;
        }
        Log.Message("Exited plane function");
    }

    protected override void OnLateUpdate()
    {
        if (Component.IsMissing(target)) return;
        var p = target!.Position + new Vector3(xOffset, yOffset, zOffset);
        p = new Vector3(Round(p.X), Round(p.Y), Round(p.Z));
        Transform.Position = Vector3.Lerp(Transform.Position, p, smoothTime);
        if (_arPlaneManager is null || Component.IsMissing(_firstFoundPlane))
        {
            Transform.EulerAngles = new Vector3(0f, target.EulerAngles.Y, 0f);
            Transform.LocalEulerAngles += _initLocalRotation;
            return;
        }
        Transform.Up = _firstFoundPlane!.Transform.Up;
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, _initLocalRotation.Y, angles.Z);
    }

    // To centimetres, halves to even.
    private static float Round(float v) => (float)System.Math.Round(v, 2, MidpointRounding.ToEven);
}
