using Engine;
using Engine.Mathematics;
using Platform.Host;
using Platform.Paths;
using Reader;

namespace Fixtures;

/// <summary>
/// A bare simulation with a main camera and a ride scene root "Ride" carrying the camera rig ("CameraObjParent"
/// with "CameraTrackObjParent" and its <see cref="TrackObj"/>, and "CameraTempObjParent"); ride actors, their
/// paths, clips, sounds and objects to switch are added under the root.
/// </summary>
public sealed class RideBed : IDisposable
{
    public RideBed(SimulationOptions? options = null)
    {
        Sim = Sims.WithCamera(options);
        Root = new SceneObject("Ride");
        var rig = new SceneObject(RideActor.CameraObjParentName, Root.Transform);
        Track = new SceneObject(RideActor.CameraTrackObjParentName, rig.Transform).Add<TrackObj>();
        new SceneObject(RideActor.CameraTempObjParentName, rig.Transform);
    }

    public Simulation Sim { get; }
    public SceneObject Root { get; }
    public TrackObj Track { get; }

    /// <summary>A newer actor under the root with those timed events; it starts with the next frame.</summary>
    public MagicModelSystem_v1 Actor(string name, bool car = false, params TimeDelayEventSystem_v1[] events)
    {
        var o = new SceneObject(name, Root.Transform);
        var a = o.Add<MagicModelSystem_v1>();
        a.AnimalSystem_v1.IsCar = car;
        a.PathSystem_v1.CameraTrackObj = new SceneObject("Seat", o.Transform).Transform;
        a.TimeDelayEventSystem_v1 = events;
        return a;
    }

    /// <summary>An older actor under the root with those timed events.</summary>
    public MagicModelSystem Older(string name, bool car = false, params TimeDelayEventSystem[] events)
    {
        var o = new SceneObject(name, Root.Transform);
        var a = o.Add<MagicModelSystem>();
        a.AnimalSystem.IsCar = car;
        a.PathSystem.CameraTrackObj = new SceneObject("Seat", o.Transform).Transform;
        a.TimeDelayEventSystem = events;
        return a;
    }

    /// <summary>A straight path of <paramref name="length"/> units along +z taking <paramref name="seconds"/>, driving the actor's object.</summary>
    public PathAnimator Path(Component actor, float seconds, float length = 10f, string name = "Path")
    {
        var path = new SceneObject(name, Root.Transform).Add<BezierPath>();
        new SceneObject("P0", path.Transform).Transform.Position = Vec3.zero;
        new SceneObject("P1", path.Transform).Transform.Position = new Vec3(0f, 0f, length);
        var drive = actor.SceneObject.Add<PathAnimator>();
        drive.Path = path;
        drive.Duration = seconds;
        return drive;
    }

    /// <summary>A clip animation with looping clips of those names on the actor's object.</summary>
    public ClipAnimation Clips(Component actor, params string[] clips)
    {
        var anim = actor.SceneObject.Add<ClipAnimation>();
        foreach (var c in clips) anim.AddClip(new AnimationClip(c) { WrapMode = WrapMode.Loop, Length = 1f });
        return anim;
    }

    /// <summary>An audio source under the root with a silent clip of that length.</summary>
    public AudioSource Sound(string name, double seconds = 1)
    {
        var s = new SceneObject(name, Root.Transform).Add<AudioSource>();
        s.Clip = AudioClip.Create(name, (int)(22050 * seconds), 1, 22050);
        return s;
    }

    /// <summary>A plain object under the root, active or not.</summary>
    public SceneObject Thing(string name, bool active = true)
    {
        var o = new SceneObject(name, Root.Transform);
        o.SetActive(active);
        return o;
    }

    /// <summary>The viewer's camera "Main Camera".</summary>
    public Transform Cam => Camera.Main!.Transform;

    /// <summary>The circling tweener on the rig's follow object, switched off until a visit turns it on.</summary>
    public Platform.Widgets.TweenRotation Circling()
    {
        var circle = Track.SceneObject.Add<Platform.Widgets.TweenRotation>();
        circle.To = new Vec3(0f, 360f, 0f);
        circle.Enabled = false;
        return circle;
    }

    /// <summary>The phone camera "SonCamera" under the main camera: switched off, the glasses view is on.</summary>
    public void Glasses(bool on)
    {
        var son = Cam.Find(VrRig.SonCameraName)?.SceneObject ?? new SceneObject(VrRig.SonCameraName, Cam);
        (son.Get<Camera>() ?? son.Add<Camera>()).Enabled = !on;
    }

