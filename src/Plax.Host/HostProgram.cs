namespace Plax.Host;

/// <summary>The host's entry point: a content tool command, --help, or a run of the module.</summary>
internal static class HostProgram
{
    /// <summary>Runs the command line; the module's log and the summary go to <paramref name="output"/>, the host's own errors to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => Run(args, output, error, null);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, TextWriter, TextWriter)"/>, handing a run to <paramref name="observe"/> before it starts (tests look at what it made).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Action<HostRun>? observe)
    {
        var guarded = new HostOutput(output, error);
        var code = Run(args, guarded, error, observe);
        // Work whose output was lost did not fully succeed.
        return guarded.Failed && code == 0 ? 1 : code;
    }

    private static int Run(IReadOnlyList<string> args, HostOutput output, TextWriter error, Action<HostRun>? observe)
    {
        if (ContentTools.IsToolCommand(args)) return ContentTools.Run(args, output, error);
        var (options, problem) = HostOptions.Parse(args);
        if (options is null)
        {
            error.WriteLine($"plax host: {problem}");
            error.WriteLine(HostHelp.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.Lost = HostOutput.NotPrinted("the help");
            HostHelp.Print(output);
            return 0;
        }
        var run = new HostRun(options, output, error);
        observe?.Invoke(run);
        return run.Run();
    }
}
