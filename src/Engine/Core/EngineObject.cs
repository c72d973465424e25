namespace Engine;

/// <summary>
/// Base of everything that lives in the scene or is loaded as an asset. A destroyed object compares
/// equal to null, so "if it exists" checks read naturally.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    internal bool IsDestroyed { get; set; }

    /// <summary>True while the object has not been destroyed.</summary>
    public bool Alive => !IsDestroyed;

    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the frame's next destroy point, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (!Exists(o)) return;
        EngineRuntime.Current.ScheduleDestroy(o!, delay);
    }

    /// <summary>Destroys at once (tests and loaders that must not wait for the destroy point).</summary>
    public static void DestroyNow(EngineObject? o)
    {
        if (!Exists(o)) return;
        EngineRuntime.Current.DestroyNow(o!);
    }

    /// <summary>Copies a scene object (with its children and components) or an asset.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorldPose = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, keepWorldPose);

    public static T Instantiate<T>(T original, Mathematics.Vec3 position, Mathematics.Quat rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        Transform t = copy switch
        {
            SceneObject so => so.Transform,
            Component c => c.Transform,
            _ => throw new ArgumentException("only scene objects and components have a pose"),
        };
        t.Position = position;
        t.Rotation = rotation;
        return copy;
    }

    internal virtual void OnDestroyInternal() { }

    /// <summary>Makes a copy of an asset (not a scene object). Scene objects are copied by <see cref="Cloner"/>.</summary>
    protected internal virtual EngineObject CloneAsset()
        => throw new NotSupportedException($"{GetType().Name} cannot be copied");
}
