using System.Diagnostics;
using System.Text.Json;
using Plax.Engine.Math;

namespace Plax.TestSupport.Engine;

/// <summary>Reads video files back with ffprobe and ffmpeg, and checks that the tests have them.</summary>
public static class MediaProbe
{
    /// <summary>How a test that records or probes video fails where ffmpeg or ffprobe is missing.</summary>
    public const string FfmpegMissing = "These tests need ffmpeg and ffprobe on the path: install Debian's package ffmpeg "
        + "(sudo apt-get install -y ffmpeg), or run bash tools/test.sh as root";

    private static readonly string[] Programs = ["ffmpeg", "ffprobe"];

    public sealed record VideoStream(string Codec, int Width, int Height, int Frames);

    /// <summary>
    /// Fails the test with <see cref="FfmpegMissing"/> unless ffmpeg and ffprobe are on the path: the first
    /// line of every test that needs a working encoder (the recorder's default program) or reads a video back.
    /// </summary>
    public static void RequireFfmpeg()
    {
        var missing = Programs.Where(p => !OnPath(p)).ToArray();
        if (missing.Length > 0) Assert.Fail($"{FfmpegMissing} ({string.Join(" and ", missing)} not found)");
    }

    /// <summary>The first video stream's codec, size and decoded frame count.</summary>
    public static VideoStream Read(string path)
    {
        var json = Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-count_frames",
            "-show_entries", "stream=codec_name,width,height,nb_read_frames", "-of", "json", path);
        var s = JsonDocument.Parse(json).RootElement.GetProperty("streams")[0];
        return new VideoStream(s.GetProperty("codec_name").GetString()!, s.GetProperty("width").GetInt32(),
            s.GetProperty("height").GetInt32(), int.Parse(s.GetProperty("nb_read_frames").GetString()!));
    }

    /// <summary>The first frame as RGB bytes, rows from the top.</summary>
    public static byte[] FirstFrameRgb(string path) =>
        RunBytes("ffmpeg", "-v", "error", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");

    /// <summary>Asserts that pixel (x, y) of RGB rows from the top is within <paramref name="tolerance"/> of <paramref name="expected"/> in each channel.</summary>
    public static void AssertNear(Color expected, byte[] rgb, int width, int x, int y, int tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        var i = (y * width + x) * 3;
        Assert.True(System.Math.Abs(r - rgb[i]) < tolerance && System.Math.Abs(g - rgb[i + 1]) < tolerance && System.Math.Abs(b - rgb[i + 2]) < tolerance,
            $"({x}, {y}): expected about {expected}, got {rgb[i]} {rgb[i + 1]} {rgb[i + 2]}");
    }

    private static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args));

    private static byte[] RunBytes(string program, params string[] args)
    {
        RequireFfmpeg();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail($"{program} did not end: {string.Join(' ', args)}");
        }
        Assert.True(process.ExitCode == 0, $"{program} failed: {error.Result}");
        return output.ToArray();
    }

    // A file of that name in one of the path's folders, where a process start looks for a program.
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
