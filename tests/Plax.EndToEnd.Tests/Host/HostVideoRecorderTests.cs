using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostVideoRecorderTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_recording_without_its_program_names_the_install_command_and_the_setting_that_points_at_it()
    {
        // The stadium's start: the door placed and walked up to until it opens and its buttons show; then
        // the record button, and the same place again for its stop button.
        var script = Path.Combine(_folder.Path, "record.json");
        File.WriteAllText(script, """
            {"steps": [
                {"frame": 0, "pose": {"position": [0, 1.5, 0], "euler": [0, 0, 0]}},
                {"frame": 0, "session": {"state": "SessionTracking", "reason": "None"}},
                {"time": 2.2, "planeAdded": {"id": "floor", "position": [0, 0, 2], "size": [6, 6]}},
                {"time": 2.4, "tap": {"finger": 0, "at": [540, 134]}},
                {"time": 2.7, "tap": {"finger": 0, "at": [540, 400]}},
                {"time": 3.4, "walk": {"position": [0, 1.5, 3.2], "seconds": 1.5}},
                {"time": 7.0, "tap": {"finger": 0, "at": [950, 440]}},
                {"time": 10.0, "tap": {"finger": 0, "at": [950, 440]}}
            ]}
            """);
        var missing = Path.Combine(_folder.Path, "no-such-ffmpeg");
        var data = Path.Combine(_folder.Path, "data");

        var (code, output, error) = HostProcess.RunAs(new HostLaunch(Environment: new Dictionary<string, string?> { ["PLAX_FFMPEGPROGRAM"] = missing }),
            "Stadium_AR*en_US*velkora", "--script", script, "--data", data, "--seconds", "12");

        Assert.True(code == 1, output + error);
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("[error] The recording could not be saved: ", StringComparison.Ordinal));
        Assert.StartsWith($"[error] The recording could not be saved: The video recorder needs the program '{missing}' (Debian's package ffmpeg), which could not be started: ", line);
        Assert.EndsWith("; install it with sudo apt-get install -y ffmpeg, or point the setting FfmpegProgram (the environment variable PLAX_FFMPEGPROGRAM) at it", line);
        var recordings = Path.Combine(data, "Recordings");
        Assert.False(Directory.Exists(recordings) && Directory.EnumerateFileSystemEntries(recordings, "*", SearchOption.AllDirectories).Any());
    }
}
