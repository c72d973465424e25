using Engine;
using Engine.Mathematics;
using Platform.Paths;
using Platform.Widgets;
using Reader;

namespace Cli;

/// <summary>
/// Makes the VR-scene book sample's package: a ride scene the book loads whole, with its render settings, the
/// camera rig, a car the viewer rides along its path, a figure to visit and the car's timed events, written as a
/// plain compressed bundle.
/// </summary>
public static class PackVrScene
{
    public const string Usage = """
          arbook pack vrscene DIR
              write DIR/ride5x_android.unity3d: a ride scene with "OtherSettings" (fog, light maps, ambient light,
              a flared sun, the tour mark "IsTiYanBan"), the camera rig "CameraObjParent", the ridden car "CarA" on
              its path "CarPath" with timed events (start, a balloon shown and hidden every 2 s, denser fog at 3 s,
              the figure's jump at 1.5 s), the figure "Deer", the lights "Directional light_1" and "_2", and the
              figure "Giraffe" the camera flies to by time, circles and leaves the airship way
          arbook pack vrscene DIR --scene visit
              write DIR/ride5x_android.unity3d: the same ride scene without the tour mark, so the gaze takes any
              figure once the glasses countdown is over
          arbook pack vrscene DIR --scene older
              write DIR/older5x_android.unity3d: an older ride scene whose root "AnimalList" (with its car switch)
              holds the ridden car "CarA", the parked car "CarB", the figure "Deer" with two animation presets and
              the walking "Puppy" that swims between its two trigger volumes; fireworks "Fireworks" play at random
        """;

    public const string File = "ride5x_android.unity3d";

    /// <summary>The older ride scene's package.</summary>
    public const string OlderFile = "older5x_android.unity3d";

