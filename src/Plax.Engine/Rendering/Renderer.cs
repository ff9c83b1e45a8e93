using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>
/// Base of the components that draw an object: an enabled flag (<see cref="Behaviour.Enabled"/>), a list
/// of materials and world bounds. <see cref="sharedMaterials"/> are the materials as given, possibly
/// shared; <see cref="material"/> and <see cref="materials"/> make this renderer's own copies on first use.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Setting] private Material?[] _materials = [];
    private readonly HashSet<Material> _ownCopies = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of the material list as given; setting it replaces the list.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        // Setting the materials it already has keeps the array: the end state is the same, and nothing is copied.
        set
        {
            if (value is not null && value.AsSpan().SequenceEqual(_materials, ReferenceEqualityComparer.Instance)) return;
            _materials = value is null ? [] : (Material?[])value.Clone();
        }
    }

    /// <summary>The first material as given, or none.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first use), or none.</summary>
    public Material? material
    {
        get => _materials.Length > 0 ? OwnCopy(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material (made on first use); setting replaces the list.</summary>
    internal Material?[] materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) OwnCopy(i);
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    private Material? OwnCopy(int slot)
    {
        var m = _materials[slot];
        if (m is null || _ownCopies.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _ownCopies.Add(copy);
        _materials[slot] = copy;
        return copy;
    }

    /// <summary>The box around what is drawn, in the renderer's local space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>The world-space box around what is drawn (the local box turned, scaled and moved with the object).</summary>
    internal Bounds bounds => WorldBox(Transform, localBounds);

    /// <summary>The world box around a local box of <paramref name="transform"/>.</summary>
    internal static Bounds WorldBox(Transform transform, Bounds local)
    {
        var (lo, hi) = (local.min, local.max);
        var world = new Bounds(transform.TransformPoint(lo), Vector3.Zero);
        for (var corner = 1; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            world.Encapsulate(transform.TransformPoint(p));
        }
        return world;
    }
}
