using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Scenes;
using Plax.Shell;

namespace Plax;

/// <summary>Installs the module into a runtime: its built-in resources, templates and scene definitions.</summary>
public static class PlaxModule
{
    /// <summary>The scene the engine opens first.</summary>
    public const string BootScene = "Load_Scene";

    public static void Install(Runtime runtime)
    {
        // Before any bundle is read: templates may name these layers.
        runtime.Layers.Define(PlaxLayers.PlayerLayer, PlaxLayers.PlayerLayerName);
        runtime.Layers.Define(PlaxLayers.PlayerEyesLayer, PlaxLayers.PlayerEyesLayerName);
        runtime.Resources.AddAssembly(typeof(PlaxModule).Assembly);
        runtime.ContentTypes.AddAssembly(typeof(PlaxModule).Assembly);
        SystemManagerTemplate.Register(runtime);
        LoadSceneDefinition.Register(runtime);
        SceneChooserDefinition.Register(runtime);
        PlayersRealSizeDefinition.Register(runtime);
        StadiumSceneDefinition.Register(runtime);
        PlayerWuksDefinition.Register(runtime);
        EquipmentStoreDefinition.Register(runtime);
        PlayersMinigameDefinition.Register(runtime);
        IntroSceneDefinition.Register(runtime);
        // The debug console and its options exist only in a debug build.
        if (runtime.App.IsDebugBuild) RegisterDebugOptions(runtime.DebugConsole);
    }

    /// <summary>Registers the module's debug options with <paramref name="console"/> (a debug build's console, or a tool's own).</summary>
    public static void RegisterDebugOptions(DebugConsole console) => console.Register(new DebugOptions());
}
