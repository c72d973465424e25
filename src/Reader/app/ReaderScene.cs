using Engine;
using Engine.Hosting;
using Engine.Mathematics;
using Platform.Host;

namespace Reader;

/// <summary>What the reader's scene is built with.</summary>
public sealed class ReaderSceneSettings
{
    /// <summary>
    /// The content root handed to the registry as the host's <c>APP_ROOT_PATH</c> (ending in "/"); null
    /// leaves whatever the host's constants class holds.
    /// </summary>
    public string? ContentRoot { get; init; }

    /// <summary>Adds the editor's configuration authoring tools (tool file writer, layout reader, demonstration).</summary>
    public bool AuthoringTools { get; init; }

    /// <summary>
    /// Adds the developer tools of the tracking scene (debug panel, break panel, screenshots). They save camera
    /// and screen pictures, so a release scene leaves them out.
    /// </summary>
    public bool DebugTools { get; init; }

    /// <summary>Adds the package test loaders (hand loading of packages from the settings' test paths); never in a release scene.</summary>
    public bool TestLoaders { get; init; }

    /// <summary>The reader's settings file (package keys and tool switches, see <see cref="ReaderSettings"/>), read before the scene is made; null reads none.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Adds home-made marker capture (photograph a page, train it, show a ready model on it) with its controls.</summary>
    public bool CaptureTools { get; init; }

    /// <summary>
    /// Hangs the camera background in front of the scene camera, so drawn frames show the camera picture behind
    /// the scene. It covers the whole screen, so every drawn frame pays for a full-screen draw.
    /// </summary>
    public bool CameraBackground { get; set; }
}

/// <summary>One subsystem's part of the scene build.</summary>
public sealed record SceneStep(string Name, Action<SceneBuild> Build);

/// <summary>The scene while it is built: helpers that create named objects and the objects made so far.</summary>
public sealed class SceneBuild
{
    private readonly Dictionary<string, SceneObject> _byName = new(StringComparer.Ordinal);

    internal SceneBuild(ReaderSceneSettings settings) => Settings = settings;

    public ReaderSceneSettings Settings { get; }

    /// <summary>Creates an object (under <paramref name="parent"/> when given) with the components, in order.</summary>
    public SceneObject Object(string name, Transform? parent, params Type[] components)
    {
        var o = new SceneObject(name, parent);
        foreach (var t in components) o.Add(t);
        _byName.TryAdd(name, o);
        return o;
    }

    public SceneObject Object(string name, params Type[] components) => Object(name, null, components);

    /// <summary>Takes in an object that a subsystem's own builder made, so later steps find it by name.</summary>
    public SceneObject Adopt(SceneObject made)
    {
        _byName[made.Name] = made;
        return made;
    }

    /// <summary>An object made earlier in this build, by name.</summary>
    public SceneObject this[string name]
        => _byName.TryGetValue(name, out var o) ? o : throw new KeyNotFoundException($"the scene build has no object \"{name}\" yet");

    public bool Has(string name) => _byName.ContainsKey(name);
}

/// <summary>
/// The reader's scene, built in code by one step per subsystem. The registry object comes first, so its
/// start-up is the first to run while the scene wakes.
/// </summary>
public static class ReaderScene
{
    public const string GameObjectName = "Game";
    public const string GlobalsObjectName = "GameGlobal";
    public const string MainCameraName = "Main Camera";
    public const string MainCameraTag = "MainCamera";

    /// <summary>The AR camera: carries the camera component and the tracker driver.</summary>
    public const string ArCameraName = "ARCamera";

    /// <summary>The object that carries the model package loader.</summary>
    public const string ModelLoaderObjectName = GameObjectName;

    public const string ModelAnchorName = "LoadModel";
    public const string ButtonAnchorName = "ARUI";
    public const string OperatingObjectName = "OperatingObject";

    /// <summary>The holder of a super colour-egg model.</summary>
    public const string ModelNodeName = "ModelNode";