    /// <summary>Seconds the car takes from one end of its path to the other.</summary>
    public const float CarSeconds = 30f;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false, options: ["--scene"], check: a => a["--scene"] is null or "older" or "visit") is not { } read) return 2;
        bool older = read["--scene"] == "older";
        using var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        TypeRegistry.RegisterAssembly(typeof(PathAnimator).Assembly);
        var scene = older ? OlderScene() : Scene(tour: read["--scene"] != "visit");
        byte[] bytes;
        try
        {
            var writer = new BundleWriter("ride");
            writer.Add(scene);
            writer.MainAsset = scene;
            bytes = writer.Write(compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(scene);
        }
        return PackArgs.WriteAll([(Path.Combine(read.Dir, older ? OlderFile : File), bytes)], stdout, stderr);
    }

    /// <summary>
    /// The ride scene "Ride"; the car starts at the world origin, the figure stands 12 units ahead. Without
    /// <paramref name="tour"/> the settings holder carries no tour mark.
    /// </summary>
    public static SceneObject Scene(bool tour = true)
    {
        var root = new SceneObject("Ride");
        var sun = new SceneObject("Sun", root.Transform).Add<Light>();
        sun.Type = LightType.Directional;
        foreach (var name in new[] { MagicMirrorBookControl.FirstLightName, MagicMirrorBookControl.SecondLightName })
            new SceneObject(name, root.Transform).Add<Light>().Type = LightType.Directional;

        var other = new SceneObject(MagicGlassOtherSettings.SceneObjectName, root.Transform);
        var settings = other.Add<MagicGlassOtherSettings_v1>();
        settings.FlareLight = sun;
        settings.LightmapFarList = [LightMap("far0", new ColorF(0.9f, 0.9f, 0.8f, 1f)), LightMap("far1", new ColorF(0.8f, 0.8f, 0.9f, 1f))];
        settings.LightmapNearList = [LightMap("near0", new ColorF(0.5f, 0.5f, 1f, 1f)), LightMap("near1", new ColorF(0.5f, 1f, 0.5f, 1f))];
        settings.IsUsingAmbientLight = true;
        settings.AmbientLight = new ColorF(0.4f, 0.42f, 0.5f, 1f);
        settings.UsingFog = true;
        settings.RenderSettingsfogColor = new ColorF(0.75f, 0.8f, 0.9f, 1f);
        settings.RenderSettingsfogDensity = 0.02f;
        settings.RenderSettingsfogStartDistance = 5f;
        settings.RenderSettingsfogEndDistance = 60f;
        if (tour) new SceneObject(MagicMirrorBookControl.TourName, other.Transform);

        var rig = new SceneObject(RideActor.CameraObjParentName, root.Transform);
        var track = new SceneObject(RideActor.CameraTrackObjParentName, rig.Transform);
        track.Add<TrackObj>();
        var circle = track.Add<TweenRotation>();
        circle.From = Vec3.zero;
        circle.To = new Vec3(0f, 360f, 0f);
        circle.Enabled = false;
        new SceneObject(RideActor.CameraTempObjParentName, rig.Transform);

        var path = new SceneObject("CarPath", root.Transform).Add<BezierPath>();
        foreach (var p in new[] { new Vec3(0f, 0f, 0f), new Vec3(4f, 0f, 8f), new Vec3(0f, 0f, 16f), new Vec3(-4f, 0f, 24f) })
            new SceneObject("Point", path.Transform).Transform.LocalPosition = p;

        var balloon = PackWalk.Box("Balloon", root.Transform, new Vec3(2f, 3f, 10f), new Vec3(1f, 1f, 1f), new ColorF(0.95f, 0.3f, 0.3f, 1f));
        balloon.SetActive(false);

        var deer = Figure(root, "Deer", new Vec3(-3f, 0.5f, 12f), new Vec3(0.6f, 1f, 1.2f), new ColorF(0.6f, 0.4f, 0.2f, 1f), ("idle", "jump"), Vec3.zero).SceneObject;

        var car = PackWalk.Box("CarA", root.Transform, Vec3.zero, new Vec3(1.2f, 0.6f, 2f), new ColorF(0.2f, 0.5f, 0.9f, 1f));
        var seat = new SceneObject("Seat", car.Transform);
        seat.Transform.LocalPosition = new Vec3(0f, 1.2f, 0f);
        var drive = car.Add<PathAnimator>();
        drive.Path = path;
        drive.Duration = CarSeconds;
        var actor = car.Add<MagicModelSystem_v1>();
        Ridden(actor.AnimalSystem_v1, actor.PathSystem_v1, drive, seat.Transform, first: true);
        actor.TimeDelayEventSystem_v1 =
        [
            new() { IsTriggerOnStart = true, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.StartMove },
            new() { IsTriggerOnStart = true, DelayTime = 2f, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.OpenObj, OpenObj = [balloon], OnFinishEvent = [2] },
            new() { DelayTime = 2f, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.CloseObj, CloseObj = [balloon], OnFinishEvent = [1] },
            new()
            {
                IsTriggerOnStart = true, DelayTime = 3f, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.ChangeFogSet,
                RenderSettingsfogColor = new ColorF(0.6f, 0.65f, 0.75f, 1f), RenderSettingsfogDensity = 0.05f,
                RenderSettingsfogStartDistance = 2f, RenderSettingsfogEndDistance = 40f,
            },
            new() { IsTriggerOnStart = true, DelayTime = 1.5f, TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.PlayAni, AnimationObj = deer, AniEventString = "jump" },
        ];
        Giraffe(root, actor);
        RootAndGate(root, car);
        return root;
    }

    /// <summary>
    /// The figure "Giraffe" to visit from the car: the camera flies to it by time (2 s), stops 4 units short,
    /// circles it for 4 s and returns the airship way, the camera holder turned by "Compass" towards "Earth"; the car
    /// takes the camera back by time too (2 s).
    /// </summary>
    private static void Giraffe(SceneObject root, MagicModelSystem_v1 car)
    {
        var figure = Figure(root, "Giraffe", new Vec3(10f, 1f, 12f), new Vec3(0.8f, 2f, 0.8f), new ColorF(0.95f, 0.8f, 0.3f, 1f), ("stand", "eat"), new Vec3(0f, 0.2f, 0f));
        var compass = new SceneObject("Compass", root.Transform);
        compass.Transform.LocalPosition = new Vec3(0f, 1.2f, 0f);
        var earth = new SceneObject("Earth", root.Transform);
        earth.Transform.LocalPosition = new Vec3(0f, 1.2f, 40f);

        figure.RotateAroundSystem_v1.Radius = 4f;
        figure.RotateAroundSystem_v1.RotateAroundTime = 4f;
        figure.RotateAroundSystem_v1.RotateAroundCirle = 8f;
        var fly = figure.MoveToSystem_v1;
        fly.IsUseing = true;
        fly.MoveToStyle_v1 = MoveToStyle_v1.MoveToByTime;
        fly.MoveToByTime_time = 2f;
        fly.IsMoveBackByFeiChuan = true;
        fly.ChangeRotateObj = compass;
        fly.DiQiuObj = earth;

        car.MoveToSystem_v1.IsMoveBackUsing = true;
        car.MoveToSystem_v1.MoveToStyle_v1 = MoveToStyle_v1.MoveToByTime;
        car.MoveToSystem_v1.MoveToByTime_time = 2f;
    }

    /// <summary>
    /// A figure box under <paramref name="root"/> with its idle clip (2 s) and event clip (1 s), the visit centre
    /// "Centre" at <paramref name="centre"/> and its 3 s story "TeachAudio" (the clip named after the figure).
    /// </summary>
    private static MagicModelSystem_v1 Figure(SceneObject root, string name, Vec3 at, Vec3 size, ColorF colour, (string Idle, string Event) clips, Vec3 centre)
    {
        var box = PackWalk.Box(name, root.Transform, at, size, colour);
        var anim = box.Add<ClipAnimation>();
        anim.AddClip(new AnimationClip(clips.Idle) { WrapMode = WrapMode.Loop, Length = 2f });
        anim.AddClip(new AnimationClip(clips.Event) { WrapMode = WrapMode.Loop, Length = 1f });
        var middle = new SceneObject("Centre", box.Transform);
        middle.Transform.LocalPosition = centre;
        var teach = new SceneObject("TeachAudio", box.Transform).Add<AudioSource>();
        teach.Clip = AudioClip.Create(name.ToLowerInvariant() + "_story", 22050 * 3, 1, 22050);
        var figure = box.Add<MagicModelSystem_v1>();
        figure.AnimationSystem_v1.Model = anim;
        figure.AnimationSystem_v1.IdelAniName = clips.Idle;
        figure.AnimationSystem_v1.EventAniName = clips.Event;
        figure.AnimationSystem_v1.TeachAudio = teach;
        figure.PathSystem_v1.CameraTrackObj = middle.Transform;
        return figure;
    }

    /// <summary>
    /// The scene root on "Ride" over every actor built so far (the viewer starts in <paramref name="car"/>), the
    /// car's gaze target "Collider0" ahead of its seat, and the trigger volume "Gate" on the path: the car entering
    /// it shows the flag "GateFlag" and sounds the chime "GateChime" (two timed events added to the car's list).
    /// </summary>
    private static void RootAndGate(SceneObject root, SceneObject car)
    {
        GazeTarget(car, new Vec3(1f, 0.4f, 0.2f));

        var flag = PackWalk.Box("GateFlag", root.Transform, new Vec3(4.5f, 1.5f, 8f), new Vec3(0.2f, 1f, 0.2f), new ColorF(1f, 0.85f, 0.1f, 1f));
        flag.SetActive(false);
        var chime = new SceneObject("GateChime", root.Transform).Add<AudioSource>();
        chime.Clip = AudioClip.Create("chime", 22050 * 2, 1, 22050);
        chime.PlayOnAwake = false;
        var actor = car.Get<MagicModelSystem_v1>()!;
        int first = actor.TimeDelayEventSystem_v1.Length;
        actor.TimeDelayEventSystem_v1 =
        [
            .. actor.TimeDelayEventSystem_v1,
            new() { TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.OpenObj, OpenObj = [flag] },
            new() { TimeDelayEventSystemName_v1 = TimeDelayEventSystemName_v1.PlayAudio, PlayAudio = [chime] },
        ];
        var gate = new SceneObject("Gate", root.Transform);
        gate.Transform.LocalPosition = GatePosition;
        var volume = gate.Add<BoxCollider>();
        volume.Size = new Vec3(3f, 2f, 1f);
        volume.IsTrigger = true;
        var relay = gate.Add<MagicModelTrigger_v1>();
        relay.TriggerEventSystem_v1 =
        [
            new() { EventObj = car, EventCondition = TriggerEventCondition_v1.OnTriggerEnter, TimeDelayEventSystemNo = first },
            new() { EventObj = car, EventCondition = TriggerEventCondition_v1.OnTriggerEnter, TimeDelayEventSystemNo = first + 1 },
        ];

        var sceneRoot = root.Add<MagicModelSystemControl_v1>();
        sceneRoot.MagicModelSystemList = root.Transform.Children.Select(c => c.SceneObject.Get<MagicModelSystem_v1>()).Where(a => a is not null).ToArray();
        sceneRoot.LastCar = car;
    }

    /// <summary>A car's gaze target "Collider0": a box of that size 2.5 units ahead of its seat.</summary>
    private static void GazeTarget(SceneObject car, Vec3 size)
    {
        var target = new SceneObject("Collider0", car.Transform);
        target.Transform.LocalPosition = new Vec3(0f, 1.2f, 2.5f);
        target.Add<BoxCollider>().Size = size;
    }

    /// <summary>Where the trigger volume stands across the car's path.</summary>
    public static readonly Vec3 GatePosition = new(3.9f, 0f, 8f);

    /// <summary>
    /// The older ride scene "Ride": its root "AnimalList" carries the older scene root and the car switch. The viewer
    /// starts in "CarA" (driving along +z from the origin over 40 s); "CarB" waits 8 units to the right until chosen;
    /// the figure "Deer" stands ahead on the left with two animation presets (each showing its own sign on arrival);
    /// "Puppy" walks along x = -10 and swims, slower, between the volumes "IsDogTrigger_1" and "IsDogTrigger_2";
    /// "Fireworks" play 1.5 s after random pauses of 1 to 2.5 s.
    /// </summary>
    public static SceneObject OlderScene()
    {
        var root = new SceneObject("Ride");
        foreach (var name in new[] { MagicMirrorBookControl.FirstLightName, MagicMirrorBookControl.SecondLightName })
            new SceneObject(name, root.Transform).Add<Light>().Type = LightType.Directional;
        new SceneObject(MagicGlassOtherSettings.SceneObjectName, root.Transform).Add<MagicGlassOtherSettings>();
        var rig = new SceneObject(RideActor.CameraObjParentName, root.Transform);
        var track = new SceneObject(RideActor.CameraTrackObjParentName, rig.Transform);
        track.Add<TrackObj>();
        var circle = track.Add<TweenRotation>();
        circle.To = new Vec3(0f, 360f, 0f);
        circle.Enabled = false;
        new SceneObject(RideActor.CameraTempObjParentName, rig.Transform);

        var list = new SceneObject(MagicGlassRayDetection.AnimalListName, root.Transform);
        var carA = OlderCar(list, root, "CarA", Vec3.zero, new ColorF(0.2f, 0.5f, 0.9f, 1f), first: true);
        var carB = OlderCar(list, root, "CarB", new Vec3(8f, 0f, 12f), new ColorF(0.9f, 0.5f, 0.2f, 1f), first: false);

        var deer = PackWalk.Box("Deer", list.Transform, new Vec3(-4f, 0.8f, 14f), new Vec3(1.2f, 1.6f, 2f), new ColorF(0.6f, 0.4f, 0.2f, 1f));
        var anim = deer.Add<ClipAnimation>();
        foreach (var clip in new[] { "idle", "jump", "eat" }) anim.AddClip(new AnimationClip(clip) { WrapMode = WrapMode.Loop, Length = 1f });
        var figure = deer.Add<MagicModelSystem>();
        figure.AnimationSystem.Model = anim;
        figure.AnimationSystem.IdelAniName = "idle";
        figure.AnimationSystem.EventAniName = "jump";
        figure.AnimationSystem.TeachAudio = Sound(deer, AniPlayCtrl.TeachAudioName, "deer_story", 1.5f);
        figure.AnimationSystem.EventAudio = Sound(deer, AniPlayCtrl.EventAudioName, "deer_call", 0.5f);
        figure.PathSystem.CameraTrackObj = new SceneObject("Centre", deer.Transform).Transform;
        var signs = new[] { ("JumpSign", new ColorF(0.3f, 0.9f, 0.3f, 1f)), ("EatSign", new ColorF(0.9f, 0.3f, 0.9f, 1f)) }
            .Select((s, i) => PackWalk.Box(s.Item1, root.Transform, new Vec3(-4f + i, 2f, 14f), new Vec3(0.3f, 0.3f, 0.3f), s.Item2)).ToArray();
        foreach (var sign in signs) sign.SetActive(false);
        figure.TimeDelayEventSystem =
        [
            new() { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [signs[0]] },
            new() { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [signs[1]] },
        ];
        var presets = new SceneObject("Presets", deer.Transform).Add<AniPlayCtrl>();
        presets.m_PlayAnimDatas =
        [
            new() { m_Anim = "jump", m_PlayTime = 3f, m_Radius = 3f, m_RotateCirle = 20f, showIndexs = [0] },
            new() { m_Anim = "eat", m_PlayTime = 2f, m_Radius = 2f, m_RotateCirle = 20f, showIndexs = [1] },
        ];

        var puppyPath = StraightPath(root, "PuppyPath", new Vec3(-10f, 0f, 0f), new Vec3(-10f, 0f, 30f));
        var puppy = PackWalk.Box("Puppy", list.Transform, new Vec3(-10f, 0.3f, 0f), new Vec3(0.4f, 0.6f, 0.8f), new ColorF(0.9f, 0.9f, 0.8f, 1f));
        puppy.Get<BoxCollider>()!.IsTrigger = true;
        var puppyClips = puppy.Add<ClipAnimation>();
        foreach (var clip in new[] { "walk", "swim" }) puppyClips.AddClip(new AnimationClip(clip) { WrapMode = WrapMode.Loop, Length = 1f });
        var walk = puppy.Add<PathAnimator>();
        walk.Path = puppyPath;
        walk.Duration = 30f;
        var dog = puppy.Add<MagicModelSystem>();
        dog.AnimationSystem.Model = puppyClips;
        dog.AnimationSystem.EventAniName = "walk";
        dog.PathSystem.Path = walk;
        dog.PathSystem.IsCanMove = true;
        dog.TimeDelayEventSystem = [new() { IsTriggerOnStart = true, TimeDelayEventSystemName = TimeDelayEventSystemName.StartMove }];
        var change = puppy.Add<TriggerChange>();
        change.m_MagicModelSystem = dog;
        change.nowAnim = "swim";
        change.huaSpeed = 0.5f;
        foreach (var (name, z) in new[] { (TriggerChange.ChangeIn, 4f), (TriggerChange.ChangeBack, 7f) })
        {
            var volume = new SceneObject(name, root.Transform);
            volume.Transform.LocalPosition = new Vec3(-10f, 0f, z);
            volume.Add<BoxCollider>().Size = new Vec3(2f, 2f, 0.5f);
        }

        var fireworks = new SceneObject("Fireworks", root.Transform);
        fireworks.Transform.LocalPosition = new Vec3(0f, 12f, 40f);
        var sparks = fireworks.Add<ParticleSystem>();
        sparks.PlayOnAwake = false;
        var show = fireworks.Add<YanHuaCtrl>();
        show.m_YanHuaSys = sparks;
        show.m_YanHuaAudio = fireworks.Add<AudioSource>();
        show.m_YanHuaAudio.Clip = AudioClip.Create("bang", 22050 * 4, 1, 22050);
        show.m_YanHuaAudio.PlayOnAwake = false;
        show.playTime = 1.5f;
        show.minPauseTime = 1f;
        show.MaxPauseTime = 2.5f;

        var sceneRoot = list.Add<MagicModelSystemControl>();
        sceneRoot.MagicModelSystemList = [carA, carB, figure, dog];
        sceneRoot.LastCar = carA.SceneObject;
        list.Add<CarCtrl>().lastCar = carA.SceneObject;
        return root;
    }

    /// <summary>An older car at <paramref name="at"/> on its own straight 40 s path 40 units along +z, with its seat and its gaze target "Collider0" ahead of the seat; the first drives from the start, the other waits.</summary>
    private static MagicModelSystem OlderCar(SceneObject list, SceneObject root, string name, Vec3 at, ColorF colour, bool first)
    {
        var car = PackWalk.Box(name, list.Transform, at, new Vec3(1.2f, 0.6f, 2f), colour);
        var seat = new SceneObject("Seat", car.Transform);
        seat.Transform.LocalPosition = new Vec3(0f, 1.2f, 0f);
        GazeTarget(car, new Vec3(2f, 1f, 0.2f));
        var drive = car.Add<PathAnimator>();
        drive.Path = StraightPath(root, name + "Path", at, at + new Vec3(0f, 0f, 40f));
        drive.Duration = 40f;
        var actor = car.Add<MagicModelSystem>();
        Ridden(actor.AnimalSystem, actor.PathSystem, drive, seat.Transform, first);
        actor.RotateAroundSystem.Radius = 0f;
        if (first) actor.TimeDelayEventSystem = [new() { IsTriggerOnStart = true, TimeDelayEventSystemName = TimeDelayEventSystemName.StartMove }];
        return actor;
    }

    /// <summary>Makes an actor a car to ride: driven by <paramref name="drive"/>, pausable, the camera in <paramref name="seat"/>; the first carries the viewer from the start.</summary>
    private static void Ridden(RideAnimalSettings animal, RidePathSettings path, PathAnimator drive, Transform seat, bool first)
    {
        animal.IsFirstCamera = first;
        animal.IsCar = true;
        path.Path = drive;
        path.CameraTrackObj = seat;
        path.IsCanMove = true;
        path.IsCanPause = true;
    }

    private static BezierPath StraightPath(SceneObject root, string name, Vec3 from, Vec3 to)
    {
        var path = new SceneObject(name, root.Transform).Add<BezierPath>();
        new SceneObject("Point", path.Transform).Transform.LocalPosition = from;
        new SceneObject("Point", path.Transform).Transform.LocalPosition = to;
        return path;
    }

    private static AudioSource Sound(SceneObject owner, string name, string clip, float seconds)
    {
        var source = new SceneObject(name, owner.Transform).Add<AudioSource>();
        source.Clip = AudioClip.Create(clip, (int)(22050 * seconds), 1, 22050);
        source.PlayOnAwake = false;
        return source;
    }

    private static Texture2D LightMap(string name, ColorF colour)
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = name };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }
}
