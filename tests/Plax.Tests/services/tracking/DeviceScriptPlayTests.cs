/*
 * Plays a recorded device script against the full AR rig for 30 frames and checks the resulting
 * log order, content journal, planes and gyroscope state together.
 */
using Plax.Engine.Simulation;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class DeviceScriptPlayTests : ModuleTest
{
    /// <summary>
    /// The script is read from beside the test binaries, so it must be copied to the output folder.
    /// </summary>
    private static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "services", "tracking", "scripts", name);

    [Fact]
    public void A_device_script_file_finds_planes_walks_up_to_an_image_loses_tracking_turns_away_and_removes_it()
    {
        var rig = new ArSceneRig(Runtime);
        var gyroOnFrames = new List<int>();
        DeviceScript.Load(ScriptPath("marker-walk.json")).Play(Runtime);

        for (var frame = 0; frame < 30; frame++)
        {
            Runtime.StepFrames(1);
            // Sampled after each step, so the count below is the number of frames that ended with
            // the gyroscope object on.
            if (rig.Gyro.SceneObject.ActiveSelf) gyroOnFrames.Add(frame);
        }

        // Other messages are filtered out; the remaining ones must match in order and number, so a
        // repeated activation fails too.
        Assert.Equal(new[]
        {
            "FOUND PLANE!!",
            "Added trackable",
            "activated gyro!",
            "deactivated gyro!",
            "Removed trackable",
        }, Logs.Messages.Where(m => m is "FOUND PLANE!!" or "Added trackable" or "Removed trackable" or "activated gyro!" or "deactivated gyro!"));
        Assert.Equal(new[] { "A lost (off)", "B working (on)" }, rig.Journal.Take(2));
        Assert.Equal("B lost (on)", rig.Journal[^1]);
        Assert.Equal(3, gyroOnFrames.Count);
        Assert.Equal(new[] { "floor" }, rig.Manager.Planes.Select(p => p.TrackableId));
        Assert.Equal(-1.4f, rig.Manager.GeneratedPlaneTransform!.Position.Y, 3);
        Assert.False(rig.B!.SceneObject.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }
}
