/*
 * Checks device scripts from their JSON text to their effect on the simulated devices. One group
 * of tests plays scripts on a test runtime and reads back touches, keys, gyroscope and screen size
 * frame by frame. Another parses faulty texts and compares the DeviceScriptException message,
 * which gives the file name, line, column and the path of the faulty member. The rest cover
 * reading files in several encodings, debug-only steps, expectations, and the launch strings a
 * script is written for. Tests that only parse need no runtime.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Engine.Tests.Input;

namespace Plax.Engine.Tests.Simulation;

public class DeviceScriptTests
{
    /// <summary>
    /// Wraps the given steps in a script, plays it and returns what the recorder saw, one text per
    /// frame. The recorder is added before the first frame, so index i of the result is the
    /// script's frame i.
    /// </summary>
    private static List<string> PlayFrames(string steps, int frames)
    {
        using var t = new TestRuntime();
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        // With two dollar signs only double braces insert a value, so the single braces stay
        // literal JSON. Several steps can be passed at once, separated by commas.
        DeviceScript.Parse($$"""{"steps": [{{steps}}]}""").Play(t.Runtime);
        t.Runtime.StepFrames(frames);
        return recorder.Frames;
    }

    /// <summary>
    /// Pairs of steps and the touches expected per frame, "-" being a frame without any. A tap of n
    /// frames ends n frames after it began: begun in frame 1 with 2 frames, it ends in frame 3. A
    /// drag of 3 frames begins at its start, moves by a third of the way in each of the next 3
    /// frames, (30,10) at a time, and ends one frame later. A pinch sets its fingers half the
    /// distance left and right of the center: 100 around 500 gives 450 and 550.
    /// </summary>
    public static TheoryData<string, string[]> TouchSteps => new()
    {
        {
            """{"frame": 1, "tap": {"finger": 2, "at": [100, 200], "frames": 2}}""",
            ["-", "2 Began 100,200", "2 Stationary 100,200", "2 Ended 100,200", "-"]
        },
        {
            """{"frame": 0, "drag": {"from": [0, 0], "to": [90, 30], "frames": 3}}""",
            ["0 Began 0,0", "0 Moved 30,10", "0 Moved 60,20", "0 Moved 90,30", "0 Ended 90,30", "-"]
        },
        {
            """{"frame": 0, "pinch": {"fingers": [4, 7], "center": [500, 500], "from": 100, "to": 300, "frames": 2}}""",
            ["4 Began 450,500 | 7 Began 550,500", "4 Moved 400,500 | 7 Moved 600,500", "4 Moved 350,500 | 7 Moved 650,500", "4 Ended 350,500 | 7 Ended 650,500", "-"]
        },
        {
            // An explicit frame keeps its order and phases as given, unchanged moves and cancels included.
            """
            {"frame": 0, "touches": [{"finger": 5, "phase": "moved", "at": [1, 1]}, {"finger": 0, "phase": "Cancelled", "at": [2, 3]}]},
            {"frame": 0, "tap": {"finger": 9, "at": [7, 7]}}
            """,
            ["5 Moved 1,1 | 0 Cancelled 2,3 | 9 Began 7,7", "9 Ended 7,7", "-"]
        },
    };

    /// <summary>
    /// The number of expected entries decides how many frames are played. The closing "-" therefore
    /// matters: it shows that the touch is gone in the frame after it ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(TouchSteps))]
    public void Touch_steps_report_the_frames_they_describe(string steps, string[] frames) =>
        Assert.Equal(frames, PlayFrames(steps, frames.Length));

    [Fact]
    public void A_timed_step_starts_at_the_first_frame_that_reaches_its_time_in_unscaled_seconds()
    {
        using var t = new TestRuntime();
        // At half speed the scaled time would reach 0.25 s only in the fifth frame after the play,
        // the unscaled time in the third, so the result tells the two apart.
        t.Runtime.Time.TimeScale = 0.5f;
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        // A frame before the play shows that the script's time counts from Play. Counted from the
        // runtime's start, 0.25 s would be reached one frame earlier.
        t.Runtime.Step(0.1f);
        var playback = new DeviceScript().AtTime(0.25, new DeviceScriptTap(1, new Vector2(5, 5))).Play(t.Runtime);
        t.Runtime.StepFrames(5, 0.1f);

        // The first entry is the frame before the play. The next three are at 0.1, 0.2 and 0.3 s
        // of the script, and the last of these is the first to reach 0.25 s.
        Assert.Equal(new[] { "-", "-", "-", "1 Began 5,5", "1 Ended 5,5", "-" }, recorder.Frames);
        Assert.True(playback.IsFinished);
    }

    [Fact]
    public void Keys_gyroscope_and_orientation_steps_reach_their_devices()
    {
        using var t = new TestRuntime();
        // One step may carry several actions, as frame 0 does with a key and the gyroscope. The
        // key name "escape" is in lower case on purpose: names are matched whatever their case.
        var script = DeviceScript.Parse("""
            {"steps": [
              {"frame": 0, "keyDown": "F5", "gyroscope": {"roll": 90, "rotationRate": [0.5, 0, 0]}},
              {"frame": 1, "key": "escape", "orientation": "LandscapeLeft"},
              {"frame": 2, "keyUp": "F5", "gyroscope": {"present": false}}
            ]}
            """);
        script.Play(t.Runtime);
        var keys = t.Runtime.Service<Keyboard>();
        var gyro = t.Runtime.Service<Gyroscope>();
        var screen = t.Runtime.Service<Screen>();

        t.Runtime.Step(0.1f);
        Assert.True(keys.WentDown(Key.F5));
        Assert.Equal(Gyroscope.UprightAttitude(90), gyro.Attitude);
        Assert.Equal(new Vector3(0.5f, 0, 0), gyro.RotationRateUnbiased);

        t.Runtime.Step(0.1f);
        // A keyDown lasts until its keyUp, so F5 is still held one frame after it went down.
        Assert.True(keys.WentDown(Key.Escape) && keys.IsHeld(Key.F5));
        // LandscapeLeft makes the screen wider than high, which shows that the orientation step
        // reached it.
        Assert.Equal((1920, 1080), (screen.Width, screen.Height));

        t.Runtime.Step(0.1f);
        // Escape goes up by itself one frame after its "key" step, whereas F5 goes up because of
        // the keyUp in this frame.
        Assert.True(keys.WentUp(Key.Escape) && keys.WentUp(Key.F5));
        Assert.False(gyro.IsPresent);
    }

    /// <summary>
    /// Each case is a script and a part of the message it must cause. The part starts with the path
    /// of the fault where there is one, such as steps[0].tap.at, with list places counted from 0. A
    /// misspelt name is answered with the nearest known one and the list of those allowed. The
    /// member duringRequests is no action by itself, so a step with nothing else is refused. A lone
    /// surrogate escape counts as invalid JSON, not as an unknown key.
    /// </summary>
    [Theory]
    [InlineData("""{"steps": [{"tap": {"at": [1, 2]}}]}""", "steps[0] needs exactly one of \"frame\" and \"time\"")]
    [InlineData("""{"steps": [{"frame": 1, "time": 2, "tap": {"at": [1, 2]}}]}""", "steps[0] needs exactly one")]
    [InlineData("""{"steps": [{"frame": -1, "tap": {"at": [1, 2]}}]}""", "steps[0].frame must be at least 0")]
    [InlineData("""{"steps": [{"frame": 0}]}""", "steps[0] has no action")]
    [InlineData("""{"steps": [{"frame": 0, "swipe": {}}]}""", "steps[0].swipe unknown kind")]
    [InlineData("""{"steps": [{"frame": 0, "tap": {"at": [1, 2], "finger": 1.5}}]}""", "steps[0].tap.finger must be a whole number")]
    [InlineData("""{"steps": [{"frame": 0, "tap": {"at": [1, 2, 3]}}]}""", "steps[0].tap.at must be a list of 2 numbers")]
    [InlineData("""{"steps": [{"frame": 0, "tap": {"at": [1, 2], "hold": 3}}]}""", "steps[0].tap.hold unknown member")]
    [InlineData("""{"steps": [{"frame": 0, "touches": [{"finger": 0, "phase": "pressed", "at": [1, 2]}]}]}""", "steps[0].touches[0].phase must be one of Began")]
    [InlineData("""{"steps": [{"frame": 0, "key": "NoSuchKey"}]}""", "steps[0].key must be one of")]
    [InlineData("""{"steps": [{"frame": 0, "drag": {"from": [0, 0], "to": [1, 1], "frames": 0}}]}""", "steps[0].drag.frames must be at least 1")]
    [InlineData("""{"steps": [{"frame": 0, "gyroscope": {}}]}""", "steps[0].gyroscope reports nothing")]
    [InlineData("""{"steps": {}}""", "script.steps must be a list")]
    [InlineData("""{"steps": [""", "not valid JSON")]
    [InlineData("""{"steps": [{"frame": 0, "key": "\ud800"}]}""", "not valid JSON")]
    [InlineData("""{"steps": [{"frame": 0, "duringRequests": 1, "key": "F5"}]}""", "steps[0].duringRequests must be true or false")]
    [InlineData("""{"steps": [{"frame": 0, "duringRequests": true}]}""", "steps[0] has no action")]
    [InlineData("""{"steps": [], "expect": {}}""", "script.expect must be a list")]
    [InlineData("""{"steps": [], "expect": [{"count": 2}]}""", "expect[0] needs exactly one of event, call, log, returnedToHost")]
    [InlineData("""{"steps": [], "expect": [{"log": "a", "call": "b"}]}""", "expect[0] needs exactly one of event, call, log, returnedToHost")]
    [InlineData("""{"steps": [], "expect": [{"event": "a", "count": 0}]}""", "expect[0].count must be at least 1")]
    [InlineData("""{"steps": [], "expect": [{"event": ""}]}""", "expect[0].event must be a non-empty text")]
    [InlineData("""{"steps": [], "expect": [{"event": "a", "with": {"b": true}}]}""", "expect[0].with.b must be a text or a number")]
    [InlineData("""{"steps": [], "expect": [{"call": "a", "with": {"b": "c"}}]}""", "expect[0].with is for an \"event\" only")]
    [InlineData("""{"steps": [], "expect": [{"returnedToHost": false}]}""", "expect[0].returnedToHost must be true")]
    [InlineData("""{"steps": [], "expect": [{"log": "a", "times": 2}]}""", "expect[0].times unknown member")]
    [InlineData("""{"steps": [{"frame": 0, "tapp": {"at": [1, 2]}}]}""", "steps[0].tapp unknown kind; did you mean tap? known kinds: touches, tap, drag")]
    [InlineData("""{"steps": [{"frame": 0, "tap": {"at": [1, 2], "fingr": 1}}]}""", "steps[0].tap.fingr unknown member; did you mean finger? expected one of finger, at, frames")]
    [InlineData("""{"steps": [], "lanuches": []}""", "script.lanuches unknown member; did you mean launches? expected one of steps, expect, launches")]
    [InlineData("""{"steps": [], "launches": "Stadium_AR*en_US*velkora"}""", "script.launches must be a list of launch strings or an object of \"fields\" and \"written\"")]
    [InlineData("""{"steps": [], "launches": ["Stadium_AR*en_US*velkora", 7]}""", "script.launches[1] must be a launch string")]
    [InlineData("""{"steps": [], "launches": [""]}""", "script.launches[0] must not be empty")]
    [InlineData("""{"steps": [], "launches": {"written": []}}""", "script.launches needs \"fields\"")]
    [InlineData("""{"steps": [], "launches": {"fields": []}}""", "script.launches needs \"written\"")]
    [InlineData("""{"steps": [], "launches": {"fields": [], "writen": []}}""", "script.launches.writen unknown member; did you mean written? expected one of fields, written")]
    [InlineData("""{"steps": [], "launches": {"fields": "team", "written": []}}""", "script.launches.fields must be a list of field names")]
    [InlineData("""{"steps": [], "launches": {"fields": ["team", 3], "written": []}}""", "script.launches.fields[1] must be a field name")]
    [InlineData("""{"steps": [], "launches": {"fields": [""], "written": []}}""", "script.launches.fields[0] must not be empty")]
    [InlineData("""{"steps": [], "launches": {"fields": [], "written": ["a", ""]}}""", "script.launches.written[1] must not be empty")]
    public void A_malformed_script_is_refused_with_the_place_of_the_fault(string json, string problem)
    {
        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse(json, "moves.json"));
        // These scripts are all on one line, so the line is 1; the column differs by case and is
        // left open here. Exact columns are checked in the tests further down.
        Assert.Matches(@"^moves\.json:1:\d+: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The text is read to its end before the steps are judged, so a later syntax error or unknown
    /// member wins over the frame of -1 in the first step. In the last case "steps" is given twice:
    /// the fault told is that of the second list, at column 50 where its step begins, though its
    /// index is 0 again.
    /// </summary>
    [Theory]
    [InlineData("""{"steps": [{"frame": -1}], "other": 1}""", "moves.json:1:28: script.other unknown member; expected one of steps, expect, launches")]
    [InlineData("""{"steps": [{"frame": -1}, {"frame": 0 ]}""", "moves.json:1:39: not valid JSON: ")]
    [InlineData("""{"steps": [{"frame": -1}]} x""", "moves.json:1:28: not valid JSON: ")]
    [InlineData("""{"steps": [{"frame": 0, "key": "F5"}], "steps": [{"frame": -1, "key": "F5"}]}""", "moves.json:1:50: steps[0].frame must be at least 0")]
    public void A_fault_late_in_the_file_is_told_before_a_faulty_step(string json, string message)
    {
        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse(json, "moves.json"));
        // Only the start is compared, since the wording after "not valid JSON: " is not what this
        // test is about.
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with mark")]
    [InlineData("utf-16 with mark")]
    [InlineData("utf-8 with a malformed byte")]
    public void A_script_file_is_read_as_text_in_the_encoding_its_mark_names(string encoding)
    {
        // In a raw string the backslash stays, so the file holds the six characters of the JSON
        // escape, not the letter itself.
        var json = """{"steps": [{"frame": 0, "key": "Escape"}, {"time": 1, "planeRemoved": "p\u00e9"}]}""";
        // The marks are the byte order marks of UTF-8 and of little-endian UTF-16. The default
        // case cuts the text before the escape, puts in the byte 0xFF, which can't occur in UTF-8,
        // and closes the text again. Such a byte must not stop the script from loading.
        byte[] bytes = encoding switch
        {
            "utf-8" => System.Text.Encoding.UTF8.GetBytes(json),
            "utf-8 with mark" => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)],
            "utf-16 with mark" => [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(json)],
            _ => [.. System.Text.Encoding.UTF8.GetBytes(json.Replace("\\u00e9\"}]}", "")), 0xFF, .. "\"}]}"u8],
        };
        // A new name for each case keeps runs at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, bytes);
        try
        {
            var script = DeviceScript.Load(path);
            // The second step is given by time, so its Frame is null. Both steps being there shows
            // that the text was read to its end.
            Assert.Equal([0, null], script.Steps.Select(s => s.Frame));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Outside_a_debug_build_a_debug_option_step_is_refused_naming_the_first_one()
    {
        const string json = """{"steps": [{"frame": 0, "tap": {"at": [1, 2]}}, {"time": 1, "debugOption": "FigureScale=2"}, {"time": 2, "debugOption": "ClearCache"}]}""";

        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse(json, "moves.json", debugBuild: false));

        // Column 49 is where steps[1] begins. The option at steps[2] would be refused as well, but
        // the first one ends the parse.
        Assert.Equal("moves.json:1:49: steps[1].debugOption needs a debug build (--debug-build)", e.Message);
        // The same text is accepted in a debug build, so the refusal came from the flag and not
        // from the form of the steps.
        Assert.Equal(3, DeviceScript.Parse(json, "moves.json", debugBuild: true).Steps.Count);
    }

    [Fact]
    public void A_script_reads_its_expectations_and_the_steps_marked_to_start_during_requests()
    {
        // Here "expect" stands before "steps", so the order of the two members must not matter.
        const string json = """
            {"expect": [
                {"event": "minigame_session_end_state", "with": {"endstate": "LEADERBOARD", "level": 2}},
                {"event": "stadium_portal_seen", "count": 2},
                {"call": "update_score"},
                {"log": "Portal placed at <0.00, 0.00, 4.45>"},
                {"returnedToHost": true}
            ],
            "steps": [{"time": 1, "duringRequests": true, "tap": {"at": [1, 2]}}, {"frame": 2, "duringRequests": false, "key": "F5"}]}
            """;

        var script = DeviceScript.Parse(json, "moves.json");

        // The texts show how an expectation is put in words: the values under "with" are joined by
        // commas, and a count is told where the script gives one, as in "2 times".
        Assert.Equal(
            ["event minigame_session_end_state with endstate=LEADERBOARD, level=2", "event stadium_portal_seen 2 times", "backend call update_score",
                "log line \"Portal placed at <0.00, 0.00, 4.45>\"", "the module returned to the host"],
            script.Expectations.Select(e => e.ToString()));
        Assert.Equal([true, false], script.Steps.Select(s => s.DuringRequests));
        // A step has a Frame or a time, not both: the one at 1 s reports null.
        Assert.Equal([null, 2], script.Steps.Select(s => s.Frame));
        // Naming no launch strings, it is written for any.
        Assert.Empty(script.Launches);
        Assert.True(script.IsWrittenFor("Anything*at*all"));
    }

    [Fact]
    public void A_script_naming_its_launch_strings_is_written_for_those_alone_each_whole()
    {
        var script = DeviceScript.Parse("""{"launches": ["Stadium_AR*en_US*velkora", "Stadium_AR*en_US*ostrevane"], "steps": []}""", "moves.json");

        Assert.Equal(["Stadium_AR*en_US*velkora", "Stadium_AR*en_US*ostrevane"], script.Launches);
        Assert.True(script.IsWrittenFor("Stadium_AR*en_US*ostrevane"));
        // Near misses: a launch string that goes on after a named one, one that differs in case,
        // and an empty one. None may match, so the comparison is of the whole text and exact in
        // case.
        Assert.False(script.IsWrittenFor("Stadium_AR*en_US*velkora*1"));
        Assert.False(script.IsWrittenFor("stadium_ar*en_US*velkora"));
        Assert.False(script.IsWrittenFor(""));
    }

    [Fact]
    public void A_script_naming_the_fields_its_expectations_depend_on_is_written_for_launch_strings_alike_in_those()
    {
        // In this form "written" gives sample launch strings and "fields" says which of their
        // fields must agree. Any other field may differ.
        var script = DeviceScript.Parse("""{"launches": {"fields": ["team"], "written": ["Stadium_AR*en_US*velkora"]}, "steps": []}""", "moves.json");
        // The one who plays the script reads the fields: here the team, after the second '*'.
        static string Team(string launch) => launch.Split('*').ElementAtOrDefault(2) ?? "";

        Assert.Equal(["team"], script.LaunchFields);
        // The language differs from the written string but the team is velkora in both, so it
        // matches. The next string has the team ostrevane and does not.
        Assert.True(script.IsWrittenFor("Stadium_AR*pt_PT*velkora", Team));
        Assert.False(script.IsWrittenFor("Stadium_AR*pt_PT*ostrevane", Team));
        // Without a reading of the fields, the strings are matched whole.
        Assert.False(script.IsWrittenFor("Stadium_AR*pt_PT*velkora"));
        // A list of launch strings names no fields: each is matched whole, however the fields read.
        var whole = DeviceScript.Parse("""{"launches": ["Stadium_AR*en_US*velkora"], "steps": []}""", "moves.json");
        // Null, not an empty list, tells the form that names no fields from the one that does.
        Assert.Null(whole.LaunchFields);
        Assert.False(whole.IsWrittenFor("Stadium_AR*pt_PT*velkora", Team));
    }

    // The check here refuses the launch string "b" and the field "x".
    [Theory]
    [InlineData("{\"steps\": [],\n \"launches\": [\"a\", \"b\"]}", "moves.json:2:20: script.launches[1] is no launch string here")]
    [InlineData("{\"steps\": [],\n \"launches\": {\"fields\": [\"team\"],\n  \"written\": [\"b\"]}}", "moves.json:3:15: script.launches.written[0] is no launch string here")]
    [InlineData("{\"steps\": [],\n \"launches\": {\"fields\": [\"team\", \"x\"],\n  \"written\": [\"a\"]}}", "moves.json:2:34: script.launches.fields[1] is no field here")]
    public void The_launch_strings_and_fields_a_script_names_are_checked_by_the_one_who_plays_it_at_their_place(string json, string message)
    {
        // The first function judges launch strings and the second field names. Null accepts; a
        // text refuses and is put after the path in the message.
        var check = new DeviceScriptLaunchCheck(l => l == "b" ? "is no launch string here" : null, f => f == "x" ? "is no field here" : null);

        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse(json, "moves.json", launchCheck: check));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_script_file_is_refused_naming_the_file()
    {
        // The new identifier in the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.json");
        // A missing file comes out as the same exception type as a faulty script, so a caller can
        // handle both alike.
        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// A syntax error is placed at the character that can't be read, here the quote at column 15. A
    /// fault inside a step is placed at the step's opening brace, column 5, though the bad "x" is
    /// further right; the path in the message leads to it. A faulty expectation is likewise placed
    /// where it begins. A text of nothing but white space counts as empty and is told at 1:1, not
    /// at its last line.
    /// </summary>
    [Theory]
    [InlineData("{\"steps\": [\n  {\"frame\": 0, \"key\": \"F5\"},\n  {\"frame\": 1 \"key\": \"F5\"}\n]}", "moves.json:3:15: not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'.")]
    [InlineData("{\"steps\": [\n  {\"frame\": 0, \"key\": \"F5\"},\n    {\"frame\": 1, \"pose\": {\"position\": [0, 0, \"x\"]}}\n]}", "moves.json:3:5: steps[1].pose.position[2] must be a number")]
    [InlineData("{\"steps\": [],\n \"other\": 1}", "moves.json:2:2: script.other unknown member; expected one of steps, expect, launches")]
    [InlineData("{\"steps\": [],\n \"expect\": [\n   {\"log\": \"a\"},\n   {\"log\": 3}]}", "moves.json:4:4: expect[1].log must be a non-empty text")]
    [InlineData("", "moves.json:1:1: the file is empty")]
    [InlineData("  \n\t\n", "moves.json:1:1: the file is empty")]
    public void A_fault_is_told_at_its_line_and_column_counted_from_1_a_steps_where_the_step_begins(string json, string message)
    {
        var e = Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse(json, "moves.json"));
        // The whole message is compared, including the JSON reader's own words in the first case.
        Assert.Equal(message, e.Message);
    }
}
