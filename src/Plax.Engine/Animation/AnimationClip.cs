using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>
/// A motion: its length in seconds, whether it loops, curves that pose the animated object and its
/// children, and events that call methods by name as playback passes them.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    private readonly List<AnimationClipEvent> _events = new();
    private readonly List<AnimationCurveBinding> _curves = new();

    public string Name { get; } = name;

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; } = length;

    /// <summary>True when playback wraps to the start at the end; otherwise the last pose holds.</summary>
    internal bool IsLooping { get; } = loop;

    /// <summary>The events by time.</summary>
    public IReadOnlyList<AnimationClipEvent> Events => _events;

    internal IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>Bumped by every change of the curves, so that bindings of them are made again.</summary>
    internal int CurveVersion { get; private set; }

    /// <summary>Adds an event at <paramref name="time"/> seconds calling <paramref name="functionName"/>; returns the clip for chaining.</summary>
    public AnimationClip AddEvent(float time, string functionName, int intParameter = 0)
    {
        _events.Add(new AnimationClipEvent(time, functionName, intParameter));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Drives <paramref name="property"/> (such as "localPosition.y") of the object at <paramref name="path"/> by a curve.</summary>
    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        var p = AnimatedProperty.Parse(property);
        _curves.RemoveAll(c => c.Path == path && c.Property == p);
        _curves.Add(new AnimationCurveBinding(path, p, curve));
        CurveVersion++;
        return this;
    }

    /// <summary>Poses <paramref name="root"/> and its children as the clip does at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var binding = new PoseBinding();
        var pose = new Pose();
        pose.Sample(this, time, binding);
        pose.Write(binding, root.Transform);
    }

    /// <summary>A time of the unwrapped playback inside the clip: wrapped when looping, else held at the ends.</summary>
    internal float ClipTime(float time)
    {
        if (Length <= 0f) return 0f;
        if (IsLooping) return time - MathF.Floor(time / Length) * Length;
        return System.Math.Clamp(time, 0f, Length);
    }

    /// <summary>Adds the events passed while playback went from <paramref name="from"/> to just before <paramref name="to"/> seconds to <paramref name="found"/>, in order.</summary>
    internal void EventsBetween(float from, float to, List<AnimationClipEvent> found)
    {
        if (to <= from || _events.Count == 0) return;
        if (!IsLooping || Length <= 0f)
        {
            foreach (var e in _events)
                if (e.Time >= from && e.Time < to) found.Add(e);
            return;
        }
        for (var loop = MathF.Floor(from / Length); loop * Length < to; loop++)
        foreach (var e in _events)
        {
            var at = loop * Length + e.Time;
            if (at >= from && at < to) found.Add(e);
        }
    }

    public override string ToString() => Name;
}
