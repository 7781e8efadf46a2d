using System.Reflection;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Timing;

/// <summary>A running routine; stopping it drops the steps it has not run yet.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<float> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator<float> Steps { get; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Scheduled calls of a component's operation by name, and routines that wait in game time.
/// Both resume between update and physics, on the one thread the engine runs on, and stand
/// still while the time scale is 0.
/// </summary>
public sealed class Scheduler
{
    // Frame times are not exact in binary, so a wait that ends within a microsecond counts as over.
    private const double Epsilon = 1e-6;

    private static readonly Dictionary<(Type, string), Action<Component>> Operations = new();

    private readonly GameTime _time;
    private readonly List<PendingCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _startedThisPass = new();
    private long _sequence;
    private bool _running;

    internal Scheduler(GameTime time) => _time = time;

    public int PendingCallCount => _calls.Count;

    public int RoutineCount => _routines.Count;

    public void Schedule(Component target, string operation, float delaySeconds)
    {
        var call = ResolveOperation(target.GetType(), operation);
        _calls.Add(new PendingCall(target, operation, call, _time.Time + Math.Max(0f, delaySeconds), _sequence++));
    }

    public void Cancel(Component target, string operation) =>
        _calls.RemoveAll(pending => ReferenceEquals(pending.Target, target) && pending.Operation == operation);

    public bool IsPending(Component target, string operation)
    {
        foreach (var pending in _calls)
        {
            if (ReferenceEquals(pending.Target, target) && pending.Operation == operation)
            {
                return true;
            }
        }

        return false;
    }

    public Routine StartRoutine(Component owner, IEnumerator<float> steps)
    {
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopRoutines(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.IsRunning = false;
            }
        }
    }

    /// <summary>Runs every call and routine step that is due, in the order they became due.</summary>
    internal void RunDue()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        try
        {
            RunDueCalls();
            RunDueRoutines();
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Drops everything that belongs to an unloaded scene.</summary>
    internal void ForgetScene(Scene scene)
    {
        _calls.RemoveAll(pending => pending.Target.GameObject.Scene == scene);
        foreach (var routine in _routines)
        {
            if (routine.Owner.GameObject.Scene == scene)
            {
                routine.IsRunning = false;
            }
        }

        _routines.RemoveAll(routine => !routine.IsRunning);
    }

    private void RunDueCalls()
    {
        // Calls made due by a call that runs now wait for the next frame, so a call that schedules
        // itself with no delay cannot freeze the game.
        var now = _time.Time;
        var limit = _sequence;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _calls.Count; i++)
            {
                var call = _calls[i];
                if (call.DueAt <= now + Epsilon && call.Sequence < limit && (next < 0 || IsEarlier(call, _calls[next])))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                return;
            }

            var due = _calls[next];
            _calls.RemoveAt(next);
            if (due.Target.IsAlive)
            {
                due.Call(due.Target);
            }
        }
    }

    private static bool IsEarlier(PendingCall a, PendingCall b) => a.DueAt < b.DueAt || (a.DueAt == b.DueAt && a.Sequence < b.Sequence);

    private void RunDueRoutines()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning && routine.ResumeFrame <= _time.FrameCount && routine.ResumeAt <= _time.Time + Epsilon)
            {
                Advance(routine);
            }
        }

        _routines.RemoveAll(static routine => !routine.IsRunning);
    }

    private void Advance(Routine routine)
    {
        if (!routine.Owner.IsAlive)
        {
            routine.IsRunning = false;
            return;
        }

        if (!routine.Steps.MoveNext())
        {
            routine.IsRunning = false;
            return;
        }

        var wait = routine.Steps.Current;
        routine.ResumeFrame = _time.FrameCount + 1;
        routine.ResumeAt = _time.Time + (wait > 0f ? wait : 0f);
    }

    private static Action<Component> ResolveOperation(Type type, string operation)
    {
        lock (Operations)
        {
            if (Operations.TryGetValue((type, operation), out var known))
            {
                return known;
            }

            var method = type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.Name} has no operation '{operation}' without arguments to schedule");
            var call = (Action<Component>)(target => method.Invoke(target, null));
            Operations[(type, operation)] = call;
            return call;
        }
    }

    private readonly record struct PendingCall(Component Target, string Operation, Action<Component> Call, double DueAt, long Sequence);
}
