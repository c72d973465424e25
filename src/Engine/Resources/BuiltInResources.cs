namespace Engine;

/// <summary>
/// Resources shipped inside the application, found by path ("Joystick/hit", "PanoFrontSight", "Subs/{file}").
/// A scene registers them before use: templates (scene objects kept under an inactive holder, so they never
/// wake and no lookup finds them; copy them with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>),
/// assets (materials, textures, flares …) and texts. One table per runtime.
/// </summary>
public static class BuiltInResources
{
    /// <summary>Name of the inactive object that holds the registered templates.</summary>
    public const string HolderName = "[BuiltInResources]";

    private sealed class Table
    {
        public readonly Dictionary<string, EngineObject> ByPath = new(StringComparer.Ordinal);
        public SceneObject? Holder;
    }

    private static Table Current => EngineRuntime.Current.Service(_ => new Table());

    private static string Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').Trim('/');
        if (p.Length == 0) throw new ArgumentException("a resource path must not be empty", nameof(path));
        return p;
    }

    /// <summary>Registers a template object. It is moved under the inactive holder (its local pose is kept).</summary>
    public static void Register(string path, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var t = Current;
        if (!EngineObject.Exists(t.Holder))
        {
            t.Holder = new SceneObject(HolderName);
            t.Holder.SetActive(false);
        }
        template.Transform.SetParent(t.Holder!.Transform, false);
        t.ByPath[Normalise(path)] = template;
    }

    /// <summary>Registers an asset (material, texture, mesh, flare, text asset …).</summary>
    public static void Register(string path, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is SceneObject so) { Register(path, so); return; }
        if (asset is Component) throw new ArgumentException("register the component's scene object as a template", nameof(asset));
        Current.ByPath[Normalise(path)] = asset;
    }

    /// <summary>Registers a text; it loads as a <see cref="TextAsset"/> named after the last path segment.</summary>
    public static void Register(string path, string text)
    {
        var p = Normalise(path);
        Current.ByPath[p] = new TextAsset(text, p[(p.LastIndexOf('/') + 1)..]);
    }

    /// <summary>The resource at the path (the template itself for objects), or null when none.</summary>
    public static EngineObject? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/').Trim('/');
        return Current.ByPath.TryGetValue(p, out var o) && EngineObject.Exists(o) ? o : null;
    }

    /// <summary>The resource at the path if it is a <typeparamref name="T"/> (a template's component of that type too), else null.</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        var o = Load(path);
        if (o is T t) return t;
        if (o is SceneObject so && typeof(Component).IsAssignableFrom(typeof(T))) return so.Get<T>();
        return null;
    }

    public static bool Contains(string path) => Load(path) is not null;

    public static IEnumerable<string> Paths => Current.ByPath.Keys;
}
