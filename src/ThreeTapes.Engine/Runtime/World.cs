using System.Collections;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine;

/// <summary>
/// The live object tree. Adds happen at once; destruction and scene replacement are queued and applied
/// at one point at the end of the frame, never while lists are being walked.
/// </summary>
public sealed class World
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneObject> _roots = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<Component> _pendingStart = new();

    internal World(GameRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in the world (under a parent, or as a root).</summary>
    public SceneObject Create(string name, SceneObject? parent = null, bool active = true)
    {
        _runtime.AssertMainThread();
        var obj = new SceneObject(_runtime, name);
        obj.SetActiveSelfQuietly(active);
        AttachToWorld(obj, parent);
        return obj;
    }

    /// <summary>Creates a detached object, for templates and for trees being built.</summary>
    internal SceneObject CreateDetached(string name) => new(_runtime, name);

    internal void AttachToWorld(SceneObject obj, SceneObject? parent) => AttachToWorld([obj], parent);

    /// <summary>Hangs whole trees in the world, then wakes them: every object of a scene is findable
    /// before the first component of it wakes.</summary>
    internal void AttachToWorld(IReadOnlyList<SceneObject> trees, SceneObject? parent)
    {
        if (parent is not null && (parent.IsDestroyed || !parent.InWorld))
            throw new ArgumentException($"Cannot add objects under '{parent.Path}': it is destroyed or not in the world.", nameof(parent));
        foreach (var obj in trees)
        {
            if (parent is not null) parent.AddChild(obj);
            else _roots.Add(obj);
            MarkInWorld(obj);
        }
        foreach (var obj in trees)
            foreach (var component in obj.AllInTree<Component>().ToArray())
                _runtime.Guard(component.OnLoaded, component, "load");
        foreach (var obj in trees)
            if (obj.IsActive && obj.InWorld) obj.ActivateTree();
    }

    private static void MarkInWorld(SceneObject obj)
    {
        obj.InWorld = true;
        foreach (var child in obj.Children) MarkInWorld(child);
    }

    /// <summary>A copy of a template (or of any object) under a parent. The copy keeps the template's own
    /// rectangle as its local placement; references inside the template point into the copy.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        _runtime.AssertMainThread();
        if (!EngineObject.Exists(template)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));
        // A copy whose components copy a template when they wake may reach itself again through their fields;
        // stop with an error the caller's guard reports, long before the stack runs out.
        if (_instantiating >= MaxNestedCopies)
            throw new InvalidOperationException($"'{template.Path}' was copied {MaxNestedCopies} times inside its own copy: a template refers to itself through a field.");
        _instantiating++;
        try
        {
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var copy = CloneTree(template, map);
            foreach (var (from, to) in map)
                if (from is Component source) CopyMembers(source, (Component)to, map);
            AttachToWorld(copy, parent);
            return copy;
        }
        finally { _instantiating--; }
    }

    private const int MaxNestedCopies = 32;
    private int _instantiating;

    private SceneObject CloneTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = CreateDetached(source.Name);
        copy.Rect = source.Rect;
        copy.Layer = source.Layer;
        copy.Persistent = source.Persistent;
        copy.CapturesInput = source.CapturesInput;
        copy.SetActiveSelfQuietly(source.IsActiveSelf);
        map[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = _runtime.CreateComponent(component.GetType());
            copy.Attach(clone);
            map[component] = clone;
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed) copy.AddChild(CloneTree(child, map));
        return copy;
    }

    private static void CopyMembers(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        target.Enabled = source.Enabled;
        foreach (var member in SerializedMembers.Of(source.GetType()))
        {
            var value = member.GetValue(source);
            if (member.IsEvent)
            {
                var from = (UiEventBase)value!;
                var to = (UiEventBase)member.GetValue(target)!;
                to.ClearBound();
                foreach (var call in from.BoundCalls)
                    to.AddBound(call with { Target = (Component)Remap(call.Target, map)! });
                continue;
            }
            member.SetValue(target, Remap(value, map));
        }
    }

    /// <summary>The copy's value of a member: references into the source tree point into the copy;
    /// arrays, lists and plain records are copied so the copy never shares them with its template.
    /// Assets, strings and references outside the tree are shared.</summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Array array:
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Remap(item, map));
                return listCopy;
            case var record when SerializedMembers.IsPlainRecord(record.GetType()):
                var recordCopy = Activator.CreateInstance(record.GetType())!;
                foreach (var member in SerializedMembers.Of(record.GetType()))
                    if (!member.IsEvent) member.SetValue(recordCopy, Remap(member.GetValue(record), map));
                return recordCopy;
            default:
                return value;
        }
    }

    // ---- lookups ----

    /// <summary>The first active object with this name, depth first through the roots.</summary>
    public SceneObject? FindActive(string name)
    {
        _runtime.AssertMainThread();
        foreach (var root in _roots)
            if (FindActive(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.IsActive) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (FindActive(child, name) is { } found) return found;
        return null;
    }

    /// <summary>An object by its path from a root ("Canvas/Panel/Ok"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            if (parts.Length == 1) return root;
            if (root.Child(parts[1]) is { } found) return found;
        }
        return null;
    }

    /// <summary>Roots in drawing order: by layer, then in the order they were added (OrderBy is stable).</summary>
    public IEnumerable<SceneObject> RootsInDrawOrder() => _roots.Where(r => !r.IsDestroyed).OrderBy(r => r.Layer).ToList();

    /// <summary>Every active object, bottom first. Collected at once into a list: it is asked for several
    /// times a frame (input, frame steps, drawing), and nested lazy walks cost an allocation per object.</summary>
    public IEnumerable<SceneObject> ObjectsInDrawOrder()
    {
        var objects = new List<SceneObject>();
        foreach (var root in RootsInDrawOrder()) CollectActive(root, objects);
        return objects;
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.IsActive) return;
        into.Add(obj);
        foreach (var child in obj.Children) CollectActive(child, into);
    }

    /// <summary>Components of active objects, in drawing order (bottom first).</summary>
    public IEnumerable<Component> DrawOrder()
    {
        var components = new List<Component>();
        foreach (var obj in ObjectsInDrawOrder())
            foreach (var component in obj.Components)
                if (!component.IsDestroyed) components.Add(component);
        return components;
    }

    /// <summary>Every live component in the world, active or not.</summary>
    public IEnumerable<T> All<T>() where T : class =>
        _roots.Where(r => !r.IsDestroyed).SelectMany(r => r.AllInTree<T>()).ToList();

    // ---- queued work ----

    public void Destroy(SceneObject target)
    {
        _runtime.AssertMainThread();
        if (target.IsDestroyed || target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        _pendingDestroy.Add(target);
    }

    public void Destroy(Component target)
    {
        _runtime.AssertMainThread();
        if (target.IsDestroyed || target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        _pendingDestroy.Add(target);
    }

    internal void QueueStart(Component component) => _pendingStart.Add(component);

    internal void RunStarts()
    {
        // Components enabled by a start are started on the next frame.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var component in batch) component.RunStart();
    }

    internal void ApplyDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject obj) DestroyNow(obj);
                else if (item is Component component) DestroyNow(component);
            }
        }
    }

    /// <summary>Ends every root that is not persistent: their components are disabled and destroyed.</summary>
    internal void ClearScene()
    {
        foreach (var root in _roots.Where(r => !r.Persistent).ToArray()) DestroyNow(root);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.IsActive && obj.InWorld) obj.DeactivateTree();
        // OnDisabled and OnDestroyed may add components or children to the dying tree: take them down too,
        // or they would live on under a destroyed parent with their delayed calls still due.
        for (var pass = 0; pass < 100; pass++)
        {
            var left = obj.AllInTree<Component>().Where(c => !c.IsDestroyed && !c.IsTearingDown).ToArray();
            if (left.Length == 0) break;
            foreach (var component in left) component.RunDestroyed();
        }
        MarkDestroyed(obj);
        if (obj.Parent is { } parent) parent.RemoveChild(obj);
        else _roots.Remove(obj);
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed) return;
        component.RunDestroyed();
        component.Object.RemoveComponent(component);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.InWorld = false;
        foreach (var child in obj.Children) MarkDestroyed(child);
    }
}
