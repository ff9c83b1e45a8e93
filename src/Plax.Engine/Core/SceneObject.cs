namespace Plax.Engine.Core;

/// <summary>
/// An object of a scene: a name, tag, layer, active flag, a transform and components.
/// Created without a parent it joins the runtime's active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _isTemplate;
    private string _tag = "Untagged";
    private string _name;

    /// <summary>Creates an object in the active scene of <see cref="Runtime.Current"/>, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "New Object", Transform? parent = null)
        : this(parent?.SceneObject.Runtime ?? Runtime.Current ?? throw new InvalidOperationException($"{nameof(SceneObject)}: no runtime"), name, parent, false)
    {
    }

    internal SceneObject(Runtime runtime, string name, Transform? parent, bool template)
    {
        Runtime = runtime;
        _name = name;
        _isTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent is not null)
        {
            Transform.SetParentRaw(parent);
        }
        else if (!template)
        {
            runtime.Scenes.AddRoot(this, runtime.Scenes.ActiveForNewObjects());
        }
        runtime.Lifecycle.Refresh(this);
    }

    /// <summary>Creates a template: an object tree kept outside every scene, whose hooks never run.</summary>
    public static SceneObject CreateTemplate(string name, Runtime? runtime = null) =>
        new(runtime ?? Runtime.Current ?? throw new InvalidOperationException($"{nameof(CreateTemplate)}: no runtime"), name, null, true);

    public Runtime Runtime { get; }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            _name = value;
            // Paths of animation curves name objects.
            Runtime.Lifecycle.TreeChanged();
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            Runtime.Lifecycle.TreeChanged();
        }
    }

    /// <summary>Render and physics layer, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active, and it lives in the world (not a template).</summary>
    public bool ActiveInHierarchy =>
        _activeSelf && !IsTemplate && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>True for a template object or an object inside a template.</summary>
    public bool IsTemplate => Transform.Parent?.SceneObject.IsTemplate ?? _isTemplate;

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>True when destroyed or its destruction is pending (searches skip it).</summary>
    public bool IsGone => IsDestroyed || PendingDestroy || (Transform.Parent?.SceneObject.IsGone ?? false);

    /// <summary>The scene whose root list holds this object's root; null for templates and surviving objects.</summary>
    public Scene? Scene => Root.RootScene;

    internal Scene? RootScene { get; set; }

    /// <summary>True when the root was marked to survive scene loads.</summary>
    public bool SurvivesLoads => Root.RootSurvives;

    internal bool RootSurvives { get; set; }

    internal SceneObject Root => Transform.Root.SceneObject;

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object, running the hooks of its hierarchy.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.Lifecycle.TreeChanged();
        Runtime.Lifecycle.RefreshTree(this);
    }

    /// <summary>Adds a component; its hooks run at once when the object is active (after <paramref name="configure"/>).</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        AddComponent(component, c => configure?.Invoke((T)c));
        return component;
    }

    /// <summary>Adds a component instance of a type known only at run time.</summary>
    internal Component AddComponent(Type type)
    {
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
                                    ?? throw new InvalidOperationException($"Cannot create {type.Name}"));
        AddComponent(component, null);
        return component;
    }

    internal void AddComponent(Component component, Action<Component>? configure)
    {
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            configure?.Invoke(component);
            return;
        }
        component.Attach(this);
        _components.Add(component);
        Runtime.Lifecycle.TreeChanged();
        if (component is Behaviour b) Runtime.Lifecycle.Register(b);
        using (Runtime.Lifecycle.Defer())
        {
            configure?.Invoke(component);
        }
        if (component is Behaviour behaviour) Runtime.Lifecycle.Refresh(behaviour);
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
        Runtime.Lifecycle.TreeChanged();
    }

    /// <summary>The first component assignable to T, skipping destroyed ones.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && !c.PendingDestroy) return t;
        return null;
    }

    internal Component? GetComponent(Type type) =>
        _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed && !c.PendingDestroy);

    public IReadOnlyList<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        AddComponentsTo(found);
        return found.ToArray();
    }

    /// <summary>Adds the components assignable to T, skipping destroyed ones, to <paramref name="found"/>.</summary>
    internal void AddComponentsTo<T>(List<T> found) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && !c.PendingDestroy) found.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        TreeSearch.FirstComponent<T>(this, includeInactive);

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        TreeSearch.AllComponents(this, includeInactive, found);
        return found.ToArray();
    }

    /// <summary>This object's component, or the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants in depth-first sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (IsGone) yield break;
        if (!includeInactive && !ActiveInHierarchy) yield break;
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        foreach (var o in child.SceneObject.SelfAndDescendants(includeInactive))
            yield return o;
    }

    internal IEnumerable<SceneObject> SelfAndDescendantsRaw()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        foreach (var o in child.SceneObject.SelfAndDescendantsRaw())
            yield return o;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> (no parameter, or one that accepts
    /// <paramref name="argument"/>) on every component of this object. An inactive object, or one
    /// without a receiver, is skipped silently unless <paramref name="requireReceiver"/> is set.
    /// </summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = false;
        if (ActiveInHierarchy)
        {
            var components = Runtime.Lifecycle.Components.Take(_components);
            try
            {
                foreach (var component in components)
                {
                    if (component.IsGone) continue;
                    var target = MessageTarget.Find(component.GetType(), method, argument);
                    if (target is null) continue;
                    received = true;
                    Runtime.Lifecycle.Guard(this, method, static s => MessageTarget.Invoke(s.Component, s.Target, s.Argument), (Component: component, Target: target, Argument: argument));
                }
            }
            finally
            {
                Runtime.Lifecycle.Components.Release(components);
            }
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver on {Name}");
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => Name;
}
