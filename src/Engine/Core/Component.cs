using System.Collections;

namespace Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    internal bool Awoken { get; set; }

    internal virtual void AttachTo(SceneObject owner) => _owner = owner;

    public T? Get<T>() where T : class => SceneObject.Get<T>();
    public List<T> GetAll<T>() where T : class => SceneObject.GetAll<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetInChildren<T>(includeInactive);
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetAllInChildren<T>(includeInactive);
    public T? GetInParents<T>(bool includeInactive = false) where T : class => SceneObject.GetInParents<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public bool SendByName(string method, object? arg = null, bool requireReceiver = true) => SceneObject.SendByName(method, arg, requireReceiver);

    /// <summary>Called when a copy of this component is made; fields are already copied and remapped.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>Engine-side wake-up of built-in components (behaviours use OnCreated).</summary>
    internal virtual void WakeInternal() { }
    internal virtual void EnableInternal() { }
    internal virtual void DisableInternal() { }
}

/// <summary>Orders a behaviour's frame callbacks before (negative) or after (positive) the others.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// A scripted component with the engine's life cycle: created, enabled, started (just before its first
/// frame callback), each frame, after each frame's updates, physics step, disabled, destroyed, quit.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal int RunOrder { get; }
    internal long CreationIndex { get; set; }

    protected Behaviour()
    {
        RunOrder = (GetType().GetCustomAttributes(typeof(RunOrderAttribute), true).FirstOrDefault() as RunOrderAttribute)?.Order ?? 0;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            var rt = SceneObject.Runtime;
            if (value) rt.TryEnable(this);
            else rt.TryDisable(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // ---- life cycle callbacks ---------------------------------------------------------------
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnGui() { }

    internal virtual bool HasOnGui => false;

    // ---- deferred steps ----------------------------------------------------------------------

    /// <summary>Starts a deferred step; it runs up to its first wait at once.</summary>
    public DeferredStep StartStep(IEnumerator routine) => SceneObject.Runtime.Steps.Start(this, routine, null);

    /// <summary>Starts a step by method name (private methods too) with at most one argument; only these can be stopped by name.</summary>
    public DeferredStep? StartStep(string methodName, object? arg = null)
    {
        var routine = Messaging.InvokeForRoutine(this, methodName, arg);
        if (routine is null) return null;
        return SceneObject.Runtime.Steps.Start(this, routine, methodName);
    }

    /// <summary>Stops every step of this behaviour started by that name.</summary>
    public void StopStep(string methodName) => SceneObject.Runtime.Steps.StopByName(this, methodName);

    public void StopStep(DeferredStep? step)
    {
        if (step is not null) SceneObject.Runtime.Steps.Stop(step);
    }

    public void StopAllSteps() => SceneObject.Runtime.Steps.StopAll(this);

    // ---- delayed calls by name ----------------------------------------------------------------

    /// <summary>Calls a method of this behaviour by name after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string methodName, float delay) => SceneObject.Runtime.Calls.Add(this, methodName, delay, -1f);

    public void CallRepeating(string methodName, float delay, float rate) => SceneObject.Runtime.Calls.Add(this, methodName, delay, rate);

    public void CancelCall(string methodName) => SceneObject.Runtime.Calls.Cancel(this, methodName);

    public void CancelAllCalls() => SceneObject.Runtime.Calls.Cancel(this, null);

    public bool IsCallPending(string methodName) => SceneObject.Runtime.Calls.IsPending(this, methodName);

    public bool IsAnyCallPending() => SceneObject.Runtime.Calls.IsPending(this, null);
}
