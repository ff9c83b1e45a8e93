using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Ui;

/// <summary>A visible UI element: a colour, a rectangle, and whether pointers hit it.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint and opacity (RGBA 0..1).</summary>
    public Color color = Color.White;

    /// <summary>Whether the element catches pointers.</summary>
    public bool raycastTarget = true;

    /// <summary>The element's rectangle (null when its object has a plain transform).</summary>
    internal RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas over the element.</summary>
    internal Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The opacity drawn: the colour's alpha times the canvas groups' alphas.</summary>
    internal float DrawnAlpha => color.A * CanvasGroup.EffectiveAlpha(SceneObject);

    /// <summary>True when the element is shown, catches pointers and covers <paramref name="screenPoint"/> (pixels, origin bottom-left).</summary>
    public bool Raycast(Vector2 screenPoint)
    {
        if (!raycastTarget || !IsActiveAndEnabled || RectTransform is not { } rect) return false;
        if (Canvas is not { Enabled: true }) return false;
        return CanvasGroup.BlocksRaycastsAt(SceneObject) && rect.ScreenRect.Contains(screenPoint);
    }
}
