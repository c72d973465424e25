using System.Reflection;

namespace Engine;

/// <summary>A named object of the scene: a transform, components, tag, layer and active state.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "New Object") : this(name, null) { }

    public SceneObject(string name, Transform? parent)
    {
        Name = name;
        Runtime = EngineRuntime.Current;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        Runtime.RegisterObject(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    internal EngineRuntime Runtime { get; }

    /// <summary>
    /// Set on the holder of a bundle closed without its objects: the holder is destroyed as soon as its last
    /// child is destroyed or moved out, so a closed bundle leaves nothing behind once its templates are gone.
    /// </summary>
    internal bool DestroyWhenEmpty { get; set; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.HierarchyActivationChanged(this, nowActive);
    }

    // ---- components ----------------------------------------------------------------------

    public T Add<T>() where T : Component => (T)Add(typeof(T));

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.AttachTo(this);
        _components.Add(c);
        Runtime.RegisterComponent(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T GetOrAdd<T>() where T : Component => Get<T>() ?? Add<T>();

    /// <summary>First component of the type on this object or below, depth first, object first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetInParents<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages by name ------------------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="method"/> on every component of this object that has it (private methods too),
    /// with the argument when the method takes one. A method that returns a deferred step is started on its
    /// component. With no receiver the message service logs an error unless <paramref name="requireReceiver"/> is false.
    /// </summary>
    public bool SendByName(string method, object? arg = null, bool requireReceiver = true)
        => Messaging.Send(this, method, arg, requireReceiver, hasArg: arg is not null);

    /// <summary>The components of this object that a message of that name would call (its receivers).</summary>
    public IReadOnlyList<Component> ReceiversOf(string method)
    {
        var list = new List<Component>();
        foreach (var c in _components)
            if (!c.IsDestroyed && Messaging.HasMethod(c.GetType(), method)) list.Add(c);
        return list;
    }

    /// <summary>Sends to this object and each of its ancestors.</summary>
    public bool SendUpwards(string method, object? arg = null, bool requireReceiver = true)
    {
        bool any = false;
        for (var t = Transform; t is not null; t = t.Parent)
            any |= Messaging.Send(t.SceneObject, method, arg, false, arg is not null);
        if (!any && requireReceiver) Messaging.ReportNoReceiver(this, method);
        return any;
    }

    /// <summary>Sends to this object and every active object below it.</summary>
    public bool Broadcast(string method, object? arg = null, bool requireReceiver = true)
    {
        bool any = BroadcastInner(method, arg);
        if (!any && requireReceiver) Messaging.ReportNoReceiver(this, method);
        return any;
    }

    private bool BroadcastInner(string method, object? arg)
    {
        if (!ActiveInHierarchy) return false;
        bool any = Messaging.Send(this, method, arg, false, arg is not null);
        for (int i = 0; i < Transform.ChildCount; i++)
            any |= Transform.GetChild(i).SceneObject.BroadcastInner(method, arg);
        return any;
    }

    // ---- scene-wide lookups ----------------------------------------------------------------

    /// <summary>
    /// An active object by name, or by path "A/B/C" (the first segment an active root-or-any object,
    /// the rest looked up below it). Returns null when none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var rt = EngineRuntime.Current;
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string first = path[..slash];
            foreach (var o in rt.Objects)
            {
                if (o.Name != first || !o.ActiveInHierarchy) continue;
                if (nameOrPath.StartsWith('/') && o.Transform.Parent is not null) continue;
                var t = o.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var o in rt.Objects)
            if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in EngineRuntime.Current.Objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in EngineRuntime.Current.Objects)
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>First component of the type in the scene, in creation order (active objects only unless asked).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in EngineRuntime.Current.ComponentsInOrder)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in EngineRuntime.Current.ComponentsInOrder)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Every live object of the scene in creation order.</summary>
    public static IReadOnlyList<SceneObject> All => EngineRuntime.Current.Objects;

    internal void ClearComponents() => _components.Clear();

    internal static readonly BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
}
