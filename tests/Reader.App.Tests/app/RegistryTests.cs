/*
 * Checks that the reader's start-up fills the static registry in GameGlobal: controllers, named
 * scene objects, content root and version pair. Two data tables pair field names with scene
 * objects, and the Static helper reads those fields by reflection after a scene has been built.
 * Other tests cover the order of start-up, the return of the statics to their defaults, and scenes
 * in which objects or host constants are missing. The registry is shared by the whole process, so
 * each test owns a simulation and disposes it at its end.
 */
using Engine;
using Fixtures;
using Platform.Host;
using Reader;

namespace Tests.App;

/// <summary>
/// The same collection name as the presenter tests use, so xUnit does not run the two classes at
/// the same time over the same statics.
/// </summary>
[Collection("Simulation")]
public sealed class RegistryTests
{
    /// <summary>Remembers, at its own start-up, whether the registry was already filled.</summary>
    private sealed class RegistryReader : Behaviour
    {
        /// <summary>
        /// Static because the component is created inside the scene callback and the test keeps no
        /// reference to it. The values outlive a simulation, so the test has to reset them before
        /// use.
        /// </summary>
        public static bool SawScanController;
        public static bool SawCamera;

        /// <summary>
        /// Only records what is visible at this moment. Asserting after the step would not be
        /// enough, because by then the registry is filled whichever came first.
        /// </summary>
        protected override void OnStarted()
        {
            SawScanController = GameGlobal.m_gamecontrol is not null;
            SawCamera = GameGlobal.m_videocam is not null;
        }
    }

    /// <summary>
    /// Each row holds a GameGlobal field, the scene object that carries the component, and the
    /// component's exact type. Field names are plain strings, so renaming a field compiles and
    /// fails only when the row runs. Several controllers share the "Game" object, so the object
    /// name alone does not identify one.
    /// </summary>
    public static TheoryData<string, string, Type> Controllers() => new()
    {
        { "m_gamecontrol", "Game", typeof(GameControl) },
        { "m_modelclickcontrolforproduct", "Game", typeof(ModelClickControlForProduct) },
        { "m_zupsdkfunction", "Game", typeof(ZUPSDKFunction) },
        { "m_vxmlparse", "Game", typeof(VXMLParse) },
        { "m_vjsonparse", "Game", typeof(VJsonParse) },
        { "m_pointControl", "Game", typeof(PointControl) },
        { "m_yaoyiyaoscript", "Game", typeof(YaoyiyaoScript) },
        { "m_uitipcontrol", "Game", typeof(UITipControl) },
        { "m_soundcontrol", "Sound", typeof(SoundControl) },
        { "m_linemove", "ScanFrame", typeof(LineMove) },
        { "m_drawbookcontrol", "DrawBook", typeof(DrawBookControl) },
        { "m_morvekcardmodelcontrol", "DrawBook", typeof(MorvekCardModeControl) },
        { "m_switchtipui", "TipUI", typeof(SwitchTipUI) },
        { "m_fourdexperiencecontrol", "FourDExperience", typeof(FourDExperienceControl) },
        { "m_puzzlecontrol", "Puzzle", typeof(PuzzleControl) },
        { "m_wordrecognitioncpntrol", "WordRecognition", typeof(WordRecognitionControl) },
        { "m_WordRecognitionControlForBtnList", "WordRecognitionForBtnList", typeof(WordRecognitionControlForBtnList) },
        { "m_baikebookcontrol", "RavAzBook", typeof(RavAzBookControl) },
        { "m_classschedulecontrol", "ClassSchedule", typeof(ClassScheduleControl) },
        { "m_uitiprecwordcontrol", "RecWordTipUI", typeof(UITipRecWordControl) },
        { "m_uitipSchedule", "ScheduleBookTipUI", typeof(UITipClassScheduleWordControl) },
        { "m_aimatuicontrol", "AimATUI", typeof(AimAtUIControl) },
        { "m_videocam", ReaderScene.ArCameraName, typeof(VideoCam) },
        { "m_magicMirrorBookControl", "MagicMirrorBook", typeof(MagicMirrorBookControl) },
        { "m_courseWareControl", "CourseWareBook", typeof(CourseWareControl) },
        { "m_drawline", "Main Camera", typeof(DrawLine) },
        { "m_panoramaControl", "PanoramaBook", typeof(PanoramaBookControl) },
        { "m_NewCourseWareControl", "NewCourseWareBook", typeof(NewCourseWareControl) },
        { "m_shotbackgroundcontrol", "ShotBackground", typeof(ShotBackgroundControl) },
        { "m_MoviePlayTrackControl", "VideoTrackingPlane", typeof(MoviePlayTrackControl) },
        { "m_ScanCoverToBookControl", "ScanCoverToBook", typeof(ScanCoverToBookControl) },
    };

