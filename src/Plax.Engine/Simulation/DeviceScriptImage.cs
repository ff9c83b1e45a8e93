using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>
/// A printed reference image placed in the AR world, moved or taken away. A move keeps what it leaves
/// out, and the forced tracking state unless it names one; moving or removing an image that is not
/// there logs an error.
/// </summary>
public sealed class DeviceScriptImage : DeviceScriptAction
{
    /// <summary>What the action does to the image.</summary>
    internal enum Change { Place, Move, Remove }

    /// <summary>Printed size of a placed image that names none (metres).</summary>
    internal static readonly Vector2 DefaultSize = new(0.1f, 0.1f);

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

    /// <summary>Takes the image away.</summary>
    public static DeviceScriptImage Removed(string name) => new(Change.Remove, name, new DeviceScriptPose(), null, false, null);

    /// <summary>What the action does.</summary>
    internal Change Op { get; }

    /// <summary>The image's name (its reference image's).</summary>
    internal string Name { get; }

    /// <summary>The image's new pose; parts left out keep their value.</summary>
    internal DeviceScriptPose Pose { get; }

    /// <summary>The printed size in metres; null keeps it.</summary>
    internal Vector2? Size { get; }

    /// <summary>True when the action sets <see cref="ForcedState"/>.</summary>
    internal bool ChangesForcedState { get; }

    /// <summary>The tracking state forced on the image; null lets the camera decide.</summary>
    internal ArTrackingState? ForcedState { get; }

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
