using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>
/// A UI camera carrying the touch source on a 640 × 480 screen, boxes in front of it, and a log of every
/// touch event raised ("start box", "click box", "leave -" for a touch on nothing …).
/// </summary>
public sealed class TouchSourceRig : IDisposable
{
    public Simulation Sim { get; }
    public TouchManage Source { get; private set; } = null!;
    public List<string> Events { get; } = new();
    public List<TouchData> Records { get; } = new();
    public const float CentreX = 320f, CentreY = 240f;

    public TouchSourceRig()
    {
        Sim = new Simulation(new SimulationOptions { ScreenWidth = 640, ScreenHeight = 480 });
        Sim.Load(() =>
        {
            var cam = new SceneObject("UI Camera");
            cam.Add<Camera>();
            Source = cam.Add<TouchManage>();
        });
        Listen(h => TouchManage.WhenTouchStart += h, "start");
        Listen(h => TouchManage.WhenTouchDrag += h, "drag");
        Listen(h => TouchManage.WhenTouchClick += h, "click");
        Listen(h => TouchManage.WhenTouchLeave += h, "leave");
        Sim.Step();
    }

    private void Listen(Action<Action<TouchData>> subscribe, string kind)
        => subscribe(d => { Events.Add($"{kind} {d.obj?.Name ?? "-"}"); Records.Add(d); });

    /// <summary>A box of side <paramref name="size"/> straight ahead of the camera at distance <paramref name="z"/>.</summary>
    public SceneObject Box(string name, float z, float size = 2f, bool kit = false)
    {
        SceneObject o = null!;
        Sim.Load(() =>
        {
            o = new SceneObject(name);
            o.Transform.Position = new Vec3(0f, 0f, z);
            o.Add<BoxCollider>().Size = Vec3.one * size;
            if (kit) o.Add<Quimo>();
        });
        return o;
    }

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + " "));

    public void Dispose() => Sim.Dispose();
}
