using Engine;

namespace Reader;

/// <summary>
/// The template line's stored class names. Its records, effects and players are stored under their full names
/// ("NetModel.Data.Data_Nml", "NetModel.Effect.ParticleEffect" …), registered here by name so that classes of
/// the same short name in other lines cannot take them over; the planar mirror is stored as "Mirror", the label drag game's classes by their short names.
/// </summary>
public static class TemplateLineTypes
{
    private static readonly string[] s_namespaces = ["NetModel.Data", "NetModel.Effect", "NetModel.Player", "NetModel.Resource", "CustomTemplet", "Common"];

    public static void Register()
    {
        foreach (var t in typeof(TemplateLineTypes).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsNested || t.Namespace is null || Array.IndexOf(s_namespaces, t.Namespace) < 0 || t.FullName is null) continue;
            if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), false))
                TypeRegistry.Register(t, t.FullName);
        }
        TypeRegistry.Register(typeof(Mirror), "Mirror");
        // the label drag game was stored from the global namespace: its classes keep those names
        TypeRegistry.Register(typeof(WordTagDragControl), "WordTagDragControl");
        TypeRegistry.Register(typeof(FreeLayoutGroup), "FreeLayoutGroup");
        TypeRegistry.Register(typeof(ParentSuit), "ParentSuit");
    }
}
