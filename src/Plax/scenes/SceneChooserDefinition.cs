/*
 * Registers a builder for a debug menu scene and, when that builder runs, puts the scene together.
 * The camera, content services and input rig come first, then the component that does the
 * launching, and last the buttons, because their click handlers hold a reference to that
 * component. Two buttons pass it a scene name as a launch string; the other three call one of its
 * methods directly.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Scenes;

/// <summary>The debug chooser scene "SceneChooser": one button per experience (the minigame and the store as whole launch strings), tapped through the scene's input rig.</summary>
public static class SceneChooserDefinition
{
    public const string Name = "SceneChooser";

    public const string MinigameScene = "PlayersMinigame_AR";
    public const string StoreScene = "EquipmentStore_AR";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        ContentServices.Create();
        SceneRigs.Input();

        var chooser = new SceneObject("SceneChooser").AddComponent<SceneChooser>(c => c.systemManager = SystemManagerTemplate.Get(runtime));
        var canvas = UiFactory.Canvas("ChooserCanvas");
        AddButton(canvas.Transform, "MinigameButton", "Minigame", 0.9f, () => chooser.LoadSceneArgs(MinigameScene));
        AddButton(canvas.Transform, "StoreButton", "Store", 0.8f, () => chooser.LoadSceneArgs(StoreScene));
        AddButton(canvas.Transform, "StadiumButton", "Stadium", 0.7f, chooser.GoToStadium);
        AddButton(canvas.Transform, "FigureButton", "Figures", 0.5f, chooser.GoToFigure);
        AddButton(canvas.Transform, "PhotoButton", "Real size", 0.3f, chooser.GoToPhoto);
    }

    /// <summary>
    /// The height is a fraction of the canvas measured from its bottom edge. Buttons are 160 px
    /// high, so a step of 0.1 needs a canvas of at least 1600 px; at 1920 px the centres are 192 px
    /// apart, which leaves a gap of 32 px.
    /// </summary>
    private static void AddButton(Transform canvas, string name, string label, float height, Action onClick)
    {
        var rect = UiFactory.Rect(name, canvas, new Vector2(0.5f, height), Vector2.Zero, new Vector2(640f, 160f));
        rect.SceneObject.AddComponent<Image>(i => i.color = new Color(0.1f, 0.2f, 0.5f));
        rect.SceneObject.AddComponent<Button>().Clicked += onClick;
        UiFactory.Stretched("Label", rect).SceneObject.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = 48;
            // The label covers the whole button, so it lets touches through to the image behind
            // it.
            t.raycastTarget = false;
        });
    }
}
