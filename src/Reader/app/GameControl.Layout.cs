using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Screen orientation and the layout of the scan screen's overlay objects. The overlay is laid out for a
// portrait phone of 640 × 960 reference pixels and rescaled for the real screen; models, courseware and
// mini-games may turn the screen to landscape.
public partial class GameControl
{
    public const float ReferenceWidth = 640f;
    public const float ReferenceHeight = 960f;

    /// <summary>Screen height at which the overlay moves by <see cref="TallScreenShift"/> instead of being rescaled.</summary>
    public const int TallScreenHeight = 1136;
    public const float TallScreenShift = 88f;

    // ---- orientation messages --------------------------------------------------------------------------------

    /// <summary>"0" turns the screen landscape left, anything else portrait; the layout stays.</summary>
    public void ChangeScreenOrientation(string type)
        => Screen.Orientation = type == "0" ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public void MsgChangeToLandScape()
    {
        if (m_gyrogameupdate) m_gyrogameupdate!.isAlreadyLandScape = true;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        canChange = true;
        ResetUIPosAndrScale();
        if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one * LandscapeScanUIScale;
    }

    public void MsgChangeToPortrait()
    {
        if (m_gyrogameupdate) m_gyrogameupdate!.isAlreadyLandScape = false;
        Screen.Orientation = ScreenOrientation.Portrait;
        canChange = false;
        ResetUIPosAndrScale();
        if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one;
    }

    /// <summary>The orientation for viewing without a page; a colouring book takes only its first message, and never turns the screen.</summary>
    public void MsgGetOfflineOritation(string oritation)
    {
        if (isDrawBook)
        {
            if (!isFirstToDrawBook) return;
            canChange = false;
            ResetUIPosAndrScale();
            if (folimoMode != FolimoModes.DrawBooksMode) Portrait();
            isFirstToDrawBook = false;
            return;
        }
        bool landscape = oritation == OritationController.Landscape;
        canChange = landscape;
        ResetUIPosAndrScale();
        if (folimoMode == FolimoModes.DrawBooksMode) return;
        if (landscape)
        {
            needResumePortrait = false;
            if (m_gyrogameupdate) m_gyrogameupdate!.isAlreadyLandScape = true;
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }
        else
        {
            Portrait();
        }
    }

