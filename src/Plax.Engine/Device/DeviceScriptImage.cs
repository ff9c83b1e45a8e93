using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>
/// A printed reference image placed in the AR world, moved or taken away. A move keeps what it leaves
/// out, and the forced tracking state unless it names one; moving or removing an image that is not
/// there logs an error.
/// </summary>
public sealed class DeviceScriptImage : DeviceScriptAction
{
    public enum Change { Place, Move, Remove }

    /// <summary>Printed size of a placed image that names none (metres).</summary>
    public static readonly Vector2 DefaultSize = new(0.1f, 0.1f);

    private DeviceScriptImage(Change op, string name, DeviceScriptPose pose, Vector2? size, bool forces, ArTrackingState? state)
    {
        Op = op;
        Name = name;
        Pose = pose;
        Size = size;
        ChangesForcedState = forces;
        ForcedState = state;
    }

    /// <summary>Places (or replaces) an image; <paramref name="forcedState"/> null lets the camera decide.</summary>
    public static DeviceScriptImage Placed(string name, Vector3 position, Quaternion? rotation = null, Vector2? size = null, ArTrackingState? forcedState = null) =>
        new(Change.Place, name, new DeviceScriptPose(position, rotation ?? Quaternion.Identity), size ?? DefaultSize, true, forcedState);

    /// <summary>Moves an image; with <paramref name="forcesState"/> set its forced state becomes <paramref name="forcedState"/> (null: the camera decides).</summary>
    public static DeviceScriptImage Moved(string name, Vector3? position = null, Quaternion? rotation = null, Vector2? size = null, bool forcesState = false, ArTrackingState? forcedState = null) =>
        new(Change.Move, name, new DeviceScriptPose(position, rotation), size, forcesState, forcedState);

    public static DeviceScriptImage Removed(string name) => new(Change.Remove, name, new DeviceScriptPose(), null, false, null);

    public Change Op { get; }

    public string Name { get; }

    public DeviceScriptPose Pose { get; }

    public Vector2? Size { get; }

    public bool ChangesForcedState { get; }

    public ArTrackingState? ForcedState { get; }

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var world = runtime.Service<ArWorld>();
        var ok = true;
        switch (Op)
        {
            case Change.Place:
                world.PlaceImage(new WorldImage(Name, Pose.Over(ArPose.Identity), Size ?? DefaultSize, ForcedState));
                break;
            case Change.Move when world.FindImage(Name) is { } image:
                world.PlaceImage(image with
                {
                    Pose = Pose.Over(image.Pose),
                    Size = Size ?? image.Size,
                    ForcedState = ChangesForcedState ? ForcedState : image.ForcedState,
                });
                break;
            case Change.Move:
                ok = false;
                break;
            default:
                ok = world.RemoveImage(Name);
                break;
        }
        if (!ok) Log.Error($"Device script: no image '{Name}' in the world");
        return true;
    }
}
