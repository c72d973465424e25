using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The content readers' host over the start-up registry: the content root and the registry flags come from
/// <see cref="GameGlobal"/>, the reading mode goes to the tracker driver, the scan controller and the mode
/// controllers, page buttons and the page marker go to the content presenter, and host calls go through
/// <see cref="GameInteraction"/>. Calls into controllers that do not have the member yet do nothing.
/// </summary>
public partial class RegistryContentHost : IContentHost
{
    /// <summary>Name of the tracked page-set object the presenter makes for a book.</summary>
    public const string PageSetObjectName = "NFTBook";

    public virtual string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    public virtual bool IsSpecialMode
    {
        get => GameGlobal.isSpecialMode;
        set => GameGlobal.isSpecialMode = value;
    }

    public virtual void SetColorEggs(bool on) => GameGlobal.isColorEggs = on;

    public virtual void SetNeedAdjustModelScale(bool on) => GameGlobal.needAdjustModelScale = on;

    private static ZUPSDKFunction? Presenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    // ---- reading mode ----------------------------------------------------------------------------------

    public virtual void SetTemplateModeValue(int templateId)
    {
        Scan?.setTemplateModeValue(templateId);
        if (Globals.TrackMgr) Globals.TrackMgr!.setTemplateModeValue(templateId);
        if (GameGlobal.m_videocam) GameGlobal.m_videocam!.setTemplateModeValue(templateId);
    }

    public virtual void SetFilterWeight(double weight)
    {
        if (Globals.TrackOptions) Globals.TrackOptions!.FilterWeight = weight;
    }

    public virtual int ReadingMode => Scan is { } s ? (int)s.folimoMode : 0;

    public virtual void SetMorvekCardVariant(bool velqua, bool marnoch)
    {
        if (!GameGlobal.m_morvekcardmodelcontrol) return;
        GameGlobal.m_morvekcardmodelcontrol!.isVelquaFun = velqua;
        GameGlobal.m_morvekcardmodelcontrol.setIsMarnoch(marnoch);
    }

