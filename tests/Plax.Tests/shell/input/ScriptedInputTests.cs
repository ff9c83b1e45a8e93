/*
 * Plays a JSON device script against the simulated runtime and compares the gesture events that
 * come out with an expected list. The script is written to a file, loaded and played back while
 * the runtime steps. The inherited Events list collects the gestures, and a local counter takes
 * the back button.
 */
using Plax.Engine.Simulation;
using Plax.Shell.Input;

namespace Plax.Tests.Shell.Input;

public class ScriptedInputTests : InputTest
{
    [Fact]
    public void A_device_script_file_drives_the_hub_to_the_gestures_it_describes()
    {
        var path = Path.Combine(DataPath, "gestures.json");
        File.WriteAllText(path, """
            {
              // a tap, a drag to the left, a two-finger spread, then the back button
              "steps": [
                {"frame": 0, "tap": {"finger": 0, "at": [540, 960]}},
                {"frame": 3, "drag": {"finger": 1, "from": [800, 960], "to": [500, 960], "frames": 3}},
                {"frame": 9, "pinch": {"fingers": [2, 3], "center": [540, 960], "from": 200, "to": 400, "frames": 2}},
                {"time": 1.5, "key": "Escape"}
              ]
            }
            """);
        var backs = 0;
        InputManager.EventAndroidBack += () => backs++;

        var playback = DeviceScript.Load(path).Play(Runtime);
        Runtime.Until(() => playback.IsFinished, "the playback did not finish", Dt, maxFrames: 40);
        Runtime.Step(Dt);

        // Three frames from 800 to 500 give steps of 100 px. The pinch opens from 200 to 400 in
        // two frames, so each finger has 50 px a frame to go: 440, 390, 340 for finger 2, while
        // finger 3 stays reported at 640 until its release at 740.
        Assert.Equal(new[]
        {
            "press 0 540,960", "release 0 540,960->540,960",
            "press 1 800,960", "move 1 800,960->700,960", "move 1 700,960->600,960", "move 1 600,960->500,960",
            "swipe LEFT release 800,960->500,960", "release 1 500,960->500,960 swiped",
            "press 2 440,960", "press 3 640,960",
            // the pinch step ends the frame's moves: the second finger's moves are not handled
            "pinch 2,3 440,960->390,960 640,960->640,960 init 200",
            "pinch 2,3 390,960->340,960 640,960->640,960 init 200",
            "release 2 340,960->340,960", "release 3 640,960->740,960",
        }, Events);
        Assert.Equal(1, backs);
    }
}
