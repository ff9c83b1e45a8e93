using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Stadium;

namespace Plax.Services.Tracking;

/// <summary>
/// The gyroscope camera: turns its object by the device's rotation rate each frame and takes over from
/// the AR camera while the session does not track.
/// </summary>
public class GyroManager : Behaviour
{
    /// <summary>Gain of the per-frame turn.</summary>
    public float gyroSensitivity = 1f;

    private Camera? _gyroCamera;
    private Camera? _ArCamera;

    private Gyroscope Gyro => Runtime.Gyroscope;

    protected override void OnCreate()
    {
        _gyroCamera = GetComponent<Camera>();
        ResolveArCamera();
    }

    protected override void OnEnable()
    {
        Gyro.Enabled = true;
        Log.Message("activated gyro!");
    }

    protected override void OnDisable()
    {
        Log.Message("deactivated gyro!");
    }

    /// <summary>Continues the AR view with the gyroscope camera.</summary>
    public void EnableGyroCamera()
    {
        ResolveArCamera();
        Log.Message("Enabled GyroCamera!");
        if (_ArCamera is not null)
        {
            Transform.LocalPosition = _ArCamera.Transform.LocalPosition;
            Transform.LocalRotation = _ArCamera.Transform.LocalRotation;
        }
        if (_gyroCamera is not null) _gyroCamera.Enabled = true;
        if (_ArCamera is not null) _ArCamera.Enabled = false;
    }

    /// <summary>Hands the view back to the AR camera.</summary>
    public void DisableGyroCamera()
    {
        ResolveArCamera();
        Log.Message("Disabled GyroCamera!");
        if (_gyroCamera is not null) _gyroCamera.Enabled = false;
        if (_ArCamera is not null) _ArCamera.Enabled = true;
    }

    protected override void OnUpdate()
    {
        // The rate's numbers are used as degrees and applied once per frame, unscaled by the frame time:
        // the scene's sensitivity sets the resulting gain.
        var r = Gyro.RotationRateUnbiased;
        Transform.Rotation = Rotations.Mul(Transform.Rotation, Rotations.Euler(new Vector3(-r.X, -r.Y, r.Z) * gyroSensitivity));
    }

    // The stadium scene manager may be created after this component, or replaced by a later scene's.
    private void ResolveArCamera()
    {
        if (!Component.IsMissing(_ArCamera)) return;
        _ArCamera = PortalManager.Instance is { } manager && !Component.IsMissing(manager) ? manager.arCameraManager?.Camera : null;
    }
}
