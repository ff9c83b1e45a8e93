using System.Numerics;
using Plax.Engine.Core;
using Color = Plax.Engine.Math.Color;

namespace Plax.Engine.Tweens;

/// <summary>
/// The tweening package's calls by named parameters: move, value and colour tweens with an easing curve,
/// a delay, a name to stop them by, and a completion method called by name on an object (the target by
/// default) with an optional argument. A stopped tween never calls its completion.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>Moves <paramref name="target"/> from where it is to <paramref name="position"/> over <paramref name="time"/> seconds.</summary>
    public static MoveTween MoveTo(this TweenRegistry tweens, SceneObject target, Vector3 position, float time,
        TweenEase ease = TweenEase.Linear, float delay = 0f, bool isLocal = false, string name = "",
        string? onComplete = null, SceneObject? onCompleteTarget = null, object? onCompleteParams = null) =>
        tweens.Launch(new MoveTween(target.Transform, position)
        {
            Duration = time, Delay = delay, Easing = TweenEasing.Of(ease), IsLocal = isLocal, Name = name,
        }, target, onComplete, onCompleteTarget, onCompleteParams);

    /// <summary>Puts <paramref name="target"/> at <paramref name="position"/> at once and moves it back to where it was.</summary>
    public static MoveTween MoveFrom(this TweenRegistry tweens, SceneObject target, Vector3 position, float time,
        TweenEase ease = TweenEase.Linear, float delay = 0f, bool isLocal = false, string name = "",
        string? onComplete = null, SceneObject? onCompleteTarget = null, object? onCompleteParams = null)
    {
        var t = target.Transform;
        var back = isLocal ? t.LocalPosition : t.Position;
        if (isLocal) t.LocalPosition = position;
        else t.Position = position;
        return tweens.MoveTo(target, back, time, ease, delay, isLocal, name, onComplete, onCompleteTarget, onCompleteParams);
    }

    /// <summary>Hands a value going from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onUpdate"/> each frame.</summary>
    internal static ValueTween ValueTo(this TweenRegistry tweens, SceneObject target, float from, float to, float time, Action<float> onUpdate,
        TweenEase ease = TweenEase.Linear, float delay = 0f, string name = "",
        string? onComplete = null, SceneObject? onCompleteTarget = null, object? onCompleteParams = null) =>
        tweens.Launch(new ValueTween(target, from, to, onUpdate)
        {
            Duration = time, Delay = delay, Easing = TweenEasing.Of(ease), Name = name,
        }, target, onComplete, onCompleteTarget, onCompleteParams);

    /// <summary>Turns the colour of the target's UI graphics to <paramref name="color"/>.</summary>
    public static ColorTween ColorTo(this TweenRegistry tweens, SceneObject target, Color color, float time,
        TweenEase ease = TweenEase.Linear, float delay = 0f, bool includeChildren = false, string name = "",
        string? onComplete = null, SceneObject? onCompleteTarget = null, object? onCompleteParams = null) =>
        tweens.Launch(new ColorTween(target, color)
        {
            Duration = time, Delay = delay, Easing = TweenEasing.Of(ease), IncludeChildren = includeChildren, Name = name,
        }, target, onComplete, onCompleteTarget, onCompleteParams);

    /// <summary>Stops every running tween named <paramref name="name"/>, whatever its object.</summary>
    internal static void StopByName(this TweenRegistry tweens, string name)
    {
        foreach (var t in tweens.Running)
            if (t.Name == name) t.Stop();
    }

    private static T Launch<T>(this TweenRegistry tweens, T tween, SceneObject target, string? onComplete, SceneObject? onCompleteTarget, object? onCompleteParams)
        where T : Tween
    {
        if (!string.IsNullOrEmpty(onComplete))
        {
            var receiver = onCompleteTarget ?? target;
            // An inactive receiver is skipped quietly, as messages to inactive objects are; a missing method on an active one is an error.
            tween.Completed += () => receiver.SendMessage(onComplete, onCompleteParams, requireReceiver: receiver.ActiveInHierarchy);
        }
        return tweens.Start(tween);
    }
}
