using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Ui;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle),
/// a pivot (fraction of its own rectangle), an anchored position (pivot offset from the anchors) and a
/// size delta (size beyond the anchors' span). The local position follows from these, so resizing a
/// parent moves its children. The rectangle of a root screen-space canvas is the screen.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point the element is placed and turned by, as a fraction of its own rectangle.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The size beyond the span between the anchors; the plain size when both anchors are equal.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    private float _localZ;

    public override Vector3 LocalPosition
    {
        get
        {
            if (CoversScreen(out var screen))
            {
                var centre = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
                return Parent is null ? centre : Parent.InverseTransformPoint(centre);
            }
            var reference = AnchorReference();
            return new Vector3(reference.X + anchoredPosition.X, reference.Y + anchoredPosition.Y, _localZ);
        }
        set
        {
            if (CoversScreen(out _)) return;
            var reference = AnchorReference();
            anchoredPosition = new Vector2(value.X - reference.X, value.Y - reference.Y);
            _localZ = value.Z;
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    internal Vector2 Size
    {
        get
        {
            if (CoversScreen(out var screen)) return screen;
            var parent = (Parent as RectTransform)?.Size ?? Vector2.Zero;
            return parent * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    internal Rect Rect
    {
        get
        {
            var size = Size;
            var p = CoversScreen(out _) ? new Vector2(0.5f, 0.5f) : pivot;
            return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    internal Vector3[] WorldCorners
    {
        get
        {
            var r = Rect;
            return new[]
            {
                TransformPoint(new Vector3(r.X, r.Y, 0f)),
                TransformPoint(new Vector3(r.X, r.Y + r.Height, 0f)),
                TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0f)),
                TransformPoint(new Vector3(r.X + r.Width, r.Y, 0f)),
            };
        }
    }

    /// <summary>The rectangle on screen in pixels, origin bottom-left (for elements of screen-space canvases).</summary>
    public Rect ScreenRect
    {
        get
        {
            // Asked for every graphic on every touch: the corners of WorldCorners, without the array.
            var r = Rect;
            ReadOnlySpan<Vector2> corners =
            [
                Flat(TransformPoint(new Vector3(r.X, r.Y, 0f))),
                Flat(TransformPoint(new Vector3(r.X, r.Y + r.Height, 0f))),
                Flat(TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0f))),
                Flat(TransformPoint(new Vector3(r.X + r.Width, r.Y, 0f))),
            ];
            return Rect.Enclosing(corners);
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>Sets both anchors to one point of the parent rectangle.</summary>
    internal void SetAnchors(Vector2 point) => anchorMin = anchorMax = point;

    /// <summary>Stretches the element over the whole parent rectangle.</summary>
    internal void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    internal override void CopyPoseFrom(Transform other)
    {
        base.CopyPoseFrom(other);
        if (other is not RectTransform r) return;
        anchorMin = r.anchorMin;
        anchorMax = r.anchorMax;
        pivot = r.pivot;
        anchoredPosition = r.anchoredPosition;
        sizeDelta = r.sizeDelta;
        _localZ = r._localZ;
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent) return Vector2.Zero;
        var area = parent.Rect;
        return area.Min + area.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private bool CoversScreen(out Vector2 size)
    {
        size = default;
        if (IsDestroyed || SceneObject.GetComponent<Canvas>() is not { } canvas) return false;
        if (!canvas.IsRootCanvas || canvas.renderMode == RenderMode.WorldSpace) return false;
        var screen = SceneObject.Runtime.Service<Screen>();
        size = new Vector2(screen.Width, screen.Height);
        return true;
    }
}
