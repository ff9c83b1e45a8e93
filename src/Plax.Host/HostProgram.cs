using Plax.Engine.Native;
using Plax.Host.CommandLine;
using Plax.Host.Output;
using Plax.Host.Tools;

namespace Plax.Host;

/// <summary>The host's entry point: a content tool command, --help, or a run of the module.</summary>
internal static class HostProgram
{
    /// <summary>
    /// Runs the command line in the places of this process (<see cref="HostPlaces.OfThisProcess"/>, its
    /// environment and current folder read once, here); the module's log and the summary go to
    /// <paramref name="output"/>, the host's own errors to <paramref name="error"/>, each line in the log's
    /// printable form. Neither stream that cannot be written stops the work: lost output makes the exit code
    /// 1, a lost error line changes none.
    /// </summary>
    /// <param name="readerGone">Whether the reader of <paramref name="output"/>, a pipe or a socket, has gone (none: it cannot go).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<bool>? readerGone = null) =>
        Run(args, HostPlaces.OfThisProcess(), output, error, null, readerGone);

    /// <summary>
    /// As <see cref="Run(IReadOnlyList{string}, TextWriter, TextWriter, Func{bool})"/>, in <paramref name="places"/>,
    /// handing a run to <paramref name="observe"/> before it starts (tests look at what it made).
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, HostPlaces places, TextWriter output, TextWriter error, Action<HostRun>? observe, Func<bool>? readerGone = null)
    {
        // Standard error is guarded as standard output is: a line it cannot take changes no exit code.
        var errors = HostOutput.StandardError(error);
        var guarded = new HostOutput(output, errors, readerGone);
        var code = Run(args, places, guarded, errors, observe);
        // Work whose output was lost did not fully succeed; what went into a pipe after its reader left was lost too.
        guarded.ReaderGone();
        return guarded.Failed && code == HostExitCode.Success ? HostExitCode.Failure : code;
    }

    private static int Run(IReadOnlyList<string> args, HostPlaces places, HostOutput output, TextWriter error, Action<HostRun>? observe)
    {
        // Every file is reached through a folder held open with Linux's calls: elsewhere nothing can be.
        if (!NativeCalls.Supported)
        {
            error.WriteLine($"plax host: the host {NativeCalls.RunsOn}");
            return HostExitCode.Failure;
        }
        // A line copied from a `dotnet run ... --` command keeps that separator, which dotnet run takes for
        // itself: before anything else it is passed over, and a later "--" ends the options.
        if (args is [HostOption<HostOptions>.EndOfOptions, ..]) args = args.Skip(1).ToArray();
        if (ContentTools.IsToolCommand(args)) return ContentTools.Run(args, output, error, places);
        var (options, problem) = HostOptions.Parse(args);
        if (options is null)
        {
            error.WriteLine($"plax host: {problem}");
            foreach (var line in HostHelp.UsageLines) error.WriteLine(line);
            return HostExitCode.Usage;
        }
        if (options.Help)
        {
            output.Printing = "the help";
            HostHelp.Print(output, places);
            return HostExitCode.Success;
        }
        var run = new HostRun(options, places, output, error);
        observe?.Invoke(run);
        return run.Run();
    }
}
