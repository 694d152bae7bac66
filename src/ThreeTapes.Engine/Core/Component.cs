using System.Collections;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine;

/// <summary>
/// Base of every behaviour placed on a scene object.
///
/// Life cycle, in order:
///   OnWake      once, when the object is first active in the world (deferred while it is inactive);
///   OnEnabled   each time the component becomes enabled and active;
///   OnStarted   once, at the start of the first frame after it was first enabled;
///   OnDisabled  each time it stops being enabled and active (also just before destruction);
///   OnDestroyed once, when its destruction takes effect at the end of a frame (only if it woke).
///
/// Every component is built by the runtime (scene loader, instantiation or <see cref="SceneObject.Add{T}"/>),
/// which attaches itself right after the constructor: before scene-file values are set and before any
/// life-cycle step (<see cref="OnAttached"/> is the first place the runtime is known).
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameRuntime? _runtime;

    public GameRuntime Runtime =>
        _runtime ?? throw new InvalidOperationException("Components are created by the runtime: use SceneObject.Add or a scene file.");

    /// <summary>Run by the runtime once, right after it built the component; its widget events learn the runtime too.</summary>
    internal void Attach(GameRuntime runtime)
    {
        _runtime = runtime;
        UiEventBase.AttachAll(this, runtime);
        OnAttached();
    }

    /// <summary>Once, right after the runtime attached the component, before scene-file values are set:
    /// where defaults drawn from the runtime (settings) go, which a scene file may still override.</summary>
    protected virtual void OnAttached() { }

    /// <summary>The object this component sits on. Set before any life-cycle step runs.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public bool IsWoken { get; private set; }
    public bool IsStarted { get; private set; }

    /// <summary>True between OnEnabled and OnDisabled.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The component's own switch; it runs only while this is set and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            Runtime.AssertMainThread();
            if (_enabled == value) return;
            _enabled = value;
            if (value) Activate(); else Deactivate();
        }
    }

    protected virtual void OnWake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Called for every component of a scene or template copy once it is built, active or not,
    /// so that heavy resources (video) can be prepared before they are needed.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>Called once when the component is destroyed, whether it ever woke or not: the pair of
    /// <see cref="OnLoaded"/>, for releasing what was prepared there.</summary>
    protected internal virtual void OnReleased() { }

    // ---- services offered to components ----

    protected Log Log => Runtime.Log;

    /// <summary>Calls one of this component's own operations, by name, after a delay in game seconds.</summary>
    public void CallLater(string operationName, float delaySeconds) =>
        Runtime.Scheduler.CallLater(this, operationName, delaySeconds);

    /// <summary>Runs a resumable routine; it may yield <see cref="Wait"/> values (or null for "next frame").</summary>
    public RoutineHandle RunRoutine(IEnumerator routine) => Runtime.Scheduler.RunRoutine(this, routine);

    /// <summary>The first active object in the world with this name, or null.</summary>
    public SceneObject? FindActive(string name) => Runtime.World.FindActive(name);

    /// <summary>Makes a copy of a template under a parent; the copy's components have woken when this returns.</summary>
    public SceneObject Spawn(SceneObject template, SceneObject? parent) => Runtime.World.Instantiate(template, parent);

    /// <summary>A copy of a template kept ready under a parent and hidden until it is shown (a panel, a window).</summary>
    public SceneObject SpawnHidden(SceneObject template, SceneObject? parent)
    {
        var copy = Spawn(template, parent);
        copy.Hide();
        return copy;
    }

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public void Destroy(SceneObject target) => Runtime.World.Destroy(target);

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component target) => Runtime.World.Destroy(target);

    // ---- life-cycle plumbing, driven by SceneObject and World ----

    /// <summary>Set while its destruction runs: nothing may wake or enable it again from inside OnDisabled or OnDestroyed.</summary>
    internal bool IsTearingDown { get; private set; }

    internal void Activate()
    {
        if (IsDestroyed || IsTearingDown || Object is null || !Object.InWorld || !Object.IsActive) return;
        if (!IsWoken)
        {
            IsWoken = true;
            Runtime.Guard(OnWake, this, "wake");
            if (IsDestroyed || IsTearingDown || !Object.IsActive) return;
        }
        if (_enabled && !IsRunning)
        {
            IsRunning = true;
            Runtime.Guard(OnEnabled, this, "enable");
            if (!IsStarted) Runtime.World.QueueStart(this);
        }
    }

    internal void Deactivate()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Runtime.Guard(OnDisabled, this, "disable");
    }

    internal void RunStart()
    {
        if (IsStarted || IsDestroyed || !IsRunning) return;
        IsStarted = true;
        Runtime.Guard(OnStarted, this, "start");
    }

    internal void RunDestroyed()
    {
        if (IsDestroyed || IsTearingDown) return;
        IsTearingDown = true;
        Deactivate();
        if (IsWoken) Runtime.Guard(OnDestroyed, this, "destroy");
        Runtime.Guard(OnReleased, this, "release");
        IsDestroyed = true;
    }

    public override string ToString() => $"{GetType().Name} on {Object?.Path ?? "(unattached)"}";
}
