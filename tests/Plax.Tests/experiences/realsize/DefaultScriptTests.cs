/*
 * Replays the host's script file on the real-size scene and checks the figure at chosen moments of
 * the script. UntilScriptTime steps the runtime to such a moment, and the test compares position,
 * facing and animator flags before and after the gestures.
 */
using Plax.Engine.Simulation;
using Plax.Experiences.RealSize;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>The host's default script of the scene, replayed on the scene opened for the argument "7".</summary>
public class DefaultScriptTests : RealSizeSceneTest
{
    /// <summary>
    /// Climbs from the test's output folder until a parent contains the script, so it does not
    /// depend on how deep the build output lies. It throws once the drive's root is passed.
    /// </summary>
    private static string ScriptFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Plax.Host", "scripts", "PlayersRealSize_AR.json");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("the default script of PlayersRealSize_AR");
    }

    // In frames of the host (1/30 s) until the script's own clock reads the given seconds: it stands while a
    // request is in flight, as the host plays it.
    private void UntilScriptTime(DeviceScriptPlayback playback, double start, double seconds)
    {
        // The script's clock can stand still while requests run, so a limit in real time is needed
        // to end a wait that makes no progress.
        var wall = DateTime.UtcNow;
        while (Runtime.Time.TimeSinceStart - start - playback.HeldSeconds < seconds && !Runtime.Host.ReturnedToHost)
        {
            Assert.True((DateTime.UtcNow - wall).TotalSeconds < 20, $"timed out before {seconds} s of the script");
            var waiting = Runtime.HasOutsideWorkInFlight;
            Runtime.Step(1f / 30f);
            if (waiting) Thread.Yield();
        }
    }

    [Fact]
    public void The_default_script_drags_twists_and_taps_the_player_of_the_argument()
    {
        Manager.ManageSceneArgument("7");
        var start = Runtime.Time.TimeSinceStart;
        var playback = DeviceScript.Load(ScriptFile()).Play(Runtime, waitForRequests: true);

        UntilScriptTime(playback, start, 8.4);
        Assert.Equal(2, Figures.Count);
        var captain = (FullSizePlayer)Figures[0];
        Assert.Equal(7, captain.GetId());
        var placedAt = captain.Transform.Position;
        var facing = captain.Transform.EulerAngles.Y;

        UntilScriptTime(playback, start, 11.2);
        Assert.True(captain.Transform.Position.X > placedAt.X + 0.05f, "dragged to the right");
        // The drag moves the figure sideways only; its height must stay exactly the same.
        Assert.Equal(placedAt.Y, captain.Transform.Position.Y);
        Assert.True(System.Math.Abs(Plax.Engine.Math.Mathf.DeltaAngle(facing, captain.Transform.EulerAngles.Y)) > 5f, "twisted");
        Assert.Contains(new[] { "IsHeadTouches", "IsPosing", "IsFootTouches" }, p => captain.PlayerAnimator!.GetBool(p));

        UntilScriptTime(playback, start, 20);
        // The script itself leaves the scene, which also ends the last wait before its 20 seconds
        // are up.
        Assert.True(Runtime.Host.ReturnedToHost);
        Assert.Empty(Logs.Errors);
    }
}
