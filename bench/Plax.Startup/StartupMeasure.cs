using System.Diagnostics;
using System.Globalization;

namespace Plax.Startup;

/// <summary>
/// The host's start-up against a bare hello world, side by side on the same machine: both built in
/// Release, then started in turn from the repository root. The host runs a launch string for a tiny
/// --seconds on a data folder of its own; its first frame is the boot scene's load line. With
/// "--against PROGRAM" another build's host (say the code before a change, built in Release elsewhere)
/// runs in turn with them, so that both meet the same load.
/// </summary>
public static class StartupMeasure
{
    public const string LaunchString = "SceneChooser*en_US*velkora";
    public const string FirstFrameLine = "OnSceneLoaded: ";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var against = Array.IndexOf(args, "--against") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var counts = args.Where((a, i) => a != "--against" && (i == 0 || args[i - 1] != "--against")).ToArray();
        var runs = counts.Length > 0 ? int.Parse(counts[0], CultureInfo.InvariantCulture) : 20;
        var root = RepositoryRoot();
        var host = Build(root, "src/Plax.Host", "Plax.Host", error);
        var hello = Build(root, "bench/HelloWorld", "HelloWorld", error);
        if (host is null || hello is null) return 1;

        var data = NewDataFolder();
        try
        {
            string[] hostArgs = [LaunchString, "--seconds", "0.1", "--data", data];
            // One run of each first: the pack cache filled, the files in the system's cache.
            Timed.Start(root, hello, [], null);
            Timed.Start(root, host, hostArgs, FirstFrameLine);
            if (against is not null) Timed.Start(root, against, hostArgs, FirstFrameLine);
            var helloRuns = new List<Timed>();
            var hostRuns = new List<Timed>();
            var otherRuns = new List<Timed>();
            for (var i = 0; i < runs; i++)
            {
                helloRuns.Add(Timed.Start(root, hello, [], null));
                hostRuns.Add(Timed.Start(root, host, hostArgs, FirstFrameLine));
                if (against is not null) otherRuns.Add(Timed.Start(root, against, hostArgs, FirstFrameLine));
            }
            if (hostRuns.Concat(otherRuns).FirstOrDefault(r => r.Marked is null || r.ExitCode != 0) is { } failed)
            {
                error.WriteLine($"a host run did not reach its first frame or exited with an error ({failed.ExitCode})");
                return 1;
            }
            var helloExit = Median(helloRuns.Select(r => r.Exited));
            output.WriteLine($"runs: {runs} of each, medians, from {root}");
            output.WriteLine($"hello world, start to exit:   {Ms(helloExit)}");
            Report("host", hostRuns);
            if (against is not null) Report($"host of {against}", otherRuns);
            return 0;

            void Report(string name, List<Timed> timed)
            {
                var firstFrame = Median(timed.Select(r => r.Marked!.Value));
                var exit = Median(timed.Select(r => r.Exited));
                output.WriteLine($"{name}, start to first frame:   {Ms(firstFrame)}  ({firstFrame / helloExit:F1} times the hello world)");
                output.WriteLine($"{name}, start to exit:          {Ms(exit)}  ({exit / helloExit:F1} times)");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("F0", CultureInfo.InvariantCulture) + " ms";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>A new, empty data folder for the host's runs in the system's temporary folder (0700), which its caller removes.</summary>
    public static string NewDataFolder() => Directory.CreateTempSubdirectory("plax-startup-").FullName;

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Plax.slnx"))) return folder.FullName;
        throw new InvalidOperationException("run from within the repository");
    }

    // Builds the project in Release; its program, or null (reported) when the build failed.
    public static string? Build(string root, string project, string name, TextWriter error)
    {
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
        })!;
        var log = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode == 0) return Path.Combine(root, project, "bin", "Release", "net10.0", name);
        error.WriteLine($"the build of {project} failed:\n{log}");
        return null;
    }
}
