using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Tests.TestSupport;

/// <summary>
/// Base of module tests: resets the module's statics, and gives a runtime on a manual clock with its
/// own data folder and the module installed.
/// </summary>
public abstract class ModuleTest : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    protected ModuleTest()
    {
        ModuleStatics.Reset();
        Runtime = CreateRuntime(debugBuild: false);
    }

    protected Runtime Runtime { get; private set; }

    /// <summary>The seed of the runtime's random source; null for a different one each run.</summary>
    protected virtual int? Seed => null;

    protected string DataPath => _folder.Path;

    protected CapturingLogSink Logs => Runtime.Logs;

    /// <summary>Replaces the runtime (for a debug build or editor run) on the same data folder.</summary>
    protected Runtime CreateRuntime(bool debugBuild, bool editor = false)
    {
        Runtime?.Dispose();
        Runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder, IsDebugBuild = debugBuild, IsEditor = editor, Seed = Seed });
        PlaxModule.Install(Runtime);
        return Runtime;
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        ModuleStatics.Reset();
        _folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
