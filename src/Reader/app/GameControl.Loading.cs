using Engine;
using Platform.Tracker;

namespace Reader;

public partial class GameControl
{
    // ---- host messages of book loading ----------------------------------------------------------------

    /// <summary>Loads a book from the host's descriptor and sets up scanning; the previous book is reset first.</summary>
    public void LoadBookMarker(string jsonString)
    {
        Log.Info("====LoadBookMarker====");
        MsgWake_Book();
        var book = Book.instance();
        book.initWithJsonString(jsonString);
        ModelAnchorEmptiedOfMarkerModes();
        ResetParameter();
        ModelAnchorAsAtStart();
        // the last book's 2D scene, stopped and left on the model anchor when its page was lost or the book left,
        // goes with that book
        if (SpineAnimationHelper.Instance is { } spine && spine) spine.ClearAll();
        // the reading mode saved on leaving the last book's scan was that book's: scanning resumed after a model view
        // of this book never takes it up
        bookMode = -1;
        PreLoadBookMarker(book.book_id ?? "");
        InitQualitySettings(false);
        ResetTwoStageNodeData();
        ResetJoystickGameData();
        // the alternative tip pictures are the asking book's own
        if (RecWordTipUIGM) RecWordTipUIGM!.RestoreRecWordUITips();
        if (folimoMode == FolimoModes.RavAzBookMode && book.prompt_type == "1" && RecWordTipUIGM)
            RecWordTipUIGM!.ChangeRecWordUITips();
        Isrecognition_type = book.recognition_type == "1";
        IsNewBook = book.new_book == "1";
        isNeedShowModelTip = book.exsit_model == "1";
        TrackingLinks.OpenVideoPlane();
        AnliOperation();
        resetVideoPlane();
        GameInteraction.MsgIsNewCwScreenShotMode(false);
        GameInteraction.MsgSetHeadFooterVisibility(true);
        GameInteraction.MsgIsNewResetModel(false);
        isNeedOpenShake = false;
        CameraAsAtStart();
    }

    /// <summary>Loads a book from a descriptor without the full reset and without the rear-camera step.</summary>
    public void LoadMagicGlass(string jsonString)
    {
        var book = Book.instance();
        book.initWithJsonString(jsonString);
        PreLoadBookMarker(book.book_id ?? "");
        InitQualitySettings(true);
    }

    /// <summary>Common reset, then the current book is set up again.</summary>
    public void ResetParameterIfAlreadyLoadBookMarker()
    {
        ResetParameterCommon();
        PreLoadBookMarker(bookName);
    }

    /// <summary>Returns to the rear camera half a second later when the front camera is in use.</summary>
    public void MsgWake_Book()
    {
        CancelCall(nameof(InvokeResetFrontCamera));
        CallLater(nameof(InvokeResetFrontCamera), 0.5f);
    }

    public void InvokeResetFrontCamera()
    {
        Log.Info("==InvokeResetFrontCamera=00=");
        if (!isFront) return;
        Log.Info("==InvokeResetFrontCamera=11=");
        TrackingLinks.SwitchFrontRearCamera(true);
        isFront = false;
    }

    /// <summary>"0": entered by tapping a model in the host (an ordinary book's pages are not registered); other: by scanning.</summary>
    public void MsgIsNeedLoadMarker(string s)
    {
        if (s == "0")
        {
            isNeedLoadMarker = false;
            Log.Info("点模型进");
        }
        else
        {
            isNeedLoadMarker = true;
            Log.Info("从扫描进");
        }
    }

    public void GetModelMatConfig(string str)
    {
        if (!string.IsNullOrEmpty(str) && HostFolder(str, "material configuration") is null) return;
        modelMatConfig = str ?? "";
        Log.Info("===modelMatConfig===" + modelMatConfig);
    }

    public void unityStartBuiltInGame()
    {
        Log.Info("=====unityStartBuiltInGame=======");
        if (GameGlobal.m_NewCourseWareControl) GameGlobal.m_NewCourseWareControl!.StartGame();
    }

    public void StopInteractionSound()
    {
        var panel = SceneObject.Find("Panel_WordTags");
        if (!panel) return;
        foreach (var c in panel!.Transform.Children) c.LocalScale = Engine.Mathematics.Vec3.one;
    }

    public void isGetCurrentTexture() { }

    /// <summary>Tuning buttons: the 2D animation scale up or down by 0.01.</summary>
    public void Add() => ChangeAnimationRatio(0.01f);

    public void Minus() => ChangeAnimationRatio(-0.01f);

