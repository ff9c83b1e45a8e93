using Plax.Host;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>
/// The host's entry point run inside the test, its standard output and error captured: in the places of
/// the test process, or in those a test builds for itself, pointing at folders of its own.
/// </summary>
internal static class HostEntry
{
    public static (int Code, string Output, string Error) Run(params string[] args) => Run(HostPlaces.OfThisProcess(), args);

    /// <summary>As <see cref="Run(string[])"/>, in <paramref name="places"/>.</summary>
    public static (int Code, string Output, string Error) Run(HostPlaces places, params string[] args)
    {
        var (code, output, error, _) = Watch(places, args);
        return (code, output, error);
    }

    /// <summary>As <see cref="Run(string[])"/>, also handing out the run the entry point started (null when it refused the command line first).</summary>
    public static (int Code, string Output, string Error, HostRun? Run) Watch(params string[] args) => Watch(HostPlaces.OfThisProcess(), args);

    /// <summary>As <see cref="Watch(string[])"/>, in <paramref name="places"/>.</summary>
    public static (int Code, string Output, string Error, HostRun? Run) Watch(HostPlaces places, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        HostRun? run = null;
        var code = HostProgram.Run(args, places, output, error, started => run = started);
        return (code, output.ToString(), error.ToString(), run);
    }
}
