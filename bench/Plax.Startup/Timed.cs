using System.Diagnostics;

namespace Plax.Startup;

/// <summary>One run of a program: seconds from its start to the first output line starting with a marker, and to its exit.</summary>
public sealed record Timed(double? Marked, double Exited, int ExitCode)
{
    public static Timed Start(string folder, string program, string[] args, string? marker)
    {
        var start = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? marked = null;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
            if (marked is null && marker is not null && line.StartsWith(marker, StringComparison.Ordinal))
                marked = clock.Elapsed.TotalSeconds;
        process.WaitForExit();
        return new Timed(marked, clock.Elapsed.TotalSeconds, process.ExitCode);
    }
}
