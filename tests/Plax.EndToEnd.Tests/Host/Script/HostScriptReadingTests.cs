/*
 * Checks how a device script is read ahead of play, and how one that can't be read is told. A read
 * begun with HostScript.BeginRead goes either to HostScript.Refusal, which gives the text for a
 * refused --script option, or to HostScript.Play with a Runtime, where a fault lands in
 * runtime.Logs.Errors. The remaining tests look up default scripts by launch string, or run the
 * host through HostEntry.Run and compare its exit code and text. The scripts the tests make lie in
 * a temporary folder that Dispose gives up.
 */
using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.TestSupport.Engine;
using Plax.Host;
using Plax.Host.CommandLine;
using Plax.Host.Script;

namespace Plax.EndToEnd.Tests.Host.Script;

public sealed class HostScriptReadingTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    private string Write(string name, string json)
    {
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    [InlineData("{\"steps\": [\n  {\"frame\": 0, \"key\": \"F5\"},\n  {\"frame\": 1 \"key\": \"F5\"}\n]}", ":3:15: not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'.")]
    [InlineData("{\"steps\": [\n  {\"frame\": 0, \"key\": \"F5\"},\n  {\"frame\": 1, \"pose\": {\"position\": [0, 0, \"x\"]}}\n]}", ":3:3: steps[1].pose.position[2] must be a number")]
    [InlineData("", ":1:1: the file is empty")]
    public void A_script_given_that_cannot_be_played_is_refused_at_its_line_and_column(string json, string fault)
    {
        var file = Write("device.json", json);

        Assert.Equal($"--script {file}{fault}", HostScript.Refusal(file, HostScript.BeginRead(file)));
    }

    [Theory]
    [InlineData("""{"steps": [{"frame": 1, "tap": {"finger": 4, "at": [10, 20]}}]}""", null)]
    [InlineData("""{"steps": [{"frame": 0, "tapp": {}}]}""", "steps[0].tapp unknown kind")]
    public void A_script_read_ahead_plays_or_fails_as_one_read_when_played(string json, string? fault)
    {
        var file = Write("device.json", json);
        // The read begins before there is a runtime, and Play gets it as its last argument instead
        // of starting from the file name alone.
        var read = HostScript.BeginRead(file);
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });

        Assert.Equal(fault is null, HostScript.Play(runtime, file, out var playback, read));

        if (fault is null)
        {
            Assert.NotNull(playback);
            Assert.Empty(runtime.Logs.Errors);
        }
        else
        {
            Assert.StartsWith($"Device script not played: {file}:1:12: {fault};", Assert.Single(runtime.Logs.Errors));
        }
    }

    [Fact]
    public void A_read_of_another_file_is_not_played_in_the_place_of_the_file_asked_for()
    {
        // The read handed to Play is of a broken script and the file asked for is sound, so
        // success shows that device.json itself was read: "tapp" would have failed the run.
        var other = HostScript.BeginRead(Write("other.json", """{"steps": [{"frame": 0, "tapp": {}}]}"""));
        var file = Write("device.json", """{"steps": [{"frame": 1, "tap": {"finger": 4, "at": [10, 20]}}]}""");
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });

        Assert.True(HostScript.Play(runtime, file, out var playback, other));
        Assert.NotNull(playback);
        Assert.Empty(runtime.Logs.Errors);
    }

    /// <summary>
    /// The first case leaves the bound as loaded, 16777216 bytes, and passes it by far; the second
    /// sets 64 and goes one byte over.
    /// </summary>
    [Theory]
    [InlineData(null, 1900L * 1024 * 1024, "device.json is larger than 16777216 bytes")]
    [InlineData("64", 65, "device.json is larger than 64 bytes")]
    public void A_script_past_its_bound_is_refused_without_being_read(string? bound, long length, string fault)
    {
        var file = Path.Combine(_folder.Path, "device.json");
        // Sparse: nothing but its length is written.
        using (var script = File.Create(file)) script.SetLength(length);
        var settings = Settings.Load(null, PlaxSettings.Naming);
        if (bound is not null) settings.Set(DeviceScript.MaxFileBytesSetting, bound);

        Assert.Equal($"--script {file}: cannot be read: {fault}", HostScript.Refusal(file, HostScript.BeginRead(file, settings: Task.FromResult(settings))));
    }

    [Fact]
    public void A_script_swapped_for_a_fifo_after_it_was_looked_at_is_refused_without_waiting_on_it()
    {
        var fifo = Path.Combine(_folder.Path, "device.json");
        SpecialFiles.MakeFifo(fifo);

        // Opening a FIFO for reading normally blocks until something opens it for writing, and
        // nothing here does. GetResult rethrows the DeviceScriptException itself, where Wait would
        // wrap it in an AggregateException that Assert.Throws does not accept.
        var e = SpecialFiles.WithoutHanging(() => Assert.Throws<DeviceScriptException>(() => HostScript.BeginRead(fifo)!.Script.GetAwaiter().GetResult()), "reading a FIFO", fifo);

        Assert.Equal($"{fifo}: cannot be read: device.json is a FIFO, not a file", e.Message);
    }

    [Fact]
    public void A_host_run_with_a_sparse_script_of_two_gigabytes_is_refused_with_2()
    {
        var file = Path.Combine(_folder.Path, "device.json");
        using (var script = File.Create(file)) script.SetLength(1900L * 1024 * 1024);

        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--fresh", "--seconds", "1", "--script", file);

        Assert.Equal((2, ""), (code, output));
        Assert.Equal($"plax host: --script {file}: cannot be read: device.json is larger than 16777216 bytes\n", error);
    }

    [Fact]
    public void The_default_script_of_a_launch_string_is_found_without_a_runtime()
    {
        // The scene is what stands before the first '*'. A scene with a path in it, one without a
        // script and a null launch string give null, not an exception.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, HostPlaces.ScriptsFolderName, "SceneChooser.json"), HostScript.DefaultScriptOf("SceneChooser*en_US*velkora", HostPlaces.OfThisProcess().ScriptsFolder));
        Assert.Null(HostScript.DefaultScriptOf("../SceneChooser*en_US", HostPlaces.OfThisProcess().ScriptsFolder));
        Assert.Null(HostScript.DefaultScriptOf("NoSuchScene*en_US", HostPlaces.OfThisProcess().ScriptsFolder));
        Assert.Null(HostScript.DefaultScriptOf(null, HostPlaces.OfThisProcess().ScriptsFolder));
    }

    [Fact]
    public void Every_scene_of_the_module_has_its_default_script_beside_the_host()
    {
        // File.Exists is false for null too, so a scene without a default script fails here with
        // its name as the message.
        foreach (var scene in LaunchCheck.Scenes)
            Assert.True(File.Exists(HostScript.DefaultScriptOf(scene + "*en_US*velkora", HostPlaces.OfThisProcess().ScriptsFolder)), scene);
    }

    [Fact]
    public void A_missing_default_script_of_one_of_the_modules_scenes_is_an_error_and_the_run_exits_1()
    {
        // A broken install: the build copies every scene's script, this folder has none.
        var scripts = Path.Combine(_folder.Path, "scripts");
        Directory.CreateDirectory(scripts);
        var missing = Path.Combine(scripts, "Stadium_AR.json");
        using (var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder }))
        {
            // With null for the script file, Start picks the default script from this launch
            // string, here in the empty folder.
            runtime.Host.SetExtra("arguments", "Stadium_AR*en_US*velkora");

            Assert.False(HostScript.Start(runtime, null, scripts));

            Assert.Equal([$"Device script not played: {missing}: no such file"], runtime.Logs.Errors);
        }

        var (code, output, error) = HostEntry.Run(HostPlaces.OfThisProcess() with { ScriptsFolder = scripts }, "Stadium_AR*en_US*velkora", "--data", Path.Combine(_folder.Path, "data"), "--seconds", "1");

        // A default script is looked for once the run has begun, so the fault is a logged error in
        // the output with exit code 1, unlike a refused --script, which gives 2 and an empty
        // output.
        Assert.True(code == HostExitCode.Failure, output + error);
        Assert.Contains($"[error] Device script not played: {missing}: no such file\n", output);
        Assert.Contains("\n== the device script could not be read after ", output);
    }

    public void Dispose()
    {
        _folder.Dispose();
    }
}
