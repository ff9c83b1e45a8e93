/*
 * Turns the JSON of the AR and permission step kinds into device script actions. The Kinds table
 * picks the method by the member's name, and ReadStep hands it the value and its path. The readers
 * that take an object first have Members refuse unknown names, then read the values through the
 * shared helpers. Pose reads position and rotation for poses, walks, planes and images, leaving
 * null what was not given; each caller decides which nulls it accepts. A fault is thrown with its
 * path, and ReadSteps catches it and ties it to the start of the step.
 */
using System.Numerics;
using System.Text.Json;
using Plax.Engine.Ar;
using Plax.Engine.Math;

namespace Plax.Engine.Simulation;

// The kinds that change the AR world and the host's answers.
internal static partial class DeviceScriptReader
{
    /// <summary>
    /// The members Pose looks up. The callers of Pose spread this list into the names they allow,
    /// so a member newly read there must be added here too, or Members refuses it first.
    /// </summary>
    private static readonly string[] PoseMembers = ["position", "euler", "rotation"];

    private static DeviceScriptAction ReadPose(JsonElement e, string path)
    {
        // Members has to come before any lookup: TryGetProperty throws InvalidOperationException
        // on a value that is not an object, and Read would tell that as invalid JSON.
        Members(e, path, PoseMembers);
        var pose = Pose(e, path);
        if (pose.Position is null && pose.Rotation is null) throw Error(path, "needs \"position\", \"euler\" or \"rotation\"");
        return pose;
    }

    private static DeviceScriptAction ReadWalk(JsonElement e, string path)
    {
        Members(e, path, [.. PoseMembers, "frames", "seconds"]);
        var target = Pose(e, path);
        if (target.Position is null && target.Rotation is null) throw Error(path, "needs \"position\", \"euler\" or \"rotation\" to walk to");
        var hasFrames = e.TryGetProperty("frames", out var frames);
        var hasSeconds = e.TryGetProperty("seconds", out var seconds);
        // Equal flags mean both lengths were given or neither was.
        if (hasFrames == hasSeconds) throw Error(path, "needs exactly one of \"frames\" and \"seconds\"");
        if (hasFrames) return new DeviceScriptWalk(target, Int(frames, $"{path}.frames", min: 1));
        var s = Number(seconds, $"{path}.seconds");
        // Number's own minimum is inclusive and would let 0 through, so the check for more than 0
        // is made here.
        if (s <= 0) throw Error($"{path}.seconds", "must be more than 0");
        return new DeviceScriptWalk(target, s);
    }

    private static DeviceScriptAction ReadSession(JsonElement e, string path)
    {
        Members(e, path, "state", "reason");
        ArSessionState? state = e.TryGetProperty("state", out var s) ? Enum<ArSessionState>(s, $"{path}.state") : null;
        ArNotTrackingReason? reason = e.TryGetProperty("reason", out var r) ? Enum<ArNotTrackingReason>(r, $"{path}.reason") : null;
        // Either one alone is enough; the one left out goes on as null.
        if (state is null && reason is null) throw Error(path, "needs \"state\" or \"reason\"");
        return new DeviceScriptSession(state, reason);
    }

    /// <summary>
    /// A new plane needs "id", "position" and "size". Without "alignment" it is horizontal, and a
    /// missing rotation is passed on as null.
    /// </summary>
    private static DeviceScriptAction ReadPlaneAdded(JsonElement e, string path)
    {
        Members(e, path, [.. PoseMembers, "id", "size", "alignment"]);
        var pose = Pose(e, path);
        return DeviceScriptPlane.Added(
            Text(Member(e, "id", path), $"{path}.id"),
            pose.Position ?? throw Error(path, "needs \"position\""),
            Size(Member(e, "size", path), $"{path}.size"),
            pose.Rotation,
            e.TryGetProperty("alignment", out var a) ? Enum<ArPlaneAlignment>(a, $"{path}.alignment") : ArPlaneAlignment.Horizontal);
    }

    /// <summary>
    /// Only "id" is required here. Position, size, rotation and alignment go on as null when left
    /// out, with no default put in, unlike for an added plane.
    /// </summary>
    private static DeviceScriptAction ReadPlaneUpdated(JsonElement e, string path)
    {
        Members(e, path, [.. PoseMembers, "id", "size", "alignment"]);
        var pose = Pose(e, path);
        return DeviceScriptPlane.Updated(
            Text(Member(e, "id", path), $"{path}.id"),
            pose.Position,
            e.TryGetProperty("size", out var size) ? Size(size, $"{path}.size") : null,
            pose.Rotation,
            e.TryGetProperty("alignment", out var a) ? Enum<ArPlaneAlignment>(a, $"{path}.alignment") : null);
    }

