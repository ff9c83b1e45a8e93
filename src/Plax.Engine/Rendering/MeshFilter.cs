using Plax.Engine.Core;

namespace Plax.Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> shows.</summary>
public sealed class MeshFilter : Component
{
    [Setting] private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as given, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This object's own mesh: the shared one is copied on first use, so changes stay here.</summary>
    internal Mesh? mesh
    {
        get
        {
            if (_mesh is not null && !_ownsMesh)
            {
                _mesh = new Mesh(_mesh);
                _ownsMesh = true;
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }
}
