namespace ThreeTapes.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a rectangle (relative to its parent) and components.
/// Drawing and hit testing follow tree order: later siblings are drawn over earlier ones.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();

    internal SceneObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }

    /// <summary>Position and size relative to the parent's top-left corner, in reference pixels.</summary>
    public RectF Rect { get; set; } = RectF.FullScreen;

    /// <summary>Persistent root objects survive scene loads.</summary>
    public bool Persistent { get; set; }

    /// <summary>Roots are drawn in layer order (then in creation order); overlays use high layers.</summary>
    public int Layer { get; set; }

    /// <summary>While this object is active, input reaches only it and what lies below it (dialogs, ads).</summary>
    public bool CapturesInput { get; set; }

    public bool IsActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active (and not destroyed).</summary>
    public bool IsActive => IsActiveSelf && !IsDestroyed && (Parent?.IsActive ?? true);

    public SceneObject? Parent { get; private set; }

    /// <summary>The root object this one hangs from (itself for a root).</summary>
    public SceneObject Root
    {
        get
        {
            var root = this;
            while (root.Parent is not null) root = root.Parent;
            return root;
        }
    }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when the object hangs in the runtime's world (not a template or a copy being built).</summary>
    public bool InWorld { get; internal set; }

    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public RectF WorldRect
    {
        get
        {
            var rect = Rect;
            for (var p = Parent; p is not null; p = p.Parent) rect = rect.Offset(p.Rect.X, p.Rect.Y);
            return rect;
        }
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public void SetActive(bool active)
    {
        Runtime.AssertMainThread();
        if (IsActiveSelf == active || IsDestroyed) return;
        var was = IsActive;
        IsActiveSelf = active;
        if (!InWorld || was == IsActive) return;
        Runtime.Trace.Record(active ? "shown" : "hidden", ("object", Path));
        if (active) ActivateTree(); else DeactivateTree();
    }

    internal void ActivateTree()
    {
        foreach (var component in _components.ToArray()) component.Activate();
        foreach (var child in _children.ToArray())
            if (child.IsActiveSelf) child.ActivateTree();
    }

    internal void DeactivateTree()
    {
        foreach (var component in _components.ToArray()) component.Deactivate();
        foreach (var child in _children.ToArray())
            if (child.IsActiveSelf) child.DeactivateTree();
    }

    /// <summary>Adds a new component; it wakes at once when the object is active in the world.</summary>
    public T Add<T>() where T : Component => (T)Add(typeof(T));

    public Component Add(Type type)
    {
        Runtime.AssertMainThread();
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a {type.Name} to '{Path}': the object is destroyed.");
        var component = Runtime.CreateComponent(type);
        Attach(component);
        component.Activate();
        return component;
    }

    internal void Attach(Component component)
    {
        component.Object = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void AddChild(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void RemoveChild(SceneObject child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    internal void SetActiveSelfQuietly(bool active) => IsActiveSelf = active;

    /// <summary>The first live component of this kind on this object.</summary>
    public T? Get<T>() where T : class => Get(typeof(T)) as T;

    public Component? Get(Type type) =>
        _components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));

    /// <summary>Depth first, this object first, active objects only.</summary>
    public T? FindInTree<T>() where T : class
    {
        if (!IsActive) return null;
        if (Get<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.FindInTree<T>() is { } found) return found;
        return null;
    }

    /// <summary>Every live component of this kind in the tree, active or not, in tree order.</summary>
    public IEnumerable<T> AllInTree<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T typed) yield return typed;
        foreach (var child in _children)
            foreach (var found in child.AllInTree<T>()) yield return found;
    }

    /// <summary>A descendant by relative path ("Panel/Ok"), or null.</summary>
    public SceneObject? Child(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null) return null;
        }
        return current;
    }

    public override string ToString() => Path;
}
