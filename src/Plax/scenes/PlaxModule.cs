using Plax.Engine.Content;
using Plax.Engine.Core;

namespace Plax.Scenes;

/// <summary>Installs the module into a runtime: its built-in resources, templates and scene definitions.</summary>
public static class PlaxModule
{
    /// <summary>The scene the engine opens first.</summary>
    public const string BootScene = "Load_Scene";

    public static void Install(Runtime runtime)
    {
        runtime.Resources.AddAssembly(typeof(PlaxModule).Assembly);
        runtime.Service<ContentTypes>().AddAssembly(typeof(PlaxModule).Assembly);
        SystemManagerTemplate.Register(runtime);
        LoadSceneDefinition.Register(runtime);
        SceneChooserDefinition.Register(runtime);
    }
}
