using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>
/// The curves an animator plays, bound to slots once: one slot per object path and property, the
/// object of each path looked up under the root again only when the tree changed (a path that names
/// no object has none, and its values are skipped when written).
/// </summary>
internal sealed class PoseBinding
{
    private readonly Dictionary<(string Path, AnimatedProperty Property), int> _slots = new();
    private readonly List<int> _slotPath = new();
    private readonly List<AnimatedProperty> _slotProperty = new();
    private readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);
    private readonly List<string> _pathNames = new();
    private readonly List<Transform?> _targets = new();
    private readonly Dictionary<(int Path, AnimatedProperty.Vector Kind), int> _groupIndex = new();
    private readonly Dictionary<AnimationClip, (int Version, int[] Slots)> _clips = new();
    private Transform? _root;
    private int _resolvedAt = -1;

    /// <summary>Groups of slots written together: one vector of one object, in the order first bound.</summary>
    public List<(int Path, AnimatedProperty.Vector Kind, List<int> Slots)> Groups { get; } = new();

    public int Count => _slotPath.Count;

    public AnimatedProperty Property(int slot) => _slotProperty[slot];

    /// <summary>The slot of each of the clip's curves, in curve order.</summary>
    public int[] SlotsOf(AnimationClip clip)
    {
        if (_clips.TryGetValue(clip, out var known) && known.Version == clip.CurveVersion) return known.Slots;
        var slots = new int[clip.Curves.Count];
        for (var i = 0; i < slots.Length; i++) slots[i] = SlotOf(clip.Curves[i].Path, clip.Curves[i].Property);
        _clips[clip] = (clip.CurveVersion, slots);
        return slots;
    }

    private int SlotOf(string path, AnimatedProperty property)
    {
        if (_slots.TryGetValue((path, property), out var slot)) return slot;
        if (!_paths.TryGetValue(path, out var pathIndex))
        {
            pathIndex = _pathNames.Count;
            _paths[path] = pathIndex;
            _pathNames.Add(path);
            _targets.Add(null);
            _resolvedAt = -1;
        }
        slot = _slotPath.Count;
        _slots[(path, property)] = slot;
        _slotPath.Add(pathIndex);
        _slotProperty.Add(property);
        if (!_groupIndex.TryGetValue((pathIndex, property.Kind), out var group))
        {
            group = Groups.Count;
            _groupIndex[(pathIndex, property.Kind)] = group;
            Groups.Add((pathIndex, property.Kind, new List<int>()));
        }
        Groups[group].Slots.Add(slot);
        return slot;
    }

    /// <summary>The object a slot's path names under <paramref name="root"/> now, or null.</summary>
    public Transform? TargetOfSlot(Transform root, int slot) => Target(root, _slotPath[slot]);

    public Transform? Target(Transform root, int path)
    {
        var version = root.SceneObject.Runtime.Lifecycle.TreeVersion;
        if (_root != root || _resolvedAt != version)
        {
            _root = root;
            _resolvedAt = version;
            for (var i = 0; i < _pathNames.Count; i++) _targets[i] = Find(root, _pathNames[i]);
        }
        return _targets[path];
    }

    // As Transform.Find, with the root itself for the empty path, without splitting the path into strings.
    private static Transform? Find(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var current = root;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var child in current.ChildList)
                if (part.SequenceEqual(child.Name) && !child.SceneObject.IsGone)
                {
                    next = child;
                    break;
                }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }
}
