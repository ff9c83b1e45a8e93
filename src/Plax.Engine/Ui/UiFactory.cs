using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>Shorthands for building UI in code: canvases and placed rectangles.</summary>
public static class UiFactory
{
    /// <summary>A root object with a rectangle and a screen-space overlay canvas, in the active scene.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>A child rectangle anchored at one point of its parent, of a fixed size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.SetAnchors(anchor);
        rect.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>A child rectangle stretched over its whole parent.</summary>
    public static RectTransform Stretched(string name, Transform parent)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }
}
