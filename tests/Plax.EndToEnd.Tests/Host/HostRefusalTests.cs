/*
 * Starts the host with input it must turn down and checks the exit code, the error line and what
 * was left behind, beside a few runs that must get through. HostEntry.Watch also returns the
 * HostRun, whose DataFolder, Runtime and ServersStarted show how far the start went;
 * HostProcess.RunAs serves where the run needs an environment of its own. Command lines write DIR
 * for the test's folder and Arguments fills it in. Tests that use bad.json, debug.json or
 * good.json must call WriteScripts first.
 */
using Plax.Engine.Native;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.CommandLine;
using Plax.Host.Script;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>
/// What the start of a run refuses, in its order: the command line and the script (exit 2), the settings,
/// then the data folder (exit 1); each one line on standard error, before any folder is made or server started.
/// </summary>
public sealed class HostRefusalTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose()
    {
        // The swap is static: left in place, it would make later host starts in this process end
        // with exit code 1.
        NativeCalls.Swapped = null;
        _folder.Dispose();
    }

    // A command line with DIR standing for the test's folder, split at its spaces.
    private string[] Arguments(string commandLine) => commandLine.Replace("DIR", _folder.Path, StringComparison.Ordinal).Split(' ');

    private void WriteScripts()
    {
        // The step's opening brace is the twelfth character of the line, which is the 1:12 the
        // refusals give, here and for debug.json.
        File.WriteAllText(Path.Combine(_folder.Path, "bad.json"), """{"steps": [{"frame": 0, "tapp": {}}]}""");
        File.WriteAllText(Path.Combine(_folder.Path, "debug.json"), """{"steps": [{"time": 1, "debugOption": "FigureScale=2"}]}""");
        File.WriteAllText(Path.Combine(_folder.Path, "good.json"), """{"steps": [{"time": 1, "key": "Escape"}]}""");
    }

    // Nothing was begun: no data folder opened (so no --fresh folder made), no runtime, no server.
    private static void AssertNothingMade(HostRun? run)
    {
        // A run object must exist, or the checks below would have nothing to look at. A refusal
        // that comes even earlier gives null and is tested on its own.
        Assert.NotNull(run);
        Assert.Null(run.DataFolder);
        Assert.Null(run.Runtime);
        Assert.Equal(0, run.ServersStarted);
    }

    /// <summary>
    /// The last row has a bad option and a bad script and expects the option's message, which fixes
    /// the order of the two checks. /proc/self/mem exists and can be opened, but reading from its
    /// start fails, so it reaches the read error and not the "no such file" one.
    /// </summary>
    [Theory]
    [InlineData("--script DIR/absent.json", "--script DIR/absent.json: no such file")]
    [InlineData("--script DIR", "--script DIR: a folder, not a script file")]
    [InlineData("--script /proc/self/mem", "--script /proc/self/mem: cannot be read: ")]
    [InlineData("--script DIR/bad.json", "--script DIR/bad.json:1:12: steps[0].tapp unknown kind; did you mean tap? known kinds: touches, tap, ")]
    [InlineData("--script DIR/debug.json", "--script DIR/debug.json:1:12: steps[0].debugOption ")]
    [InlineData("--debug-build --debug-option Bogus=1", "--debug-option Bogus=1: No debug option Bogus; known: ClearCache, ")]
    [InlineData("--debug-build --debug-options --debug-option FigureScale=abc", "--debug-option FigureScale=abc: Debug option FigureScale: 'abc' is not a number")]
    [InlineData("--debug-build --debug-option Bogus=1 --script DIR/bad.json", "--debug-option Bogus=1: ")]
    public void A_script_or_debug_option_that_cannot_be_used_is_refused_with_2_before_anything_is_made(string commandLine, string reason)
    {
        WriteScripts();
        // Each row runs with both kinds of folder, since each is made in a different place. A
        // folder from --data would show on disk as "new"; one from --fresh would show in the run's
        // DataFolder.
        foreach (var folder in new[] { "--fresh", "--data " + Path.Combine(_folder.Path, "new") })
        {
            // Both splits are at spaces, so the test's folder must have none in its path.
            var (code, output, error, run) = HostEntry.Watch(["SceneChooser*en_US*velkora", "--seconds", "1", .. Arguments(commandLine), .. folder.Split(' ')]);

            Assert.Equal((2, ""), (code, output));
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("plax host: " + reason.Replace("DIR", _folder.Path, StringComparison.Ordinal), line);
            AssertNothingMade(run);
            Assert.False(Directory.Exists(Path.Combine(_folder.Path, "new")));
        }
    }

    /// <summary>
    /// Names are matched by exact case, yet one that differs only in case still gets a suggestion.
    /// Commands and --help are suggested too, because a first word that is no command is read as a
    /// launch string: "pak" leads to pack. Velodrome_AR and the empty scene get no suggestion.
    /// </summary>
    [Theory]
    [InlineData("Stadum_AR*en_US*velkora", "the launch string's scene 'Stadum_AR' is none of the module's: did you mean Stadium_AR? (a launch string begins with one of: ")]
    [InlineData("stadium_ar*en_US*velkora", "the launch string's scene 'stadium_ar' is none of the module's: did you mean Stadium_AR? (")]
    [InlineData("PlayersMinigame*en_US*velkora*7", "the launch string's scene 'PlayersMinigame' is none of the module's: did you mean PlayersMinigame_AR? (")]
    [InlineData("Velodrome_AR*en_US*velkora", "the launch string's scene 'Velodrome_AR' is none of the module's (a launch string begins with one of: SceneChooser, ")]
    [InlineData("*en_US*velkora", "the launch string's scene '' is none of the module's (")]
    [InlineData("Load_Scene*en_US*velkora", "the launch string's scene 'Load_Scene' is the module's boot scene, which opens the scene a launch string names, not one to name (")]
    [InlineData("pak", "the launch string's scene 'pak' is none of the module's: did you mean pack? (")]
    [InlineData("inspcet", "the launch string's scene 'inspcet' is none of the module's: did you mean inspect? (")]
    [InlineData("help", "the launch string's scene 'help' is none of the module's: did you mean --help? (")]
    public void A_launch_string_naming_a_scene_the_module_does_not_have_is_refused_with_2_before_anything_is_made(string launch, string reason)
    {
        foreach (var folder in new[] { "--fresh", "--data " + Path.Combine(_folder.Path, "new") })
        {
            var (code, output, error, run) = HostEntry.Watch([launch, .. folder.Split(' ')]);

            Assert.Equal((2, ""), (code, output));
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("plax host: " + reason, line);
            // The list is built from LaunchCheck.Scenes, so a scene added there needs no change
            // here.
            Assert.EndsWith(string.Join(", ", LaunchCheck.Scenes) + ")", line);
            AssertNothingMade(run);
            Assert.False(Directory.Exists(Path.Combine(_folder.Path, "new")));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_that_is_a_fifo_is_refused_with_2_without_waiting_for_a_writer(bool throughLink)
    {
        var fifo = Path.Combine(_folder.Path, "script.fifo");
        SpecialFiles.MakeFifo(fifo);
        var script = fifo;
        // FullName is the link's own path, not its target's, so the message below must name the
        // script as it was given.
        if (throughLink) script = File.CreateSymbolicLink(Path.Combine(_folder.Path, "script.json"), fifo).FullName;

        // Opening a FIFO for reading waits until something opens it for writing. A host that
        // opened the script before looking at its kind would hang here instead of failing.
        var (code, output, error, run) = SpecialFiles.WithoutHanging(
            () => HostEntry.Watch("SceneChooser*en_US*velkora", "--seconds", "1", "--fresh", "--script", script), "a run given a FIFO as its script", fifo);

        Assert.Equal((2, ""), (code, output));
        Assert.Equal($"plax host: --script {script}: a FIFO, not a script file\n", error);
        AssertNothingMade(run);
    }

    [Fact]
    public void A_script_reached_through_a_link_plays()
    {
        WriteScripts();
        var link = File.CreateSymbolicLink(Path.Combine(_folder.Path, "link.json"), Path.Combine(_folder.Path, "good.json")).FullName;

        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--seconds", "0", "--data", Path.Combine(_folder.Path, "data"), "--script", link);

        Assert.True(code == 0, output + error);
        // The script is named by the link's path, though the steps come from good.json.
        Assert.Contains($"Playing device script {link} (1 step)", output);
    }

    /// <summary>
    /// A data folder that is a file gives 1, while bad scripts, options and launch strings give 2.
    /// </summary>
    [Theory]
    [InlineData("SceneChooser*en_US*velkora --script DIR/absent.json", 2)]
    [InlineData("SceneChooser*en_US*velkora --debug-build --debug-option Bogus=1", 2)]
    [InlineData("SceneChooser*en_US*velkora --data DIR/afile", 1)]
    [InlineData("Stadum_AR*en_US*velkora", 2)]
    public void A_refused_host_process_makes_nothing_in_its_temporary_folder(string commandLine, int exitCode)
    {
        File.WriteAllText(Path.Combine(_folder.Path, "afile"), "");
        var temporary = Path.Combine(_folder.Path, "tmp");
        Directory.CreateDirectory(temporary);
        // A --fresh folder would go under TMPDIR and the pack under XDG_CACHE_HOME. Pointing both
        // at one empty folder lets a single check cover them.
        var launch = new HostLaunch(Environment: new Dictionary<string, string?> { ["TMPDIR"] = temporary, ["XDG_CACHE_HOME"] = temporary });
        // --fresh and --data together are refused with 2, which would hide the 1 expected of the
        // row that names its own folder.
        string[] folder = commandLine.Contains("--data", StringComparison.Ordinal) ? [] : ["--fresh"];

        var (code, output, error) = HostProcess.RunAs(launch, ["--seconds", "1", .. folder, .. Arguments(commandLine)]);

        Assert.Equal((exitCode, ""), (code, output));
        Assert.StartsWith("plax host: ", error);
        // Neither a --fresh folder nor the pack the bucket's server would serve.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temporary));
    }

    /// <summary>
    /// The rows for pack and --help show that the system check comes before any command is carried
    /// out, even one that opens no data folder.
    /// </summary>
    [Theory]
    [InlineData("SceneChooser*en_US*velkora --seconds 1 --data DIR/new")]
    [InlineData("SceneChooser*en_US*velkora --seconds 1 --fresh")]
    [InlineData("pack --out DIR/new")]
    [InlineData("--help")]
    public void Where_the_calls_are_not_the_systems_the_host_refuses_to_start_with_1_and_one_line(string commandLine)
    {
        NativeCalls.Swapped = NativeCalls.Elsewhere;

        var (code, output, error, run) = HostEntry.Watch(Arguments(commandLine));

        Assert.Equal((1, "", "plax host: the host runs on Linux alone (x64, x86, Arm64 or Arm), whose system calls hold its folders open\n"), (code, output, error));
        // Null, not a run with nothing begun: this refusal comes before a HostRun is made.
        Assert.Null(run);
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "new")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_refused_before_any_server_starts()
    {
        var file = Path.Combine(_folder.Path, "afile");
        File.WriteAllText(file, "");

        var (code, output, error, run) = HostEntry.Watch("SceneChooser*en_US*velkora", "--seconds", "1", "--data", file);

        Assert.Equal((1, ""), (code, output));
        Assert.Equal($"plax host: the data folder {file} is a file, not a folder\n", error);
        Assert.NotNull(run);
        // AssertNothingMade is not used here, as it would also demand a null DataFolder; this test
        // holds only the runtime and the servers to not having begun.
        Assert.Null(run.Runtime);
        Assert.Equal(0, run.ServersStarted);
    }

    [Fact]
    public void A_usable_script_plays_and_the_run_starts_its_two_servers_after_opening_the_folder()
    {
        WriteScripts();
        var data = Path.Combine(_folder.Path, "new");

        var (code, output, error, run) = HostEntry.Watch("SceneChooser*en_US*velkora", "--seconds", "0", "--data", data, "--script", Path.Combine(_folder.Path, "good.json"));

        Assert.True(code == 0, output + error);
        Assert.Equal("", error);
        // Gives the zero counts in the refusals their meaning: an accepted run counts two, even
        // with --seconds 0.
        Assert.Equal(2, run!.ServersStarted);
        Assert.Equal(data, run.DataFolder!.Path);
        Assert.Contains($"Playing device script {Path.Combine(_folder.Path, "good.json")} (1 step)", output);
    }

    /// <summary>
    /// Null leaves the launch string out of the arguments; the empty string is passed as a first
    /// argument of no length.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_release_run_without_a_launch_string_says_one_is_expected_and_runs_as_the_module_does(string? launch)
    {
        string[] args = ["--seconds", "1", "--data", Path.Combine(_folder.Path, "data")];
        var (code, output, error) = HostEntry.Run(launch is null ? args : [launch, .. args]);

        // Compared whole, so this line is all that standard error may hold although the run goes
        // on.
        Assert.Equal(HostRun.NoLaunchString(HostPlaces.OfThisProcess()) + "\n", error);
        Assert.Contains("--help lists the scenes", error);
        // The launch string offered is the first a default script is written for.
        Assert.Contains($"give one such as \"{HostScript.DefaultLaunches(HostPlaces.OfThisProcess().ScriptsFolder)[0].Launches[0]}\" (", error);
        // No launch string in the intent: the module's error; an empty one: it waits without a word.
        Assert.Equal(launch is null ? 1 : 0, code);
        // Comparing the two truth values checks both ways: the module's error must be there when
        // the string is left out and must be missing when it is empty.
        Assert.Equal(launch is null, output.Contains("[error] Android: No Arguments Found!", StringComparison.Ordinal));
        // One second is 30 frames, so both cases play out their time, also the one that ends with
        // exit code 1.
        Assert.Contains("== the time ran out after 30 frames", output);
    }

    [Theory]
    [InlineData("--debug-build")]
    [InlineData("--editor")]
    public void A_debug_or_editor_run_without_a_launch_string_opens_the_chooser_without_the_line(string build)
    {
        var (code, output, error) = HostEntry.Run("--seconds", "3", "--data", Path.Combine(_folder.Path, "data"), build);

        Assert.Equal("", error);
        Assert.Contains("sceneToLoad: SceneChooser", output);
        // Errors logged during the run may make the code 1, which is no matter here; 2 would mean
        // the command line was refused.
        Assert.True(code is 0 or 1, output);
    }
}
