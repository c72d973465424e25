/*
 * Exercises the engine through short simulations: copying, look-up, messages and transforms, then
 * cameras and ray casts, then input, host messages, file requests and stored preferences. A test
 * opens a Simulation, builds objects, advances frames with Step or RunFor where time matters, and
 * asserts through static entry points such as Camera, Physics, Input and Screen. Those statics and
 * Probe.Journal are shared state, so the three test classes sit in one xUnit collection, whose
 * tests run one after another.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Tests.Core;

[Collection("Simulation")]
public class SceneTests
{
    /// <summary>
    /// xUnit builds a new instance per test, so the static journal is empty at the start of each,
    /// as the exact comparisons below need.
    /// </summary>
    public SceneTests() => Probe.Journal.Clear();

    private sealed class Holder : Behaviour
    {
        public SceneObject? Inside;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<Transform> Parts = new();
        public int[] Numbers = [1, 2];
    }

    [Fact]
    public void CopyRemapsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        using var sim = new Simulation();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var h = root.Add<Holder>();
        var h2 = child.Add<Holder>();
        h.Inside = child;
        h.Sibling = h2;
        h.Outside = outside;
        h.Parts.Add(child.Transform);

        // The copied tree is root with its child, so references to those must move to their
        // counterparts, while outside, not being below root, stays the same object.
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.Name);
        var ch = copy.Get<Holder>()!;
        var copiedChild = copy.Transform.Find("child")!.SceneObject;
        Assert.Same(copiedChild, ch.Inside);
        Assert.Same(copiedChild.Get<Holder>(), ch.Sibling);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copiedChild.Transform, ch.Parts[0]);
        Assert.NotSame(h.Parts, ch.Parts);
        ch.Numbers[0] = 9;
        Assert.Equal(1, h.Numbers[0]);
    }

    /// <summary>
    /// The label tells when the fields arrive: OnCreated writes x:created only if Label was copied
    /// before the wake-up. With the callbacks first, the entries would carry the default p.
    /// </summary>
    [Fact]
    public void CopyWakesItsComponentsOnceFieldsAreCopied()
    {
        using var sim = new Simulation();
        var o = new SceneObject("o");
        o.Add<Probe>().Label = "x";
        Probe.Journal.Clear();
        EngineObject.Instantiate(o);
        Assert.Equal(["x:created", "x:enabled"], Probe.Journal);
    }

    [Fact]
    public void FindSeesActiveObjectsOnlyButPathSearchBelowANodeSeesInactiveOnes()
    {
        using var sim = new Simulation();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", a.Transform);
        // B is not switched off itself, but its parent is, so the global search skips it by name
        // and by path. Transform.Find starts below its own node, hence A/B without Root.
        a.SetActive(false);
        Assert.Null(SceneObject.Find("B"));
        Assert.Null(SceneObject.Find("Root/A/B"));
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        a.SetActive(true);
        Assert.Same(b, SceneObject.Find("Root/A/B"));
        Assert.Same(b, SceneObject.Find("B"));
    }

    [Fact]
    public void FindByTagAndByType()
    {
        using var sim = new Simulation();
        var x = new SceneObject("x") { Tag = "OnLineButton" };
        var y = new SceneObject("y") { Tag = "OnLineButton" };
        y.Add<Probe>();
        Assert.Equal([x, y], SceneObject.FindAllWithTag("OnLineButton"));
        Assert.Same(y.Get<Probe>(), SceneObject.FindFirst<Probe>());
    }

    [Fact]
    public void MessageReachesEveryComponentWithTheMethodPrivateOnesToo()
    {
        using var sim = new Simulation();
        var o = new SceneObject("o");
        o.Add<Probe>().Label = "a";
        o.Add<Probe>().Label = "b";
        o.SendByName("Ping");
        o.SendByName("Secret", "x");
        // Add runs the first callbacks before Label is assigned, so those entries are filtered
        // out. Both components get one message, in the order they were added, before the next is
        // sent.
        Assert.Equal(["a:ping", "b:ping", "a:secret x", "b:secret x"], Probe.Journal.Where(j => !j.Contains("created") && !j.Contains("enabled")));
    }

    [Fact]
    public void MessageWithNoReceiverIsAnErrorInTheLog()
    {
        using var sim = new Simulation();
        var o = new SceneObject("o");
        o.SendByName("Nobody");
        Assert.True(sim.Log.Contains(LogLevel.Error, "Nobody"));
        // Here the return value alone reports the miss. The name is a new one because the log
        // already holds an error about Nobody.
        Assert.False(o.SendByName("Nobody2", null, requireReceiver: false));
        Assert.False(sim.Log.Contains("Nobody2"));
    }

    [Fact]
    public void StartSentByNameRerunsTheStartUpOfComponentsThatHaveOne()
    {
        using var sim = new Simulation();
        var o = new SceneObject("o");
        o.Add<Probe>();
        o.Add<Holder>();
        // The ordinary start-up happens in this step, so after the clear the single p:started
        // entry must come from the message.
        sim.Step();
        Probe.Journal.Clear();
        Assert.True(o.SendByName("Start"));
        Assert.Equal(["p:started"], Probe.Journal);
        // an object whose components have no start-up of their own has no receiver
        var bare = new SceneObject("bare");
        bare.Add<Holder>();
        Assert.False(bare.SendByName("Start", requireReceiver: false));
    }

    [Fact]
    public void MessageThatReturnsAStepStartsIt()
    {
        using var sim = new Simulation();
        var o = new SceneObject("o");
        o.Add<Probe>();
        // Ticker returns an IEnumerator, which the message starts as a step: it runs to its first
        // yield within the call, and the next frame gives the second tick.
        o.SendByName("Ticker");
        Assert.Contains("p:tick", Probe.Journal);
        sim.Step();
        Assert.Equal(2, Probe.Journal.Count(j => j == "p:tick"));
    }

    [Fact]
    public void MessageUpwardsAndBroadcast()
    {
        using var sim = new Simulation();
        var root = new SceneObject("r");
        root.Add<Probe>().Label = "r";
        var kid = new SceneObject("k", root.Transform);
        kid.Add<Probe>().Label = "k";
        Probe.Journal.Clear();
        // Upwards begins at the kid itself and climbs, k before r; Broadcast begins at the root
        // and descends.
        kid.SendUpwards("Ping");
        Assert.Equal(["k:ping", "r:ping"], Probe.Journal);
        Probe.Journal.Clear();
        root.Broadcast("Ping");
        Assert.Equal(["r:ping", "k:ping"], Probe.Journal);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseOrLocalPose()
    {
        using var sim = new Simulation();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vec3(1, 2, 3);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var a = new SceneObject("a");
        a.Transform.Position = new Vec3(5, 0, 0);
        // Keeping the world pose means the local one is recomputed under the moved and turned
        // parent. Otherwise the local pose stays and the world pose follows: b's (0, 0, 1) turns
        // into (1, 0, 0), and the parent's (1, 2, 3) added gives (2, 2, 3).
        a.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.True(a.Transform.Position == new Vec3(5, 0, 0));
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vec3(0, 0, 1);
        b.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.True(b.Transform.LocalPosition == new Vec3(0, 0, 1));
        Assert.True(b.Transform.Position == new Vec3(2, 2, 3)); // forward turned by 90° about y is +x
    }

    [Fact]
    public void RotateAroundMovesAndTurns()
    {
        using var sim = new Simulation();
        var a = new SceneObject("a");
        a.Transform.Position = new Vec3(1, 0, 0);
        // A turn of 90° about y takes +z to +x and +x to -z, so the position goes to (0, 0, -1)
        // and the object's own forward turns by the same angle.
        a.Transform.RotateAround(Vec3.zero, Vec3.up, 90);
        Assert.True(a.Transform.Position == new Vec3(0, 0, -1));
        Assert.True(a.Transform.Forward == new Vec3(1, 0, 0));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var sim = new Simulation();
        var a = new SceneObject("a");
        a.Transform.Position = new Vec3(0, 0, -5);
        a.Transform.LookAt(new Vec3(5, 0, -5));
        Assert.True(a.Transform.Forward == Vec3.right);
    }
}

[Collection("Simulation")]
public class CameraAndPhysicsTests
{
    [Theory]
    [InlineData(60f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void FieldOfViewAndProjectionAgree(float fov)
    {
        using var sim = Fixtures.Sims.WithCamera();
        var cam = Camera.Main!;
        cam.FieldOfView = fov;
        var p = cam.ProjectionMatrix;
        // The vertical scale is one over the tangent of half the angle: 1 for 90°, about 1.732 for
        // 60°, 2.414 for 45°.
        Assert.Equal(1f / MathF.Tan(fov * 0.5f * EMath.Deg2Rad), p[1, 1], 4);
        Assert.Equal(-1f, p[3, 2]);
        cam.ProjectionMatrix = p;
        Assert.True(cam.HasCustomProjection);
        Assert.Equal(fov, cam.FieldOfView, 3);
    }

    [Fact]
    public void TheFirstTaggedCameraIsTheEarliestOne_SwitchedOffOrNot_WhileMainIsTheFirstEnabled()
    {
        using var sim = Fixtures.Sims.WithCamera();
        var first = Camera.Main!;
        var later = new SceneObject("Later") { Tag = "MainCamera" }.Add<Camera>();
        sim.Step();
        // Disabling the first camera separates the two look-ups: Main moves on to the later one,
        // while FirstTagged stays with the first until its object is destroyed and a frame has
        // passed.
        first.Enabled = false;
        Assert.Same(later, Camera.Main);
        Assert.Same(first, Camera.FirstTagged("MainCamera"));
        Assert.Null(Camera.FirstTagged("NoSuchTag"));
        EngineObject.Destroy(first.SceneObject);
        sim.Step();
        Assert.Same(later, Camera.FirstTagged("MainCamera"));
    }

    [Fact]
    public void ASideBySideHalfDrawsWithTheShapeOfItsOwnHalf()
    {
        using var sim = Fixtures.Sims.WithCamera();
        var cam = Camera.Main!;
        cam.ViewportRect = new RectF(0f, 0f, 0.5f, 1f);
        // Half the width at full height of a 1080 by 1920 screen gives 0.5 * 1080 / 1920 =
        // 0.28125. The matrix shows it as vertical scale over horizontal, m11 / m00.
        var p = cam.ProjectionMatrix;
        float half = 0.5f * Screen.Width / Screen.Height;
        Assert.Equal(half, cam.Aspect, 4);
        Assert.Equal(half, p.m11 / p.m00, 4);
    }

    [Fact]
    public void WorldScreenRoundTripAndTheScreenCentreRay()
    {
        using var sim = Fixtures.Sims.WithCamera();
        var cam = Camera.Main!;
        // A point straight ahead lands on the centre of the screen, with its depth in z. The way
        // back needs a depth too, so pixel (100, 200) is given 7.
        var s = cam.WorldToScreenPoint(new Vec3(0, 0, 10));
        Assert.Equal(540f, s.x, 2);
        Assert.Equal(960f, s.y, 2);
        Assert.Equal(10f, s.z, 3);
        var w = cam.ScreenToWorldPoint(new Vec3(100, 200, 7));
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(100f, back.x, 1);
        Assert.Equal(200f, back.y, 1);
        var ray = cam.ScreenPointToRay(new Vec3(540, 960, 0));
        Assert.True(ray.direction == Vec3.forward);
    }

    [Fact]
    public void NearestHitUnderTheLayerMaskWins()
    {
        using var sim = Fixtures.Sims.WithCamera();
        var near = new SceneObject("near") { Layer = 8 };
        near.Transform.Position = new Vec3(0, 0, 5);
        near.Add<BoxCollider>();
        var far = new SceneObject("far") { Layer = 9 };
        far.Transform.Position = new Vec3(0, 0, 10);
        far.Add<SphereCollider>();
        // Both shapes are one unit across, so the box's face is at 5 - 0.5 = 4.5 and the sphere's
        // surface at 10 - 0.5 = 9.5.
        var ray = new Ray(Vec3.zero, Vec3.forward);

        Assert.True(Physics.RayCast(ray, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        Assert.True(Physics.RayCast(ray, out hit, float.PositiveInfinity, 1 << 9));
        Assert.Equal("far", hit.Collider.Name);
        Assert.Equal(9.5f, hit.Distance, 3);

        // A reach of 4 ends short of the face at 4.5. Below, a disabled collider and then an
        // inactive object drop out of the cast.
        Assert.False(Physics.RayCast(ray, out _, 4f));
        near.Get<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.RayCast(ray, out hit));
        Assert.Equal("far", hit.Collider.Name);
        far.SetActive(false);
        Assert.False(Physics.RayCast(ray, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARayThatStartsInsideAColliderDoesNotHitItButHitsWhatLiesBeyond(bool box)
    {
        using var sim = new Simulation();
        var around = new SceneObject("around");
        // Scaled by 4, the box and the sphere both reach 2 units along the ray, so its origin lies
        // inside either. The cast from z = -5 meets the surface at z = -2, a distance of 3.
        around.Transform.LocalScale = new Vec3(4, 4, 4);
        if (box) around.Add<BoxCollider>();
        else around.Add<SphereCollider>();
        var beyond = new SceneObject("beyond");
        beyond.Transform.Position = new Vec3(0, 0, 10);
        beyond.Add<BoxCollider>();

        Assert.True(Physics.RayCast(new Ray(Vec3.zero, Vec3.forward), out var hit));
        Assert.Equal("beyond", hit.Collider.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
        // from outside, the same collider is hit where the ray enters it
        Assert.True(Physics.RayCast(new Ray(new Vec3(0, 0, -5), Vec3.forward), out hit));
        Assert.Equal("around", hit.Collider.Name);
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void RayCastAllKeepsRegistrationOrderAndRotatedBoxesCount()
    {
        using var sim = new Simulation();
        var far = new SceneObject("far");
        far.Transform.Position = new Vec3(0, 0, 10);
        far.Add<BoxCollider>();
        var near = new SceneObject("near");
        near.Transform.Position = new Vec3(0, 0, 3);
        near.Transform.Rotation = Quat.Euler(0, 45, 0);
        near.Transform.LocalScale = new Vec3(2, 2, 2);
        near.Add<BoxCollider>();
        // The object far was added first and so leads the result. Turned by 45°, the box of side 2
        // points an edge at the ray; half its diagonal is √2, so the hit is at about 1.586 instead
        // of 2.
        var hits = Physics.RayCastAll(new Ray(Vec3.zero, Vec3.forward));
        Assert.Equal(["far", "near"], hits.Select(h => h.Collider.Name));
        Assert.Equal(3f - MathF.Sqrt(2f), hits[1].Distance, 3);
    }
}

[Collection("Simulation")]
public class InputAndServicesTests
{
    private sealed class TouchLog : Behaviour
    {
        public readonly List<(TouchPhase Phase, float Time)> Seen = new();
        protected internal override void OnFrame()
        {
            foreach (var t in Input.Touches) Seen.Add((t.Phase, Time.RealTimeSinceStart));
        }
    }

    /// <summary>
    /// The counts fit frames of 1/30 s: 11 frames last 0.367 s and a twelfth would pass 0.39, while
    /// a hold of 0.4 takes 12.
    /// </summary>
    [Theory]
    [InlineData(0.39, 11)]
    [InlineData(0.4, 12)]
    [InlineData(0.1, 3)]
    public void TapHoldIsTheLastFrameThatDoesNotPassIt(double hold, int frames)
    {
        using var sim = new Simulation();
        var log = new SceneObject("l").Add<TouchLog>();
        sim.Touch.Tap(10, 20, hold);
        sim.RunFor(1);
        Assert.Equal(TouchPhase.Began, log.Seen[0].Phase);
        Assert.Equal(TouchPhase.Ended, log.Seen[^1].Phase);
        // The log has one entry per frame of the touch, and the Began entry marks time zero, so n
        // entries span n - 1 frames.
        Assert.Equal(frames, log.Seen.Count - 1);
        double held = log.Seen[^1].Time - log.Seen[0].Time;
        Assert.True(held <= hold + 1e-6);
    }

    [Fact]
    public void KeysGoDownOnceAndUpLater()
    {
        using var sim = new Simulation();
        sim.Keys.Press(KeyCode.Space, 0.1);
        // The first frame reports the press as down and held, the second as held alone; 0.2 s more
        // takes the key past its 0.1 s hold.
        sim.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        sim.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        sim.RunFor(0.2);
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void HostMessagesAreDeliveredBetweenFramesThroughTheFilter()
    {
        using var sim = new Simulation();
        var o = new SceneObject("Game");
        o.Add<Probe>();
        // Adding the Probe has already written entries; clearing them lets the emptiness check
        // show that Send delivers nothing by itself. The filter passes one message of three:
        // Secret fails on its method, Nowhere on its object.
        Probe.Journal.Clear();
        sim.Host.Filter = (obj, m) => obj == "Game" && m == "Ping";
        sim.Host.Send("Game", "Ping");
        sim.Host.Send("Game", "Secret", "x");
        sim.Host.Send("Nowhere", "Ping");
        Assert.Empty(Probe.Journal);
        sim.Step();
        Assert.Contains("p:ping", Probe.Journal);
        Assert.DoesNotContain("p:secret x", Probe.Journal);
        Assert.True(sim.Log.Contains(LogLevel.Error, "refused: Game.Secret"));
    }

    private sealed class Reader : Behaviour
    {
        public FileRequest? Request;
        public string? Got;
        public int DoneFrame;
        public IEnumerator Read(string url)
        {
            Request = FileRequest.Get(url);
            yield return Request;
            Got = Request.Error ?? Request.Text;
            DoneFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void FileRequestsCompleteOnALaterFrame()
    {
        using var sim = new Simulation();
        var file = Path.Combine(sim.DataRoot, "a.txt");
        File.WriteAllText(file, "hello");
        var r = new SceneObject("r").Add<Reader>();
        // One frame passes before the read starts, so completion in the next step is frame 2.
        // StartStep runs Read up to its yield at once, which is why Request is already set when
        // checked.
        sim.Step();
        r.StartStep(r.Read("file://" + file));
        Assert.False(r.Request!.IsDone);
        sim.Step();
        Assert.Equal("hello", r.Got);
        Assert.Equal(2, r.DoneFrame);

        r.StartStep(r.Read("http://example.invalid/x"));
        sim.Step(2);
        Assert.StartsWith("network requests are not available", r.Got);
        r.StartStep(r.Read(Path.Combine(sim.DataRoot, "missing.txt")));
        sim.Step(2);
        Assert.StartsWith("file not found", r.Got);
    }

    [Fact]
    public void KeyValueStorePersistsAcrossRuns()
    {
        var dir = Directory.CreateTempSubdirectory("kv-").FullName;
        try
        {
            // The first simulation is disposed before the second opens the same directory, so the
            // second has to find the value in what the first stored.
            using (var sim = new Simulation(new SimulationOptions { DataRoot = dir }))
            {
                Prefs.SetInt("ShowFingerUITip", 1);
                sim.Step();
            }
            using (var sim = new Simulation(new SimulationOptions { DataRoot = dir }))
            {
                Assert.Equal(1, Prefs.GetInt("ShowFingerUITip"));
                Assert.False(Prefs.HasKey("other"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LandscapeOrientationSwapsTheScreenSidesAtOnce()
    {
        using var sim = new Simulation();
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }
}
