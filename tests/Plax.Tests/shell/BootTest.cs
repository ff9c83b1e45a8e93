using Plax.Engine.Core;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

/// <summary>
/// Boots the real boot scene as the host does, on a manual clock, over stand-in experience scenes
/// whose controllers record the scene arguments they receive.
/// </summary>
public abstract class BootTest : ModuleTest
{
    /// <summary>Scenes the stand-ins stand for; "PlayersMinigame_AR" loads "Extra_AR" when it gets its arguments.</summary>
    protected static readonly string[] StandIns = ["Stadium_AR", "PlayersMinigame_AR", "PlayerWuks_AR", "PlayersRealSize_AR", "Extra_AR"];

    protected BootTest() => RegisterStandIns();

    protected IReadOnlyList<(string Scene, string Argument)> Received => Runtime.Service<ReceivedArguments>().All;

    protected IEnumerable<string> LoadedNames => Runtime.Scenes.Loaded.Select(s => s.Name);

    /// <summary>A fresh runtime of the given build on the same data folder, with the stand-ins.</summary>
    protected void Restart(bool debugBuild, bool editor = false)
    {
        CreateRuntime(debugBuild, editor);
        RegisterStandIns();
    }

    /// <summary>Starts the module as the host does: the launch string as the extra "arguments" (none for null), then the boot scene.</summary>
    protected void Boot(string? launch)
    {
        if (launch is not null) Runtime.Host.SetExtra("arguments", launch);
        Runtime.Scenes.LoadAsync(SceneLoader.LOAD_SCENE_NAME);
    }

    /// <summary>Steps until a boot scene has been loaded and none is loaded any more.</summary>
    protected void StepUntilBooted(float dt = 1f / 30f)
    {
        var seen = false;
        Runtime.Until(() =>
        {
            var booting = Runtime.Scenes.GetLoaded(SceneLoader.LOAD_SCENE_NAME) is not null;
            seen |= booting;
            return seen && !booting;
        }, () => "the boot scene did not finish: " + string.Join(", ", LoadedNames), dt, maxFrames: 2000);
    }

    protected static void AssertInOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        var at = 0;
        foreach (var line in expected)
        {
            var found = lines.Skip(at).ToList().IndexOf(line);
            Assert.True(found >= 0, $"missing \"{line}\" (in order) among:\n{string.Join("\n", lines)}");
            at += found + 1;
        }
    }

    private void RegisterStandIns()
    {
        foreach (var name in StandIns)
            Runtime.Scenes.Register(name, _ => new SceneObject(name + " Controller").AddComponent<ArgumentRecorder>(r =>
                r.loadOnArgument = name == "PlayersMinigame_AR" ? "Extra_AR" : null));
    }
}
