using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>A gyroscope reading: whether the device has one, its attitude and its rotation rate; what is left out keeps its value.</summary>
internal sealed class DeviceScriptGyroscope(bool? present = null, Quaternion? attitude = null, Vector3? rotationRate = null) : DeviceScriptAction
{
    public bool? Present { get; } = present;

    public Quaternion? Attitude { get; } = attitude;

    /// <summary>Radians per second about the device's axes.</summary>
    public Vector3? RotationRate { get; } = rotationRate;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var gyroscope = runtime.Service<Gyroscope>();
        if (Present is { } p) gyroscope.ReportPresent(p);
        if (Attitude is { } a) gyroscope.ReportAttitude(a);
        if (RotationRate is { } r) gyroscope.ReportRotationRate(r);
        return true;
    }
}
