/*
 * Checks that device scripts in JSON drive the simulated AR world: phone pose, session state,
 * planes, images and permissions. A script is parsed, tied to a runtime by Play, and then carried
 * out as the test steps frames. ArRig supplies the runtime, the AR world and the components that
 * report it, and Batches holds their plane and image changes as text. The later theories separate
 * two kinds of failure: a malformed step throws while parsing, and a step naming something absent
 * from the world logs an error while playing.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Math;
using Plax.Engine.Simulation;
using Plax.Engine.Tests.Ar;

namespace Plax.Engine.Tests.Simulation;

public class ArScriptTests
{
    /// <summary>
    /// Frame numbers here start at 0 while the runtime's FrameCount is 1 on the first step, so a
    /// step for frame 2 shows up as 3 in the recorded lines. The last step goes by time: 0.6
    /// seconds is about 18 frames at 30 per second, within the 20 that Play runs.
    /// </summary>
    private const string Script = """
        {"steps": [
          {"frame": 0, "pose": {"position": [0, 0, 0], "euler": [20, 0, 0]},
                       "planeAdded": {"id": "floor", "position": [0, -1.4, 2], "size": [2, 3]},
                       "image": {"name": "keeper", "position": [0, -0.5, 1.5], "size": [0.06, 0.09]}},
          {"frame": 2, "session": {"state": "SessionInitializing", "reason": "Relocalizing"},
                       "walk": {"euler": [20, 120, 0], "frames": 4}},
          {"frame": 4, "planeUpdated": {"id": "floor", "size": [4, 4]}},
          {"frame": 6, "session": {"state": "SessionTracking", "reason": "None"},
                       "walk": {"position": [0.5, 0, 0.5], "rotation": [0, 0, 0, 1], "seconds": 0.2}},
          {"frame": 9, "image": {"name": "keeper", "op": "move", "state": "limited"}, "planeRemoved": "floor",
                       "permission": {"name": "android.permission.WRITE_EXTERNAL_STORAGE", "answer": "deny"}},
          {"time": 0.6, "image": {"name": "keeper", "op": "remove"}}
        ]}
        """;

    /// <summary>
    /// Runs the script in a new rig and returns what could be seen as lines of text: camera poses
    /// first, then the plane and image batches, then the session changes. Plain text makes two runs
    /// easy to compare.
    /// </summary>
    private static List<string> Play()
    {
        using var rig = new ArRig();
        var states = new List<string>();
        // Subscribed before the playback starts, so that no change is missed. The frame count in
        // the line pins down when it came.
        rig.Session.StateChanged += s => states.Add($"{rig.Runtime.Time.FrameCount} {s} {rig.Session.NotTrackingReason}");
        DeviceScript.Parse(Script).Play(rig.Runtime);
        var frames = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            rig.Runtime.Step(1f / 30);
            frames.Add($"{rig.Runtime.Time.FrameCount} camera {new ArPose(rig.Camera.Transform.Position, rig.Camera.Transform.Rotation)}");
        }
        // The script's "deny" sets the answer that a later request gets, so it is asked for after
        // the playback.
        Assert.Equal(PermissionState.Denied, rig.Runtime.Host.RequestPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        Assert.Empty(rig.Runtime.Logs.Errors);
        return [.. frames, .. rig.Batches, .. states];
    }

    [Fact]
    public void The_same_script_played_twice_gives_the_same_frames()
    {
        var first = Play();
        // Compares the whole lists in order, so a difference in any pose, batch or state fails
        // here, before the single lines are looked at.
        Assert.Equal(first, Play());
        Assert.Contains("3 SessionInitializing Relocalizing", first);
        Assert.Contains("7 SessionTracking None", first);
        Assert.Contains("5 planes +[] ~[floor] -[]", first);
        Assert.Contains("10 planes +[] ~[] -[floor]", first);
        // Turned away on frame 3 and forced to limited before it came back into view on frame 12.
        Assert.Contains("3 images +[] ~[keeper:Limited] -[]", first);
        // The image has to stay limited: the script forces that state on frame 10, before the
        // second walk turns the camera back to it.
        Assert.DoesNotContain(first, f => f.Contains("~[keeper:Tracking]"));
        Assert.Contains(first, f => f.EndsWith("images +[] ~[] -[keeper:None]"));
        // The walks reach their targets: turned 120 degrees on frame 6, at the last pose 0.2 s after frame 7 began.
        Assert.Contains("6 camera (0, 0, 0) euler (20, 120, 0)", first);
        // 0.2 seconds are 6 frames at 30 per second, and counting frame 7 as the first makes frame
        // 12 the last.
        Assert.Contains("12 camera (0.5, 0, 0.5) euler (0, 0, 0)", first);
    }

    [Fact]
    public void The_example_script_reads_and_plays_without_errors()
    {
        using var rig = new ArRig();
        // Read from the test's output folder, so the sample has to be copied there by the build.
        var script = DeviceScript.Load(Path.Combine(AppContext.BaseDirectory, "samples", "scripts", "example.json"));
        var playback = script.Play(rig.Runtime);
        // The limit of 400 frames turns a playback that never ends into a failure with this
        // message.
        rig.Runtime.Until(() => playback.IsFinished, "the playback did not finish", maxFrames: 400);
        Assert.Empty(rig.Runtime.Logs.Errors);
        // What is left in the world at the end follows from the sample's steps, so a change to the
        // sample may need a change here.
        Assert.Equal(["floor"], rig.World.Planes.Select(p => p.Id));
        Assert.Equal(ArTrackingState.Limited, rig.World.ReportedImageStates["velkora_keeper"]);
    }

    [Fact]
    public void A_walk_moves_the_phone_evenly_and_the_ar_camera_follows_as_its_local_pose()
    {
        using var rig = new ArRig();
        var parent = new SceneObject("origin");
        parent.Transform.Position = new Vector3(0, 10, 0);
        // Keeps the camera's local pose, so it moves with the parent to height 10 and the walk's
        // values can be read as local ones.
        rig.Camera.Transform.SetParent(parent.Transform, keepWorldPose: false);
        new DeviceScript().AtFrame(0, new DeviceScriptWalk(new DeviceScriptPose(new Vector3(3, 0, 0), Rotations.Euler(0, 90, 0)), frames: 3)).Play(rig.Runtime);
        var xs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            rig.Runtime.Step(1f / 30);
            xs.Add(rig.Camera.Transform.LocalPosition.X);
        }
        // Three equal steps from 0 to 3 and then rest: the walk arrives on its last frame and the
        // fourth frame adds nothing.
        Assert.Equal([1f, 2f, 3f, 3f], xs);
        // The pose is written as a local one. Written as a world pose, it would have pulled the
        // camera down to height 0.
        Assert.Equal(10f, rig.Camera.Transform.Position.Y);
        Assert.Equal(90f, rig.Camera.Transform.LocalEulerAngles.Y, 3);

        // With the manager off, the phone goes back to the origin but the camera keeps its last
        // pose.
        rig.CameraManager.Enabled = false;
        rig.World.DevicePose = ArPose.Identity;
        rig.Runtime.Step(1f / 30);
        Assert.Equal(3f, rig.Camera.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_disabled_session_reports_ready_and_no_reason()
    {
        using var rig = new ArRig();
        rig.World.SessionState = ArSessionState.SessionInitializing;
        rig.World.NotTrackingReason = ArNotTrackingReason.Initializing;
        rig.Runtime.Step(1f / 30);
        Assert.Equal((ArSessionState.SessionInitializing, ArNotTrackingReason.Initializing), (rig.Session.State, rig.Session.NotTrackingReason));
        rig.Session.Enabled = false;
        // The world still says SessionInitializing, and no frame has run since, so the answer
        // comes from the disabled session itself.
        Assert.Equal((ArSessionState.Ready, ArNotTrackingReason.None), (rig.Session.State, rig.Session.NotTrackingReason));
    }

    /// <summary>
    /// The expected texts are the start of the message, so long lists of allowed names can be cut
    /// short here.
    /// </summary>
    [Theory]
    [InlineData("""{"pose": {}}""", "steps[0].pose needs \"position\", \"euler\" or \"rotation\"")]
    [InlineData("""{"pose": {"euler": [1, 2, 3], "rotation": [0, 0, 0, 1]}}""", "steps[0].pose takes \"euler\" or \"rotation\", not both")]
    [InlineData("""{"pose": {"rotation": [0, 0, 0, 0]}}""", "steps[0].pose.rotation must not be all zero")]
    [InlineData("""{"walk": {"position": [0, 0, 1]}}""", "steps[0].walk needs exactly one of \"frames\" and \"seconds\"")]
    [InlineData("""{"walk": {"position": [0, 0, 1], "seconds": 0}}""", "steps[0].walk.seconds must be more than 0")]
    [InlineData("""{"session": {"state": "Tracking"}}""", "steps[0].session.state must be one of None, Unsupported")]
    [InlineData("""{"planeAdded": {"id": "f", "size": [1, 1]}}""", "steps[0].planeAdded needs \"position\"")]
    [InlineData("""{"planeAdded": {"id": "f", "position": [0, 0, 0], "size": [1, 0]}}""", "steps[0].planeAdded.size must be two positive numbers")]
    [InlineData("""{"planeRemoved": 3}""", "steps[0].planeRemoved must be a non-empty text")]
    [InlineData("""{"image": {"name": "a", "op": "move", "state": "seen"}}""", "steps[0].image.state must be one of Auto, None, Limited, Tracking")]
    [InlineData("""{"image": {"name": "a", "op": "remove", "size": [1, 1]}}""", "steps[0].image removes the image and takes only")]
    [InlineData("""{"image": {"name": "a"}}""", "steps[0].image needs \"position\" to place the image")]
    [InlineData("""{"permission": {"name": "p", "answer": "yes"}}""", "steps[0].permission.answer must be \"grant\" or \"deny\"")]
    public void A_broken_ar_step_is_an_error_naming_its_place(string action, string error)
    {
        // The slice takes the outer braces off the action, so its content joins "frame" in one
        // step object: {"pose": {}} becomes {"frame": 0, "pose": {}}.
        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse($$"""{"steps": [{"frame": 0, {{action[1..^1]}}}]}""", "s.json"));
        // Told where the step begins.
        Assert.StartsWith("s.json:1:12: " + error, e.Message);
    }

    /// <summary>
    /// These steps are well formed, so parsing accepts them; whether the plane or image exists is
    /// only known once the step runs.
    /// </summary>
    [Theory]
    [InlineData("""{"planeUpdated": {"id": "nowhere", "size": [1, 1]}}""", "Device script: no plane 'nowhere' in the world")]
    [InlineData("""{"planeRemoved": "nowhere"}""", "Device script: no plane 'nowhere' in the world")]
    [InlineData("""{"image": {"name": "nowhere", "op": "move", "position": [0, 0, 0]}}""", "Device script: no image 'nowhere' in the world")]
    public void A_step_about_something_not_in_the_world_logs_one_error(string action, string error)
    {
        using var rig = new ArRig();
        DeviceScript.Parse($$"""{"steps": [{"frame": 0, {{action[1..^1]}}}]}""").Play(rig.Runtime);
        rig.Runtime.StepFrames(2);
        // Two frames are stepped but one error is expected, so a failed step is not tried again on
        // the next frame.
        Assert.Equal([error], rig.Runtime.Logs.Errors);
    }
}
