using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>Values of animated properties by object path, gathered from clips and then written to the transforms at once.</summary>
internal sealed class Pose
{
    private readonly Dictionary<(string Path, AnimatedProperty Property), float> _values = new();

    public bool IsEmpty => _values.Count == 0;

    public void Set(string path, AnimatedProperty property, float value) => _values[(path, property)] = value;

    public bool TryGet(string path, AnimatedProperty property, out float value) => _values.TryGetValue((path, property), out value);

    public IEnumerable<(string Path, AnimatedProperty Property, float Value)> Values =>
        _values.Select(kv => (kv.Key.Path, kv.Key.Property, kv.Value));

    /// <summary>Moves every value of <paramref name="over"/> into this pose by <paramref name="weight"/> (0 keeps this pose, 1 takes the other's); a value this pose lacks starts from the transform's.</summary>
    public void Blend(Pose over, float weight, Transform root)
    {
        foreach (var (path, property, value) in over.Values)
        {
            if (!TryGet(path, property, out var below))
            {
                if (weight >= 1f || Target(root, path) is not { } t)
                {
                    Set(path, property, value);
                    continue;
                }
                below = AnimatedProperty.Read(t, property.Kind)[property.Component];
            }
            Set(path, property, below + (value - below) * weight);
        }
    }

    /// <summary>Writes the values, one vector per object and property; paths that name no object are skipped.</summary>
    public void Write(Transform root)
    {
        foreach (var group in _values.GroupBy(kv => (kv.Key.Path, kv.Key.Property.Kind)))
        {
            if (Target(root, group.Key.Path) is not { } t) continue;
            var v = AnimatedProperty.Read(t, group.Key.Kind);
            foreach (var kv in group) v[kv.Key.Property.Component] = kv.Value;
            AnimatedProperty.Write(t, group.Key.Kind, v);
        }
    }

    private static Transform? Target(Transform root, string path) => path.Length == 0 ? root : root.Find(path);
}
