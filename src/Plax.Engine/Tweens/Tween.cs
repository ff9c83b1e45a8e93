using Plax.Engine.Core;

namespace Plax.Engine.Tweens;

/// <summary>
/// One running animation of a value over time on a target object, advanced by <see cref="TweenRegistry"/>.
/// A subclass reads its start value in <see cref="Begin"/> and applies the eased progress in
/// <see cref="Apply"/>. A stopped tween never completes.
/// </summary>
public abstract class Tween
{
    protected Tween(SceneObject target) => Target = target;

    /// <summary>The object the tween belongs to: it pauses with it and ends with it.</summary>
    public SceneObject Target { get; }

    /// <summary>The name the tween can be stopped by ("" for none).</summary>
    public string Name { get; init; } = "";

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>Seconds waited before the tween begins.</summary>
    internal float Delay { get; init; }

    /// <summary>Runs on unscaled time instead of game time.</summary>
    internal bool IgnoreTimeScale { get; init; }

    /// <summary>Maps linear progress 0..1 to eased progress (may overshoot); linear by default.</summary>
    internal Func<float, float> Easing { get; init; } = t => t;

    /// <summary>Raised once when the tween reaches its end.</summary>
    internal event Action? Completed;

    /// <summary>True from start until it completes or is stopped.</summary>
    internal bool IsRunning { get; private set; }

    internal bool IsStopped { get; private set; }

    internal bool IsComplete { get; private set; }

    private float _elapsed;
    private bool _begun;

    /// <summary>Reads the start value, when the delay is over.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Applies the eased progress.</summary>
    protected abstract void Apply(float easedProgress);

    /// <summary>Stops the tween where it is.</summary>
    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        IsStopped = true;
    }

    internal void Launch() => IsRunning = true;

    /// <summary>Advances by one frame; returns false once the tween is over.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsRunning) return false;
        _elapsed += deltaTime;
        if (_elapsed < Delay) return true;
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        var progress = Duration <= 0f ? 1f : System.Math.Min(1f, (_elapsed - Delay) / Duration);
        Apply(Easing(progress));
        if (progress < 1f || !IsRunning) return IsRunning;
        IsRunning = false;
        IsComplete = true;
        Completed?.Invoke();
        return false;
    }
}
