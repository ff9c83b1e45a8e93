using System.Runtime.CompilerServices;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>
/// The user's cache home of the tests: a temporary folder of this test run, in XDG_CACHE_HOME before any
/// test starts, so that the sample pack cache of a host run in this process or in a child process (which
/// inherits the variable) is never the user's own. Removed when the run ends.
/// </summary>
internal static class TestCacheHome
{
    private static PrivateTemporaryFolder? _folder;

    public static string Path => _folder!.Path;

    [ModuleInitializer]
    internal static void Set()
    {
        _folder = new PrivateTemporaryFolder();
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _folder.Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _folder.Dispose();
    }
}
