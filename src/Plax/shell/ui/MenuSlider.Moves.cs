/*
 * Moves the content rectangle over time, as an eased glide to a target or as a steady drift.
 * SpeedMove turns speed into a duration and leaves the frame-by-frame work to TimedMove. They
 * share _moveRoutine, which OnUpdate reads through IsMoving to keep scaling and recycling items
 * during a glide.
 */
using System.Collections;
using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

// The eased glides of the content; one runs at a time.
public partial class MenuSlider
{
    /// <summary>Glides an indexed, non-drifting carousel so that the item of <paramref name="element"/> is centred, at the carousel's speed.</summary>
    public void MoveToElement(SceneObject element)
    {
        if (!isIndexed || isAnimation) return;
        var item = indexes?.FirstOrDefault(i => !Component.IsMissing(i) && i.SceneObject == element);
        // Negated because the content moves opposite to the item: an item at x 300 needs the
        // content at -300. An element not found gives zero.
        var target = item is null ? Vector2.Zero : new Vector2(-item.LocalPosition.X, -item.LocalPosition.Y);
        StopMove();
        _moveRoutine = StartRoutine(SpeedMove(target, EEASE_TYPE.EASE_OUT_EXPO, forceUpdateOnEnd: true));
    }

    private bool IsMoving => _moveRoutine is { IsDone: false };

    private void StopMove()
    {
        StopRoutine(_moveRoutine);
        _moveRoutine = null;
    }

    private void StartMove(IEnumerator move)
    {
        StopMove();
        _moveRoutine = StartRoutine(move);
    }

    private IEnumerator TimedMove(Vector2 target, float duration, EEASE_TYPE curve)
    {
        var elapsed = 0f;
        var start = ContentPosition;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Runtime.Time.DeltaTime;
            var f = elapsed / duration;
            ContentPosition = new Vector3(
                SystemManager.EaseMethod(curve, start.X, target.X, f),
                SystemManager.EaseMethod(curve, start.Y, target.Y, f),
                start.Z);
        }
        ContentPosition = new Vector3(target.X, target.Y, start.Z);
        _moveRoutine = null;
    }

    private IEnumerator SpeedMove(Vector2 target, EEASE_TYPE curve, bool forceUpdateOnEnd)
    {
        var pos = ContentPosition;
        var distance = Vector2.Distance(new Vector2(pos.X, pos.Y), target);
        // The slower axis decides: 300 units at speed (15, 30) give max(20, 10) = 20. Two zero
        // speeds give 0, so the content jumps straight to the target.
        var duration = Math.Max(speed.X != 0f ? distance / speed.X : 0f, speed.Y != 0f ? distance / speed.Y : 0f);
        yield return TimedMove(target, duration, curve);
        // TimedMove has already cleared _moveRoutine, so this flag is what gives the final
        // position one more update.
        _forceUpdate = forceUpdateOnEnd;
    }

    private void Drift()
    {
        var pos = ContentPosition;
        var dt = Runtime.Time.DeltaTime;
        // Each flag freezes the other axis; with neither set, the content drifts on both.
        var x = isVertical ? pos.X : pos.X + speed.X * dt;
        var y = isHorizontal ? pos.Y : pos.Y + speed.Y * dt;
        if (!isLoopable)
        {
            x = Limit(x, minLimit.X, maxLimit.X);
            y = Limit(y, minLimit.Y, maxLimit.Y);
        }
        ContentPosition = new Vector3(x, y, pos.Z);
    }
}
