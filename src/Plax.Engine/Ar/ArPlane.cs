using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;

namespace Plax.Engine.Ar;

/// <summary>
/// A plane the plane manager reported, on its own object: the object sits at the plane's centre with its
/// up axis along the plane's normal; the plane spans <see cref="Size"/> along the object's x and z.
/// Its mesh, a rectangle of that size in the object's x/z plane, is kept in the object's
/// <see cref="MeshFilter"/> (added when missing), whether or not the plane is shown.
/// </summary>
public sealed class ArPlane : Behaviour
{
    /// <summary>The plane's id in the world.</summary>
    public string TrackableId { get; internal set; } = "";

    /// <summary>The plane's centre in world space.</summary>
    internal Vector3 Center => Transform.Position;

    /// <summary>The world-space normal (the object's up axis).</summary>
    internal Vector3 Normal => Transform.Up;

    /// <summary>Width and depth in metres.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Half the size.</summary>
    internal Vector2 Extents => Size / 2f;

    /// <summary>Whether the plane lies flat (floor or ceiling) or stands upright.</summary>
    internal ArPlaneAlignment Alignment { get; private set; }

    /// <summary>How well the plane is tracked now.</summary>
    internal ArTrackingState TrackingState { get; set; } = ArTrackingState.Tracking;

    /// <summary>The plane without its edges, for ray intersection.</summary>
    internal InfinitePlane InfinitePlane => new(Normal, Center);

    /// <summary>The plane's mesh (in the object's <see cref="MeshFilter"/>).</summary>
    internal Mesh? Mesh => GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>Raised when the plane's pose or size changed (the plane itself).</summary>
    internal event Action<ArPlane>? BoundaryChanged;

    /// <summary>Takes the world plane's pose and size.</summary>
    internal void Apply(WorldPlane plane)
    {
        TrackableId = plane.Id;
        Transform.Position = plane.Pose.Position;
        Transform.Rotation = plane.Pose.Rotation;
        Size = plane.Size;
        Alignment = plane.Alignment;
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        var (x, z) = (Size.X / 2f, Size.Y / 2f);
        filter.sharedMesh = new Mesh($"Plane {plane.Id}")
        {
            vertices = [new Vector3(-x, 0f, -z), new Vector3(x, 0f, -z), new Vector3(x, 0f, z), new Vector3(-x, 0f, z)],
        };
        BoundaryChanged?.Invoke(this);
    }
}
