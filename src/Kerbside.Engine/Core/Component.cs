using System.Diagnostics.CodeAnalysis;
using Kerbside.Engine.Timing;

namespace Kerbside.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle steps in the order of a
/// frame: created (the first time the object is shown), start (once, before the first update),
/// update, late update, fixed update, shown and hidden, and the contact callbacks of the physics.
/// Public fields are what a scene file sets; private fields are run-time state.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private Lifecycle? _steps;

    /// <summary>The object the component sits on; set by the loader before anything else runs.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public EngineContext Engine => GameObject.Scene.Engine;

    /// <summary>A switched-off component gets no updates; switching changes its shown state like the object's.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject?.Scene.NoteActivityChanged();
            if (GameObject is null || !GameObject.ActiveInHierarchy || !GameObject.Scene.IsAwake)
            {
                return;
            }

            if (value)
            {
                EnsureCreated();
                NotifyShown();
            }
            else
            {
                NotifyHidden();
            }
        }
    }

    /// <summary>False once the component's scene has been unloaded: a reference left over from an earlier visit.</summary>
    public bool IsAlive => GameObject is not null && GameObject.IsAlive;

    /// <summary>Runs and gets updates: alive, enabled and on a shown object.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && IsAlive;

    internal Lifecycle LifecycleSteps => _steps ??= Lifecycle.Of(this);

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; private set; }

    internal bool IsShown { get; private set; }

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>Calls the named public or private operation of this component after a delay in game seconds.</summary>
    public void Invoke(string operation, float delaySeconds) => Engine.Scheduler.Schedule(this, operation, delaySeconds);

    /// <summary>Cancels every pending scheduled call of the named operation on this component.</summary>
    public void CancelInvoke(string operation) => Engine.Scheduler.Cancel(this, operation);

    public bool IsInvoking(string operation) => Engine.Scheduler.IsPending(this, operation);

    /// <summary>
    /// Starts a routine: an iterator that yields the seconds of game time to wait before its next
    /// step (0 waits one frame). It runs until its first yield at once, like a call.
    /// </summary>
    public Routine StartRoutine(IEnumerator<float> steps) => Engine.Scheduler.StartRoutine(this, steps);

    public void StopAllRoutines() => Engine.Scheduler.StopRoutines(this);

    protected virtual void OnCreated()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHidden()
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    protected virtual void OnTriggerEnter(GameObject other)
    {
    }

    protected virtual void OnTriggerStay(GameObject other)
    {
    }

    protected virtual void OnTriggerExit(GameObject other)
    {
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Path}";

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void RunCollisionStay(Collision collision) => OnCollisionStay(collision);

    internal void RunCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal void RunTriggerEnter(GameObject other) => OnTriggerEnter(other);

    internal void RunTriggerStay(GameObject other) => OnTriggerStay(other);

    internal void RunTriggerExit(GameObject other) => OnTriggerExit(other);

    internal void EnsureCreated()
    {
        if (IsCreated)
        {
            return;
        }

        IsCreated = true;
        OnCreated();
    }

    internal void EnsureStarted()
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Start();
    }

    internal void NotifyShown()
    {
        if (IsShown)
        {
            return;
        }

        IsShown = true;
        OnShown();
    }

    internal void NotifyHidden()
    {
        if (!IsShown)
        {
            return;
        }

        IsShown = false;
        Engine.Scheduler.StopRoutines(this);
        OnHidden();
    }
}

/// <summary>
/// What a solid contact tells a component: the object of the other collider, and how fast the two
/// met in metres per second (for a thud as loud as the knock).
/// </summary>
public readonly record struct Collision(GameObject GameObject, float RelativeSpeed = 0f);

public static class Liveness
{
    /// <summary>True for a component that exists and belongs to a loaded scene.</summary>
    public static bool IsLive([NotNullWhen(true)] this Component? component) => component is not null && component.IsAlive;

    public static bool IsLive([NotNullWhen(true)] this GameObject? gameObject) => gameObject is not null && gameObject.IsAlive;
}
