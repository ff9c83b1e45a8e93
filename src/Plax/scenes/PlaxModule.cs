using Plax.Engine.Content;
using Plax.Engine.Core;

namespace Plax.Scenes;

/// <summary>Installs the module into a runtime: its built-in resources, templates and scene definitions.</summary>
public static class PlaxModule
{
    /// <summary>The scene the engine opens first.</summary>
    public const string BootScene = "Load_Scene";

    /// <summary>The layer of the figures' touch colliders.</summary>
    public const int PlayerLayer = 8;

    /// <summary>The layer whose lights stay on in a figure.</summary>
    public const int PlayerEyesLayer = 9;

    public static void Install(Runtime runtime)
    {
        runtime.Layers.Define(PlayerLayer, "Player");
        runtime.Layers.Define(PlayerEyesLayer, "PLAYER_Eyes");
        runtime.Resources.AddAssembly(typeof(PlaxModule).Assembly);
        runtime.Service<ContentTypes>().AddAssembly(typeof(PlaxModule).Assembly);
        SystemManagerTemplate.Register(runtime);
        LoadSceneDefinition.Register(runtime);
        SceneChooserDefinition.Register(runtime);
        PlayersRealSizeDefinition.Register(runtime);
        PlayersMinigameDefinition.Register(runtime);
    }
}
