using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>How a content model behaves when its page is lost: locked in front of the camera at this pose, or not.</summary>
public class RQB_Setting
{
    public bool lockWhenLost;
    public Vec3 pos;
    /// <summary>Euler angles in degrees.</summary>
    public Vec3 rotation;
    public Vec3 scale = Vec3.one;
}

/// <summary>
/// The touch table a content model carries: collider names to the animations a tap on that collider plays,
/// and the setting that keeps the model in front of the camera when its page is lost. Keys A to L touch
/// "collider1" to "collider9" (a desk aid).
/// </summary>
public class RQB_TOUCHEVENT : Behaviour
{
    public List<RQB_TouchObject> touchObjects = new();
    public RQB_Setting setting = new();

    private static readonly (KeyCode Key, string Collider)[] s_keys =
    [
        (KeyCode.A, "collider1"), (KeyCode.S, "collider2"), (KeyCode.D, "collider3"),
        (KeyCode.F, "collider4"), (KeyCode.G, "collider5"), (KeyCode.H, "collider6"),
        (KeyCode.J, "collider7"), (KeyCode.K, "collider8"), (KeyCode.L, "collider9"),
    ];

    /// <summary>Plays, in order, the animations of the first entry listed for <paramref name="colliderName"/>.</summary>
    public void TouchModelEvent(string colliderName)
    {
        var entry = RQB_TouchObject.FirstFor(touchObjects, colliderName);
        if (entry is null) return;
        foreach (var a in entry.allAnimation.ToArray()) Play(a);
    }

    // the clip named by the entry gets the entry's speed and wrap mode, then plays by name
    private static void Play(Animation_obj? a)
    {
        if (a is null || !a.ani) return;
        var state = a.ani![a.name];
        if (state is null)
        {
            Log.Warning($"touch animation: no clip \"{a.name}\"");
            return;
        }
        state.Speed = a.speed;
        state.WrapMode = a.wrapMode;
        a.ani.Play(a.name);
    }

    protected override void OnFrame()
    {
        foreach (var (key, collider) in s_keys)
            if (Input.GetKeyDown(key)) TouchModelEvent(collider);
    }
}
