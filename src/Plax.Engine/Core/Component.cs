namespace Plax.Engine.Core;

/// <summary>A piece of behaviour or data attached to one <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destruction was requested and the component no longer counts as present.</summary>
    public bool IsGone => IsDestroyed || PendingDestroy || (_sceneObject?.IsGone ?? true);

    internal bool PendingDestroy { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>The runtime the component lives in.</summary>
    public Runtime Runtime => SceneObject.Runtime;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <inheritdoc cref="SceneObject.SendMessage"/>
    internal void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        SceneObject.SendMessage(method, argument, requireReceiver);

    /// <summary>True when <paramref name="component"/> is absent, destroyed or being destroyed.</summary>
    public static bool IsMissing(Component? component) => component is null || component.IsGone;

    public override string ToString() => $"{(_sceneObject?.Name ?? "?")} ({GetType().Name})";
}
