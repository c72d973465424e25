/*
 * Gathers shared static state and references to the scene's controllers, so that other components
 * can reach them without searching the scene. When the component wakes, OnCreated runs
 * FillRegistry, which reads the content root from the host, registers the content roots, sets the
 * version pair and then resolves objects and controllers. Named finds an object by its name and
 * Found takes a component from it; both log an error and give null on failure, so one missing
 * object does not stop the rest of the start-up. ResetStatics puts the writable fields back to
 * their starting values, with ClearRegistry using reflection for the engine references.
 */
using Engine;
using Engine.Hosting;
using Platform.Host;

namespace Reader;

/// <summary>
/// The process-wide registry: the host's content root, the bundle version pair, a few values of the
/// current scan that several controllers share, and the scene's controllers, found once by object name
/// when the scene wakes. Every field is static; the component only runs the start-up.
/// </summary>
public class GameGlobal : Behaviour
{
    public const string VersionLog = "当前版本是2019_1";

    /// <summary>
    /// Empty until FillRegistry runs, and still empty afterwards when the host lacks the constant,
    /// so an empty value does not prove that start-up is pending.
    /// </summary>
    public static string appPath = "";
    public static string defaultResourcePath = "";
    /// <summary>
    /// Both version fields are 0 until FillRegistry sets them to 5.0 and 5; the values are fixed
    /// there, not read from the engine.
    /// </summary>
    public static float unityVersionValue;
    public static int unityVersionInt;
    public static string u3dModelPath = "";
    public static bool handleChinesePath;
    public static bool canMove;
    /// <summary>
    /// Starts as true, so ResetStatics has to assign true by hand; the type's default of false
    /// would differ from a fresh start.
    /// </summary>
    public static bool needAdjustModelScale = true;
    public static bool isPanoMode;
    /// <summary>
    /// FillRegistry does not look this object up; it stays null until other code assigns it.
    /// </summary>
    public static SceneObject? faceUI;
    public static bool isSpecialMode;
    public static bool isColorEggs;
    public static float m_MovieRate = 1.0f;
    public static float m_MovieScale = 1.0f;
    public static string downLoadingModelPath = "";
    public static string allPath = "";
    public static string commonPath = "";
    public static string wordRecModelPath = "";
    public static bool isNormalModel = true;
    public static bool isModelType = true;
    /// <summary>
    /// Being readonly, it needs no line in ResetStatics and is passed over by ClearRegistry.
    /// </summary>
    public static readonly float markerRatio = 2.0f;

    /// <summary>
    /// From here on the fields are null before FillRegistry, after a reset, and when the scene
    /// lacks the object or component, so readers must check for null. An object field may be set
    /// while its controller field is null.
    /// </summary>
    public static SceneObject? game;
    public static GameControl? m_gamecontrol;
    public static ModelClickControlForProduct? m_modelclickcontrolforproduct;
    public static ZUPSDKFunction? m_zupsdkfunction;
    public static VXMLParse? m_vxmlparse;
    public static VJsonParse? m_vjsonparse;
    public static PointControl? m_pointControl;
    public static YaoyiyaoScript? m_yaoyiyaoscript;
    public static UITipControl? m_uitipcontrol;
    public static SceneObject? sound;
    public static SoundControl? m_soundcontrol;
    public static SceneObject? scanFrame;
    public static LineMove? m_linemove;
    public static SceneObject? drawBook;
    public static DrawBookControl? m_drawbookcontrol;
    public static MorvekCardModeControl? m_morvekcardmodelcontrol;
    public static SceneObject? tipUI;
    public static SwitchTipUI? m_switchtipui;
    public static SceneObject? fourDExperience;
    public static FourDExperienceControl? m_fourdexperiencecontrol;
    public static SceneObject? puzzle;
    public static PuzzleControl? m_puzzlecontrol;
    public static SceneObject? wordRecognition;
    public static WordRecognitionControl? m_wordrecognitioncpntrol;
    public static SceneObject? wordRecognitionForBtnList;
    public static WordRecognitionControlForBtnList? m_WordRecognitionControlForBtnList;
    public static SceneObject? ravAzBook;
    public static RavAzBookControl? m_baikebookcontrol;
    public static SceneObject? classScheduleBook;
    public static ClassScheduleControl? m_classschedulecontrol;
    public static SceneObject? waterMark;
    public static SceneObject? recWordTipUI;
    public static UITipRecWordControl? m_uitiprecwordcontrol;
    public static SceneObject? scheduleBookTipUI;
    public static UITipClassScheduleWordControl? m_uitipSchedule;
    public static SceneObject? aimAtUI;
    public static AimAtUIControl? m_aimatuicontrol;
    public static VideoCam? m_videocam;
    public static SceneObject? magicMirrorBook;
    public static MagicMirrorBookControl? m_magicMirrorBookControl;
    public static SceneObject? courseWareBook;
    public static CourseWareControl? m_courseWareControl;
    public static DrawLine? m_drawline;
    public static SceneObject? panoramaBook;
    public static PanoramaBookControl? m_panoramaControl;
    public static SceneObject? newCourseWareBook;
    public static NewCourseWareControl? m_NewCourseWareControl;
    public static SceneObject? shotBackground;
    public static ShotBackgroundControl? m_shotbackgroundcontrol;
    public static SceneObject? videoTrackingPlane;
    public static MoviePlayTrackControl? m_MoviePlayTrackControl;
    public static SceneObject? scanCoverToBook;
    public static ScanCoverToBookControl? m_ScanCoverToBookControl;

