using Plax.Engine.Core;

namespace Plax.Engine.Tweens;

/// <summary>
/// The running tweens of a runtime, advanced once a frame in the animation step. A tween pauses
/// while its target is inactive and is dropped without completing when its target is destroyed.
/// </summary>
public sealed class TweenRegistry
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _running = new();
    private readonly Snapshot<Tween> _pass = new();
    private bool _advanced;

    public TweenRegistry(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameSystem(FrameSystem.Tweens, Step);
    }

    /// <summary>The tweens still running, in start order.</summary>
    public IReadOnlyList<Tween> Running => _running.Where(t => t.IsRunning).ToArray();

    /// <summary>Starts a tween; it first advances in this frame's animation step (or the next frame's, once that has passed).</summary>
    public T Start<T>(T tween) where T : Tween
    {
        tween.Launch();
        _running.Add(tween);
        return tween;
    }

    /// <summary>The running tweens of <paramref name="target"/>.</summary>
    internal IReadOnlyList<Tween> Of(SceneObject target) => _running.Where(t => t.IsRunning && t.Target == target).ToArray();

    /// <summary>Stops every running tween of <paramref name="target"/>.</summary>
    public void Stop(SceneObject target)
    {
        foreach (var t in Of(target)) t.Stop();
    }

    /// <summary>Stops the running tweens of <paramref name="target"/> named <paramref name="name"/>.</summary>
    public void Stop(SceneObject target, string name)
    {
        foreach (var t in Of(target))
            if (t.Name == name) t.Stop();
    }

    /// <summary>Stops every running tween.</summary>
    internal void StopAll()
    {
        foreach (var t in _running.ToArray()) t.Stop();
    }

    private void Step()
    {
        // Over the tweens running before the pass: one started during it waits for the next frame.
        var running = _pass.Take(_running);
        try
        {
            foreach (var t in running) Step(t);
        }
        finally
        {
            _pass.Release(running);
        }
    }

    private void Step(Tween t)
    {
        if (t.Target.IsGone) t.Stop();
        if (!t.IsRunning)
        {
            _running.Remove(t);
            return;
        }
        if (!t.Target.ActiveInHierarchy) return;
        var dt = t.IgnoreTimeScale ? _runtime.Time.UnscaledDeltaTime : _runtime.Time.DeltaTime;
        // A tween whose step throws is logged and stopped, not retried every frame.
        _advanced = false;
        _runtime.Lifecycle.Guard(t.Target, "tween", static s => s.Registry._advanced = s.Tween.Advance(s.Dt), (Registry: this, Tween: t, Dt: dt));
        if (_advanced) return;
        t.Stop();
        _running.Remove(t);
    }
}
