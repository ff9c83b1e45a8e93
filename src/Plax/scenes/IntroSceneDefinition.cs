/*
 * Builds the onboarding pages as full-canvas objects, one per string in Pages, and hands them in
 * that order to a single IntroScene component, which receives the page array and the system
 * manager template. Register stores Build as the scene's builder, so nothing is created at
 * registration. The component is added after the loop because it takes a finished array of the
 * pages.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

/// <summary>The intro scene "IntroScene": a few pages turned by swipes; swiping on from the last opens the chooser.</summary>
public static class IntroSceneDefinition
{
    public const string Name = "IntroScene";

    private static readonly string[] Pages =
    [
        "Welcome to Plax",
        "Point your phone at the floor to place the experiences",
        "Swipe left to choose an experience",
    ];

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        SceneRigs.Input();

        var canvas = SceneRigs.Canvas("IntroCanvas");
        var pages = new List<SceneObject>();
        for (var i = 0; i < Pages.Length; i++)
        {
            var page = UiFactory.Stretched("Page" + i, canvas.Transform);
            page.SceneObject.AddComponent<Image>(x =>
            {
                x.color = new Color(0.1f, 0.2f, 0.5f, 1f);
                x.raycastTarget = false;
            });
            // Copied per pass because the text callback would otherwise capture the shared loop
            // variable: read after the loop, i is 3, past the end of the three strings.
            var text = Pages[i];
            UiFactory.Rect("Text", page, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 400f)).SceneObject.AddComponent<Text>(t =>
            {
                t.text = text;
                t.fontSize = 48;
                t.raycastTarget = false;
            });
            // Only the first page shows at the start.
            if (i > 0) page.SceneObject.SetActive(false);
            pages.Add(page.SceneObject);
        }
        new SceneObject("IntroScene").AddComponent<IntroScene>(s =>
        {
            s.tutorialPages = pages.ToArray();
            s.systemManager = SystemManagerTemplate.Get(runtime);
        });
        SceneRigs.Debug(canvas.Transform);
    }
}