    private void Portrait()
    {
        needResumePortrait = true;
        if (m_gyrogameupdate) m_gyrogameupdate!.isAlreadyLandScape = false;
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    public void resumeOritation()
    {
        if (isNeedChangeScreenOrientation)
        {
            if (needResumePortrait)
            {
                Screen.Orientation = ScreenOrientation.Portrait;
                canChange = false;
            }
            else
            {
                Screen.Orientation = ScreenOrientation.LandscapeLeft;
                canChange = true;
            }
            ResetUIPosAndrScale();
        }
        isNeedChangeScreenOrientation = true;
    }

    // ---- layout -----------------------------------------------------------------------------------------------

    /// <summary>Lays the overlay out for landscape (once per landscape message) or portrait, then restarts the models' side panels.</summary>
    public void ResetUIPosAndrScale()
    {
        if (!fingerTip) FirstLayout();
        float wr = widthRatio, hr = heightRatio;
        bool landscape = canChange;
        if (canChange)
        {
            Landscape(fingerTip, fingerTipPos, fingerTipScl, wr, hr, 1.3f);
            Landscape(AimATUI, AimATUIPos, AimATUIScl, wr, hr, 1.3f);
            Landscape(RenZhiAimAtUI, RenZhiAimAtUIPos, RenZhiAimAtUIScl, wr, hr, 1.3f);
            Landscape(TipUI, TipUIObjPos, TipUIObjScl, wr, hr, 1.5f);
            if (ModelPositionTip)
            {
                ModelPositionTip!.Transform.LocalPosition = new Vec3(ModelPositionTipPos.x * wr, ModelPositionTipPos.y * hr, ModelPositionTipPos.z);
                ModelPositionTip.Transform.LocalScale = ModelPositionTipScl * wr;
            }
            canChange = false;
        }
        else
        {
            ResetUiPosScl(fingerTip, fingerTipPos, fingerTipScl);
            ResetUiPosScl(TipUI, TipUIObjPos, TipUIObjScl);
            ResetUiPosScl(RecWordTipUI, RecWordTipUIPos, RecWordTipUIScl);
            ResetUiPosScl(AimATUI, AimATUIPos, AimATUIScl);
            ResetUiPosScl(RenZhiAimAtUI, RenZhiAimAtUIPos, RenZhiAimAtUIScl);
            ResetUiPosScl(ScheduleBookTipUI, ScheduleBookTipUIPos, ScheduleBookTipUIScl);
            ResetUiPosScl(scanFrameObj, scanFrameObjPos, scanFrameObjScl);
            ResetUiPosScl(scanLine, scanLinePos, scanLineScl);
            if (ModelPositionTip)
            {
                ModelPositionTip!.Transform.LocalPosition = Vec3.zero;
                ModelPositionTip.Transform.LocalScale = Vec3.one;
            }
        }
        LogLayout(landscape);
        resumeModelPhere();
    }

    private void FirstLayout()
    {
        fingerTip = SceneObject.Find("FingerTip");
        TipUI = SceneObject.Find("TipUI");
        AimATUI = SceneObject.Find("AimATUI");
        RecWordTipUI = SceneObject.Find("RecWordTipUI");
        RenZhiAimAtUI = SceneObject.Find("RenZhiAimAtUI");
        ScheduleBookTipUI = SceneObject.Find("ScheduleBookTipUI");
        scanFrameObj = SceneObject.Find("ScanFrame");
        scanLine = SceneObject.Find("ScanLine");
        DrawBookScanUI = SceneObject.Find("SaoMiao");
        ModelPositionTip = SceneObject.Find("ModelPositionTip");
        (widthRatio, heightRatio) = Ratios(Screen.Width, Screen.Height);
        fingerTipPos = Vec3.zero; fingerTipScl = Vec3.one;
        scanFrameObjPos = Vec3.zero; scanFrameObjScl = new Vec3(433f, 309f, 1f);
        scanLinePos = Vec3.zero; scanLineScl = new Vec3(640f, 54f, 1f);
        TipUIObjPos = Vec3.one; TipUIObjScl = new Vec3(480f, 320f, 1f);
        RecWordTipUIPos = Vec3.zero; RecWordTipUIScl = new Vec3(594f, 360f, 1f);
        AimATUIPos = Vec3.zero; AimATUIScl = new Vec3(70f, 70f, 1f);
        RenZhiAimAtUIPos = Vec3.zero; RenZhiAimAtUIScl = new Vec3(156f, 156f, 1f);
        ScheduleBookTipUIPos = Vec3.zero; ScheduleBookTipUIScl = new Vec3(594f, 360f, 1f);
        ModelPositionTipPos = Vec3.zero; ModelPositionTipScl = Vec3.one;
    }

    // the ratios and the scan frame's size, in full precision, for reading a play's log
    private void LogLayout(bool landscape)
    {
        var frame = scanFrameObj ? scanFrameObj!.Transform.LocalScale : Vec3.zero;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"layout {(landscape ? "landscape" : "portrait")} {Screen.Width}x{Screen.Height}: widthRatio {widthRatio} heightRatio {heightRatio} ScanFrame {frame.x} x {frame.y}"));
    }

    /// <summary>The short side over 640 and the long side over 960, whatever the orientation.</summary>
    public static (float Width, float Height) Ratios(int width, int height)
        => width < height ? (width / ReferenceWidth, height / ReferenceHeight) : (height / ReferenceWidth, width / ReferenceHeight);

    private static void Landscape(SceneObject? o, Vec3 pos, Vec3 scl, float wr, float hr, float grow)
    {
        if (!o) return;
        o!.Transform.LocalPosition = new Vec3(pos.x * wr, pos.y * hr, pos.z);
        o.Transform.LocalScale = new Vec3(scl.x * wr * grow, scl.y * wr * grow, 1f);
    }

    /// <summary>Portrait placement of one overlay object from its reference position and scale.</summary>
    public void ResetUiPosScl(SceneObject? trans, Vec3 pos, Vec3 scl)
    {
        if (!trans) return;
        var t = trans!.Transform;
        float wr = widthRatio, hr = heightRatio;
        if (Screen.Height != TallScreenHeight) t.LocalPosition = new Vec3(pos.x * wr, pos.y * hr, pos.z);
        else if (pos.y > 0f) t.LocalPosition += new Vec3(0f, TallScreenShift, 0f);
        else if (pos.y < 0f) t.LocalPosition -= new Vec3(0f, TallScreenShift, 0f);
        if (MathF.Abs(scl.x - ReferenceHeight) >= 2f)
        {
            float m = MathF.Min(wr, hr);
            t.LocalScale = new Vec3(scl.x * m, scl.y * m, 1f);
        }
        else
        {
            float shorter = MathF.Min(Screen.Width, Screen.Height);
            t.LocalScale = new Vec3(scl.x * wr, scl.y * shorter / ReferenceHeight, 1f);
        }
    }

    // ---- side panels of shown models ---------------------------------------------------------------------------

    /// <summary>The side panels that shown models carry lay themselves out again.</summary>
    public void resumeModelPhere()
    {
        var book = GameGlobal.m_baikebookcontrol;
        if (book && book!.getModel)
        {
            StopStep(nameof(resumeModelPhereRavAz));
            StartStep(nameof(resumeModelPhereRavAz));
        }
        if (ModelShown) RestartFirstPanel(customBookModelGameObject);
        var free = GameGlobal.m_fourdexperiencecontrol;
        if (free && free!.fourDModelGameObject) RestartFirstPanel(free.fourDModelGameObject);
        var draw = GameGlobal.m_drawbookcontrol;
        if (draw && draw!.getModel) RestartFirstPanel(draw.getModel);
    }

    private IEnumerator resumeModelPhereRavAz()
    {
        yield return Wait.Seconds(1f);
        resetRavazPhere();
    }

    public void resetRavazPhere()
    {
        var book = GameGlobal.m_baikebookcontrol;
        if (!book || !book!.getModel) return;
        foreach (var panel in book.getModel!.GetAllInChildren<UIController>(includeInactive: true)) RestartPanel(panel);
    }

    public void ModelUIReset()
    {
        switch (folimoMode)
        {
            case FolimoModes.RavAzBookMode:
                if (GameGlobal.m_baikebookcontrol) RestartFirstPanel(GameGlobal.m_baikebookcontrol!.getModel);
                break;
            case FolimoModes.CustomBooksMode:
                RestartFirstPanel(customBookModelGameObject);
                break;
            case FolimoModes.DrawBooksMode:
                if (GameGlobal.m_drawbookcontrol) RestartFirstPanel(GameGlobal.m_drawbookcontrol!.getModel);
                break;
        }
    }

    private static void RestartFirstPanel(SceneObject? model)
    {
        if (!model) return;
        if (model!.GetInChildren<UIController>(includeInactive: true) is { } panel) RestartPanel(panel);
    }

    private static void RestartPanel(UIController panel) => panel.SendByName("Start", requireReceiver: false);

    // ---- model placement and view messages ---------------------------------------------------------------------

    /// <summary>The shown model is re-placed by the controller of the reading mode.</summary>
    public void ResetModelPosAndScale()
    {
        switch (folimoMode)
        {
            case FolimoModes.DrawBooksMode:
                if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.StartStep(GameGlobal.m_drawbookcontrol.resetModel());
                break;
            case FolimoModes.RavAzBookMode:
                if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.StartStep(GameGlobal.m_baikebookcontrol.resetModel());
                break;
            case FolimoModes.FourDExperienceMode or FolimoModes.WordRecognitionMode or FolimoModes.WordRecognitionModeForBtnList:
                if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.StartStep(GameGlobal.m_fourdexperiencecontrol.resetModel());
                break;
            case FolimoModes.CustomBooksMode:
                StartStep(resetModel());
                break;
            case FolimoModes.ClassScheduleMode:
                if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.StartStep(GameGlobal.m_classschedulecontrol.resetModel());
                break;
            case FolimoModes.CourseWareMode:
                if (GameGlobal.m_courseWareControl) GameGlobal.m_courseWareControl!.StartStep(GameGlobal.m_courseWareControl.resetModel());
                break;
        }
    }

    /// <summary>With gyroscope viewing the shown model is placed in front of the camera again; one frame.</summary>
    public IEnumerator resetModel()
    {
        if (GyroOn && ModelShown && customBookModelGameObject!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }

    public void OpenOrCloseUpDownRotate(string m_Message)
    {
        if (m_Message == "0")
        {
            if (isCWModel)
            {
                var book = SceneObject.Find("NewCourseWareBook");
                if (book) book!.SendByName("KnowledgePointReset", "", requireReceiver: false);
            }
            else
            {
                ResetModelPosAndScale();
            }
            isUpDownRotate = false;
        }
        else if (m_Message == "1")
        {
            isUpDownRotate = true;
        }
    }

    /// <summary>Starts a panorama from "book id,hot-spot id"; a text without ',', or with an empty id, is refused with a logged error.</summary>
    public void ShowPanoramaEvent(string panoArgs)
    {
        var parts = (panoArgs ?? "").Split(',');
        // "," or "book," names no book or no hot spot: refused as a text without ','
        if (parts.Length < 2 || parts[0].Trim().Length == 0 || parts[1].Trim().Length == 0)
        {
            Log.Error($"ShowPanoramaEvent: \"{Log.Excerpt(panoArgs, 128)}\" is not a book id and a hot-spot id separated by ','");
            return;
        }
        // a model left in the free view goes first, with the camera rig it turned, as a new book's reset takes it
        if (folimoMode == FolimoModes.FourDExperienceMode && GameGlobal.m_fourdexperiencecontrol)
            GameGlobal.m_fourdexperiencecontrol!.FourDExperienceResetParameter();
        // so does a page model left waiting under the hidden model anchor for its page (a back or the host's reset
        // while the page was away): the viewer has no page to show it on, and its gestures would act on it unseen
        if (Presenter is { } presenter && SceneObject.Find(ReaderScene.ModelAnchorName) is { } anchor && anchor.Transform.ChildCount > 0)
            presenter.DestroyLoadModelChilds();
        // and the model, parts and tags a courseware book showed for a page button
        if (GameGlobal.m_courseWareControl is { } courseware && courseware && Exists(courseware.courseWareModelGameObject))
            courseware.StartStep(courseware.CourseWareResetParameter());
        // the gyroscope viewing such a model switched on ends with it (its camera rig taken down)
        if (GyroCameraRuns) Presenter?.SwitchToNormalTrackingModeWhenLock();
        QuitPhotoPlayer();
        // a word card's button list left up by a back from its model goes with the card's reading
        DropListedWordCard();
        // the viewer reads no page: the previous book's reading mode is left, so its back is the plain scan screen's
        if (folimoMode != FolimoModes.CustomBooksMode) BroadcastMode(FolimoModes.CustomBooksMode);
        // nor is an audio button tapped on the previous book's page: the back after the viewer tells the host, as a
        // new book's opening forgets the tap
        isNeedOpenShake = false;
        GameGlobal.isPanoMode = true;
        var point = GameGlobal.m_pointControl;
        if (!point) return;
        point!.bookID = parts[0];
        point.ReadButtonURL(parts[1]);
    }

    public void SetFootViewInVisible()
    {
        GameInteraction.MsgShowOperatinView(false);
        GameInteraction.MsgSetJumpToOffineBtnVisible(true);
    }

    // ---- scene objects of the scan screen ------------------------------------------------------------------------

    /// <summary>
    /// Adds the scan screen's overlay objects that the scene does not have yet (finger tip, scan line, aim
    /// reticle of the recognition modes, colouring scan guide, model-position tip), the scan overlay, the
    /// aim-and-hold overlay and the no-camera background, and hands the last three to the scan controller.
    /// </summary>
    public static void BuildOverlay(SceneBuild b)
    {
        foreach (var name in new[] { "FingerTip", "ScanLine", "RenZhiAimAtUI", "SaoMiao", "ModelPositionTip" })
            if (!b.Has(name) && !SceneObject.Find(name)) b.Object(name);
        var scan = b[ReaderScene.GameObjectName].Get<GameControl>();
        if (scan is null) return;
        scan.ScanUI = b.Object("ScanUI");
        scan.yaoyiyaoUI = b.Object("YaoyiyaoUI");
        scan.yaoyiyaoUI.SetActive(false);
        scan.m_NoCameraBg = b.Object("NoCameraBg");
        scan.m_NoCameraBg.SetActive(false);
    }
}
