using Engine;

namespace Reader;

/// <summary>
/// A behaviour that exists once for the whole run: <see cref="instance"/> finds it in the scene or makes it on
/// an object of its own, and a second one made later destroys its own scene object. The engine stand-in has
/// no scene loads and no hidden objects, so "kept across scene loads" holds by itself.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? s_Instance;

    static Singleton() => SingletonInstances.OnReset(() => s_Instance = null);

    public static T instance
    {
        get
        {
            if (!Exists(s_Instance))
            {
                s_Instance = SceneObject.FindFirst<T>();
                s_Instance ??= new SceneObject(typeof(T).Name).Add<T>();
            }
            return s_Instance!;
        }
    }

    protected sealed override void OnCreated()
    {
        if (Exists(s_Instance) && s_Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_Instance = (T)this;
        OnInstanceCreated();
    }

    protected sealed override void OnApplicationQuit()
    {
        s_Instance = null;
        OnInstanceQuit();
    }

    /// <summary>Runs when the one instance is made.</summary>
    protected virtual void OnInstanceCreated() { }

    /// <summary>Runs when the application quits.</summary>
    protected virtual void OnInstanceQuit() { }
}

/// <summary>Forgets every single instance when a new simulation starts.</summary>
internal static class SingletonInstances
{
    private static readonly List<Action> s_resets = new();

    internal static void OnReset(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        lock (s_resets)
            foreach (var reset in s_resets) reset();
    }
}
