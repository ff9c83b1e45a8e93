using System.Diagnostics;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests;

public class BootFromHostTests
{
    /// <summary>Runs the host program as the phone would start it; returns its exit code and standard output.</summary>
    internal static (int ExitCode, string Output) RunHost(params string[] args)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Plax.Host.exe" : "Plax.Host");
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Plax.Host.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = AppContext.BaseDirectory;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the host did not finish in time");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_launch_string_reaches_the_chooser_and_the_club_team_outlives_the_run()
    {
        using var data = new TemporaryDataFolder();

        var (first, log) = RunHost("SceneChooser*pt_PT*ostrevane*a*b", "--data", data.Path, "--seconds", "3");

        Assert.True(first == 0, log);
        var lines = log.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        foreach (var expected in new[] { "sceneToLoad: SceneChooser", "selectedLanguage: pt_PT", "selectedTeam: ostrevane", "sceneArguments: a*b" })
            Assert.Contains(expected, lines);
        // The chooser's start-up download takes the content from the sample bucket the host serves.
        Assert.Contains("tests_velkora.xml downloaded sucessfully!", lines);

        var (second, summary) = RunHost("SceneChooser", "--data", data.Path, "--seconds", "3");

        Assert.True(second == 0, summary);
        var preferences = summary[summary.IndexOf("== preferences:", StringComparison.Ordinal)..];
        Assert.Contains("   SelectedTeam = ostrevane", preferences.Split('\n').Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("selectedTeam: ", summary);
        Assert.Contains("Not downloading dataset.", summary);
    }
}