    /// <summary>The build steps in order; a subsystem adds its objects and components by adding a step here.</summary>
    public static IReadOnlyList<SceneStep> Steps { get; } =
    [
        new("app", BuildApp),
        new("presenter", ZUPSDKFunction.BuildScene),
        new("tracking", BuildTracking),
        new("presentation", BuildPresentation),
        new("media", BuildMedia),
        new("bookmodes", BuildBookModes),
        new("courseware", BuildCourseware),
        new("templates", BuildTemplates),
        new("vr", BuildVr),
        new("minigames", BuildMiniGames),
        new("tools", ToolScene.Build),
        new("capture", CaptureScene.Build),
        new("page extras", PageExtrasScene.Build),

        new("overlay", GameControl.BuildOverlay),
    ];

    /// <summary>Builds the scene with default settings (call inside <see cref="Simulation.Load"/>).</summary>
    public static void Build() => Build(new ReaderSceneSettings());

    public static void Build(ReaderSceneSettings settings) => Build(settings, Array.Empty<SceneStep>());

    /// <summary>Builds the scene, then runs <paramref name="extraSteps"/> (tests, tools) on it.</summary>
    public static void Build(ReaderSceneSettings settings, IEnumerable<SceneStep> extraSteps)
    {
        if (settings.ContentRoot is { } root)
            HostSeam.Current.SetStatic(HostConstants.ClassName, HostConstants.APP_ROOT_PATH, root);
        if (settings.SettingsFile is { } settingsFile) ReaderSettings.LoadCurrent(settingsFile);
        // components that content packages carry are restored by their class names
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
        CoursewareTypes.Register();
        SpeechRecognitionGame.SpeechGameTypes.Register();
        // two billboards share the short name; it stays the scan line's ("Common.LookToCam" names the other)
        TypeRegistry.Register<LookToCam>(nameof(LookToCam));
        TypeRegistry.RegisterAssembly(typeof(Platform.Joystick.TouchJoystick).Assembly);
        HostMessages.Install();
        var rt = EngineRuntime.Current;
        var build = new SceneBuild(settings);
        rt.BeginBatch();
        try
        {
            build.Object(GlobalsObjectName, typeof(GameGlobal), typeof(Global));
            foreach (var step in Steps) step.Build(build);
            foreach (var step in extraSteps) step.Build(build);
        }
        finally
        {
            rt.EndBatch();
        }
    }

    private static void BuildApp(SceneBuild b)
    {
        var game = b.Object(GameObjectName,
            typeof(GameControl), typeof(ModelClickControlForProduct), typeof(ZUPSDKFunction), typeof(VXMLParse),
            typeof(VJsonParse), typeof(PointControl), typeof(YaoyiyaoScript), typeof(UITipControl), typeof(GameInteraction),
            typeof(ModelOperate), typeof(QJ_ChanageShader));
        ModelOperate.BundleRepair = new ReadAssetBundleRepair();
        b.Object(ModelAnchorName);
        b.Object(ButtonAnchorName);
        b.Object("WaterMark");
        b.Adopt(Platform.Gestures.FingerGestures.EnsureDriver().SceneObject);
        ModelUIControl.RegisterTipTemplate();
        b.Object("ModelUIControl", typeof(ModelUIControl));
    }

    private static void BuildTracking(SceneBuild b)
    {
        var arCamera = TrackingScene.Build();
        arCamera.Add<VideoCam>();
        b.Adopt(arCamera);
        b.Adopt(TrackingScene.BuildBackground(arCamera));
        b.Object("ShotBackground", typeof(ShotBackgroundControl));
    }

