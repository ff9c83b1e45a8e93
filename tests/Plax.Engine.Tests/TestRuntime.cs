using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests;

/// <summary>A runtime on a manual clock with a data folder of its own.</summary>
public sealed class TestRuntime : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public TestRuntime(bool debugBuild = false)
    {
        Runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _folder.Path, IsDebugBuild = debugBuild });
    }

    public Runtime Runtime { get; }

    public string DataPath => _folder.Path;

    public void Dispose()
    {
        Runtime.Dispose();
        _folder.Dispose();
    }
}
