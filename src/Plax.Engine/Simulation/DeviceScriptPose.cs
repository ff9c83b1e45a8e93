using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>The phone put at a pose in the AR world; what is left out keeps its value.</summary>
public sealed class DeviceScriptPose(Vector3? position = null, Quaternion? rotation = null) : DeviceScriptAction
{
    /// <summary>The phone's new position in metres; null keeps it.</summary>
    internal Vector3? Position { get; } = position;

    /// <summary>The phone's new rotation; null keeps it.</summary>
    internal Quaternion? Rotation { get; } = rotation;

    /// <summary>The device pose with this action's parts put in.</summary>
    internal ArPose Over(ArPose pose) => new(Position ?? pose.Position, Rotation ?? pose.Rotation);

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var world = runtime.Service<ArWorld>();
        world.DevicePose = Over(world.DevicePose);
        return true;
    }
}
