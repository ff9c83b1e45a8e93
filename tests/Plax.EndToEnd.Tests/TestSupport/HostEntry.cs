using Plax.Host;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>The host's entry point run inside the test, its standard output and error captured.</summary>
internal static class HostEntry
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = HostProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
