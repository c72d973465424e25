using Engine;

namespace Reader;

/// <summary>One touchable collider of a content model, filled in the editor: its name and the animations it plays.</summary>
[Serializable]
public sealed class RQB_TouchObject
{
    public string colliderName = "";
    public List<Animation_obj> allAnimation = new();

    /// <summary>The first entry of a table listed for <paramref name="colliderName"/>; null when none is (or the name is null).</summary>
    public static RQB_TouchObject? FirstFor(IReadOnlyList<RQB_TouchObject?>? table, string? colliderName)
    {
        if (table is null || colliderName is null) return null;
        foreach (var t in table)
            if (t is not null && t.colliderName == colliderName) return t;
        return null;
    }
}
