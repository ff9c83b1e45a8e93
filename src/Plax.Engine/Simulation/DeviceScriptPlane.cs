using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>A plane of the AR world added, changed or removed. An update keeps what it leaves out; a change of a plane that is not there (or an add of one that is) logs an error.</summary>
internal sealed class DeviceScriptPlane : DeviceScriptAction
{
    /// <summary>What the action does to the plane.</summary>
    public enum Change { Add, Update, Remove }

    private DeviceScriptPlane(Change op, string id, DeviceScriptPose pose, Vector2? size, ArPlaneAlignment? alignment)
    {
        Op = op;
        Id = id;
        Pose = pose;
        Size = size;
        Alignment = alignment;
    }

    /// <summary>A new plane (horizontal unless said otherwise).</summary>
    public static DeviceScriptPlane Added(string id, Vector3 position, Vector2 size, Quaternion? rotation = null, ArPlaneAlignment alignment = ArPlaneAlignment.Horizontal) =>
        new(Change.Add, id, new DeviceScriptPose(position, rotation ?? Quaternion.Identity), size, alignment);

    /// <summary>Changes a plane; what is left out keeps its value.</summary>
    public static DeviceScriptPlane Updated(string id, Vector3? position = null, Vector2? size = null, Quaternion? rotation = null, ArPlaneAlignment? alignment = null) =>
        new(Change.Update, id, new DeviceScriptPose(position, rotation), size, alignment);

    /// <summary>Removes a plane.</summary>
    public static DeviceScriptPlane Removed(string id) => new(Change.Remove, id, new DeviceScriptPose(), null, null);

    /// <summary>What the action does.</summary>
    public Change Op { get; }

    /// <summary>The plane's id.</summary>
    public string Id { get; }

    /// <summary>The plane's new pose; parts left out keep their value.</summary>
    public DeviceScriptPose Pose { get; }

    /// <summary>Width and depth in metres; null keeps them.</summary>
    public Vector2? Size { get; }

    /// <summary>The plane's alignment; null keeps it.</summary>
    public ArPlaneAlignment? Alignment { get; }

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var world = runtime.Service<ArWorld>();
        var ok = Op switch
        {
            Change.Add => world.AddPlane(new WorldPlane(Id, Pose.Over(ArPose.Identity), Size!.Value, Alignment!.Value)),
            Change.Update => world.FindPlane(Id) is { } p
                             && world.UpdatePlane(p with { Pose = Pose.Over(p.Pose), Size = Size ?? p.Size, Alignment = Alignment ?? p.Alignment }),
            _ => world.RemovePlane(Id),
        };
        if (!ok) Log.Error(Op == Change.Add ? $"Device script: plane '{Id}' is already in the world" : $"Device script: no plane '{Id}' in the world");
        return true;
    }
}