    public virtual void SetReadingMode(int folimoMode)
    {
        if (!Enum.IsDefined(typeof(FolimoModes), folimoMode))
        {
            Log.Error($"reading mode {folimoMode} is not a reading mode; the mode copies keep theirs");
            return;
        }
        var mode = (FolimoModes)folimoMode;
        if (Globals.TrackMgr) Globals.TrackMgr!.folimoMode = mode;
        if (Scan is { } s) s.folimoMode = mode;
        if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.folimoMode = mode;
        if (GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.folimoMode = mode;
        if (GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.folimoMode = mode;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.folimoMode = mode;
        if (Presenter is { } p) p.folimoMode = mode;
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.folimoMode = mode;
        if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.folimoMode = mode;
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode = mode;
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.folimoMode = mode;
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.folimoMode = mode;
        if (GameGlobal.m_magicMirrorBookControl) GameGlobal.m_magicMirrorBookControl!.folimoMode = mode;
        if (GameGlobal.m_courseWareControl) GameGlobal.m_courseWareControl!.folimoMode = mode;
    }

    // ---- tracker driver ------------------------------------------------------------------------------------

    public virtual void SetMarkerRegion()
    {
        if (Globals.TrackMgr) Globals.TrackMgr!.isMarkerRegion = true;
    }

    public virtual void SetRunRecognition(bool on)
    {
        if (Globals.TrackMgr) Globals.TrackMgr!.RunRecognition = on;
    }

    /// <summary>
    /// Registers a book's page files as the one tracked page set, in place of any page set registered
    /// before (of this book or another), so that the tracker follows the pages of the book set up last.
    /// </summary>
    public virtual void RegisterMarkers(IReadOnlyList<string> markerFiles)
    {
        var presenter = Presenter;
        if (presenter is null)
        {
            Log.Error("page markers not registered: the scene has no content presenter");
            return;
        }
        foreach (var old in SceneObject.All.Where(o => o.Name == PageSetObjectName && o.Get<TrackerMarker>() is not null).ToList())
        {
            ZUPSDKFunction.DetachAnchors(old);
            EngineObject.DestroyNow(old);
        }
        presenter.OnLineTrack(markerFiles.ToArray(), false);
    }

    public virtual IReadOnlyList<string>? TrackedMarkerFiles => Presenter?.TrackedMarkerFiles;

    // ---- scan controller -------------------------------------------------------------------------------------

    public virtual string? ResStoreType
    {
        get => Scan?.ResStore_Type;
        set { if (Scan is { } s) s.ResStore_Type = value ?? ""; }
    }

    public virtual string? ResStorePath
    {
        get => Scan?.ResStore_Path;
        set { if (Scan is { } s) s.ResStore_Path = value ?? ""; }
    }

    public virtual void ResetModelPath() => Scan?.resetModelPath();

    public virtual void ShowShakeTip()
    {
        if (Scan is { } s && s.yaoyiyaoUI) s.yaoyiyaoUI!.SetActive(true);
        if (GameGlobal.m_yaoyiyaoscript) GameGlobal.m_yaoyiyaoscript!.reset(true);
    }

    // ---- content presenter ---------------------------------------------------------------------------------

    public virtual void SetOnlyAudioButton(bool value)
    {
        if (Presenter is { } p) p.isOnlyAudioBtn = value;
    }

    public virtual void SetOnlyHaveOneButton(bool value) => ZUPSDKFunction.onlyHaveOneButton = value;

    public virtual void ShowOnLineButton(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
        => Presenter?.ShowOnLineButton(x, z, buttonId, buttonType, isCustomButton, buttonImagePath);

    public virtual void ShowOnLineButtonForWordrec(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
        => Presenter?.ShowOnLineButtonForWordrec(x, z, buttonId, buttonType, isCustomButton, buttonImagePath);

    public virtual void ButtonsAndModelsShowControl(int state) => Presenter?.ButtonsAndModelsShowControl(state);

    public virtual void ArrangeWordButtons() => Engine.SceneObject.Find(ZUPSDKFunction.WordButtonsName)?.Get<BTNManager>()?.InitBtnArray();

    // ---- host bridge -------------------------------------------------------------------------------------------

    public virtual void MsgRemoveGameLoadingView() => GameInteraction.MsgRemoveGameLoadingView();
    public virtual void MsgChangeReadPercent(string actionId) => GameInteraction.MsgChangeReadPercent(actionId);
    public virtual string MsgGetCurrentBookName() => GameInteraction.MsgGetCurrentBookName();
    public virtual void MsgIsData() => GameInteraction.MsgIsData();
    public virtual void MsgIsNoData() => GameInteraction.MsgIsNoData();
    public virtual void MsgShowHeadViews() => GameInteraction.MsgShowHeadViews();
    public virtual void MsgShowOperatinView(bool show) => GameInteraction.MsgShowOperatinView(show);
    public virtual void MsgSetJumpToOffineBtnVisible(bool visible) => GameInteraction.MsgSetJumpToOffineBtnVisible(visible);
    public virtual void MsgActiveResetButton() => GameInteraction.MsgActiveResetButton();
    public virtual void MsgRemoveWordRecognitionTip() => GameInteraction.MsgRemoveWordRecognitionTip();
}

/// <summary>The word-card modes' part of the readers' host.</summary>
public partial class RegistryContentHost
{
    public virtual IEnumerator? WordRecognitionToOffline()
        => GameGlobal.m_wordrecognitioncpntrol ? GameGlobal.m_wordrecognitioncpntrol!.ToOfflineEvent() : null;

    /// <summary>
    /// A card without content: back to card scanning through the component of the book's own mode, so that a
    /// mode-4 book stays in mode 4 (the list component would switch the scan controller to mode 14).
    /// </summary>
    public virtual void WordRecognitionResetWhenOnlyScan()
    {
        if (ReadingMode == (int)FolimoModes.WordRecognitionMode)
        {
            if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.ResetWhenOnlyScan();
            return;
        }
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.ResetWhenOnlyScan();
    }
}
