using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The state of the connection-error panel's animator that plays its closing.</summary>
    public const string UnpopState = "Unpop";

    /// <summary>The state of the connection-error panel's animator that plays its opening.</summary>
    public const string PopState = "Pop";

    /// <summary>The download indicator: its spinning image and the percentage text beside it, both disabled at first.</summary>
    public sealed record DownloadIndicatorRig(Image Icon, Text Percentage);

    /// <summary>The connection-error panel (inactive at first), the animator among its children and its close button.</summary>
    public sealed record ConnectionErrorRig(SceneObject Panel, Animator Animator, Text Message, Button Close);

    /// <summary>The download indicator in the middle of the screen ("DownloadingIcon" and "DownloadPercentageText"), both components disabled.</summary>
    public static DownloadIndicatorRig DownloadIndicator(Transform canvas)
    {
        using var hooks = HoldHooks(canvas);
        var icon = UiFactory.Rect("DownloadingIcon", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f))
            .SceneObject.AddComponent<Image>(i =>
            {
                i.raycastTarget = false;
                i.Enabled = false;
            });
        var percentage = UiFactory.Rect("DownloadPercentageText", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -140f), new Vector2(300f, 80f))
            .SceneObject.AddComponent<Text>(t =>
            {
                t.text = "0%";
                t.fontSize = 40;
                t.raycastTarget = false;
                t.Enabled = false;
            });
        return new DownloadIndicatorRig(icon, percentage);
    }

    /// <summary>
    /// The connection-error panel ("ConnectionErrorPanel"), inactive: a full-screen shade that lets touches
    /// through, a dialog with <paramref name="message"/> whose animator has the states "Pop" and "Unpop", and a
    /// close button calling <paramref name="onClose"/> (the scene's UI manager closes the panel).
    /// </summary>
    public static ConnectionErrorRig ConnectionErrorPanel(Transform canvas, string message, Action? onClose = null)
    {
        using var hooks = HoldHooks(canvas);
        var panel = UiFactory.Stretched("ConnectionErrorPanel", canvas).SceneObject;
        panel.AddComponent<Image>(i =>
        {
            i.color = PanelColor;
            i.raycastTarget = false;
        });
        var dialog = UiFactory.Rect("Dialog", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 600f)).SceneObject;
        dialog.AddComponent<Image>(i => i.color = Color.White);
        var animator = dialog.AddComponent<Animator>(a => a.controller = PopController());
        var text = Label("Message", dialog.Transform, message, 40, stretched: false);
        var close = ButtonRect("CloseButton", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(400f, 120f),
            new Color(0.1f, 0.2f, 0.5f), onClose);
        Label("Label", close.Transform, "OK", 40);
        panel.SetActive(false);
        return new ConnectionErrorRig(panel, animator, text, close);
    }

    /// <summary>The tracking-lost text across the middle of the screen ("TrackingLostText"), inactive, letting touches through.</summary>
    public static Text TrackingLostText(Transform canvas, string text)
    {
        using var hooks = HoldHooks(canvas);
        var label = Label("TrackingLostText", canvas, text, 48, stretched: false);
        label.SceneObject.SetActive(false);
        return label;
    }

    // "Pop" first (played when the panel opens), "Unpop" played by the UI manager before it switches the panel off.
    private static AnimatorController PopController()
    {
        var controller = new AnimatorController("PopPanel");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState(PopState, length: 0.25f);
        layer.AddState(UnpopState, length: 0.25f);
        return controller;
    }
}
