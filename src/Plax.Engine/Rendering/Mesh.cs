using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>
/// A mesh as far as the module looks at it: a name, optional vertices (local units), local bounds and
/// the names of its blend shapes. Bundle JSON gives it inline as an object of these fields.
/// </summary>
public sealed class Mesh
{
    [Setting] private string _name = "";
    [Setting] private Vector3[] _vertices = [];
    [Setting] private Bounds _bounds;
    [Setting] private string[] _blendShapes = [];

    /// <summary>An empty mesh without a name.</summary>
    public Mesh()
    {
    }

    /// <summary>An empty mesh named <paramref name="name"/>.</summary>
    public Mesh(string name) => _name = name;

    /// <summary>A copy with the same vertices, bounds and blend shapes.</summary>
    internal Mesh(Mesh source)
    {
        _name = source._name;
        _vertices = (Vector3[])source._vertices.Clone();
        _bounds = source._bounds;
        _blendShapes = (string[])source._blendShapes.Clone();
    }

    /// <summary>The mesh's name (never null).</summary>
    internal string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The vertices in local units (a copy); setting them fits the bounds around them.</summary>
    internal Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            RecalculateBounds();
        }
    }

    /// <summary>The number of vertices.</summary>
    internal int vertexCount => _vertices.Length;

    /// <summary>The local box of the mesh: as given, or, when none was given, the box around the vertices.</summary>
    public Bounds bounds
    {
        get => _bounds.size == Vector3.Zero && _vertices.Length > 0 ? Bounds.Around(_vertices) : _bounds;
        set => _bounds = value;
    }

    /// <summary>Fits the bounds around the vertices.</summary>
    internal void RecalculateBounds() => _bounds = Bounds.Around(_vertices);

    /// <summary>The number of blend shapes.</summary>
    internal int blendShapeCount => _blendShapes.Length;

    /// <summary>The blend shape's name, or "" for an index out of range.</summary>
    internal string GetBlendShapeName(int index) => index >= 0 && index < _blendShapes.Length ? _blendShapes[index] : "";

    /// <summary>The blend shape's index by name, or -1.</summary>
    internal int GetBlendShapeIndex(string shapeName) => Array.IndexOf(_blendShapes, shapeName);

    /// <summary>Replaces the blend shapes' names.</summary>
    public void SetBlendShapes(params string[] names) => _blendShapes = (string[])names.Clone();

    public override string ToString() => $"{_name} (Mesh)";
}
