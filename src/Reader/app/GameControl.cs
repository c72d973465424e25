using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The scan controller on "Game": holds the current book and reading mode, the page in view and what is shown
/// over it, the last tapped button, the resource-store settings of the content being loaded and the host's
/// flags. Most host messages arrive here. The class is split by area: book loading (Loading), host messages
/// (Messages), page found and lost (Tracking), page buttons (Buttons) and the reset levels (Reset).
/// </summary>
public partial class GameControl : Behaviour
{
    // ---- book and page -------------------------------------------------------------------------------
    public string bookName = "";
    public int templateModeValue;
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public int bookMode = -1;
    public int markerId = -1;
    public int currentMarkerIdTemp;
    public bool isTracking;
    public bool isAlreadyTrackedMarker;
    public bool isNeedLoadMarker = true;
    public bool Isrecognition_type;
    public bool IsNewBook;
    public bool isNeedShowModelTip = true;
    public string? jsonString;
    public bool isDrawBook;
    public bool isFirstToDrawBook = true;
    public bool isHeng;
    public bool isFront;
    public bool isMuteMode;
    public float isDayAndNight = -1f;
    public string modelMatConfig = "";

    // ---- what is shown ----------------------------------------------------------------------------------
    public bool isShowModel;
    public bool isShowVideo;
    public SceneObject? customBookModelGameObject;
    public SceneObject? touchModelRoot;
    public bool isLockModel;
    public bool isCutOutModel;
    public bool isPlaneModel;
    public bool isModelLoading;
    public bool isSuperFourD;
    public bool isSpeechRecognitionGame;
    public bool isCWModel;
    public bool isShowBtnList;
    public bool isMoreBtn;
    public bool isShowRes;
    public bool isUpDownRotate;
    public bool isUpdateNFTStats;
    public bool isGameMode;
    public bool isABBtnGameMode;
    public bool isNeedOpenShake;
    public bool isNeedChangeScreenOrientation = true;
    public bool isNeedWaitChangeScreenOrientation;

    /// <summary>The shown model follows the marker-less placement smoothly (the lamp clears it when its page is lost).</summary>
    public bool isLerpMode;

    // ---- last tapped page button and content links -----------------------------------------------------
    public string modelButtonId = "";
    public int m_buttonType;
    public string? m_buttonId;
    public string? m_url;
    public Vec3 m_position;
    public bool m_isMoreButton;
    public string ResStore_Type = "1";
    public string ResStore_Path = "";
    public string CustomResource_Path = "";
    public ModelLoadType m_ModelLoadType = ModelLoadType.ResStore;
    public string? m_ModelLoadID;
    public string linkModelID = "";
    public string linkModelAllPath = "";
    public string show_style = "0";
    public string previewType = "1";
    public string scanningPreviewModeltype = "0";
    public string? u3dPath;
    public string? resPath;
    public string? _CWTitleName;

    // ---- display values and layout memory --------------------------------------------------------------
    public float videoRatio = 0.585f;
    public float animationRatio = 0.8f;
    public bool doNeedCloseAntiAliasing;
    public bool needResumePortrait = true;
    public float widthRatio;
    public float heightRatio;

    public SceneObject? fingerTip, scanFrameObj, scanLine, AimATUI, RenZhiAimAtUI, RecWordTipUI, TipUI, DrawBookScanUI, ScheduleBookTipUI, ModelPositionTip;
    public Vec3 fingerTipPos, scanFrameObjPos, scanLinePos, AimATUIPos, RenZhiAimAtUIPos, RecWordTipUIPos, TipUIObjPos, DrawBookScanUIObjPos, ScheduleBookTipUIPos, ModelPositionTipPos;
    public Vec3 fingerTipScl = Vec3.one, scanFrameObjScl = Vec3.one, scanLineScl = Vec3.one, AimATUIScl = Vec3.one, RenZhiAimAtUIScl = Vec3.one,
        RecWordTipUIScl = Vec3.one, TipUIObjScl = Vec3.one, DrawBookScanUIObjScl = Vec3.one, ScheduleBookTipUIScl = Vec3.one, ModelPositionTipScl = Vec3.one;

