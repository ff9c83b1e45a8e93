using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>Values of animated properties by slot of a <see cref="PoseBinding"/>, gathered from clips and then written to the transforms at once.</summary>
internal sealed class Pose
{
    private float[] _values = [];
    private bool[] _has = [];

    public void Clear() => Array.Clear(_has);

    public void Set(int slot, float value)
    {
        if (slot >= _has.Length)
        {
            var size = System.Math.Max(slot + 1, _has.Length * 2);
            Array.Resize(ref _values, size);
            Array.Resize(ref _has, size);
        }
        _values[slot] = value;
        _has[slot] = true;
    }

    private bool TryGet(int slot, out float value)
    {
        var has = slot < _has.Length && _has[slot];
        value = has ? _values[slot] : 0f;
        return has;
    }

    /// <summary>Samples <paramref name="clip"/> at <paramref name="time"/> seconds of its unwrapped playback into this pose.</summary>
    public void Sample(AnimationClip clip, float time, PoseBinding binding)
    {
        var t = clip.ClipTime(time);
        var slots = binding.SlotsOf(clip);
        for (var i = 0; i < slots.Length; i++) Set(slots[i], clip.Curves[i].Curve.Evaluate(t));
    }

    /// <summary>Moves every value of <paramref name="over"/> into this pose by <paramref name="weight"/> (0 keeps this pose, 1 takes the other's); a value this pose lacks starts from the transform's.</summary>
    public void Blend(Pose over, float weight, PoseBinding binding, Transform root)
    {
        for (var slot = 0; slot < binding.Count; slot++)
        {
            if (!over.TryGet(slot, out var value)) continue;
            if (!TryGet(slot, out var below))
            {
                if (weight >= 1f || binding.TargetOfSlot(root, slot) is not { } t)
                {
                    Set(slot, value);
                    continue;
                }
                var property = binding.Property(slot);
                below = AnimatedProperty.Read(t, property.Kind)[property.Component];
            }
            Set(slot, below + (value - below) * weight);
        }
    }

    /// <summary>Writes the values, one vector per object and property; paths that name no object are skipped.</summary>
    public void Write(PoseBinding binding, Transform root)
    {
        foreach (var (path, kind, slots) in binding.Groups)
        {
            var any = false;
            foreach (var slot in slots) any |= TryGet(slot, out _);
            if (!any || binding.Target(root, path) is not { } t) continue;
            var v = AnimatedProperty.Read(t, kind);
            foreach (var slot in slots)
                if (TryGet(slot, out var value)) v[binding.Property(slot).Component] = value;
            AnimatedProperty.Write(t, kind, v);
        }
    }
}
