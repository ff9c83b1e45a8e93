/*
 * Builds the loading screen and wires it to SceneLoader, which receives the progress bar, the
 * ring, the error panel, the error text and the animator as references. The loader is therefore
 * created last, once those objects exist. Controller supplies a two-state animator whose trigger
 * name comes from SceneLoader, so both sides use the same string.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell;

namespace Plax.Scenes;

/// <summary>The boot scene "Load_Scene": camera, localisation service, loading canvas and the loader.</summary>
public static class LoadSceneDefinition
{
    public const string IdleState = "Idle";

    /// <summary>
    /// The key comes from SceneLoader, while PlaxModule.BootScene spells out "Load_Scene" itself;
    /// the two must stay equal for the boot scene to be found.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneLoader.LOAD_SCENE_NAME, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.Black);
        new SceneObject("LanguageManager").AddComponent<LanguageManager>();

        var canvas = UiFactory.Canvas("LoadCanvas", sortingOrder: 100);
        UiFactory.Stretched("Background", canvas.Transform).SceneObject.AddComponent<Image>(i => i.color = Color.Black);
        var bar = UiFactory.Rect("LoadBar", canvas.Transform, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(640f, 24f))
            .SceneObject.AddComponent<Image>(i =>
            {
                i.type = ImageType.Filled;
                i.fillAmount = 0f;
            });
        // The ring's object is active from the start but has zero alpha, so showing it means
        // raising its colour's alpha, not activating it.
        var ring = UiFactory.Rect("LoadRing", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f))
            .SceneObject.AddComponent<Image>(i => i.color = Color.White.WithAlpha(0f));

        var panel = UiFactory.Stretched("ConnectionErrorPanel", canvas.Transform);
        panel.SceneObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.8f));
        var errorCode = UiFactory.Rect("ErrorCode", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 200f))
            .SceneObject.AddComponent<Text>(t => t.fontSize = 32);
        // The text is switched off separately from its parent panel, so activating the panel alone
        // shows no error code; both objects must be active for it to appear.
        errorCode.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);

        var animator = canvas.SceneObject.AddComponent<Animator>(a => a.controller = Controller());

        new SceneObject("SceneLoader").AddComponent<SceneLoader>(l =>
        {
            l.systemManager = SystemManagerTemplate.Get(runtime);
            l.animator = animator;
            l.loadBar = bar;
            l.loadRing = ring;
            l.connectionErrorPanel = panel.SceneObject;
            l.connectionErrorPanelErrorCode = errorCode;
        });
    }

    /// <summary>Idle until the trigger "Finish" plays the closing state.</summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController("LoadScene");
        controller.AddParameter(SceneLoader.FADE_OUT_ANIMATION_TRIGGER, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        // One constant serves as parameter, target state and condition. The transition names its
        // target before that state is added below, so the two strings must match. The closing
        // state has no way out, so the animator does not return to Idle.
        layer.AddState(IdleState).AddTransition(SceneLoader.FADE_OUT_ANIMATION_TRIGGER).When(SceneLoader.FADE_OUT_ANIMATION_TRIGGER);
        layer.AddState(SceneLoader.FADE_OUT_ANIMATION_TRIGGER, length: 0.45f);
        return controller;
    }
}
