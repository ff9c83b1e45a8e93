using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Core;

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    /// <summary>Children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    internal int ChildCount => _children.Count;

    internal Transform GetChild(int index) => _children[index];

    internal Transform Root => Parent?.Root ?? this;

    /// <summary>Position relative to the parent (a UI rectangle derives it from its anchors).</summary>
    public virtual Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }

    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => _localRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Rotations.Mul(Parent.Rotation, _localRotation);
        set => LocalRotation = Parent is null ? value : Rotations.Mul(Quaternion.Inverse(Parent.Rotation), value);
    }

    /// <summary>World Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of the local scales (ignores skew).</summary>
    internal Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Rotation.Rotate(Vector3.UnitZ);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Rotation.Rotate(Vector3.UnitX);

    /// <summary>The world up axis; setting it turns the object the least way that points its up along the vector.</summary>
    public Vector3 Up
    {
        get => Rotation.Rotate(Vector3.UnitY);
        set => Rotation = Rotations.Mul(Rotations.FromToRotation(Up, value), Rotation);
    }

    /// <summary>A local point to world space.</summary>
    internal Vector3 TransformPoint(Vector3 local) => Position + Rotation.Rotate(LossyScale * local);

    /// <summary>A world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var p = Quaternion.Inverse(Rotation).Rotate(world - Position);
        return new Vector3(Div(p.X, scale.X), Div(p.Y, scale.Y), Div(p.Z, scale.Z));
    }

    internal Vector3 TransformDirection(Vector3 local) => Rotation.Rotate(local);

    internal Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(Rotation).Rotate(world);

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Turns the forward axis towards <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? up = null) =>
        Rotation = Rotations.LookRotation(worldPoint - Position, up ?? Vector3.UnitY);

    internal void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>Rotates by Euler angles (degrees) in local or world space.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self) =>
        ApplyRotation(Rotations.Euler(eulerAngles), relativeTo);

    /// <summary>Rotates about <paramref name="axis"/> by <paramref name="degrees"/> in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Rotations.AngleAxis(degrees, axis), relativeTo);

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = Rotations.Mul(_localRotation, q);
        else Rotation = Rotations.Mul(q, Rotation);
    }

    /// <summary>Rotates position and orientation about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + q.Rotate(Position - point);
        Rotation = Rotations.Mul(q, Rotation);
    }

    /// <summary>Moves by a vector in local or world space.</summary>
    internal void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Changes the parent; with <paramref name="keepWorldPose"/> the world pose stays, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{nameof(SetParent)}: {Name} cannot be its own ancestor");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var runtime = SceneObject.Runtime;
        var scene = SceneObject.Scene;
        var survives = SceneObject.SurvivesLoads;
        var wasTemplate = SceneObject.IsTemplate;

        if (Parent is null) runtime.Scenes.RemoveRoot(SceneObject);
        SetParentRaw(parent);
        if (parent is null && !wasTemplate)
        {
            if (survives) runtime.Scenes.AddSurvivor(SceneObject);
            else runtime.Scenes.AddRoot(SceneObject, scene ?? runtime.Scenes.ActiveForNewObjects());
        }

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        runtime.Lifecycle.RefreshTree(SceneObject);
    }

    internal void SetParentRaw(Transform? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.Runtime.Lifecycle.TreeChanged();
    }

    internal int SiblingIndex => Parent?._children.IndexOf(this) ?? SceneObject.Runtime.Scenes.RootIndex(SceneObject);

    internal void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Runtime.Scenes.MoveRoot(SceneObject, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(System.Math.Clamp(index, 0, Parent._children.Count), this);
        SceneObject.Runtime.Lifecycle.TreeChanged();
    }

    internal void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.SceneObject.IsGone);
            if (current is null) return null;
        }
        return current;
    }

    internal bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    internal void TakeOver(Transform old)
    {
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        if (Parent is not null) Parent._children[Parent._children.IndexOf(old)] = this;
        foreach (var c in old._children)
        {
            c.Parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        // Set through the property once the parent is known: a rectangle turns it into its anchored position.
        LocalPosition = old.LocalPosition;
    }

    internal virtual void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