    private static void BuildPresentation(SceneBuild b)
    {
        b.Object(GyroGameUpdate.TempCameraName);
        var cam = b.Object(MainCameraName, typeof(Camera), typeof(DrawLine), typeof(GyroGameUpdate));
        cam.Tag = MainCameraTag;
        JoystickTemplet.JoystickScene.AddCameraPivot(cam);
        // the gesture tips stand before the camera, over whatever it shows
        if (b.Has(GameObjectName) && b[GameObjectName].Get<UITipControl>() is { } tips) tips.uiTips = UITipControl.BuildTips(cam.Transform);
        // gyroscope viewing is off until a model is shown without its page
        cam.Get<GyroGameUpdate>()!.Enabled = false;
        b.Object(GestureControlForARGyro.RotationHolderName);
        b.Object(ModelNodeName);
        foreach (var name in GestureControlForARGyro.ArrowNames)
            b.Object(name, typeof(Platform.Widgets.UISprite)).Get<Platform.Widgets.UISprite>()!.Enabled = false;
        if (b.Settings.CameraBackground && SceneObject.Find(VideoPlaneControl.VideoPlaneName) is { } background)
            TrackingScene.HangBackground(background, cam);
        // the scene's sun: lit model materials are shaded by it and the ambient colour
        var sun = b.Object("Directional Light", typeof(Light));
        sun.Transform.LocalRotation = Quat.Euler(40f, 30f, 0f);
        sun.Get<Light>()!.Type = LightType.Directional;
        // the 360° photo is lit by its player's light at the sphere's centre alone
        sun.Get<Light>()!.CullingMask = ~(1 << PhotoScene.SphereLayer);
        b.Object("FourDExperience", typeof(FourDExperienceControl));
    }

    private static void BuildMedia(SceneBuild b)
    {
        b.Object("Sound", typeof(SoundControl));
        LineMove.BuildPictures(b.Object("ScanFrame", typeof(LineMove)).Get<LineMove>()!);
        b.Object("TipUI", typeof(SwitchTipUI));
        b.Object("AimATUI", typeof(AimAtUIControl));
        BuildReticle(b.Object("RenZhiKaAimAtUI", typeof(RenZhiKaAimAtControl)));
        b.Object("VideoTrackingPlane", typeof(MoviePlayTrackControl));
        b.Object(SpineAnimationHelper.SceneObjectName, typeof(SpineAnimationHelper));
        SpineAnimationHelper.RegisterTemplate();
    }

    // the recognition modes' reticle: a hidden quad with its idle, searching and found textures
    private static void BuildReticle(SceneObject holder)
    {
        var aim = holder.Get<RenZhiKaAimAtControl>()!;
        aim.aimAtUI = RenZhiKaAimAtControl.BuildQuad(holder.Transform);
        for (int i = 0; i < 3; i++)
        {
            var tex = new Texture2D(4, 4) { Name = "aimAtUI" + i };
            aim.aimAtUITexs[i] = tex;
            aim.aimAtUITexs_Sprite[i] = Sprite.Create(tex, new RectF(0f, 0f, 4f, 4f), Vec2.zero);
        }
        // hidden, it carries its idle texture, as every hide leaves it: the first reading finds it as later ones do
        if (aim.aimAtUI.Get<Renderer>()?.Material is { } material) material.MainTexture = aim.aimAtUITexs[0];
    }

    private static void BuildBookModes(SceneBuild b)
    {
        var drawBook = b.Object("DrawBook", typeof(DrawBookControl), typeof(MorvekCardModeControl));
        var puzzle = b.Object("Puzzle", typeof(PuzzleControl));
        var floor = BuildFloorTemplate(drawBook.Transform);
        drawBook.Get<DrawBookControl>()!.floorPref = floor;
        drawBook.Get<MorvekCardModeControl>()!.floorPref = floor;
        puzzle.Get<PuzzleControl>()!.floorPref = floor;
        b.Object("WordRecognition", typeof(WordRecognitionControl));
        b.Object("WordRecognitionForBtnList", typeof(WordRecognitionControlForBtnList));
        var ravAzBook = b.Object("RavAzBook", typeof(RavAzBookControl));
        ravAzBook.Get<RavAzBookControl>()!.touchEffect = BuildTouchEffectTemplate(ravAzBook.Transform);
        RecognitionTipControl.BuildTip(b.Object("RecWordTipUI", typeof(UITipRecWordControl)));
        var cover = b.Object("ScanCoverToBook", typeof(ScanCoverToBookControl));
        // the cover scan view, hidden until scanning opens, with its dot jumping along the scan line
        var scanView = b.Object(ScanCoverViewName, cover.Transform);
        b.Object("ScanDot", scanView.Transform, typeof(ScanDotControl));
        scanView.SetActive(false);
        cover.Get<ScanCoverToBookControl>()!.saoMiao_UI = scanView;
    }

