/*
 * Plays touch scripts into a runtime built in the test process, to check what reaches the touch
 * screen and what is logged. Both tests write their JSON into a temporary folder, which is the
 * runtime's persistent data path as well, and pass the file to HostScript.Start. Its result says
 * whether the script was taken, and later steps play it. xUnit makes a new instance for each test,
 * so the folder is not shared, and Dispose removes it.
 */
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Storage;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostScriptTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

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
        var (options, error) = HostOptions.Parse(["PlayersRealSize_AR*en*club", "--script", file]);
        Assert.Null(error);
        Assert.Equal(file, options!.ScriptFile);

        using var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _folder.Path });
        Assert.True(HostScript.Start(runtime, options.ScriptFile));
        var touches = runtime.Service<TouchScreen>();
        // Frames count from 0: this step is frame 0, before the tap's frame 1, and the next step
        // brings the touch.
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
        using var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _folder.Path });

        Assert.False(HostScript.Start(runtime, file));

        var line = Assert.Single(runtime.Logs.Errors);
        Assert.Contains(file, line);
        Assert.Contains("steps[0].tapp unknown kind", line);
    }

    public void Dispose() => _folder.Dispose();
}