    private static DeviceScriptAction ReadImage(JsonElement e, string path)
    {
        Members(e, path, [.. PoseMembers, "name", "op", "size", "state"]);
        var name = Text(Member(e, "name", path), $"{path}.name");
        var op = e.TryGetProperty("op", out var o) ? Enum<DeviceScriptImage.Change>(o, $"{path}.op") : DeviceScriptImage.Change.Place;
        var pose = Pose(e, path);
        Vector2? size = e.TryGetProperty("size", out var sz) ? Size(sz, $"{path}.size") : null;
        // Tells a missing "state" from "state": "auto", as ForcedState gives null for "auto" too.
        // A move passes on both the flag and the state; a placement passes only the state, so
        // there the two read the same.
        var forces = e.TryGetProperty("state", out var st);
        var state = forces ? ForcedState(st, $"{path}.state") : null;
        switch (op)
        {
            case DeviceScriptImage.Change.Place:
                return DeviceScriptImage.Placed(name, pose.Position ?? throw Error(path, "needs \"position\" to place the image"), pose.Rotation, size, state);
            case DeviceScriptImage.Change.Move:
                return DeviceScriptImage.Moved(name, pose.Position, pose.Rotation, size, forces, state);
            // Removal. Testing the flag and not the state means that even "state": "auto" is
            // refused.
            default:
                if (pose.Position is not null || pose.Rotation is not null || size is not null || forces)
                    throw Error(path, "removes the image and takes only \"name\" and \"op\"");
                return DeviceScriptImage.Removed(name);
        }
    }

    private static DeviceScriptAction ReadPermission(JsonElement e, string path)
    {
        Members(e, path, "name", "answer");
        var name = Text(Member(e, "name", path), $"{path}.name");
        var answer = Text(Member(e, "answer", path), $"{path}.answer");
        // The match is exact, so "Grant" is refused, while the values read through Enum ignore
        // case.
        return answer switch
        {
            "grant" => new DeviceScriptPermission(name, true),
            "deny" => new DeviceScriptPermission(name, false),
            _ => throw Error($"{path}.answer", "must be \"grant\" or \"deny\""),
        };
    }

    // ---- values

    /// <summary>"position" [x, y, z] and the rotation as "euler" [x, y, z] degrees or "rotation" [x, y, z, w], each optional.</summary>
    private static DeviceScriptPose Pose(JsonElement e, string path)
    {
        Vector3? position = e.TryGetProperty("position", out var p) ? Vector3Of(p, $"{path}.position") : null;
        var hasEuler = e.TryGetProperty("euler", out var euler);
        var hasRotation = e.TryGetProperty("rotation", out var rotation);
        // Both members set the same rotation, so giving the two together is refused instead of
        // letting one win.
        if (hasEuler && hasRotation) throw Error(path, "takes \"euler\" or \"rotation\", not both");
        Quaternion? turn = null;
        if (hasEuler) turn = Rotations.Euler(Vector3Of(euler, $"{path}.euler"));
        if (hasRotation)
        {
            var q = Numbers(rotation, $"{path}.rotation", 4);
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            // A quaternion of almost no length has no direction to normalize. The limit on the
            // squared length stands for a length of 0.000001; longer ones are scaled, so [0, 0, 0,
            // 2] becomes [0, 0, 0, 1].
            if (quaternion.LengthSquared() < 1e-12f) throw Error($"{path}.rotation", "must not be all zero");
            turn = Quaternion.Normalize(quaternion);
        }
        return new DeviceScriptPose(position, turn);
    }

    /// <summary>
    /// Null stands for "auto", in any case of letters; other texts must name a tracking state.
    /// </summary>
    private static ArTrackingState? ForcedState(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String && string.Equals(e.GetString(), "auto", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            return Enum<ArTrackingState>(e, path);
        }
        catch (DeviceScriptException)
        {
            // Replaces the error from Enum, whose list holds just the enum's names and so would
            // not offer Auto.
            throw Error(path, $"must be one of Auto, {string.Join(", ", System.Enum.GetNames<ArTrackingState>())}");
        }
    }

    private static Vector3 Vector3Of(JsonElement e, string path)
    {
        var v = Numbers(e, path, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Vector2 Size(JsonElement e, string path)
    {
        var v = Numbers(e, path, 2);
        // Checked after the narrowing to float, so a tiny value such as 1e-50, which becomes 0, is
        // refused as well.
        if (v[0] <= 0 || v[1] <= 0) throw Error(path, "must be two positive numbers");
        return new Vector2(v[0], v[1]);
    }

    private static string Text(JsonElement e, string path)
    {
        // The kind is tested first because GetString throws on numbers, lists and objects. A text
        // of spaces alone passes.
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } text) throw Error(path, "must be a non-empty text");
        return text;
    }
}