    /// <summary>
    /// Pairs fields that hold the scene object itself with the object's name. The watermark appears
    /// only here, as it has no row among the controllers, while the two cameras appear only there.
    /// </summary>
    public static TheoryData<string, string> Objects() => new()
    {
        { "game", "Game" }, { "sound", "Sound" }, { "scanFrame", "ScanFrame" }, { "drawBook", "DrawBook" },
        { "tipUI", "TipUI" }, { "fourDExperience", "FourDExperience" }, { "puzzle", "Puzzle" },
        { "wordRecognition", "WordRecognition" }, { "wordRecognitionForBtnList", "WordRecognitionForBtnList" },
        { "ravAzBook", "RavAzBook" }, { "classScheduleBook", "ClassSchedule" }, { "waterMark", "WaterMark" },
        { "recWordTipUI", "RecWordTipUI" }, { "scheduleBookTipUI", "ScheduleBookTipUI" }, { "aimAtUI", "AimATUI" },
        { "magicMirrorBook", "MagicMirrorBook" }, { "courseWareBook", "CourseWareBook" }, { "panoramaBook", "PanoramaBook" },
        { "newCourseWareBook", "NewCourseWareBook" }, { "shotBackground", "ShotBackground" },
        { "videoTrackingPlane", "VideoTrackingPlane" }, { "scanCoverToBook", "ScanCoverToBook" },
    };

    /// <summary>
    /// GetField without flags finds public fields only. An unknown name throws instead of returning
    /// null, so a misspelt row cannot be mistaken for a registry entry that was left empty.
    /// </summary>
    private static object? Static(string field)
        => (typeof(GameGlobal).GetField(field) ?? throw new MissingFieldException(nameof(GameGlobal), field)).GetValue(null);

    /// <summary>
    /// The first assert rejects null and gives a Component whose object can be read. IsType then
    /// demands the exact class, so a subclass on the same object would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controllers))]
    public void Start_up_finds_each_controller_on_its_object(string field, string objectName, Type type)
    {
        using var sim = ReaderSims.Built();
        var c = Assert.IsAssignableFrom<Component>(Static(field));
        Assert.IsType(type, c);
        Assert.Equal(objectName, c.SceneObject.Name);
    }

    /// <summary>
    /// Compares by reference with what a search by name returns, so a second object carrying the
    /// same name would not pass as the registered one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Objects))]
    public void Start_up_keeps_each_named_object(string field, string objectName)
    {
        using var sim = ReaderSims.Built();
        var o = Assert.IsType<SceneObject>(Static(field));
        Assert.Same(SceneObject.Find(objectName), o);
    }

    [Fact]
    public void Registry_is_filled_before_any_component_starts()
    {
        // the probe is made before the reader's scene, so its start-up comes before any of the scene's
        RegistryReader.SawScanController = RegistryReader.SawCamera = false;
        // Both the probe and the reader's scene are made in one load, and the step afterwards lets
        // the probe's start-up run. Both flags turn true only if the registry was filled before
        // that start-up, although the probe is the older object.
        using var sim = new Simulation();
        sim.Load(() =>
        {
            new SceneObject("early probe").Add<RegistryReader>();
            ReaderScene.Build();
        });
        sim.Step();
        Assert.True(RegistryReader.SawScanController);
        Assert.True(RegistryReader.SawCamera);
    }

    /// <summary>
    /// The version pair is the number 5 as float and as int, independent of the 2019_1 in the log
    /// text. The count of exactly one would expose a start-up that ran twice.
    /// </summary>
    [Fact]
    public void Start_up_reads_the_content_root_sets_the_version_pair_and_logs_the_version_once()
    {
        using var sim = ReaderSims.Started(contentRoot: "/data/books/");
        Assert.Equal("/data/books/", GameGlobal.appPath);
        Assert.Equal("", GameGlobal.defaultResourcePath);
        Assert.Equal(5.0f, GameGlobal.unityVersionValue);
        Assert.Equal(5, GameGlobal.unityVersionInt);
        Assert.Equal(1, sim.Log.Count("当前版本是2019_1"));
        sim.AssertNoErrors();
    }

