using System.Numerics;
using Plax.Engine.Core;
using Plax.Shell.Input;

namespace Plax.Shell.Ui;

// Following the touch hub: drags move the content, a release settles it, a flick glides it on.
public partial class MenuSlider
{
    /// <summary>Drags the content by a finger's move: a quarter of the gain outside the soft limits, stopped at the hard limits.</summary>
    public void HandleEventMove(MoveData moveData)
    {
        if (!_processing) return;
        StopMove();
        var screen = Runtime.Screen;
        var pos = ContentPosition;
        var rx = !isLoopable && (pos.X < minLimit.X || pos.X > maxLimit.X) ? 4f : 1f;
        var ry = !isLoopable && (pos.Y < minLimit.Y || pos.Y > maxLimit.Y) ? 4f : 1f;
        var dx = invertX ? moveData.PreviousPos.X - moveData.CurrentPos.X : moveData.CurrentPos.X - moveData.PreviousPos.X;
        var dy = invertY ? moveData.PreviousPos.Y - moveData.CurrentPos.Y : moveData.CurrentPos.Y - moveData.PreviousPos.Y;
        var x = isVertical || screen.Width <= 0 ? pos.X : pos.X + speed.X * (dx / screen.Width) / rx;
        var y = isHorizontal || screen.Height <= 0 ? pos.Y : pos.Y + speed.Y * (dy / screen.Height) / ry;
        if (!isLoopable)
        {
            x = HardLimit(x, minLimit.X, maxLimit.X, extraMin.X, extraMax.X);
            y = HardLimit(y, minLimit.Y, maxLimit.Y, extraMin.Y, extraMax.Y);
        }
        ContentPosition = new Vector3(x, y, pos.Z);
    }

    /// <summary>Settles the content on release: back inside the soft limits and, when indexed, onto the nearest item, in a 1 s glide.</summary>
    public void HandleEventRelease(ReleaseData releaseData)
    {
        if (!_processing) return;
        _processing = false;
        StopMove();
        var pos = ContentPosition;
        var target = new Vector2(pos.X, pos.Y);
        if (!isLoopable)
        {
            if (target.X < minLimit.X) target = new Vector2(minLimit.X, Limit(target.Y, minLimit.Y, maxLimit.Y));
            else if (target.X > maxLimit.X) target = new Vector2(maxLimit.X, Limit(target.Y, minLimit.Y, maxLimit.Y));
            else if (target.Y < minLimit.Y) target = target with { Y = minLimit.Y };
            else if (target.Y > maxLimit.Y) target = target with { Y = maxLimit.Y };
        }
        if (isIndexed && NearestItem(target) is { } item)
        {
            if (!isVertical) target.X = -item.X;
            if (!isHorizontal) target.Y = -item.Y;
        }
        StartMove(TimedMove(target, 1f, EEASE_TYPE.EASE_OUT_EXPO));
    }

    /// <summary>Continues a flick that ended with the finger lifting: a glide whose length and duration grow with the swipe's speed.</summary>
    public void HandleEventSwipe(SwipeData swipeData)
    {
        if (!_processing || !swipeData.OnRelease) return;
        var pos = ContentPosition;
        var target = new Vector2(pos.X, pos.Y);
        if (!isLoopable && OutsideSoftLimits(target)) return;
        var horizontalSwipe = swipeData.Direction is EDIRECTION.RIGHT or EDIRECTION.LEFT;
        var verticalSwipe = swipeData.Direction is EDIRECTION.UP or EDIRECTION.DOWN;
        if ((isHorizontal && !horizontalSwipe) || (isVertical && !verticalSwipe)) return;

        _processing = false;
        StopMove();
        var capped = Math.Min(FlickSpeed(swipeData), _SPEED_CAP);
        var duration = Math.Clamp(capped / 100f, 0f, 1f) * 3f;
        var offset = FlickOffset(swipeData.Distance, capped);

        (Vector2 Target, float Duration, EEASE_TYPE Curve)? move = null;
        if (isKinematic)
        {
            target += offset;
            move = (target, duration, EEASE_TYPE.EASE_OUT_CUBIC);
        }
        if (!isLoopable && OutsideSoftLimits(target))
        {
            target = new Vector2(Limit(target.X, minLimit.X, maxLimit.X), Limit(target.Y, minLimit.Y, maxLimit.Y));
            duration /= 2f;
            move = (target, duration, EEASE_TYPE.EASE_OUT_BACK);
        }
        if (isIndexed && NearestItem(target) is { } item)
        {
            var x = isVertical ? target.X : FlickLimit(-item.X, minLimit.X, maxLimit.X);
            var y = isHorizontal ? target.Y : FlickLimit(-item.Y, minLimit.Y, maxLimit.Y);
            move = (new Vector2(x, y), duration, EEASE_TYPE.EASE_OUT_BACK);
        }
        if (move is { } m) StartMove(TimedMove(m.Target, m.Duration, m.Curve));
    }

    private float FlickSpeed(SwipeData swipe)
    {
        var s = isHorizontal ? MathF.Abs(swipe.Distance.X / swipe.DeltaTime)
            : isVertical ? MathF.Abs(swipe.Distance.Y / swipe.DeltaTime)
            : swipe.Speed;
        if (!float.IsNaN(s)) return s;
        // A swipe with no motion on the axis in no time has no speed: the content settles where it is.
        _once.Warning($"MenuSlider on {Name}: a flick without a speed is taken as a flick at rest");
        return 0f;
    }

    private Vector2 FlickOffset(Vector2 distance, float capped)
    {
        if (!(desacelaration > 0f))
        {
            _once.Warning($"MenuSlider on {Name}: desacelaration {desacelaration} is not positive; flicks do not glide on");
            return Vector2.Zero;
        }
        var offset = distance.LengthSquared() > 0f ? Vector2.Normalize(distance) * capped / desacelaration : Vector2.Zero;
        if (invertX) offset.X = -offset.X;
        if (invertY) offset.Y = -offset.Y;
        if (isVertical) offset.X = 0f;
        if (isHorizontal) offset.Y = 0f;
        return offset;
    }

    // A flick settles no further than the limit on the side the items extend towards.
    private float FlickLimit(float v, float min, float max) =>
        isLoopable ? v : reverseDirection ? Math.Max(v, min) : Math.Min(v, max);

    private static float HardLimit(float v, float min, float max, float extraMin, float extraMax)
    {
        if (extraMax != 0f && v > max + MathF.Abs(extraMax)) v = max + MathF.Abs(extraMax);
        if (extraMin != 0f && v < min - MathF.Abs(extraMin)) v = min - MathF.Abs(extraMin);
        return v;
    }

    /// <summary>
    /// The position of the item nearest to being centred when the content is at <paramref name="target"/>,
    /// per axis: the item whose position is nearest to -target (the earlier one on a tie); null with no item.
    /// </summary>
    private Vector2? NearestItem(Vector2 target)
    {
        // The search starts from no candidate at all, so an item is found however far the content is.
        float cx = float.PositiveInfinity, cy = float.PositiveInfinity;
        var found = false;
        foreach (var item in indexes ?? [])
        {
            if (Component.IsMissing(item)) continue;
            var p = item.LocalPosition;
            if (!found || MathF.Abs(target.X + p.X) < MathF.Abs(target.X + cx)) cx = p.X;
            if (!found || MathF.Abs(target.Y + p.Y) < MathF.Abs(target.Y + cy)) cy = p.Y;
            found = true;
        }
        return found ? new Vector2(cx, cy) : null;
    }
}