    // The registry is filled while the scene wakes, so that every component finds it from its own
    // start-up on; the scene builder creates this component's object first.
    protected override void OnCreated() => FillRegistry();

    /// <summary>The registry start-up: the content root and version pair, then every controller by object name.</summary>
    public static void FillRegistry()
    {
        var root = HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.APP_ROOT_PATH);
        if (root is null) Log.Warning($"the host's constants class has no {HostConstants.APP_ROOT_PATH}; the content root stays empty");
        // Null becomes empty text, so readers of appPath need no null check. The assignment stays
        // ahead of RegisterRoots, so that anything there that reads appPath sees this run's root
        // and not the previous value.
        appPath = root ?? "";
        ContentPath.RegisterRoots();

        defaultResourcePath = "";
        unityVersionValue = 5.0f;
        unityVersionInt = 5;

        // Eight controllers hang on this one object. If it is missing, Named logs one error and
        // the eight Found calls return null without adding messages of their own.
        game = Named("Game");
        m_gamecontrol = Found<GameControl>(game, "Game");
        m_modelclickcontrolforproduct = Found<ModelClickControlForProduct>(game, "Game");
        m_zupsdkfunction = Found<ZUPSDKFunction>(game, "Game");
        m_vxmlparse = Found<VXMLParse>(game, "Game");
        m_vjsonparse = Found<VJsonParse>(game, "Game");
        m_pointControl = Found<PointControl>(game, "Game");
        m_yaoyiyaoscript = Found<YaoyiyaoScript>(game, "Game");
        m_uitipcontrol = Found<UITipControl>(game, "Game");

        sound = Named("Sound");
        m_soundcontrol = Found<SoundControl>(sound, "Sound");

        Log.Info(VersionLog);

        // In these pairs Named does the search; the string given to Found only labels its error
        // message. Renaming a scene object means changing both strings, or the log will point to
        // the old name.
        scanFrame = Named("ScanFrame");
        m_linemove = Found<LineMove>(scanFrame, "ScanFrame");
        drawBook = Named("DrawBook");
        m_drawbookcontrol = Found<DrawBookControl>(drawBook, "DrawBook");
        m_morvekcardmodelcontrol = Found<MorvekCardModeControl>(drawBook, "DrawBook");
        tipUI = Named("TipUI");
        m_switchtipui = Found<SwitchTipUI>(tipUI, "TipUI");
        fourDExperience = Named("FourDExperience");
        m_fourdexperiencecontrol = Found<FourDExperienceControl>(fourDExperience, "FourDExperience");
        puzzle = Named("Puzzle");
        m_puzzlecontrol = Found<PuzzleControl>(puzzle, "Puzzle");
        wordRecognition = Named("WordRecognition");
        m_wordrecognitioncpntrol = Found<WordRecognitionControl>(wordRecognition, "WordRecognition");
        wordRecognitionForBtnList = Named("WordRecognitionForBtnList");
        m_WordRecognitionControlForBtnList = Found<WordRecognitionControlForBtnList>(wordRecognitionForBtnList, "WordRecognitionForBtnList");
        ravAzBook = Named("RavAzBook");
        m_baikebookcontrol = Found<RavAzBookControl>(ravAzBook, "RavAzBook");
        // The scene object is called "ClassSchedule", without the "Book" of the field's name.
        classScheduleBook = Named("ClassSchedule");
        m_classschedulecontrol = Found<ClassScheduleControl>(classScheduleBook, "ClassSchedule");
        waterMark = Named("WaterMark");
        recWordTipUI = Named("RecWordTipUI");
        m_uitiprecwordcontrol = Found<UITipRecWordControl>(recWordTipUI, "RecWordTipUI");
        scheduleBookTipUI = Named("ScheduleBookTipUI");
        m_uitipSchedule = Found<UITipClassScheduleWordControl>(scheduleBookTipUI, "ScheduleBookTipUI");
        // The lookup string is "AimATUI", spelled differently from the field; it has to match the
        // object's name in the scene, so don't align it with the field alone.
        aimAtUI = Named("AimATUI");
        m_aimatuicontrol = Found<AimAtUIControl>(aimAtUI, "AimATUI");

