using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a non-public instance field that bundles store. Public instance fields are stored without it;
/// fields marked <see cref="NonSerializedAttribute"/> or <see cref="NotCopiedAttribute"/>, read-only fields and
/// delegates never are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedFieldAttribute : Attribute;

/// <summary>
/// Base of data assets: records a bundle stores as assets of their own (a main asset, effect data …).
/// Their fields are stored like a component's and they are restored by class name.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>A copy with the same stored fields (shallow: lists and records are shared).</summary>
    protected internal override EngineObject CloneAsset()
    {
        var copy = (DataAsset)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (var f in TypeRegistry.StoredFields(GetType())) f.SetValue(copy, f.GetValue(this));
        copy.Name = Name + "(Clone)";
        return copy;
    }
}

/// <summary>
/// Maps the class names stored in bundles ("NetModel.Data.Data_Nml", "SetModelTransform" …) to types.
/// The engine's components and data types are known from the start; the system adds its own with
/// <see cref="Register{T}(string)"/> or <see cref="RegisterAssembly"/>. A type written to a bundle is stored
/// under the name it was last registered with by <see cref="Register{T}(string)"/>, else its short name when
/// registered by assembly, else its full name.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_lock = new();
    private static Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static Dictionary<Type, string> s_nameOf = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Properties stored for built-in components that keep their state in properties.</summary>
    private static readonly Dictionary<Type, string[]> s_adapters = new()
    {
        [typeof(MeshFilter)] = ["SharedMesh"],
        [typeof(MeshRenderer)] = ["Enabled", "SharedMaterials", "SortingOrder"],
        [typeof(BoxCollider)] = ["Enabled", "IsTrigger", "Center", "Size"],
        [typeof(SphereCollider)] = ["Enabled", "IsTrigger", "Center", "Radius"],
        [typeof(CapsuleCollider)] = ["Enabled", "IsTrigger", "Center", "Radius", "Height", "Direction"],
        [typeof(Camera)] = ["Enabled", "FieldOfView", "NearClip", "FarClip", "Orthographic", "OrthographicSize", "Depth", "ClearFlags", "BackgroundColor"],
        [typeof(Light)] = ["Enabled", "Type", "Color", "Intensity", "Range", "SpotAngle", "CullingMask"],
        [typeof(Animator)] = ["Controller", "Speed"],
        [typeof(AudioSource)] = ["Clip", "Loop", "Volume", "Pitch", "Mute", "PlayOnAwake", "SpatialBlend", "IgnoreListenerPause"],
        [typeof(ParticleSystem)] = ["Duration", "Loop", "PlayOnAwake", "StartDelay", "StartLifetime", "StartSpeed", "StartSize", "StartColor",
            "GravityModifier", "SimulationSpeed", "MaxParticles", "EmissionEnabled", "EmissionRate", "ShapeAngle", "SimulationSpace"],
        [typeof(ParticleSystemRenderer)] = ["Enabled", "SharedMaterials", "SortingOrder"],
        [typeof(LineRenderer)] = ["Enabled", "SharedMaterials", "SortingOrder", "Positions", "StartWidth", "EndWidth", "WidthMultiplier",
            "StartColor", "EndColor", "UseWorldSpace", "Loop"],
        [typeof(TrailRenderer)] = ["Enabled", "SharedMaterials", "SortingOrder", "Time", "StartWidth", "EndWidth", "WidthMultiplier",
            "StartColor", "EndColor", "MinVertexDistance", "Emitting"],
        [typeof(TextMesh)] = ["Text", "FontSize", "CharacterSize", "Anchor", "Color"],
        [typeof(Canvas)] = ["Enabled", "RenderMode", "SortingOrder", "PlaneDistance"],
        [typeof(CanvasScaler)] = ["Mode", "ReferenceResolution", "Match", "ScaleFactor"],
        [typeof(UiRect)] = ["AnchoredPosition", "SizeDelta", "AnchorMin", "AnchorMax", "Pivot"],
        [typeof(Image)] = ["Enabled", "Color", "RaycastTarget", "Type", "PreserveAspect", "FillAmount", "Sprite"],
        [typeof(RawImage)] = ["Enabled", "Color", "RaycastTarget", "UvRect", "Texture"],
        [typeof(TextLabel)] = ["Enabled", "Color", "RaycastTarget", "Text", "FontSize", "Alignment"],
        [typeof(CanvasGroup)] = ["Alpha", "Interactable", "BlocksRaycasts", "IgnoreParentGroups"],
    };

    static TypeRegistry() => RegisterDefaults();

    [StaticReset]
    internal static void ResetStatics()
    {
        lock (s_lock)
        {
            s_byName = new(StringComparer.Ordinal);
            s_nameOf = new();
        }
        RegisterDefaults();
    }

    private static void RegisterDefaults() => RegisterAssembly(typeof(TypeRegistry).Assembly);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (a later registration of the name wins).</summary>
    public static void Register<T>(string name) => Register(typeof(T), name);

    public static void Register(Type type, string name) => Register(type, name, preferred: true);

    private static void Register(Type type, string name, bool preferred)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            s_byName[name] = type;
            if (preferred) s_nameOf[type] = name;
            else s_nameOf.TryAdd(type, name);
        }
    }

    /// <summary>Registers every concrete component, data asset and [Serializable] class of the assembly by short and full name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || t.IsEnum) continue;
            bool storable = typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)
                || (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Exception).IsAssignableFrom(t));
            if (!storable) continue;
            Register(t, t.Name, preferred: false);
            if (t.FullName is { } full && full != t.Name) Register(t, full, preferred: false);
        }
    }

    /// <summary>The type stored under that name, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (s_lock) return s_byName.GetValueOrDefault(name);
    }

    /// <summary>The name a type is stored under.</summary>
    public static string NameOf(Type type)
    {
        lock (s_lock) return s_nameOf.TryGetValue(type, out var n) ? n : type.FullName ?? type.Name;
    }

    internal static string[] AdapterProperties(Type type) => s_adapters.GetValueOrDefault(type) ?? [];

    /// <summary>The fields a bundle stores for a type, base classes first.</summary>
    internal static FieldInfo[] StoredFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(EngineObject) && cur != typeof(Component)
            && cur != typeof(Behaviour) && cur != typeof(DataAsset); cur = cur.BaseType)
            chain.Add(cur);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var cur in chain)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedFieldAttribute), false)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });
}
