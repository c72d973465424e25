/*
 * Keeps the scene's objects and components and drives them through their life cycle and the frame
 * loop. RegisterComponent leads to Wake and Enable, at once or at the end of a batch; Enable
 * queues a behaviour, StartPass starts it, and from then on the passes in Step call it while Runs
 * allows. Destruction is immediate through DestroyNow, or queued by ScheduleDestroy and carried
 * out in DestroyPoint. Callbacks may create, disable or destroy objects, so the passes work on
 * copies of the lists and check state again before a call. An exception from a behaviour callback
 * is logged and the frame goes on.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// The engine's state and its frame loop. One runtime is current at a time; a new <see cref="Simulation"/>
/// replaces it. The order of one frame is written down in <see cref="Step"/>.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? s_current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Behaviour> _behaviours = new();
    private Behaviour[] _behaviourSnapshot = Array.Empty<Behaviour>();
    private int _behaviourSnapshotUsed;
    private bool _behavioursDirty;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Obj, double Due)> _timedDestroy = new();
    private readonly List<Component> _batchWake = new();
    private int _batchDepth;
    private long _creationIndex;

    public EngineRuntime()
    {
        // This runtime is handed out while still being built: a constructor or Attach call here
        // can use only what is assigned above it, and Current does not return this runtime yet.
        Clock = new Clock();
        Log = new LogBook(this);
        Steps = new StepScheduler(this);
        Calls = new DelayedCalls(this);
        Input = new InputState();
        Screen = new ScreenState();
        Physics = new PhysicsWorld(this);
        App = new AppState();
        Prefs = new KeyValueStore(this);
        Files = new FileRequests(this);
        HostInbox = new HostInbox(this);
        AnimationSystem.Attach(this);
        RenderSystem.Attach(this);
        AudioSystem.Attach(this);
        UiEvents.Attach(this);
        ColliderTaps.Attach(this);
        GuiSystem.Attach(this);
    }

    public static EngineRuntime Current
    {
        get => s_current ??= new EngineRuntime();
        internal set => s_current = value;
    }

    public Clock Clock { get; }
    public LogBook Log { get; }
    internal StepScheduler Steps { get; }
    internal DelayedCalls Calls { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public PhysicsWorld Physics { get; }
    public AppState App { get; }
    public KeyValueStore Prefs { get; }
    public FileRequests Files { get; }
    public HostInbox HostInbox { get; }

    /// <summary>Passes that later engine modules hook into (rendering, GUI, animation, audio).</summary>
    internal event Action? AnimationPass;
    internal event Action? RenderPass;
    internal event Action? GuiPass;
    internal event Action? InputApplied;

    internal void HookAnimation(Action a) => AnimationPass += a;
    internal void HookRender(Action a) => RenderPass += a;
    internal void HookGui(Action a) => GuiPass += a;
    internal void HookInput(Action a) => InputApplied += a;

    /// <summary>Engine-wide services that modules attach on first use, keyed by type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    internal T Service<T>(Func<EngineRuntime, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public IReadOnlyList<SceneObject> Objects => _objects;
    internal IReadOnlyList<Component> ComponentsInOrder => _components;

    public int StepCount => Steps.Count;

    // ---- registration and life cycle ----------------------------------------------------------

    internal void RegisterObject(SceneObject o) => _objects.Add(o);

    /// <summary>
    /// Counts only parentless objects, in registration order: for A, its child B and then C, the
    /// index of C is 1. A transform with a parent, or one not registered, gives -1.
    /// </summary>
    internal int RootIndex(Transform t)
    {
        int i = 0;
        foreach (var o in _objects)
        {
            if (o.Transform.Parent is not null) continue;
            if (ReferenceEquals(o.Transform, t)) return i;
            i++;
        }
        return -1;
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        if (c is Behaviour b)
        {
            b.CreationIndex = ++_creationIndex;
            _behaviours.Add(b);
            _behavioursDirty = true;
        }
        // In a batch the wake-up waits for EndBatch. Otherwise it happens at once if the object is
        // active; a component on an inactive object is woken by a later Activate.
        if (_batchDepth > 0) { _batchWake.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Holds wake-ups back until the batch ends (scene building, copies, bundle loads), so fields are set first.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        // A call without an open batch does nothing, and of nested batches only the outermost end
        // goes on: depth 2 becomes 1 and returns, 1 becomes 0 and wakes.
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        var list = _batchWake.ToArray();
        _batchWake.Clear();
        foreach (var c in list)
        {
            if (c.IsDestroyed || c.Awoken) continue;
            if (c.SceneObject.ActiveInHierarchy) Wake(c);
        }
    }

    private void Wake(Component c)
    {
        if (c.Awoken) return;
        // Set before the callbacks, so a nested call cannot wake the component twice and a
        // callback that throws is not tried again.
        c.Awoken = true;
        try
        {
            c.WakeInternal();
            if (c is Behaviour b)
            {
                b.OnCreated();
                if (b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
            }
            else
            {
                c.EnableInternal();
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, c);
        }
    }

    /// <summary>
    /// EnabledCalled pairs OnEnabled with OnDisabled, however often enabling is asked for.
    /// OnStarted comes once in a lifetime, so a behaviour enabled again after it has started is not
    /// queued.
    /// </summary>
    private void Enable(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        try
        {
            b.OnEnabled();
        }
        catch (Exception ex)
        {
            ReportException(ex, b);
        }
        if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    internal void TryEnable(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (!b.Awoken) { Wake(b); return; }
        Enable(b);
    }

    internal void TryDisable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        // The behaviour may still wait in _pendingStart; StartPass passes over it while this is
        // false.
        b.EnabledCalled = false;
        try
        {
            b.OnDisabled();
        }
        catch (Exception ex)
        {
            ReportException(ex, b);
        }
    }

    internal void HierarchyActivationChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive) Activate(obj, true);
        else Deactivate(obj, true);
    }

    private void Activate(SceneObject o, bool isRoot)
    {
        // The root of the change is taken whatever its own flag says; below it, a child that is
        // switched off itself keeps its whole subtree out.
        if (!isRoot && !o.ActiveSelf) return;
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (!c.Awoken) { Wake(c); continue; }
            if (c is Behaviour b) { if (b.Enabled) Enable(b); }
            else c.EnableInternal();
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) Activate(o.Transform.GetChild(i).SceneObject, false);
    }

    private void Deactivate(SceneObject o, bool isRoot)
    {
        if (!isRoot && !o.ActiveSelf) return;
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                TryDisable(b);
                // Deactivation ends deferred steps, unlike clearing Enabled, which only leads to
                // TryDisable. Delayed calls are not cancelled here, but when the component is
                // destroyed.
                Steps.StopAll(b);
            }
            else if (c.Awoken) c.DisableInternal();
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) Deactivate(o.Transform.GetChild(i).SceneObject, false);
    }

    internal void ScheduleDestroy(EngineObject o, float delay)
    {
        // Nothing is destroyed here: the object stays alive until DestroyPoint. A delay of zero or
        // less means the next one, and a positive delay is measured on the scaled clock.
        if (delay <= 0f) { if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o); }
        else _timedDestroy.Add((o, Clock.ScaledTime + Clock.Seconds(delay)));
    }

    internal void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case SceneObject so: DestroyObject(so); break;
            // A transform does not go alone: its whole scene object is destroyed. This case must
            // stand before Component, which would match a transform too.
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c, true); break;
            default:
                o.IsDestroyed = true;
                o.OnDestroyInternal();
                break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        // Disabling comes first, for the whole active subtree, so OnDisabled runs before
        // DestroyTree has destroyed anything in it; DestroyTree then need not disable again.
        if (so.ActiveInHierarchy) Deactivate(so, true);
        DestroyTree(so);
        var parent = so.Transform.Parent;
        parent?.RemoveChildInternal(so.Transform);
        so.Transform.ClearParentInternal();
        if (parent is not null) DestroyIfEmptyHolder(parent.SceneObject);
    }

    /// <summary>Destroys a closed bundle's holder that has no children left.</summary>
    internal void DestroyIfEmptyHolder(SceneObject holder)
    {
        if (holder.DestroyWhenEmpty && !holder.IsDestroyed && holder.Transform.ChildCount == 0) DestroyObject(holder);
    }

    private void DestroyTree(SceneObject so)
    {
        for (int i = so.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(so.Transform.GetChild(i).SceneObject);
        foreach (var c in so.Components.ToArray()) DestroyComponent(c, false);
        // Remove compares with EngineObject.Equals, under which destroyed objects equal each
        // other. Marking and removing side by side keeps it from matching another destroyed entry.
        so.IsDestroyed = true;
        _objects.Remove(so);
    }

    /// <summary>
    /// With detach the component leaves a living object, so it is disabled and taken off it here.
    /// Without it, DestroyTree is removing the whole object, which is already deactivated.
    /// </summary>
    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (detach) TryDisable(b);
            Steps.StopAll(b);
            Calls.CancelOwner(b);
            // OnDestroyed is the counterpart of OnCreated, so a behaviour that never woke does not
            // get it. It runs before IsDestroyed is set.
            if (b.Awoken)
            {
                try { b.OnDestroyed(); }
                catch (Exception ex) { ReportException(ex, b); }
            }
            _behaviours.Remove(b);
            _pendingStart.Remove(b);
            _behavioursDirty = true;
        }
        else if (c.Awoken)
        {
            if (detach) c.DisableInternal();
        }
        c.IsDestroyed = true;
        try { c.OnDestroyInternal(); }
        catch (Exception ex) { ReportException(ex, c); }
        _components.Remove(c);
        if (detach && c is not Transform) c.SceneObject.DetachComponent(c);
    }

    internal void ReportException(Exception ex, Component? where)
        => Log.Write(LogLevel.Exception, $"{ex.GetType().Name}: {ex.Message}", where?.Name);

    // ---- the frame ------------------------------------------------------------------------------

    private Behaviour[] SortedBehaviours(out int count)
    {
        if (_behavioursDirty)
        {
            // List.Sort is not stable, so the creation index settles ties: run order -5 comes
            // before 0, and equal orders go by age.
            _behaviours.Sort(static (a, b) => a.RunOrder != b.RunOrder ? a.RunOrder.CompareTo(b.RunOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
            _behavioursDirty = false;
        }
        count = _behaviours.Count;
        // Grows at least twofold: with 4 slots and 5 behaviours, 8 are made. The array can be
        // longer than the list, so callers must stop at count, and the next call overwrites it.
        if (_behaviourSnapshot.Length < count) _behaviourSnapshot = new Behaviour[Math.Max(count, _behaviourSnapshot.Length * 2)];
        _behaviours.CopyTo(_behaviourSnapshot);
        // the slots past the list hold behaviours of an earlier, longer copy: let go of them (a destroyed one would
        // keep its object and all it holds alive)
        if (_behaviourSnapshotUsed > count) Array.Clear(_behaviourSnapshot, count, _behaviourSnapshotUsed - count);
        _behaviourSnapshotUsed = count;
        return _behaviourSnapshot;
    }

    private void StartPass()
    {
        // OnStarted can enable more behaviours; they are queued and started in the same pass,
        // until none is left.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            foreach (var b in batch)
            {
                // A behaviour skipped here is out of the queue; if it is enabled later, Enable
                // queues it again, as Started is still false.
                if (b.Started || b.IsDestroyed || !b.EnabledCalled || !b.SceneObject.ActiveInHierarchy) continue;
                b.Started = true;
                try { b.OnStarted(); }
                catch (Exception ex) { ReportException(ex, b); }
            }
        }
    }

    /// <summary>
    /// Asked right before each call, since an earlier callback in the pass may have disabled or
    /// destroyed the behaviour. Inactive objects need no check of their own: Deactivate has cleared
    /// EnabledCalled.
    /// </summary>
    private static bool Runs(Behaviour b) => b.Started && b.EnabledCalled && !b.IsDestroyed;

    /// <summary>
    /// One frame, in this order:
    ///  1. clock: frame count + 1, frame time × time scale;
    ///  2. fed input (screen, touches, keys, sensors, camera frames) applied;
    ///  3. host messages that arrived since the last frame delivered in order;
    ///  4. physics steps while physics time + step ≤ scaled time (start pass, physics callbacks, physics waits);
    ///  5. start pass (repeated until nothing waits to start);
    ///  6. frame callbacks in run order, then creation order;
    ///  7. step pass: due deferred steps resume in FIFO order; file requests complete here;
    ///  8. delayed calls by name, in due-time order then FIFO;
    ///  9. animation pass (clips, particles, audio, video);
    /// 10. after-frame callbacks (the camera hands its frame to the tracker here);
    /// 11. destroy point 1 (pending and due timed destroys);
    /// 12. render pass; 13. GUI pass;
    /// 14. end-of-frame waits resume;
    /// 15. destroy point 2, then the key-value autosave.
    /// </summary>
    public void Step()
    {
        Clock.Advance();
        Input.ApplyFeed(this);
        InputApplied?.Invoke();
        HostInbox.Deliver();

        long stepTicks = Clock.PhysicsStepTicks;
        double step = stepTicks / (double)Clock.TicksPerSecond;
        // Catches up with scaled time: with a step of 0.02, physics time 0 and scaled time 0.05,
        // steps run to 0.02 and 0.04 and the rest waits. The small term keeps a rounding error
        // from delaying a step that is due.
        while (Clock.PhysicsTime + step <= Clock.ScaledTime + 1e-9)
        {
            Clock.PhysicsTime += step;
            StartPass();
            Clock.InPhysicsStep = true;
            try
            {
                var arr = SortedBehaviours(out int n);
                for (int i = 0; i < n; i++)
                {
                    var b = arr[i];
                    if (!Runs(b)) continue;
                    try { b.OnPhysicsStep(); }
                    catch (Exception ex) { ReportException(ex, b); }
                }
                Physics.AfterStep();
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
            Steps.Resume(StepScheduler.Phase.Physics);
        }

        // Needed even after the loop above, which may not have run at all and whose callbacks may
        // have enabled new behaviours.
        StartPass();
        {
            var arr = SortedBehaviours(out int n);
            for (int i = 0; i < n; i++)
            {
                var b = arr[i];
                if (!Runs(b)) continue;
                try { b.OnFrame(); }
                catch (Exception ex) { ReportException(ex, b); }
            }
        }
        Files.CompleteDue();
        Steps.Resume(StepScheduler.Phase.Frame);
        Calls.Run();
        AnimationPass?.Invoke();
        {
            // A new snapshot, as steps and delayed calls may have changed the list. A behaviour
            // first enabled since the start pass is not Started, so its frame callbacks begin next
            // frame.
            var arr = SortedBehaviours(out int n);
            for (int i = 0; i < n; i++)
            {
                var b = arr[i];
                if (!Runs(b)) continue;
                try { b.OnAfterFrame(); }
                catch (Exception ex) { ReportException(ex, b); }
            }
        }
        // What was scheduled so far goes before the render pass; the second destroy point takes
        // what rendering, GUI and end-of-frame steps add.
        DestroyPoint();
        RenderPass?.Invoke();
        GuiPass?.Invoke();
        Steps.Resume(StepScheduler.Phase.EndOfFrame);
        DestroyPoint();
        Prefs.AutoSave();
        Input.EndFrame();
    }

    private void DestroyPoint()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Clock.ScaledTime + 1e-9;
            for (int i = 0; i < _timedDestroy.Count; i++)
            {
                if (_timedDestroy[i].Due > now) continue;
                if (!_pendingDestroy.Contains(_timedDestroy[i].Obj)) _pendingDestroy.Add(_timedDestroy[i].Obj);
                _timedDestroy.RemoveAt(i--);
            }
        }
        // OnDestroyed may schedule further objects; these still go in the same destroy point.
        while (_pendingDestroy.Count > 0)
        {
            var list = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in list)
                if (!o.IsDestroyed) DestroyNow(o);
        }
    }

    /// <summary>Runs every behaviour's quit callback (the application is closing).</summary>
    public void Quit()
    {
        var arr = SortedBehaviours(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = arr[i];
            // Looser than Runs: a disabled or not yet started behaviour also hears of the quit, as
            // long as it has woken.
            if (b.IsDestroyed || !b.Awoken) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception ex) { ReportException(ex, b); }
        }
        App.QuitRequested = true;
    }

    /// <summary>Behaviours that override the GUI callback, for the GUI pass, in run order, into <paramref name="into"/>.</summary>
    internal void GuiBehaviours(List<Behaviour> into)
    {
        // Matches are only appended; clearing the list is left to the caller.
        var arr = SortedBehaviours(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = arr[i];
            if (Runs(b) && OverridesGui(b.GetType())) into.Add(b);
        }
    }

    /// <summary>
    /// Shared by all runtimes, hence the lock; the reflection lookup runs once per type.
    /// </summary>
    private static readonly Dictionary<Type, bool> s_guiOverride = new();

    private static bool OverridesGui(Type t)
    {
        lock (s_guiOverride)
        {
            if (!s_guiOverride.TryGetValue(t, out var v))
            {
                var m = t.GetMethod("OnGui", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                // GetMethod finds the most derived version; if Behaviour itself declares it, no
                // class on the way overrode it and the GUI pass can leave the type out.
                v = m is not null && m.DeclaringType != typeof(Behaviour);
                s_guiOverride[t] = v;
            }
            return v;
        }
    }
}
