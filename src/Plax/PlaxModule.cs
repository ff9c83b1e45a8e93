using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Scenes;
using Plax.Shell;

namespace Plax;

/// <summary>Installs the module into a runtime: its built-in resources, templates and scene definitions.</summary>
public static class PlaxModule
{
    /// <summary>The scene the engine opens first.</summary>
    public const string BootScene = SceneLoader.LOAD_SCENE_NAME;

    // The scene definitions Install registers, in its order: each scene's name and what registers it.
    private static readonly (string Name, Action<Runtime> Register)[] SceneDefinitions =
    [
        (BootScene, LoadSceneDefinition.Register),
        (SceneChooserDefinition.Name, SceneChooserDefinition.Register),
        (PlayersRealSizeDefinition.Name, PlayersRealSizeDefinition.Register),
        (StadiumSceneDefinition.Name, StadiumSceneDefinition.Register),
        (PlayerWuksDefinition.Name, PlayerWuksDefinition.Register),
        (EquipmentStoreDefinition.Name, EquipmentStoreDefinition.Register),
        (PlayersMinigameDefinition.Name, PlayersMinigameDefinition.Register),
        (IntroSceneDefinition.Name, IntroSceneDefinition.Register),
    ];

    /// <summary>
    /// The scenes <see cref="Install"/> registers, in its order, the boot scene first: those a launch string
    /// may name, as their names are written (a name is matched whole, case and all).
    /// </summary>
    public static IReadOnlyList<string> Scenes { get; } = SceneDefinitions.Select(d => d.Name).ToArray();

    public static void Install(Runtime runtime)
    {
        // Before any bundle is read: templates may name these layers.
        runtime.Layers.Define(PlaxLayers.PlayerLayer, PlaxLayers.PlayerLayerName);
        runtime.Layers.Define(PlaxLayers.PlayerEyesLayer, PlaxLayers.PlayerEyesLayerName);
        runtime.Resources.AddAssembly(typeof(PlaxModule).Assembly);
        runtime.ContentTypes.AddAssembly(typeof(PlaxModule).Assembly);
        SystemManagerTemplate.Register(runtime);
        foreach (var (_, register) in SceneDefinitions) register(runtime);
        // The debug console and its options exist only in a debug build.
        if (runtime.App.IsDebugBuild) RegisterDebugOptions(runtime.DebugConsole);
    }

    /// <summary>Registers the module's debug options with <paramref name="console"/> (a debug build's console, or a tool's own).</summary>
    public static void RegisterDebugOptions(DebugConsole console) => console.Register(new DebugOptions());
}
