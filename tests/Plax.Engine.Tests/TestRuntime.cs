using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests;

/// <summary>A runtime on a manual clock with a data folder of its own.</summary>
public sealed class TestRuntime : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public TestRuntime(bool debugBuild = false)
    {
        Runtime = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = _folder.Folder, IsDebugBuild = debugBuild });
    }

    public Runtime Runtime { get; }

    public string DataPath => _folder.Path;

    /// <summary>The data folder, held open: the runtime's, and that of a later runtime on the same folder.</summary>
    public DataRoot Folder => _folder.Folder;

    /// <summary>What the recorders made by <see cref="Object"/> wrote.</summary>
    public Journal Journal { get; } = new();

    /// <summary>A new object (in the active scene, or under <paramref name="parent"/>) with a recorder.</summary>
    public SceneObject Object(string name, SceneObject? parent = null, bool recordFrames = false)
    {
        var obj = new SceneObject(name, parent?.Transform);
        obj.AddComponent<Recorder>(r =>
        {
            r.Journal = Journal;
            r.RecordFrames = recordFrames;
        });
        return obj;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _folder.Dispose();
    }
}
