using Engine;

namespace Reader;

/// <summary>
/// The classroom line's stored class names: its records and components are stored under their full names
/// ("HalvoModel.Data.Data_Nml", "Halvo.…", "HalvoModel.Player.…"), registered here by name so that the template
/// line's classes of the same short name stay apart; the helpers' billboard is stored as "HalvoCommon.LookToCam".
/// </summary>
public static class ClassroomLineTypes
{
    private static readonly string[] s_namespaces = ["HalvoModel.Data", "HalvoModel.Effect", "HalvoModel.Player", "Halvo", "halvo"];

    public static void Register()
    {
        foreach (var t in typeof(ClassroomLineTypes).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsNested || t.IsEnum || t.Namespace is null || Array.IndexOf(s_namespaces, t.Namespace) < 0 || t.FullName is null) continue;
            if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), false))
                TypeRegistry.Register(t, t.FullName);
        }
        TypeRegistry.Register(typeof(HalvoCommon.LookToCam), "HalvoCommon.LookToCam");
        TypeRegistry.Register(typeof(HalvoData), "HalvoData");
        TypeRegistry.Register(typeof(KeTangController), "KeTangController");
    }
}
