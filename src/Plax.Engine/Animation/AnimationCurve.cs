namespace Plax.Engine.Animation;

/// <summary>
/// A value over time through keys, straight between them. Before the first key and after the last the
/// curve holds, repeats or runs back and forth, as its wrap modes say.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> _keys = new();

    /// <summary>A curve through (time, value) keys, in any order.</summary>
    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The keys by time.</summary>
    internal IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>How times before the first key read.</summary>
    internal CurveWrapMode preWrapMode { get; set; }

    /// <summary>How times after the last key read.</summary>
    internal CurveWrapMode postWrapMode { get; set; }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));

    /// <summary>The value at <paramref name="time"/> seconds (0 for a curve without keys).</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        time = Wrap(time);
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1) continue;
            var (t0, v0) = _keys[i - 1];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (time - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }

    // A time outside the keys brought inside them by the wrap mode of its side.
    private float Wrap(float time)
    {
        var (start, end) = (_keys[0].Time, _keys[^1].Time);
        var span = end - start;
        if (span <= 0f || (time >= start && time <= end)) return time;
        var mode = time < start ? preWrapMode : postWrapMode;
        var offset = time - start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return start + (offset - MathF.Floor(offset / span) * span);
            case CurveWrapMode.PingPong:
            {
                var period = 2f * span;
                var p = offset - MathF.Floor(offset / period) * period;
                return start + (p <= span ? p : period - p);
            }
            default:
                return time;
        }
    }
}