    private void ChangeAnimationRatio(float by)
    {
        animationRatio += by;
        if (m_DistanceText) m_DistanceText!.Text = animationRatio.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- reading-mode set-up ----------------------------------------------------------------------------

    /// <summary>Sets up scanning for the reading mode of the book <paramref name="bookGUID"/> by the descriptor in force.</summary>
    public void PreLoadBookMarker(string bookGUID)
    {
        Log.Info("==PreLoadBookMarker==Start====");
        folimoMode = FolimoModes.CustomBooksMode;
        bookName = bookGUID ?? "";
        GiveBookName(bookName);
        var parser = GameGlobal.m_vxmlparse;
        if (!parser)
        {
            Log.Error("PreLoadBookMarker: the scene has no configuration reader");
            return;
        }
        parser!.ReadMarkerTrackingMode(bookName);
        if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.m_BookGUID = bookName;
        Log.Info("====folimoMode===" + folimoMode);

        switch (folimoMode)
        {
            case FolimoModes.CustomBooksMode:
                ScanLine(!GameGlobal.isColorEggs);
                GuideOverlay(false);
                NftSize(60000, 0.7);
                ColorAR(false);
                FrameTrack(true);
                Log.Info("Current =====" + isNeedLoadMarker);
                if (isNeedLoadMarker) parser.ReadMarkerPath(bookName);
                GameInteraction.MsgSetHeadFooterVisibility(true);
                break;
            case FolimoModes.DrawBooksMode:
                isDrawBook = true;
                ScanLine(false);
                NftSize(190000, 0.35);
                ColorAR(true);
                FrameTrack(true);
                parser.ReadMarkerPath(bookName);
                break;
            case FolimoModes.PuzzleMode:
                ScanLine(false);
                NftSize(60000, 0.7);
                ColorAR(false);
                FrameTrack(true);
                parser.ReadMarkerPath(bookName);
                break;
            case FolimoModes.MorvekCardMode:
                ScanLine(false);
                NftSize(templateModeValue == 21 ? 20000 : 60000, 0.7);
                ColorAR(false);
                FrameTrack(true);
                parser.ReadMarkerPath(bookName);
                break;
            case FolimoModes.WordRecognitionMode:
                Log.Info("======WordRecognitionMode=====");
                WordCardSetUp(parser);
                if (GameGlobal.m_wordrecognitioncpntrol)
                    GameGlobal.m_wordrecognitioncpntrol!.StartRecogniser(bookName);
                break;
            case FolimoModes.WordRecognitionModeForBtnList:
                Log.Info("======WordRecognitionModeForBtnList=====");
                WordCardSetUp(parser);
                if (GameGlobal.m_WordRecognitionControlForBtnList)
                    GameGlobal.m_WordRecognitionControlForBtnList!.StartRecogniser(bookName);
                DestroyWordRecBtn();
                isShowBtnList = false;
                isMoreBtn = false;
                isModelLoading = false;
                break;
            case FolimoModes.RavAzBookMode:
                CardBookSetUp(parser);
                if (GameGlobal.m_baikebookcontrol)
                    GameGlobal.m_baikebookcontrol!.StartStep(GameGlobal.m_baikebookcontrol.LoadRunRecognitionFile(bookName));
                break;
            case FolimoModes.ClassScheduleMode:
                CardBookSetUp(parser);
                if (GameGlobal.m_classschedulecontrol)
                    GameGlobal.m_classschedulecontrol!.StartStep(GameGlobal.m_classschedulecontrol.LoadRunRecognitionFile(bookName));
                break;
            case FolimoModes.MagicMirrorMode:
                ScanLine(false);
                GuideOverlay(false);
                ColorAR(false);
                FrameTrack(false);
                parser.ReadMagicMirrorPath(bookName);
                break;
            case FolimoModes.CourseWareMode:
                ScanLine(true);
                GuideOverlay(false);
                NftSize(60000, 0.7);
                ColorAR(false);
                FrameTrack(true);
                parser.ReadMarkerPath(bookName);
                break;
            case FolimoModes.PanoramaBookMode:
                GuideOverlay(false);
                if (GameGlobal.m_panoramaControl)
                {
                    var pano = GameGlobal.m_panoramaControl!;
                    pano.bookID = bookName;
                    pano.getAllLockedBtnList(jsonString);
                    pano.InitPanoSphere("Button1");
                    pano.ShowPanoramaEvent(bookName);
                }
                break;
        }
    }

    private void WordCardSetUp(VXMLParse parser)
    {
        ScanLine(true);
        GuideOverlay(false);
        NftSize(60000, 0.7);
        ColorAR(false);
        Log.Info("====ReadMarkerPathForRecWordCard===");
        parser.ReadMarkerPathForRecWordCard(bookName);
    }

    private void CardBookSetUp(VXMLParse parser)
    {
        ScanLine(false);
        GuideOverlay(false);
        NftSize(20000, 0.7);
        ColorAR(false);
        parser.ReadMarkerPathForRecWordCard(bookName);
    }

    private static void GiveBookName(string name)
    {
        if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.setBookName(name);
        if (GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.setBookName(name);
        if (GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.setBookName(name);
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.setBookName(name);
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.setBookName(name);
        if (GameGlobal.m_courseWareControl) GameGlobal.m_courseWareControl!.setBookName(name);
        if (GameGlobal.m_magicMirrorBookControl) GameGlobal.m_magicMirrorBookControl!.setBookName(name);
    }

    private static void GuideOverlay(bool on)
    {
        if (GameGlobal.m_switchtipui) GameGlobal.m_switchtipui!.EnableUI(on ? 1 : 0);
    }

    private static void NftSize(int size, double scale) => qexpc.QEXThread_SetNFTSize(size, scale);

    private static void ColorAR(bool on)
    {
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(on ? 1 : 0);
    }

    private static void FrameTrack(bool on)
    {
        if (Tracker is { } t) t.RunFrameTrack = on;
    }

    private static void Recognition(bool on)
    {
        if (Tracker is { } t) t.RunRecognition = on;
    }

    // ---- cover scanning -------------------------------------------------------------------------------

    /// <summary>Switches every mode copy to cover scanning and starts loading the cover recogniser.</summary>
    public void LoadBookCoverMarker()
    {
        ResetParameter();
        folimoMode = FolimoModes.BookCoverMode;
        // cover scanning reads no book descriptor and never asks for continuous scanning: a continuous-scan book read
        // before does not make its back tell the host
        ContentHost.Current.IsSpecialMode = false;
        // the tracker driver's copy too: a VR book's mode left in it would keep every camera frame from the tracker,
        // and the covers (and codes) the camera sees would reach only the next book with a set-up of its own
        if (Globals.TrackMgr) Globals.TrackMgr!.folimoMode = FolimoModes.BookCoverMode;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.folimoMode = FolimoModes.BookCoverMode;
        if (Presenter is { } p) p.folimoMode = FolimoModes.BookCoverMode;
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.folimoMode = FolimoModes.BookCoverMode;
        if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.folimoMode = FolimoModes.BookCoverMode;
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode = FolimoModes.BookCoverMode;
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.folimoMode = FolimoModes.BookCoverMode;
        if (GameGlobal.m_ScanCoverToBookControl)
        {
            var cover = GameGlobal.m_ScanCoverToBookControl!;
            cover.folimoMode = FolimoModes.BookCoverMode;
            cover.StartStep(cover.LoadRunRecognitionFile(null, ""));
        }
    }

    // ---- quality ------------------------------------------------------------------------------------

    /// <summary>Lighting by the host's smooth-style setting (the argument is not used).</summary>
    public void InitQualitySettings(bool isMagicMirror)
    {
        bool smooth = GameInteraction.MsgGetIsSmoothStyle();
        foreach (var light in m_Light.Take(2))
            if (light) light.Enabled = !smooth;
        Log.Info(smooth ? "===流畅模式i==" : "===正常模式i==");
    }

    /// <summary>The engine's anti-aliasing; the engine stand-in has no quality levels, texture limit or filtering to set.</summary>
    public void ResetQualitySettings(int qualityLevel, int texLimit, int antiAliasing, int filtering)
        => QualitySettings.AntiAliasing = antiAliasing;

    /// <summary>Asks the host once per process whether anti-aliasing must go (not in mirror and panorama books).</summary>
    public void AnliOperation()
    {
        if (folimoMode is FolimoModes.MagicMirrorMode or FolimoModes.PanoramaBookMode || doNeedCloseAntiAliasing) return;
        if (GameInteraction.MsgNeedCloseAntiAliasing()) QualitySettings.AntiAliasing = 0;
        doNeedCloseAntiAliasing = true;
    }

    // ---- what lessons leave behind ----------------------------------------------------------------------

    public void ResetTwoStageNodeData()
    {
        var actor = SceneObject.Find("Actor");
        // a lesson node is the actor's parent; an actor left under a camera goes alone, the camera stays
        if (actor) Destroy(actor!.Transform.Parent is { } p && p.SceneObject.Get<Camera>() is null ? p.SceneObject : actor);
        if (SceneObject.Find("Canvas_UIImage") is { } ui && ui) Destroy(ui);
        if (SceneObject.Find("WordTagPlayer") is { } tags && tags) Destroy(tags);
        if (SceneObject.Find("CanvasPreview") is { } preview && preview) Destroy(preview);
        else Log.Info("No CanvasPreview");
    }

    public void ResetJoystickGameData()
    {
        Log.Info("ExitGame");
        var actor = SceneObject.Find("Actor");
        var joystick = SceneObject.Find("Joystick_Template");
        if (!actor || !joystick) return;
        Destroy(actor);
        Destroy(joystick);
    }

    public void DestroyWordRecBtn()
    {
        var list = SceneObject.Find(ZUPSDKFunction.WordButtonsName);
        if (!list) return;
        Log.Info("===DestroyWordRecBtn===" + list!.Transform.ChildCount);
        foreach (var entry in WordCardEntries()) Destroy(entry);
    }

    /// <summary>The word-card buttons: those under the list and, for a short list, those laid out in its row.</summary>
    private static List<SceneObject> WordCardEntries()
    {
        var entries = new List<SceneObject>();
        foreach (var name in new[] { ZUPSDKFunction.WordButtonsName, ZUPSDKFunction.WordButtonRowName })
        {
            var holder = SceneObject.Find(name);
            if (!holder) continue;
            foreach (var c in holder!.Transform.Children)
                if (c.SceneObject.Name != ZUPSDKFunction.WordButtonRowName) entries.Add(c.SceneObject);
        }
        return entries;
    }
}
