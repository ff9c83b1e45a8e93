using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Input;

/// <summary>
/// The device's gyroscope. The attitude is the device's rotation in its own right-handed convention: it
/// turns the device frame (x right, y up the screen, z out of the screen) into the world frame (x east,
/// y north, z up). By default the phone is present and held upright in portrait, facing north.
/// </summary>
public sealed class Gyroscope : IPolledDevice
{
    private bool? _reportedPresent;
    private Quaternion? _reportedAttitude;
    private Vector3? _reportedRate;

    public Gyroscope(Runtime runtime) => runtime.Service<InputDevices>().Register(this);

    /// <summary>Whether the device has a gyroscope.</summary>
    public bool IsPresent { get; private set; } = true;

    /// <summary>Whether the app switched the sensor on.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds between sensor updates the app asked for.</summary>
    public float UpdateInterval { get; set; } = 0.1f;

    /// <summary>The device's attitude this frame.</summary>
    public Quaternion Attitude { get; private set; } = UprightAttitude(0f);

    /// <summary>Rotation rate about the device's axes, radians per second, without bias.</summary>
    public Vector3 RotationRateUnbiased { get; private set; }

    /// <summary>The attitude of a phone held upright, facing north, turned by <paramref name="rollDegrees"/> about the screen's normal (counter-clockwise seen from the front).</summary>
    public static Quaternion UprightAttitude(float rollDegrees) =>
        Rotations.Mul(Rotations.AngleAxis(90f, Vector3.UnitX), Rotations.AngleAxis(rollDegrees, Vector3.UnitZ));

    /// <summary>Reports whether the device has a gyroscope, from the coming frame on.</summary>
    public void ReportPresent(bool present) => _reportedPresent = present;

    /// <summary>Reports the attitude of the coming frame.</summary>
    public void ReportAttitude(Quaternion attitude) => _reportedAttitude = attitude;

    /// <summary>Reports the rotation rate of the coming frame (radians per second).</summary>
    public void ReportRotationRate(Vector3 rate) => _reportedRate = rate;

    void IPolledDevice.BeginFrame()
    {
        if (_reportedPresent is { } p) IsPresent = p;
        if (_reportedAttitude is { } a) Attitude = a;
        if (_reportedRate is { } r) RotationRateUnbiased = r;
        _reportedPresent = null;
        _reportedAttitude = null;
        _reportedRate = null;
    }
}
