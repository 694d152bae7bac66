using System.Collections;
using System.Reflection;

namespace ThreeTapes.Engine;

/// <summary>
/// Delayed calls by name and resumable routines, both on game time. Nothing a destroyed component
/// scheduled ever runs. A routine that waits never resumes in the same frame step it asked in.
/// </summary>
public sealed class Scheduler
{
    private sealed class DelayedCall(Component owner, MethodInfo method, double due, long order)
    {
        public Component Owner { get; } = owner;
        public MethodInfo Method { get; } = method;
        public double Due { get; } = due;
        public long Order { get; } = order;
    }

    private sealed class RoutineState(RoutineHandle handle, IEnumerator body)
    {
        public RoutineHandle Handle { get; } = handle;
        public IEnumerator Body { get; } = body;
        public double Due { get; set; }
        public long NotBeforeFrame { get; set; }
    }

    private readonly GameRuntime _runtime;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<RoutineState> _routines = new();
    private long _order;

    internal Scheduler(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Delayed calls not yet run, of one component or of all.</summary>
    public int PendingCalls(Component? owner = null, string? operation = null) =>
        _calls.Count(c => EngineObject.Exists(c.Owner) && (owner is null || ReferenceEquals(c.Owner, owner))
                          && (operation is null || c.Method.Name == operation));

    public int RunningRoutines => _routines.Count;

    public void CallLater(Component owner, string operationName, float delaySeconds)
    {
        _runtime.AssertMainThread();
        var method = FindOperation(owner.GetType(), operationName);
        if (method is null)
        {
            _runtime.Log.Error($"{owner.GetType().Name} on '{owner.Object?.Path}' has no operation '{operationName}' (without parameters) to call later.");
            return;
        }
        var delay = float.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0;
        _calls.Add(new DelayedCall(owner, method, _runtime.Time.Now + delay, _order++));
    }

    /// <summary>Drops delayed calls of a component whose name matches (or all of them).</summary>
    public void CancelCalls(Component owner, string? operation = null) =>
        _calls.RemoveAll(c => ReferenceEquals(c.Owner, owner) && (operation is null || c.Method.Name == operation));

    public RoutineHandle RunRoutine(Component owner, IEnumerator body)
    {
        _runtime.AssertMainThread();
        var state = new RoutineState(new RoutineHandle(owner), body);
        Step(state); // the first step runs at once, as part of the caller
        if (!state.Handle.IsFinished) _routines.Add(state);
        return state.Handle;
    }

    /// <summary>Runs what is due; called once a frame.</summary>
    internal void RunDue()
    {
        // While game time is paused (a full-screen ad) nothing timed runs, not even next-frame resumes.
        if (_runtime.Time.IsPaused) return;
        var now = _runtime.Time.Now;
        var due = _calls.Where(c => c.Due <= now).OrderBy(c => c.Due).ThenBy(c => c.Order).ToList();
        foreach (var call in due)
        {
            _calls.Remove(call);
            if (!EngineObject.Exists(call.Owner)) continue;
            _runtime.Guard(() => call.Method.Invoke(call.Owner, null), call.Owner, call.Method.Name);
        }
        _calls.RemoveAll(c => !EngineObject.Exists(c.Owner));

        foreach (var routine in _routines.ToArray())
        {
            if (routine.Handle.IsFinished || !EngineObject.Exists(routine.Handle.Owner)) { routine.Handle.IsFinished = true; continue; }
            if (routine.Due > now || routine.NotBeforeFrame > _runtime.Frame) continue;
            Step(routine);
        }
        _routines.RemoveAll(r => r.Handle.IsFinished);
    }

    private void Step(RoutineState state)
    {
        bool more = false;
        _runtime.Guard(() => more = state.Body.MoveNext(), state.Handle.Owner, "routine");
        if (!more) { state.Handle.IsFinished = true; return; }
        var seconds = state.Body.Current is Wait wait ? wait.Seconds : 0;
        state.Due = _runtime.Time.Now + seconds;
        state.NotBeforeFrame = _runtime.Frame + 1;
    }

    internal static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            if (method is not null) return method;
        }
        return null;
    }
}
