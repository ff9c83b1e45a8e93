using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

/// <summary>
/// Builders of the UI rigs every experience scene holds, so that a scene definition reads as the list of
/// what it holds. Each builder makes its objects under the given canvas (or at the root of the scene being
/// built), holds the creation hooks until its rig is wired, and returns the parts a scene or a test reaches.
/// Screen sizes are pixels of the portrait phone (1080 x 1920). Full-screen texts and overlays never catch touches.
/// </summary>
public static partial class SceneRigs
{
    /// <summary>A plain colour for the rigs' backgrounds.</summary>
    public static readonly Color PanelColor = new(0f, 0f, 0f, 0.75f);

    /// <summary>The UI canvas an experience's rigs go on.</summary>
    public static Canvas Canvas(string name = "UICanvas", int sortingOrder = 0) => UiFactory.Canvas(name, sortingOrder);

    // A button with its own image: the image catches the touches, the button hears the clicks.
    private static Button ButtonRect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action? onClick)
    {
        var rect = UiFactory.Rect(name, parent, anchor, position, size);
        rect.SceneObject.AddComponent<Image>(i => i.color = color);
        var button = rect.SceneObject.AddComponent<Button>();
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    // A text that lets touches through to what lies under it.
    private static Text Label(string name, Transform parent, string text, int fontSize, bool stretched = true)
    {
        var rect = stretched ? UiFactory.Stretched(name, parent) : UiFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f));
        return rect.SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.raycastTarget = false;
        });
    }

    private static IDisposable HoldHooks(Transform? parent) =>
        (parent?.SceneObject.Runtime ?? Runtime.Current ?? throw new InvalidOperationException(nameof(SceneRigs) + ": no runtime")).DeferHooks();
}
