/*
 * Checks how the host reads its command line and refuses a launch string that names an unknown
 * scene. HostOptions.Parse returns a pair: on success the error is null, on failure the options
 * are null and the error gives the reason. Scene names are not checked by Parse but by
 * HostRun.Run, which takes the parsed options and the writers for its output and errors.
 */
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.CommandLine;

namespace Plax.EndToEnd.Tests.Host.CommandLine;

public class HostTests
{
    [Fact]
    public void A_launch_string_naming_no_scene_is_refused_with_a_clear_error_and_the_usage_exit_code_before_the_module_runs()
    {
        using var data = new PrivateTemporaryFolder();
        var (options, error) = HostOptions.Parse(["Nothing_AR", "--data", data.Path, "--seconds", "2"]);
        Assert.Null(error);
        var errors = new StringWriter();
        // The errors go to a StringWriter so that the message can be read without starting a
        // process.
        var run = new HostRun(options!, HostPlaces.OfThisProcess(), new StringWriter(), errors);

        var exitCode = run.Run();

        Assert.Equal(HostExitCode.Usage, exitCode);
        Assert.StartsWith("plax host: the launch string's scene 'Nothing_AR' is none of the module's (", errors.ToString());
        // No runtime was created, which proves the refusal came before the module started.
        Assert.Null(run.Runtime);
    }

    /// <summary>
    /// An empty reason matches any text, so those rows only require that some error is given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "--seconds", "soon" }, "")]
    [InlineData(new[] { "--seed", "1.5" }, "")]
    [InlineData(new[] { "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "Stadium_AR", "Minigame_AR" }, "a second launch string: Minigame_AR")]
    public void A_malformed_command_line_is_refused_with_its_reason(string[] args, string reason)
    {
        var (options, error) = HostOptions.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_command_line_sets_every_option()
    {
        var (options, error) = HostOptions.Parse(
            ["Stadium_AR*pt_PT*velkora*7", "--seconds", "3.5", "--data", "here", "--debug-build", "--editor", "--bucket", "http://127.0.0.1:9/", "--seed", "42"]);
        Assert.Null(error);
        Assert.Equal("Stadium_AR*pt_PT*velkora*7", options!.LaunchString);
        Assert.True(options.HasLaunchString);
        Assert.Equal(3.5f, options.Seconds);
        // A relative folder is resolved against the current directory while parsing.
        Assert.Equal(Path.GetFullPath("here"), options.DataFolder);
        Assert.True(options.DebugBuild && options.Editor);
        Assert.Equal("http://127.0.0.1:9/", options.BucketUrl);
        Assert.Equal(42, options.Seed);
    }
}
