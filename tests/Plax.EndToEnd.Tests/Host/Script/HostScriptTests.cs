/*
 * Checks device scripts as the host plays them, at three depths: HostScript.Start on a Runtime the
 * test holds, a whole run through TestSupport.HostEntry.Run judged by exit code and text, and a
 * HostRun whose logs and loaded scenes are read afterwards. A faulty script given with --script
 * ends a whole run with code 2 and a line on the error output, while a faulty default script ends
 * it with code 1 and an error in the log. Replayable takes out of an output what may differ
 * between two runs with the same seed, so that they can be compared as text. Further tests hold
 * the script kinds against the reference and the example script.
 */
using System.Text.RegularExpressions;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.CommandLine;
using Plax.Host.Hosting;
using Plax.Host.Script;
using Plax.Scenes;

namespace Plax.EndToEnd.Tests.Host.Script;

public sealed class HostScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the scripts or
    /// data of another.
    /// </summary>
    private readonly PrivateTemporaryFolder _folder = new();

    /// <summary>
    /// The name is fixed, so a second call in one test would replace the first script. Expected
    /// messages quote the returned path.
    /// </summary>
    private string WriteScript(string json)
    {
        var path = Path.Combine(_folder.Path, "device.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_script_option_plays_its_file_from_the_first_frame()
    {
        var file = WriteScript("""{"steps": [{"frame": 1, "tap": {"finger": 4, "at": [10, 20]}}]}""");
        // Parse gives options or an error; the null check on the error is what allows options!
        // below.
        var (options, error) = HostOptions.Parse(["PlayersRealSize_AR*en*club", "--script", file]);
        Assert.Null(error);
        Assert.Equal(file, options!.ScriptFile);

        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });
        Assert.True(HostScript.Start(runtime, options.ScriptFile, HostPlaces.OfThisProcess().ScriptsFolder));
        var touches = runtime.Service<TouchScreen>();
        // Frames count from 0: this step is frame 0 and leaves the screen untouched, the next is
        // frame 1 and begins the tap.
        runtime.Step(1f / 30);
        Assert.Equal(0, touches.Count);
        runtime.Step(1f / 30);

        Assert.Equal(new Touch(4, new System.Numerics.Vector2(10, 20), TouchPhase.Began), touches[0]);
        Assert.Empty(runtime.Logs.Errors);
    }

    [Fact]
    public void A_script_that_cannot_be_read_stops_the_run_with_an_error_naming_the_fault()
    {
        var file = WriteScript("""{"steps": [{"frame": 0, "tapp": {}}]}""");
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });

        // Start answers an unreadable script with false and one logged error, not with an
        // exception, so the caller has to look at the result.
        Assert.False(HostScript.Start(runtime, file, HostPlaces.OfThisProcess().ScriptsFolder));

        var line = Assert.Single(runtime.Logs.Errors);
        Assert.Contains(file, line);
        Assert.Contains("steps[0].tapp unknown kind", line);
    }

    /// <summary>
    /// The first two lie outside the range of an int, the second by just one. 1e40 is a whole
    /// number in spite of its exponent and so is out of range too, while 1.5 is within the range
    /// and gets the other reason.
    /// </summary>
    [Theory]
    [InlineData("99999999999", "steps[0].frame is out of range (-2147483648 to 2147483647)")]
    [InlineData("-2147483649", "steps[0].frame is out of range (-2147483648 to 2147483647)")]
    [InlineData("1e40", "steps[0].frame is out of range (-2147483648 to 2147483647)")]
    [InlineData("1.5", "steps[0].frame must be a whole number")]
    public void A_whole_number_too_large_for_a_script_is_called_out_of_range(string frame, string reason)
    {
        // With two dollar signs a value is put in by double braces, so the single braces stay
        // JSON.
        var file = WriteScript($$"""{"steps": [{"frame": {{frame}}, "key": "Escape"}]}""");

        var (code, output, error) = TestSupport.HostEntry.Run("SceneChooser*en_US*velkora", "--data", Path.Combine(_folder.Path, "data"), "--seconds", "0", "--script", file);

        // The script is refused before the run writes anything, hence the empty output. Column 12
        // is the opening brace of the step, after the 11 characters of {"steps": [.
        Assert.Equal((2, ""), (code, output));
        Assert.Equal($"plax host: --script {file}:1:12: {reason}\n", error);
    }

    // The launch strings a script names are launch strings the host runs, each of a scene of the module's,
    // and the fields it names are fields of one: told at their place, with the nearest name.
    [Theory]
    [InlineData("""{"launches": [""], "steps": []}""", "1:15: script.launches[0] must not be empty")]
    [InlineData("""{"launches": ["stadium_ar*en_US*velkora"], "steps": []}""", "1:15: script.launches[0] is refused: the launch string's scene 'stadium_ar' is none of the module's: did you mean Stadium_AR? (")]
    [InlineData("""{"launches": {"fields": [], "written": ["Stadium_AR*en_US*velkora", "Stadum_AR*en_US*velkora"]}, "steps": []}""", "1:69: script.launches.written[1] is refused: the launch string's scene 'Stadum_AR' is none of the module's: did you mean Stadium_AR? (")]
    [InlineData("""{"launches": {"fields": ["teams"], "written": ["Stadium_AR*en_US*velkora"]}, "steps": []}""", "1:26: script.launches.fields[0] unknown field; did you mean team? expected one of scene, language, team, arguments, arguments[N]")]
    [InlineData("""{"launches": {"fields": ["team", "argument[1]"], "written": ["Stadium_AR*en_US*velkora"]}, "steps": []}""", "1:34: script.launches.fields[1] unknown field; did you mean arguments[1]? expected one of")]
    public void A_script_naming_a_launch_string_or_a_field_the_host_refuses_is_refused_at_its_place(string json, string fault)
    {
        var file = WriteScript(json);

        var (code, output, error) = TestSupport.HostEntry.Run("Stadium_AR*en_US*velkora", "--data", Path.Combine(_folder.Path, "data"), "--seconds", "0", "--script", file);

        Assert.Equal((2, ""), (code, output));
        // The place is that of the faulty string itself: in the third case the second launch
        // string opens at column 69, after a sound first one. Only the start of the line is
        // compared, as the message goes on after what is given here.
        Assert.StartsWith($"plax host: --script {file}:{fault}", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // The default scripts sit beside the host; one edited into a broken file is found as the run sets up.
    [Theory]
    [InlineData("""{"steps": [{"frame": 0, "tapp": {}}]}""", "1:12: steps[0].tapp unknown kind")]
    [InlineData("""{"launches": ["stadium_ar*en_US*velkora"], "steps": []}""", "1:15: script.launches[0] is refused: the launch string's scene 'stadium_ar' is none of the module's: did you mean Stadium_AR?")]
    // A script's launch string is no command line: a tool's name is not offered.
    [InlineData("""{"launches": ["pak*en_US*velkora"], "steps": []}""", "1:15: script.launches[0] is refused: the launch string's scene 'pak' is none of the module's (a launch string begins with one of: ")]
    public void A_broken_default_script_of_a_scene_is_an_error_of_the_run(string json, string fault)
    {
        var scripts = Path.Combine(_folder.Path, HostPlaces.ScriptsFolderName);
        Directory.CreateDirectory(scripts);
        // The file bears the name of the scene launched below, which makes it that scene's default
        // script once ScriptsFolder points at this folder.
        var file = Path.Combine(scripts, "Stadium_AR.json");
        File.WriteAllText(file, json);

        var (code, output, error) = TestSupport.HostEntry.Run(HostPlaces.OfThisProcess() with { ScriptsFolder = scripts }, "Stadium_AR*en_US*velkora", "--data", Path.Combine(_folder.Path, "data"), "--seconds", "1");

        // No --script was given, so nothing is refused at the command line: the error output stays
        // empty and the fault is told in the log, after 0 frames.
        Assert.Equal((1, ""), (code, error));
        Assert.Contains($"[error] Device script not played: {file}:{fault}", output);
        Assert.Contains("== the device script could not be read after 0 frames", output);
    }

    /// <summary>
    /// 30 steps are all listed and no count follows; 31 give 30 lines and "and 1 more", 500 give
    /// "and 470 more".
    /// </summary>
    [Theory]
    [InlineData(30, 30, false)]
    [InlineData(31, 30, true)]
    [InlineData(500, 30, true)]
    public void The_summary_lists_at_most_thirty_never_played_steps_and_counts_the_rest(int steps, int listed, bool counted)
    {
        // The steps are due at 100 s, 101 s and so on, and the run lasts 0 s, so none is played.
        var file = WriteScript("{\"steps\": [" + string.Join(", ", Enumerable.Range(0, steps).Select(i => $"{{\"time\": {100 + i}, \"key\": \"Escape\"}}")) + "]}");

        var (code, output, error) = TestSupport.HostEntry.Run(
            "SceneChooser*en_US*velkora", "--data", Path.Combine(_folder.Path, "data"), "--seconds", "0", "--script", file);

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n');
        // The section is the run of lines indented by three spaces after its heading; the first
        // line without the indent ends it.
        var section = lines.SkipWhile(l => l != "== device script:").Skip(1).TakeWhile(l => l.StartsWith("   ", StringComparison.Ordinal)).ToList();
        Assert.Equal($"   {file}: 0 of {steps} steps played", section[0]);
        Assert.Equal(listed, section.Count(l => l.StartsWith("   never played: time ", StringComparison.Ordinal)));
        Assert.Equal("   held 0.00 s in all waiting for web requests", section[1]);
        Assert.Equal("   never played: time 100 s: key", section[2]);
        // The last line is the count of the steps left out or, when all are listed, the last step
        // itself: time 129 s for 30 steps.
        Assert.Equal(counted ? $"   and {steps - listed} more" : $"   never played: time {100 + steps - 1} s: key", section[^1]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_script_with_a_debug_option_step_plays_only_in_a_debug_build(bool debugBuild, bool plays)
    {
        var file = WriteScript("""{"steps": [{"time": 1, "debugOption": "FigureScale=2"}]}""");
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder, IsDebugBuild = debugBuild });

        Assert.Equal(plays, HostScript.Start(runtime, file, HostPlaces.OfThisProcess().ScriptsFolder));

        // The expected result also picks the expected log: no error when the script plays,
        // otherwise exactly one that names the option to use.
        Assert.Equal(plays ? [] : [$"Device script not played: {file}:1:12: steps[0].debugOption needs a debug build (--debug-build)"], runtime.Logs.Errors);
    }

    /// <summary>
    /// A launch string without '*' is a scene name as a whole. An unknown scene, one with a path in
    /// it and no launch string at all have no default script.
    /// </summary>
    [Theory]
    [InlineData("SceneChooser*en_US*velkora", "SceneChooser.json")]
    [InlineData("SceneChooser", "SceneChooser.json")]
    [InlineData("Nothing_AR*en_US", null)]
    [InlineData("../scripts/SceneChooser*en_US", null)]
    [InlineData(null, null)]
    public void Without_the_script_option_the_launch_strings_scene_picks_the_default_script(string? launch, string? script)
    {
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });
        if (launch is not null) runtime.Host.SetExtra("arguments", launch);

        // A launch without a default script is no failure: Start is true in every case here, and
        // the message log tells which way it went.
        Assert.True(HostScript.Start(runtime, null, HostPlaces.OfThisProcess().ScriptsFolder));

        if (script is null)
        {
            Assert.Single(runtime.Logs.Messages, m => m.StartsWith("No default device script", StringComparison.Ordinal));
            Assert.DoesNotContain(runtime.Logs.Messages, m => m.StartsWith("Playing device script", StringComparison.Ordinal));
        }
        else
        {
            var path = Path.Combine(AppContext.BaseDirectory, HostPlaces.ScriptsFolderName, script);
            Assert.Contains(runtime.Logs.Messages, m => m.StartsWith($"Playing device script {path} ", StringComparison.Ordinal));
        }
        Assert.Empty(runtime.Logs.Errors);
    }

    [Fact]
    public void A_script_tapping_the_choosers_stadium_button_lands_in_the_stadium()
    {
        // The stadium button's centre on the portrait phone, once the chooser is on screen.
        var file = WriteScript("""{"steps": [{"time": 3, "tap": {"finger": 0, "at": [540, 1344]}}]}""");
        // The tap comes at 3 s and the run ends at 6 s, which leaves 3 s of game time for the
        // stadium to load.
        var (options, error) = HostOptions.Parse(["SceneChooser*en_US*velkora", "--script", file, "--data", _folder.Path, "--seconds", "6"]);
        Assert.Null(error);
        var run = new HostRun(options!, HostPlaces.OfThisProcess());

        var code = run.Run();

        var lines = run.Logs!.Entries.Select(e => e.Text).ToList();
        var chooser = lines.IndexOf("sceneToLoad: SceneChooser");
        // IndexOf gives -1 for a line that is not there. Without this check the comparison below
        // would pass for a stadium reached without the chooser.
        Assert.True(chooser >= 0, string.Join("\n", lines));
        var stadium = lines.IndexOf("sceneToLoad: Stadium_AR");
        Assert.True(stadium > chooser, string.Join("\n", lines));
        // The loader went for it keeping the chooser's club team.
        Assert.DoesNotContain(lines.Skip(stadium), l => l.StartsWith("selectedTeam: ", StringComparison.Ordinal));
        // The stadium has to be the one scene loaded at the end, so the chooser must be gone and
        // not merely covered.
        Assert.Equal([StadiumSceneDefinition.Name], run.Runtime!.Scenes.Loaded.Select(s => s.Name));
        Assert.True(code == 0, string.Join("\n", lines));
    }

    [Fact]
    public void The_intro_scenes_default_script_swipes_through_its_pages_into_the_chooser_of_a_debug_build()
    {
        // No --script is given, so the scene's own default script does the swiping.
        var (options, error) = HostOptions.Parse(["IntroScene", "--debug-build", "--data", _folder.Path, "--seconds", "7"]);
        Assert.Null(error);
        var run = new HostRun(options!, HostPlaces.OfThisProcess());

        Assert.Equal(0, run.Run());

        var lines = run.Logs!.Entries.Select(e => e.Text).ToList();
        var intro = lines.IndexOf("sceneToLoad: IntroScene");
        Assert.True(intro >= 0, string.Join("\n", lines));
        // One comparison is enough here: a chooser that was never loaded gives -1, which is not
        // above an intro index of 0 or more.
        Assert.True(lines.IndexOf("sceneToLoad: SceneChooser") > intro, string.Join("\n", lines));
        Assert.Equal(["SceneChooser"], run.Runtime!.Scenes.Loaded.Select(s => s.Name));
    }

    [Theory]
    [InlineData("PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan")]
    [InlineData("EquipmentStore_AR*en_US*ostrevane")]
    public void A_default_script_played_twice_with_the_same_seed_gives_the_same_run(string launch)
    {
        string Play(int i)
        {
            // Both runs take place in this process, so static state left by the first would
            // otherwise reach the second.
            ModuleStatics.Reset();
            // Each run has a data folder of its own, so the second finds nothing the first has
            // stored. The path shows in the output, and is replaced by DATA below to keep it out
            // of the comparison.
            var data = Path.Combine(_folder.Path, "run" + i);
            var (code, output, error) = TestSupport.HostEntry.Run(launch, "--data", data, "--seed", "7");
            Assert.True(code == 0, output + error);
            return Replayable(output.Replace(data, "DATA", StringComparison.Ordinal));
        }

        var first = Play(1);
        // Two outputs without this section could be equal as well, so it has to be there before
        // equality says anything about the AR world.
        Assert.Contains("== AR world:", first);
        Assert.Equal(first, Play(2));
    }

    // What a replay may change, being the outside world's: the servers' ports, the wall-clock times of downloads and
    // gallery file names, how many frames a wait on the loopback servers lasted and so where the module's lines fall
    // among the replies' (the log is compared as the set of its lines), the game time the script waited for them and
    // so the run's length and the durations the module measures in game time, and the order in which the backend
    // saw requests that were in flight together. The summary's other sections, the AR world's among them, stay as they are.
    private static string Replayable(string output)
    {
        // Masking comes before the lines are made distinct and sorted, so lines that differ in a
        // port or a time alone become one. For example, "after 212 frames (7.07 s of game time)"
        // becomes "after N frames (T s of game time)".
        var lines = output.Split('\n').Select(l => Regex.Replace(l, @"127\.0\.0\.1:\d+", "127.0.0.1:PORT"))
            .Select(l => Regex.Replace(l, @"Time taken: [\d.E-]+secs", "Time taken: Tsecs"))
            .Select(l => Regex.Replace(l, @"after \d+ frames \([\d.]+ s of game time\)", "after N frames (T s of game time)"))
            .Select(l => Regex.Replace(l, @"^   held [\d.]+ s in all", "   held T s in all"))
            .Select(l => Regex.Replace(l, @"\btime=[\d.E-]+ \(double\)", "time=T (double)"))
            .Select(l => Regex.Replace(l, @"Plax_\d+\.", "Plax_TICKS.")).ToList();
        // This heading parts the log from the summary; the two are compared by different rules.
        var summary = lines.FindIndex(l => l.StartsWith("== the module returned", StringComparison.Ordinal));
        Assert.True(summary >= 0, output);
        // Taking the set drops order and repetition, so a log line written twice in one run and
        // once in the other makes no difference.
        var replay = lines.Take(summary).Distinct().Order(StringComparer.Ordinal).ToList();
        var sections = new List<List<string>>();
        // The first line taken is the heading found above and begins with "== ", so there is a
        // section to add to by the time an ordinary line comes.
        foreach (var line in lines.Skip(summary))
            if (line.StartsWith("== ", StringComparison.Ordinal)) sections.Add([line]);
            else sections[^1].Add(line);
        // The heading of the backend calls stays first and the calls under it are sorted. Other
        // sections keep their order, so a change of order there makes the runs differ.
        foreach (var section in sections)
            replay.AddRange(section[0] == "== backend calls:" ? [section[0], .. section.Skip(1).Order(StringComparer.Ordinal)] : section);
        return string.Join("\n", replay);
    }

    [Fact]
    public void The_host_reference_describes_every_script_kind_and_the_example_script_uses_each_but_the_debug_consoles()
    {
        // The repository's root is two levels above the path that Find gives.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(SampleContent.Find(AppContext.BaseDirectory)))!;
        var reference = File.ReadAllLines(Path.Combine(root, "docs", "HOST.md"));
        using var example = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "samples", "scripts", "example.json")));
        // These are the names of all members of the steps, "time" and "frame" among them; that
        // does no harm, since the set is just asked for kinds.
        var used = example.RootElement.GetProperty("steps").EnumerateArray().SelectMany(s => s.EnumerateObject().Select(m => m.Name)).ToHashSet();

        // Editing debug options needs a debug build and the module's options, so the general example leaves it out.
        var unused = DeviceScript.Kinds.Where(k => k != "debugOption" && !used.Contains(k)).ToArray();
        Assert.True(unused.Length == 0, "not in the example: " + string.Join(", ", unused));
        // A kind counts as described when a line begins with "- " and its name in backquotes, or
        // has it after a comma, as where one entry covers several kinds. Unlike in the example,
        // debugOption is not excepted here.
        var undescribed = DeviceScript.Kinds.Where(k => !reference.Any(l => l.StartsWith("- `" + k + "`", StringComparison.Ordinal) || l.Contains(", `" + k + "`", StringComparison.Ordinal))).ToArray();
        Assert.True(undescribed.Length == 0, "not in docs/HOST.md: " + string.Join(", ", undescribed));
        // The example plays without errors in the engine's tests; here it reads as the host reads it.
        DeviceScript.Load(Path.Combine(root, "samples", "scripts", "example.json"));
    }

    /// <summary>
    /// The value is a float widened to a double. "0.09999943" is that float in its shortest form
    /// and the long text is the double in full, so both match. "0.1" is near it but is another
    /// number: the match is no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.09999942779541016, "0.09999943", true)]
    [InlineData(0.09999942779541016, "0.09999942779541016", true)]
    [InlineData(0.09999942779541016, "0.1", false)]
    [InlineData(0.1, "0.1", true)]
    public void An_expected_parameter_matches_a_number_as_the_summary_shows_it_or_written_whole(double value, string expected, bool matches) =>
        Assert.Equal(matches, HostScript.Matches(value, expected));

    public void Dispose() => _folder.Dispose();
}
