namespace Plax.Engine.Animation;

/// <summary>A value over time through keys, straight between them and held before the first and after the last.</summary>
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
    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));

    /// <summary>The value at <paramref name="time"/> seconds (0 for a curve without keys).</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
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
}