    // the encyclopedia's touch effect: a looping sparkle, kept under an inactive holder; its copies on a model are active
    private static SceneObject BuildTouchEffectTemplate(Transform parent)
    {
        var holder = new SceneObject("TouchEffectTemplate", parent);
        holder.SetActive(false);
        var effect = new SceneObject(TouchEffectName, holder.Transform);
        var ps = effect.Add<ParticleSystem>();
        ps.Loop = true;
        ps.StartLifetime = 0.6f;
        ps.StartSize = 0.15f;
        ps.StartSpeed = 0.5f;
        ps.EmissionRate = 12f;
        effect.Add<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Particles/Additive")) { Name = TouchEffectName };
        return effect;
    }

    /// <summary>The encyclopedia's touch effect template.</summary>
    public const string TouchEffectName = "TouchEffect";

    // the marker modes' floor: a hidden translucent square lying flat under the model anchor, tinted by the judge
    private static SceneObject BuildFloorTemplate(Transform parent)
    {
        var floor = new SceneObject("FloorTemplate", parent);
        var quad = new SceneObject("Quad", floor.Transform);
        quad.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        quad.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var r = quad.Add<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { Color = MarkerJudgeControl.FloorInFrame };
        floor.SetActive(false);
        return floor;
    }

    /// <summary>The cover scan view under "ScanCoverToBook".</summary>
    public const string ScanCoverViewName = "saoMiao_UI";

    private static void BuildCourseware(SceneBuild b)
    {
        var schedule = b.Object("ClassSchedule", typeof(ClassScheduleControl));
        schedule.Get<ClassScheduleControl>()!.m_CanBaoBaoControl = CanBaoBaoControl.BuildStrip(b.Object("CanBaoBaoUI", typeof(CanBaoBaoControl)));
        RecognitionTipControl.BuildTip(b.Object("ScheduleBookTipUI", typeof(UITipClassScheduleWordControl)));
        b.Object("CourseWareBook", typeof(CourseWareControl));
        // the screen group the marker courseware's tag buttons are moved under
        b.Object(CourseWareControl.ModelTagGroupName);
    }

    private static void BuildTemplates(SceneBuild b)
    {
        var book = b.Object(NewCourseWareControl.SceneObjectName, typeof(NewCourseWareControl));
        var dispatcher = book.Get<NewCourseWareControl>()!;
        var glass = new SceneObject("maoboli", book.Transform);
        glass.Add<BlurEffect>().Enabled = false;
        dispatcher.maoboli = glass;
        // the players' templates, kept inactive; the dispatcher copies them
        var templates = new SceneObject("Templates", book.Transform);
        templates.SetActive(false);
        // the classroom's panel sits in its template; the manager hands it to the dispatcher when the lesson starts
        dispatcher.m_PrefabDatas[NewCourseWareControl.FourDEntry] = CoursewareScene.Build(templates.Transform);
        CoursewareScene.BuildDevelopment(dispatcher, templates.Transform);
        dispatcher.m_PrefabDatas[NewCourseWareControl.ClassroomEntry] = new ZeRovuPrefabData { actorPrefab = ClassroomScene.Build(templates.Transform).SceneObject };
        CustomTemplet.CustomTemplateScene.Build(dispatcher, templates.Transform);
        dispatcher.m_PrefabDatas[NewCourseWareControl.JoystickEntry] = JoystickTemplet.JoystickScene.Build(templates.Transform);
    }

    private static void BuildVr(SceneBuild b)
    {
        var mirror = b.Object("MagicMirrorBook", typeof(MagicMirrorBookControl));
        PanoramaScene.Build(b, b.Object("PanoramaBook", typeof(PanoramaBookControl)));
        PhotoScene.Build(b);
        MagicMirrorScene.Build(b, mirror);
    }

    // the joystick games' objects ("OperatingObject" and the rest) come with their packages
    private static void BuildMiniGames(SceneBuild b) { }
}