    [Fact]
    public void Version_pair_reads_zero_before_start_up_and_statics_return_to_their_defaults()
    {
        // Five fields are moved away from their defaults inside a simulation that is then
        // disposed. Without this, the checks below could pass simply because nothing had ever been
        // changed.
        using (ReaderSims.Started())
        {
            GameGlobal.canMove = true;
            GameGlobal.needAdjustModelScale = false;
            GameGlobal.downLoadingModelPath = "b1/others/lion.zupfbx";
            GameGlobal.isNormalModel = false;
            GameGlobal.m_MovieRate = 0.5f;
        }
        // No scene is loaded here, so start-up does not run and the version pair reads 0, not 5.
        // Some defaults are not the type's own zero value: the model flags are true, the movie
        // rate is 1 and the marker ratio is 2.
        using var sim = new Simulation();
        Assert.Equal(0f, GameGlobal.unityVersionValue);
        Assert.Equal(0, GameGlobal.unityVersionInt);
        Assert.Equal("", GameGlobal.appPath);
        Assert.False(GameGlobal.canMove);
        Assert.True(GameGlobal.needAdjustModelScale);
        Assert.Equal("", GameGlobal.downLoadingModelPath);
        Assert.True(GameGlobal.isNormalModel);
        Assert.True(GameGlobal.isModelType);
        Assert.Equal(1.0f, GameGlobal.m_MovieRate);
        Assert.Equal(2.0f, GameGlobal.markerRatio);
        Assert.Null(GameGlobal.m_gamecontrol);
        Assert.Null(GameGlobal.game);
    }

    /// <summary>
    /// Only the registry component exists in this scene. The first and last named objects, the AR
    /// camera component and the main camera are each reported, which shows that one missing object
    /// does not end the search; the version line still appears once.
    /// </summary>
    [Fact]
    public void A_scene_without_the_named_objects_logs_each_missing_one_and_goes_on()
    {
        using var sim = new Simulation();
        sim.Load(() => new SceneObject("GameGlobal").Add<GameGlobal>());
        Assert.True(sim.Log.Contains(LogLevel.Error, "registry: the scene has no object \"Game\""));
        Assert.True(sim.Log.Contains(LogLevel.Error, "registry: the scene has no object \"ScanCoverToBook\""));
        Assert.True(sim.Log.Contains(LogLevel.Error, "registry: the scene has no VideoCam"));
        Assert.True(sim.Log.Contains(LogLevel.Error, "registry: the scene has no main camera"));
        Assert.Equal(1, sim.Log.Count("当前版本是2019_1"));
        Assert.Null(GameGlobal.m_gamecontrol);
    }

    /// <summary>
    /// The scene is built directly, not through the ReaderSims helper that is given a content root
    /// elsewhere. The missing root is reported as a warning naming the constant, and the check for
    /// no errors confirms it goes no higher.
    /// </summary>
    [Fact]
    public void Without_the_constants_class_the_content_root_stays_empty_with_a_warning()
    {
        using var sim = new Simulation();
        sim.Load(ReaderScene.Build);
        Assert.Equal("", GameGlobal.appPath);
        Assert.True(sim.Log.Contains(LogLevel.Warning, HostConstants.APP_ROOT_PATH));
        sim.AssertNoErrors();
    }

    /// <summary>
    /// The controller is captured from inside the load callback and compared by reference after a
    /// step, so Global must have picked up this very component and not made one of its own.
    /// </summary>
    [Fact]
    public void Global_keeps_the_joystick_game_controller()
    {
        using var sim = new Simulation();
        OperatingObjectControl? actor = null;
        sim.Load(() =>
        {
            var o = new SceneObject("OperatingObject");
            actor = o.Add<OperatingObjectControl>();
            new SceneObject("Global").Add<Global>();
        });
        sim.Step();
        Assert.Same(actor, Global.m_OperatingObjectControl);
    }
}
