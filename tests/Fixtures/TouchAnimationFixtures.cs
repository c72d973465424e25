using Engine;
using Reader;

namespace Fixtures;

/// <summary>
/// A content model with touch animations: "Body" holds "Idle" (looping 1 s), "Path" (once, 2 s) and "Own"
/// (once, 0.5 s, a process clip on the path's own component); "Part" holds the process clips "P0" .. "P2" and
/// "Q0", "Q1" (once, 0.5 s each); "Tail" holds "TailIdle" (looping 1 s), the optional path idle.
/// </summary>
public sealed class TouchAnimModel
{
    public required SceneObject Root;
    public required ClipAnimation Body;
    public required ClipAnimation Part;
    public required ClipAnimation Tail;

    public Animation_obj Entry(string clip, WrapMode wrap = WrapMode.Default)
    {
        var ani = clip switch
        {
            "Idle" or "Path" or "Own" => Body,
            "TailIdle" => Tail,
            _ => Part,
        };
        return new Animation_obj { name = clip, ani = ani, speed = 1f, wrapMode = wrap };
    }

    /// <summary>The clip playing on a component, or null.</summary>
    public static string? Playing(ClipAnimation a) => a.FirstOrDefault(s => s.Enabled)?.Name;
}

public static class TouchAnimationFixtures
{
    /// <summary>The default touch table: "Collider1" → Q0, Q1; "Collider2" → P0, P1, P2; "PathCollider" → P2.</summary>
    public static readonly (string Collider, string[] Clips)[] DefaultTable =
    [
        ("Collider1", ["Q0", "Q1"]),
        ("Collider2", ["P0", "P1", "P2"]),
        ("PathCollider", ["P2"]),
    ];

    /// <summary>
    /// Builds the model (call inside <see cref="Simulation.Load"/>) with a setting component of type
    /// <typeparamref name="TSetting"/> filled in: idle "Idle", path "Path" on collider "PathCollider", and the table.
    /// </summary>
    public static TouchAnimModel Model<TSetting>((string Collider, string[] Clips)[]? table = null, bool pathIdle = false)
        where TSetting : ModelAnimationTouchPlayer
    {
        var root = new SceneObject("TouchModel");
        var body = Animated("Body", root, AnimFixtures.Clip("Idle", 1f, WrapMode.Loop), AnimFixtures.Clip("Path", 2f, WrapMode.Once), AnimFixtures.Clip("Own", 0.5f, WrapMode.Once));
        var part = Animated("Part", root, new[] { "P0", "P1", "P2", "Q0", "Q1" }.Select(n => AnimFixtures.Clip(n, 0.5f, WrapMode.Once)).ToArray());
        var tail = Animated("Tail", root, AnimFixtures.Clip("TailIdle", 1f, WrapMode.Loop));
        var model = new TouchAnimModel { Root = root, Body = body, Part = part, Tail = tail };
        Fill(root.Add<TSetting>(), model, table ?? DefaultTable, pathIdle);
        return model;
    }

    /// <summary>Fills any member of the family with the model's data.</summary>
    public static void Fill(ModelAnimationTouchPlayer p, TouchAnimModel m, (string Collider, string[] Clips)[] table, bool pathIdle)
    {
        p.objIdle = m.Entry("Idle", WrapMode.Loop);
        var path = m.Entry("Path", WrapMode.Once);
        switch (p)
        {
            case ModelAnimationTouchPlayer<objPathClass> a: a.objPath = new objPathClass { colliderName = "PathCollider", animation = path }; break;
            case ModelAnimationTouchPlayer<objPathClass_V103> b: b.objPath = new objPathClass_V103 { colliderName = "PathCollider", animation = path }; break;
        }
        if (pathIdle) p.objPathIdle = m.Entry("TailIdle", WrapMode.Loop);
        p.touchObjects = table.Select(t => new RQB_TouchObject
        {
            colliderName = t.Collider,
            allAnimation = t.Clips.Select(c => m.Entry(c, WrapMode.Once)).ToList(),
        }).ToList();
    }

    private static ClipAnimation Animated(string name, SceneObject parent, params AnimationClip[] clips)
    {
        var o = new SceneObject(name, parent.Transform);
        var a = o.Add<ClipAnimation>();
        a.PlayAutomatically = false;
        foreach (var c in clips) a.AddClip(c);
        return a;
    }
}
