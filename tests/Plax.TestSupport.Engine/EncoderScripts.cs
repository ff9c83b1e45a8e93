using System.Globalization;

namespace Plax.TestSupport.Engine;

/// <summary>
/// Stand-in video encoders for the recorder's program setting: shell scripts a test writes into a folder
/// of its own, started with the encoder's arguments as ffmpeg is.
/// </summary>
public static class EncoderScripts
{
    /// <summary>
    /// An encoder that takes every frame and then never ends, waiting on a child of its own whose process id
    /// it writes to <paramref name="childIdFile"/>.
    /// </summary>
    public static string NeverEnding(string folder, string childIdFile) =>
        Write(folder, "never-ending-encoder", $"cat > /dev/null\nsleep 1000 &\necho $! > '{childIdFile}'\nwait\n");

    /// <summary>ffmpeg started <paramref name="seconds"/> late: until then no frame is taken.</summary>
    public static string StartingLate(string folder, double seconds) =>
        Write(folder, "late-encoder", $"sleep {Number(seconds)}\nexec ffmpeg \"$@\"\n");

    /// <summary>ffmpeg, and <paramref name="seconds"/> more before the encoder ends with its code.</summary>
    public static string EndingLate(string folder, double seconds) =>
        Write(folder, "slow-encoder", $"ffmpeg \"$@\"\nstatus=$?\nsleep {Number(seconds)}\nexit $status\n");

    /// <summary>Whether the process <paramref name="id"/> still runs (one that has ended but not been reaped does not).</summary>
    public static bool IsRunning(int id)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] is not ('Z' or 'X');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The process id a <see cref="NeverEnding"/> encoder wrote, once it has.</summary>
    public static int? ChildId(string childIdFile) =>
        File.Exists(childIdFile) && int.TryParse(File.ReadAllText(childIdFile).Trim(), out var id) ? id : null;

    private static string Write(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        // Shell scripts: the video tests run where ffmpeg does, on Linux.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