    /// <summary>
    /// A visit: the ridden car "Car" at the origin (seat at its place, the camera in it), moving slowly along +z,
    /// and the figure "Deer" whose centre stands at <paramref name="centre"/> with a 1 s narration; both started.
    /// </summary>
    public (MagicModelSystem_v1 Car, MagicModelSystem_v1 Figure) Visit(Vec3 centre, float radius = 3f)
    {
        var car = Actor("Car", car: true);
        var deer = Actor("Deer");
        DressVisit(car, car.AnimalSystem_v1, car.PathSystem_v1, deer.PathSystem_v1, deer.RotateAroundSystem_v1, deer.AnimationSystem_v1, centre, radius);
        car.ReStartMove();
        return (car, deer);
    }

    /// <summary>The same visit with older actors: "Car" ridden at the origin, "Deer" centred at <paramref name="centre"/>.</summary>
    public (MagicModelSystem Car, MagicModelSystem Figure) OlderVisit(Vec3 centre, float radius = 3f)
    {
        var car = Older("Car", car: true);
        var deer = Older("Deer");
        DressVisit(car, car.AnimalSystem, car.PathSystem, deer.PathSystem, deer.RotateAroundSystem, deer.AnimationSystem, centre, radius);
        car.ReStartMove();
        return (car, deer);
    }

    private void DressVisit(Component car, RideAnimalSettings carAnimal, RidePathSettings carPath,
        RidePathSettings deerPath, RideRotateAroundSettings deerVisit, RideAnimationSettings deerClips, Vec3 centre, float radius)
    {
        carAnimal.IsFirstCamera = true;
        carPath.IsCanMove = carPath.IsCanPause = true;
        carPath.Path = Path(car, 100f, name: "CarPath");
        deerPath.CameraTrackObj!.Position = centre;
        deerVisit.Radius = radius;
        deerClips.TeachAudio = Sound("Story", 1);
        Sim.Step();
    }

    /// <summary>Steps frames until the condition holds (at most <paramref name="seconds"/>); the seconds it took, or null.</summary>
    public double? SecondsUntil(Func<bool> condition, double seconds = 30)
    {
        double start = Sim.Now;
        while (Sim.Now - start < seconds)
        {
            if (condition()) return Sim.Now - start;
            Sim.Step();
        }
        return condition() ? Sim.Now - start : null;
    }

    public void Dispose() => Sim.Dispose();
}

/// <summary>Timed event records for tests.</summary>
public static class RideEvents
{
    public static TimeDelayEventSystem_v1 Event(TimeDelayEventSystemName_v1 kind, float delay = 0f, bool onStart = false, params int[] next)
        => new() { TimeDelayEventSystemName_v1 = kind, DelayTime = delay, IsTriggerOnStart = onStart, OnFinishEvent = next };

    public static TimeDelayEventSystem_v1 Open(SceneObject o, float delay = 0f, bool onStart = false, params int[] next)
    {
        var e = Event(TimeDelayEventSystemName_v1.OpenObj, delay, onStart, next);
        e.OpenObj = [o];
        return e;
    }

    public static TimeDelayEventSystem_v1 Close(SceneObject o, float delay = 0f, bool onStart = false, params int[] next)
    {
        var e = Event(TimeDelayEventSystemName_v1.CloseObj, delay, onStart, next);
        e.CloseObj = [o];
        return e;
    }
}

/// <summary>
/// The reader's scene with a content root, for the VR-scene book: ride scene packages written into the book
/// folder and loaded through the book's own load step.
/// </summary>
public sealed class MirrorBed : IDisposable
{
    public const string Book = "vr1";
    public const string PackageRelative = "/others/ride5x_android.unity3d";

    public MirrorBed()
    {
        Root = Directory.CreateTempSubdirectory("arbook-mirror-").FullName + "/";
        Sim = ReaderSims.Started(Host, Root);
        RenderSystem.RasterEnabled = false;
        Control.setBookName(Book);
    }

    public Simulation Sim { get; }
    public RecordingHost Host { get; } = new();
    public string Root { get; }
    public MagicMirrorBookControl Control => GameGlobal.m_magicMirrorBookControl!;