        // Looked up by component type across the scene, not by object name. With more than one
        // VideoCam, the one the search returns first is taken.
        m_videocam = SceneObject.FindFirst<VideoCam>();
        if (m_videocam is null) Log.Error("registry: the scene has no VideoCam");

        magicMirrorBook = Named("MagicMirrorBook");
        m_magicMirrorBookControl = Found<MagicMirrorBookControl>(magicMirrorBook, "MagicMirrorBook");
        courseWareBook = Named("CourseWareBook");
        m_courseWareControl = Found<CourseWareControl>(courseWareBook, "CourseWareBook");
        var mainCamera = MainCameraObject();
        if (mainCamera is null) Log.Error("registry: the scene has no main camera");
        // A missing camera has already been logged above, so Found gets a null owner and returns
        // null quietly. The label is not an object name, just wording for the error raised when
        // the camera has no DrawLine.
        m_drawline = Found<DrawLine>(mainCamera, "the main camera");

        panoramaBook = Named("PanoramaBook");
        m_panoramaControl = Found<PanoramaBookControl>(panoramaBook, "PanoramaBook");
        newCourseWareBook = Named("NewCourseWareBook");
        m_NewCourseWareControl = Found<NewCourseWareControl>(newCourseWareBook, "NewCourseWareBook");
        shotBackground = Named("ShotBackground");
        m_shotbackgroundcontrol = Found<ShotBackgroundControl>(shotBackground, "ShotBackground");
        videoTrackingPlane = Named("VideoTrackingPlane");
        m_MoviePlayTrackControl = Found<MoviePlayTrackControl>(videoTrackingPlane, "VideoTrackingPlane");
        scanCoverToBook = Named("ScanCoverToBook");
        m_ScanCoverToBookControl = Found<ScanCoverToBookControl>(scanCoverToBook, "ScanCoverToBook");
    }

    // Cameras register as they wake, and the registry runs before them: look the main camera up by its tag.
    private static SceneObject? MainCameraObject()
    {
        // The pattern needs a Camera that exists and is enabled. With two tagged objects, the
        // first holding a disabled camera and the second an enabled one, the second is returned;
        // with no match the result is null and the caller logs it.
        foreach (var o in SceneObject.FindAllWithTag("MainCamera"))
            if (o.Get<Camera>() is { Enabled: true }) return o;
        return null;
    }

    /// <summary>
    /// Logs a missing object and returns null instead of throwing, so FillRegistry can carry on
    /// with the next name.
    /// </summary>
    private static SceneObject? Named(string name)
    {
        var o = SceneObject.Find(name);
        if (o is null) Log.Error($"registry: the scene has no object \"{name}\"");
        return o;
    }

    /// <summary>
    /// A null owner returns early because Named or the camera check has reported it already; an
    /// error here therefore means that the object exists but lacks the component.
    /// </summary>
    private static T? Found<T>(SceneObject? owner, string ownerName) where T : Component
    {
        if (owner is null) return null;
        var c = owner.Get<T>();
        if (c is null) Log.Error($"registry: \"{ownerName}\" has no {typeof(T).Name}");
        return c;
    }

    /// <summary>
    /// Repeats the initial values of the field declarations, so a new writable value field needs a
    /// line here too, or its value survives the reset. The version pair goes back to 0, not to the
    /// 5 that FillRegistry assigns.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        appPath = "";
        defaultResourcePath = "";
        unityVersionValue = 0f;
        unityVersionInt = 0;
        u3dModelPath = "";
        handleChinesePath = false;
        canMove = false;
        needAdjustModelScale = true;
        isPanoMode = false;
        faceUI = null;
        isSpecialMode = false;
        isColorEggs = false;
        m_MovieRate = 1.0f;
        m_MovieScale = 1.0f;
        downLoadingModelPath = "";
        allPath = "";
        commonPath = "";
        wordRecModelPath = "";
        isNormalModel = true;
        isModelType = true;
        ClearRegistry();
    }

    /// <summary>
    /// Picks fields by declared type, so a new public static field of an engine type is cleared
    /// without a change here, while a private one would be missed. Constants and readonly fields
    /// are skipped because SetValue can't write them.
    /// </summary>
    private static void ClearRegistry()
    {
        foreach (var f in typeof(GameGlobal).GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral && typeof(EngineObject).IsAssignableFrom(f.FieldType)) f.SetValue(null, null);
    }
}
