using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell;

namespace Plax.Scenes;

/// <summary>
/// The built-in template of the persistent system manager, with its debug version label and the analytics
/// service: living on the persistent object, the service is ready before an experience's first events, which
/// a service started with each scene would drop.
/// </summary>
public static class SystemManagerTemplate
{
    public const string Path = "Prefabs/SystemManager";

    public static void Register(Runtime runtime) => runtime.Resources.RegisterTemplate(Path, () => Build(runtime));

    /// <summary>The template, for the components that create the system manager when it is missing.</summary>
    public static SceneObject? Get(Runtime runtime) => runtime.Resources.Load(Path) as SceneObject;

    private static SceneObject Build(Runtime runtime)
    {
        var root = SceneObject.CreateTemplate("SystemManager", runtime);
        var canvas = UiFactory.Canvas("VersionCanvas", sortingOrder: 1000, parent: root.Transform);
        var label = UiFactory.Rect("VersionText", canvas.Transform, Vector2.Zero, new Vector2(16f, 16f), new Vector2(320f, 48f), pivot: Vector2.Zero)
            .SceneObject.AddComponent<Text>(t =>
            {
                t.fontSize = 24;
                t.raycastTarget = false;
            });
        root.AddComponent<SystemManager>(s =>
        {
            s.showVersion = true;
            s.versionText = label;
        });
        root.AddComponent<AnalyticsManager>();
        return root;
    }
}