    public string PackagePath => Root + Book + PackageRelative;

    /// <summary>Writes the package into the book folder.</summary>
    public string Write(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PackagePath)!);
        File.WriteAllBytes(PackagePath, bytes);
        return PackagePath;
    }

    /// <summary>Starts the book's scene load on the package written.</summary>
    public void Load() => Control.StartStep("LoadUThreeDModelMagicMirror", PackagePath);

    public IEnumerable<string> Calls => Host.Calls.Select(c => c.Method);

    public void Dispose()
    {
        Sim.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Ride scene packages as the VR-scene book loads them.</summary>
public static class VrSceneFixtures
{
    /// <summary>
    /// A scene "Ride": "OtherSettings" with the settings of that kind (none for null; fog on, a directional and
    /// colour light-map pair), the tour mark when <paramref name="tour"/>, "CameraObjParent" and the lights
    /// "Directional light_1" and "_2". Build inside a simulation.
    /// </summary>
    /// <remarks>With <paramref name="ambient"/>, newer settings light the scene with that ambient colour.</remarks>
    public static byte[] Package(Type? settings = null, bool tour = false, float fixEulerAngles = 0f, bool actors = false, ColorF? ambient = null)
    {
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        TypeRegistry.RegisterAssembly(typeof(PathAnimator).Assembly);
        var root = new SceneObject("Ride");
        try
        {
            var rig = new SceneObject(RideActor.CameraObjParentName, root.Transform);
            if (actors) Actors(root, rig);
            foreach (var name in new[] { MagicMirrorBookControl.FirstLightName, MagicMirrorBookControl.SecondLightName })
                new SceneObject(name, root.Transform).Add<Light>();
            if (settings is not null)
            {
                var other = new SceneObject(MagicGlassOtherSettings.SceneObjectName, root.Transform);
                var s = (MagicGlassOtherSettings)other.Add(settings);
                s.FixEulerAngles = fixEulerAngles;
                s.UsingFog = true;
                s.RenderSettingsfogDensity = 0.02f;
                s.LightmapFarList = [BundleFixtures.Checker("far")];
                s.LightmapNearList = [BundleFixtures.Checker("near")];
                if (ambient is { } light && s is MagicGlassOtherSettings_v1 newer) (newer.IsUsingAmbientLight, newer.AmbientLight) = (true, light);
                if (tour) new SceneObject(MagicMirrorBookControl.TourName, other.Transform);
            }
            return BundleFixtures.WriteBundle(root, compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(root);
        }
    }

    /// <summary>A ridden car "CarA" on a 2 s path with a chain of timed events, and a figure "Deer" with its clips and narration.</summary>
    private static void Actors(SceneObject root, SceneObject rig)
    {
        new SceneObject(RideActor.CameraTrackObjParentName, rig.Transform).Add<TrackObj>();
        new SceneObject(RideActor.CameraTempObjParentName, rig.Transform);
        var path = new SceneObject("CarPath", root.Transform).Add<BezierPath>();
        new SceneObject("P0", path.Transform);
        new SceneObject("P1", path.Transform).Transform.LocalPosition = new Vec3(0f, 0f, 8f);
        var flag = new SceneObject("Flag", root.Transform);
        var deer = new SceneObject("Deer", root.Transform);
        var anim = deer.Add<ClipAnimation>();
        anim.AddClip(new AnimationClip("idle") { WrapMode = WrapMode.Loop, Length = 1f });
        anim.AddClip(new AnimationClip("jump") { WrapMode = WrapMode.Loop, Length = 1f });
        var story = deer.Add<AudioSource>();
        story.Clip = AudioClip.Create("story", 22050, 1, 22050);
        var figure = deer.Add<MagicModelSystem_v1>();
        figure.AnimationSystem_v1.Model = anim;
        figure.AnimationSystem_v1.IdelAniName = "idle";
        figure.AnimationSystem_v1.EventAniName = "jump";
        figure.AnimationSystem_v1.TeachAudio = story;
        figure.PathSystem_v1.CameraTrackObj = new SceneObject("Centre", deer.Transform).Transform;
        var car = new SceneObject("CarA", root.Transform);
        var drive = car.Add<PathAnimator>();
        drive.Path = path;
        drive.Duration = 2f;
        var actor = car.Add<MagicModelSystem_v1>();
        actor.AnimalSystem_v1.IsFirstCamera = actor.AnimalSystem_v1.IsCar = true;
        actor.PathSystem_v1.Path = drive;
        actor.PathSystem_v1.CameraTrackObj = new SceneObject("Seat", car.Transform).Transform;
        actor.PathSystem_v1.IsCanMove = actor.PathSystem_v1.IsCanPause = true;
        actor.TimeDelayEventSystem_v1 =
        [
            new() { IsTriggerOnStart = true, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.StartMove },
            new() { IsTriggerOnStart = true, DelayTime = 0.2f, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.CloseObj, CloseObj = [flag], OnFinishEvent = [2] },
            new() { DelayTime = 0.2f, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.OpenObj, OpenObj = [flag], OnFinishEvent = [1] },
            new() { IsTriggerOnEventEnd = true, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.PlayAni, AnimationObj = deer, AniEventString = "jump" },
        ];
        // the scene root over both, and a trigger volume at the car's start that starts its flag event on entering
        var sceneRoot = root.Add<MagicModelSystemControl_v1>();
        sceneRoot.MagicModelSystemList = [actor, figure];
        sceneRoot.LastCar = car;
        car.Add<BoxCollider>();
        var gate = new SceneObject("Gate", root.Transform);
        gate.Add<BoxCollider>().IsTrigger = true;
        gate.Add<MagicModelTrigger_v1>().TriggerEventSystem_v1 = [new() { EventObj = car, TimeDelayEventSystemNo = 2 }];
    }
}

/// <summary>The four ways the package robustness runs damage a good package, in turn by copy number.</summary>
public static class PackageDamage
{
    /// <summary>Copy <paramref name="i"/>: cut short, bits flipped, a header byte replaced, or a run zeroed.</summary>
    public static byte[] Copy(byte[] good, int i, Random random)
    {
        var copy = (byte[])good.Clone();
        switch (i % 4)
        {
            case 0: return copy[..random.Next(copy.Length)];
            case 1:
                for (int k = 0; k < 8; k++) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 2: copy[random.Next(Math.Min(64, copy.Length))] = (byte)random.Next(256); break;
            default: Array.Fill(copy, (byte)0, random.Next(copy.Length), Math.Min(32, copy.Length / 4)); break;
        }
        return copy;
    }
}

/// <summary>Ride scene roots, relays and the scene scripts' objects, built into a <see cref="RideBed"/>.</summary>
public static class RideScenery
{
    /// <summary>A box collider of that size on <paramref name="o"/>, a trigger or not.</summary>
    public static BoxCollider Box(SceneObject o, float size = 1f, bool trigger = false)
    {
        var box = o.Add<BoxCollider>();
        box.Size = new Vec3(size, size, size);
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>The newer root on the bed's root "Ride", listing those actors.</summary>
    public static MagicModelSystemControl_v1 Root(this RideBed bed, params MagicModelSystem_v1[] actors)
    {
        var root = bed.Root.Add<MagicModelSystemControl_v1>();
        root.MagicModelSystemList = actors;
        return root;
    }

    /// <summary>The older root on the bed's root "Ride", listing those actors.</summary>
    public static MagicModelSystemControl OlderRoot(this RideBed bed, params MagicModelSystem[] actors)
    {
        var root = bed.Root.Add<MagicModelSystemControl>();
        root.MagicModelSystemList = actors;
        return root;
    }

    /// <summary>A relay object with a box of size 2 (a trigger unless <paramref name="trigger"/> is false) and those records.</summary>
    public static MagicModelTrigger_v1 Relay(this RideBed bed, Vec3 at, bool trigger, params TriggerEventSystem_v1[] records)
    {
        var o = new SceneObject("Gate", bed.Root.Transform);
        o.Transform.Position = at;
        Box(o, 2f, trigger);
        var relay = o.Add<MagicModelTrigger_v1>();
        relay.TriggerEventSystem_v1 = records;
        return relay;
    }

    public static TriggerEventSystem_v1 Record(Component actor, TriggerEventCondition_v1 condition, int eventNo)
        => new() { EventObj = actor.SceneObject, EventCondition = condition, TimeDelayEventSystemNo = eventNo };

    /// <summary>An older timed event that shows <paramref name="o"/> at once.</summary>
    public static TimeDelayEventSystem OlderOpen(SceneObject o, bool onArrival = false)
        => new() { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [o], IsTriggerOnCollider = onArrival };
}