    // ---- scene references -------------------------------------------------------------------------------
    public GyroGameUpdate? m_gyrogameupdate;
    public List<SceneObject> ShenDengUIList = new();
    public List<Sprite> ShenDengShotBtnUI = new();
    public List<Sprite> shenDengUI_En = new();
    public SceneObject? ShenDeng;
    public UITipRecWordControl? RecWordTipUIGM;
    public List<Light> m_Light = new();
    public SceneObject? m_NoCameraBg;
    public SceneObject? yaoyiyaoUI;
    public SceneObject? ScanUI;
    public SceneObject? videoGameObject;
    public List<SceneObject> LightsInScene = new();
    public Material? cameraShowMat;
    public Behaviour? mNftStartValueCrl;
    public TextLabel? m_DistanceText;
    public Material? bm_Transparent;

    /// <summary>The normal material of callout lines (set in the scene).</summary>
    public Material? bm_BoneLine;

    /// <summary>Edition switch: a page lost with an ordinary model moves it into the marker-less view instead of hiding it.</summary>
    public bool isVelquaFun;

    /// <summary>The next layout reset uses the landscape layout.</summary>
    public static bool canChange;

    [StaticReset]
    private static void ResetStatics() => canChange = false;

    // the controller's re-entrant lock around loader starts and the reading-mode save
    private readonly object _lock = new();

    // ---- start-up ------------------------------------------------------------------------------------

    protected override void OnStarted()
    {
        m_gyrogameupdate = Camera.Main is { } main ? main.Get<GyroGameUpdate>() : null;
        if (LanguageController.Instant().isNeedChangeEnglish()) UseEnglishLampSet();
        Log.Info("==streamAssets==" + Application.StreamingAssetsPath);
        isUpDownRotate = false;
    }

    private void UseEnglishLampSet()
    {
        if (ShenDengUIList.Count > 4 && shenDengUI_En.Count > 0 && ShenDengUIList[4] && ShenDengUIList[4].Get<Image>() is { } title)
            title.Sprite = shenDengUI_En[0];
        for (int i = 1; i - 1 < ShenDengShotBtnUI.Count && i < shenDengUI_En.Count; i++)
            ShenDengShotBtnUI[i - 1] = shenDengUI_En[i];
    }

    protected override void OnEnabled()
    {
        TrackerEvents.WhenMarkerAppear += markerAppearControl;
        TrackerEvents.WhenMarkerDisappear += markerDisappearControl;
        TrackerEvents.WhenReadRecognitionEvent += readRecognitionControl;
        TrackerEvents.WhenReadRecognitionLostEvent += readRecognitionLostControl;
    }

    protected override void OnDisabled()
    {
        TrackerEvents.WhenMarkerAppear -= markerAppearControl;
        TrackerEvents.WhenMarkerDisappear -= markerDisappearControl;
        TrackerEvents.WhenReadRecognitionEvent -= readRecognitionControl;
        TrackerEvents.WhenReadRecognitionLostEvent -= readRecognitionLostControl;
    }

    // ---- accessors -----------------------------------------------------------------------------------

    public void SetIsShowModel(bool shown) => isShowModel = shown;

    public string setBookName
    {
        get => bookName;
        set => bookName = value ?? "";
    }

    public void setModeButtonId(string id) => modelButtonId = id ?? "";

    public int getTemplateModeValue() => templateModeValue;

    public void setTemplateModeValue(int value) => templateModeValue = value;

    public void setTouchModelRoot(SceneObject? root) => touchModelRoot = root;

    public void setCustomBookModelGameObject(SceneObject? model) => customBookModelGameObject = model;

    public float DayAndNight
    {
        get => isDayAndNight;
        set => isDayAndNight = value;
    }

    // ---- shared helpers of the areas ------------------------------------------------------------------

    /// <summary>The scan-screen animation on or off (nothing without one).</summary>
    private static void ScanLine(bool on)
    {
        if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = on;
    }

    private static TrackerManager? Tracker => Globals.TrackMgr ? Globals.TrackMgr : null;

    private static ZUPSDKFunction? Presenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;

    private static void ShowState(int state) => Presenter?.ButtonsAndModelsShowControl(state);

    /// <summary>The gyroscope is available and in use (the gyroscope camera's flag).</summary>
    private bool GyroOn => m_gyrogameupdate && m_gyrogameupdate!.gyroBool;

    /// <summary>The gyroscope camera runs.</summary>
    private bool GyroCameraRuns => m_gyrogameupdate && m_gyrogameupdate!.Enabled;

    private bool ModelShown => customBookModelGameObject;
}
