using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>A plane of the AR world added, changed or removed. An update keeps what it leaves out; a change of a plane that is not there (or an add of one that is) logs an error.</summary>
public sealed class DeviceScriptPlane : DeviceScriptAction
{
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

    public static DeviceScriptPlane Updated(string id, Vector3? position = null, Vector2? size = null, Quaternion? rotation = null, ArPlaneAlignment? alignment = null) =>
        new(Change.Update, id, new DeviceScriptPose(position, rotation), size, alignment);

    public static DeviceScriptPlane Removed(string id) => new(Change.Remove, id, new DeviceScriptPose(), null, null);

    public Change Op { get; }

    public string Id { get; }

    public DeviceScriptPose Pose { get; }

    public Vector2? Size { get; }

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
