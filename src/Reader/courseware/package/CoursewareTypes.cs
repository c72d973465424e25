using Engine;

namespace Reader;

/// <summary>
/// The 4D courseware's stored class names: its bundle records and effect components are stored under their full
/// names ("ZeRovu.Data.AnimEffData", "ZeRovu.ModelMirrorData", ...), so that the lesson lines' classes of the same
/// short name stay apart.
/// </summary>
public static class CoursewareTypes
{
    private static readonly string[] s_namespaces = ["ZeRovu", "ZeRovu.Data", "ZeRovu.Effect"];

    public static void Register()
    {
        foreach (var t in typeof(CoursewareTypes).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsNested || t.IsEnum || t.Namespace is null || Array.IndexOf(s_namespaces, t.Namespace) < 0 || t.FullName is null) continue;
            if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), false))
                TypeRegistry.Register(t, t.FullName);
        }
        TypeRegistry.Register(typeof(ModelTagData), nameof(ModelTagData));
    }
}
