using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using Reader;

namespace Fixtures;

/// <summary>Records the touches a tap-to-walk sends to the free-view controller's object "FourDExperience".</summary>
public sealed class TouchRecorder : Behaviour
{
    public readonly List<string> Touches = new();

    public void TouchModelColliderEventFourDExperience(string colliderName) => Touches.Add(colliderName);
}

/// <summary>
/// A walk scene: a 640 × 480 screen, the main camera at (0, 6, -8) looking at the origin, the ground "Ground"
/// (a flat box collider 40 × 0.01 × 40 at height 0), the character "Walker" at the origin, a wall "wall" whose
/// front face stands at z = 6 (x −3..3, y 0..3), and "FourDExperience" recording the touches sent to it.
/// </summary>
public sealed class WalkBed : IDisposable
{
    private WalkBed(Simulation sim) => Sim = sim;

    public Simulation Sim { get; }
    public Camera Camera => Camera.Main!;
    public SceneObject Ground { get; private set; } = null!;
    public SceneObject Walker { get; private set; } = null!;
    public SceneObject Wall { get; private set; } = null!;
    public TouchRecorder FreeView { get; private set; } = null!;

    public static WalkBed Create()
    {
        var sim = new Simulation(new SimulationOptions { ScreenWidth = 640, ScreenHeight = 480 });
        var bed = new WalkBed(sim);
        sim.Load(() =>
        {
            var cam = RenderFixtures.AddCamera("Main Camera", new Vec3(0f, 6f, -8f), tag: "MainCamera");
            cam.Transform.LookAt(Vec3.zero);
            bed.Ground = Box("Ground", Vec3.zero, new Vec3(40f, 0.01f, 40f));
            bed.Ground.Get<BoxCollider>()!.Center = new Vec3(0f, -0.005f, 0f);
            bed.Wall = Box("wall", new Vec3(0f, 1.5f, 6.5f), new Vec3(6f, 3f, 1f));
            bed.Walker = new SceneObject("Walker");
            bed.FreeView = new SceneObject(ObjGoToRayPoint.FreeViewObject).Add<TouchRecorder>();
        });
        return bed;
    }

    public static SceneObject Box(string name, Vec3 at, Vec3 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>The first walker on <see cref="Walker"/>, walking on <see cref="Ground"/>; started by one frame.</summary>
    public ObjGoToRayPoint AddWalker()
    {
        var holder = new SceneObject("WalkGame");
        holder.SetActive(false);
        var walk = holder.Add<ObjGoToRayPoint>();
        walk.ChoosenObj = Walker;
        walk.Space_Plane = Ground;
        walk.IsUpdate = true;
        holder.SetActive(true);
        Sim.Step();
        return walk;
    }

    /// <summary>The second walker on a holder whose children "ClickPlane" (the ground) and "FollowMoveToPointObj" it finds; started by one frame.</summary>
    public ObjGoToRayPoint_v1 AddWalkerV1()
    {
        var holder = new SceneObject("WalkGame");
        holder.SetActive(false);
        Ground.Name = ObjGoToRayPoint_v1.ClickPlaneName;
        Ground.Transform.SetParent(holder.Transform, true);
        new SceneObject(ObjGoToRayPoint_v1.MarkerName, holder.Transform);
        holder.Add<RQB_TOUCHEVENT>();
        var walk = holder.Add<ObjGoToRayPoint_v1>();
        walk.ChoosenObj = Walker;
        holder.SetActive(true);
        Sim.Step();
        return walk;
    }

    public void Dispose() => Sim.Dispose();

    /// <summary>A tap (held 0.1 s) on the screen point of a world point, from the next frame.</summary>
    public void TapAt(Vec3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        Sim.Touch.Tap(s.x, s.y);
    }
}

/// <summary>A collect game on "CollectPoint" with the given flicker records and icon slots (each slot's first child a sprite with a scale tweener).</summary>
public static class CollectFixtures
{
    public static CollectPoint Game(int records, int slots)
    {
        var o = new SceneObject("CollectPoint");
        o.SetActive(false);
        o.Add<MeshRenderer>();
        var row = new SceneObject("Icons", o.Transform);
        for (int i = 0; i < slots; i++)
        {
            var slot = new SceneObject("Slot" + i, row.Transform);
            var icon = new SceneObject("Icon", slot.Transform);
            icon.Add<UISprite>();
            icon.Add<TweenScale>();
        }
        var game = o.Add<CollectPoint>();
        game.m_CollectPointTrans = row.Transform;
        game.successCount = records;
        game.flickerEvent = Enumerable.Range(0, records).Select(i => new Animation_Event_V103 { name = "flicker" + i }).ToArray();
        game.colliderEvent = Enumerable.Range(0, records).Select(i => new Animation_Event_V103 { name = "collider" + i }).ToArray();
        o.SetActive(true);
        return game;
    }

    /// <summary>Whether the icon of a slot is lit.</summary>
    public static bool Lit(CollectPoint game, int slot)
        => game.m_CollectPointTrans!.GetChild(slot).GetChild(0).SceneObject.Get<UISprite>()!.Enabled;
}
