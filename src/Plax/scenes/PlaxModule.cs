using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Shell;

namespace Plax.Scenes;

/// <summary>Installs the module into a runtime: its built-in resources, templates and scene definitions.</summary>
public static class PlaxModule
{
    /// <summary>The scene the engine opens first.</summary>
    public const string BootScene = "Load_Scene";

    /// <summary>The layer of the touchable figures' colliders.</summary>
    public const int PlayerLayer = 8;

    /// <summary>The only layer on which a figure's lights stay on.</summary>
    public const int PlayerEyesLayer = 9;

    public const string PlayerLayerName = "Player";

    public const string PlayerEyesLayerName = "PLAYER_Eyes";

    public static void Install(Runtime runtime)
    {
        // Before any bundle is read: templates may name these layers.
        runtime.Layers.Define(PlayerLayer, PlayerLayerName);
        runtime.Layers.Define(PlayerEyesLayer, PlayerEyesLayerName);
        runtime.Resources.AddAssembly(typeof(PlaxModule).Assembly);
        runtime.Service<ContentTypes>().AddAssembly(typeof(PlaxModule).Assembly);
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
        if (runtime.App.IsDebugBuild) runtime.Service<DebugConsole>().Register(new DebugOptions());
    }
}
