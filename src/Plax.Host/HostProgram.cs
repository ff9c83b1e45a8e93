namespace Plax.Host;

/// <summary>The host's entry point: a content tool command, --help, or a run of the module.</summary>
internal static class HostProgram
{
    /// <summary>Runs the command line; the module's log and the summary go to <paramref name="output"/>, the host's own errors to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var guarded = new HostOutput(output, error);
        var code = Run(args, guarded, error);
        // Work whose output was lost did not fully succeed.
        return guarded.Failed && code == 0 ? 1 : code;
    }

    private static int Run(IReadOnlyList<string> args, HostOutput output, TextWriter error)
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
            HostHelp.Print(output);
            return 0;
        }
        return new HostRun(options, output, error).Run();
    }
}
