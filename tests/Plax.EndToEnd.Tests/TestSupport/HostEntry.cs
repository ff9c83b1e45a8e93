using Plax.Host;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>The host's entry point run inside the test, its standard output and error captured.</summary>
internal static class HostEntry
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var (code, output, error, _) = Watch(args);
        return (code, output, error);
    }

    /// <summary>As <see cref="Run"/>, also handing out the run the entry point started (null when it refused the command line first).</summary>
    public static (int Code, string Output, string Error, HostRun? Run) Watch(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        HostRun? run = null;
        var code = HostProgram.Run(args, output, error, started => run = started);
        return (code, output.ToString(), error.ToString(), run);
    }
}
