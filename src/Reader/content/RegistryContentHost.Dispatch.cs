/*
 * Passes the steps of a button click on to the scene's controllers and the host bridge. Private
 * lookups turn a registry field into a usable controller or null, and the public members forward
 * through them: a void call without its controller does nothing, a read gives a fallback, and a
 * loading call gives a null routine. Routines are returned to the caller without being advanced
 * here. Settings land in the controllers and in static fields, so they last beyond one click until
 * something sets them again.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// The click resolution's calls through the registry: the scan controller's entry points and fields, the
// content presenter, the courseware and 2D animation players, and the host bridge.
public partial class RegistryContentHost
{
    /// <summary>
    /// The field's own truth test runs before its reference is used, because ?. and is { } compare
    /// only the reference with null. A controller that fails the test thus becomes a real null for
    /// the members below.
    /// </summary>
    private static GameControl? ScanControl => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    private static ZUPSDKFunction? ContentPresenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;

    private static NewCourseWareControl? CourseWarePlayer => GameGlobal.m_NewCourseWareControl ? GameGlobal.m_NewCourseWareControl : null;

    private static SpineAnimationHelper? Spine => SpineAnimationHelper.Instance ? SpineAnimationHelper.Instance : null;

    public virtual void SetModelType(bool isModel) => GameGlobal.isModelType = isModel;
    public virtual void SetNormalModel(bool isNormal) => GameGlobal.isNormalModel = isNormal;
    /// <summary>
    /// Stores the path as given and adds no ending slash: the common-model step passes its folder
    /// plus a slash, while the custom-model step may pass a path that ends in Resources_Edit.
    /// </summary>
    public virtual void SetAllPath(string path) => GameGlobal.allPath = path ?? "";
    public virtual void SetCommonPath(string path) => GameGlobal.commonPath = path ?? "";

    public virtual string ScanBookName => ScanControl?.bookName ?? "";

    public virtual string? CustomResourcePath
    {
        get => ScanControl?.CustomResource_Path;
        set
        {
            if (ScanControl is { } s) s.CustomResource_Path = value ?? "";
        }
    }

    /// <summary>
    /// Without a scan controller this reads false, and a model button then takes the ordinary model
    /// route instead of the joystick game.
    /// </summary>
    public virtual bool IsABBtnGameMode
    {
        get => ScanControl?.isABBtnGameMode ?? false;
        set
        {
            if (ScanControl is { } s) s.isABBtnGameMode = value;
        }
    }

    public virtual void SetCWModel()
    {
        if (ScanControl is { } s) s.isCWModel = true;
    }

    public virtual void SetShowStyle(string style)
    {
        if (ScanControl is { } s) s.show_style = style ?? "";
    }

    public virtual void SetLinkModelID(string id)
    {
        if (ScanControl is { } s) s.linkModelID = id ?? "";
    }

    public virtual void ClearModelButtonId()
    {
        if (ScanControl is { } s) s.modelButtonId = "";
    }

    public virtual void SetIsShowModel(bool shown) => ScanControl?.SetIsShowModel(shown);
    /// <summary>
    /// Hands a path over, despite the name of the method it calls. The click code sends one for
    /// each event and another when an action names a store path.
    /// </summary>
    public virtual void SetModelMatConfig(string path) => ScanControl?.GetModelMatConfig(path);

    public virtual void OnLineModelButtonClickEvent(string buttonId, string modelResourcePath, Vec3 position, float modelScale, string isModelAnimationLoop, string modelAnimationName)
        => ScanControl?.OnLineModelButtonClickEvent(buttonId, modelResourcePath, position, modelScale, isModelAnimationLoop, modelAnimationName);

    public virtual void OnLineButtonClickEvent(int buttonType, string buttonId, string url, Vec3 position, bool isMoreButton)
        => ScanControl?.OnLineButtonClickEvent(buttonType, buttonId, url, position, isMoreButton);

    public virtual void LoadABBtnGame(string modelResourcePath) => ScanControl?.LoadABBtnGame(modelResourcePath);
    /// <summary>
    /// The flag tells which kind of path comes with it: true with a path under the resource store,
    /// false with one that starts at the book's folder name.
    /// </summary>
    public virtual void LoadGame(string modelResourcePath, bool isResStore) => ScanControl?.LoadGame(modelResourcePath, isResStore);
    public virtual void PlayVideo(string path) => ScanControl?.PlayVideo(path);

    public virtual IEnumerator? ShowCustom4DCourseWareByScan(bool isScan, string tempPath, string commonPath)
        => ScanControl?.ShowCustom4DCourseWareByScan(isScan, tempPath, commonPath);

    public virtual void ModelColliderTouchEvent(string colliderId, string colliderName) => ScanControl?.ModelColliderTouchEvent(colliderId, colliderName);
    public virtual void SetFootViewInVisible() => ScanControl?.SetFootViewInVisible();

    public virtual void TouchToPlayModelAnimation(string isLoop, string animationName) => ContentPresenter?.TouchToPlayModelAnimation(isLoop, animationName);
    /// <summary>
    /// Static on the presenter class, so the value is kept even when the scene has no presenter.
    /// </summary>
    public virtual void SetModelContainCollider(bool value) => ZUPSDKFunction.isModelContainCollider = value;
    public virtual void DestroyLoadModelChilds() => ContentPresenter?.DestroyLoadModelChilds();

    public virtual void SetCourseWareMode(int mode)
    {
        // A cast from int to an enum accepts any number, so the value is checked first, and an
        // undefined one leaves the current mode in place without a log entry. Enum.IsDefined
        // throws when given an int for an enum of another underlying type, so that type has to
        // stay int.
        if (CourseWarePlayer is { } c && Enum.IsDefined(typeof(NewCourseWareModes), mode)) c.courseWareMode = (NewCourseWareModes)mode;
    }

    public virtual void SetCourseWareBookName(string name) => CourseWarePlayer?.GetBookName(name);

    public virtual IEnumerator? LoadNewCourseWareModel(string path, string commonPath) => CourseWarePlayer?.LoadNewCourseWareModel(path, commonPath);

    public virtual string SpineRelativeButtonId
    {
        get => Spine?.relativeButtonID ?? "";
        set
        {
            if (Spine is { } s) s.relativeButtonID = value ?? "";
        }
    }

    public virtual void SpineClearAll() => Spine?.ClearAll();

    public virtual void SetSpineAnimationPath(string path)
    {
        if (Spine is { } s) s.SpineAnimationPath = path ?? "";
    }

    public virtual void SetSpineAnimationAudioPath(string path)
    {
        if (Spine is { } s) s.SpineAnimationAudioPath = path ?? "";
    }

    public virtual IEnumerator? StartPlaySpineAnimation() => Spine?.StartPlaySpineAnimation();

    /// <summary>
    /// The bridge calls from here on are static and need no controller, so they go out whatever the
    /// scene holds.
    /// </summary>
    public virtual void MsgSetResetType(int kind) => GameInteraction.MsgSetResetType(kind);
    public virtual void MsgMissingResources() => GameInteraction.MsgMissingResources();
    public virtual void MsgIsShowModel(bool shown) => GameInteraction.MsgIsShowModel(shown);
    public virtual void MsgIsJoystickGameModel(bool joystick) => GameInteraction.MsgIsJoystickGameModel(joystick);
    public virtual void MsgShowVideo(string video) => GameInteraction.MsgShowVideo(video);
    public virtual string MsgGetResStoreRootPath() => GameInteraction.MsgGetResStoreRootPath();
    public virtual string MsgGetCommonPathPrefix() => GameInteraction.MsgGetCommonPathPrefix();
    public virtual void MsgIsNewCwScreenShotMode(bool on) => GameInteraction.MsgIsNewCwScreenShotMode(on);
    public virtual void MsgSetHeadFooterVisibility(bool visible) => GameInteraction.MsgSetHeadFooterVisibility(visible);
    public virtual void MsgIsNewResetModel(bool on) => GameInteraction.MsgIsNewResetModel(on);

    public virtual void SetRavAzShowModel(bool value)
    {
        // The ! only silences the compiler's null warning; the if before it is the actual check,
        // and without the controller the value is dropped.
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.isShowModel = value;
    }

    public virtual void SetAimAtUITex(int index)
    {
        // The click code passes -1 here before it loads a common, custom or content-line model.
        if (RenZhiKaAimAtControl.instance) RenZhiKaAimAtControl.instance!.SetAimAtUITex(index);
    }

    public virtual void PlayAimAtAudioAnimation(int index)
    {
        if (RenZhiKaAimAtControl.instance) RenZhiKaAimAtControl.instance!.PlayAudioAnimation(index);
    }

    private static RavAzBookControl? Encyclopedia => GameGlobal.m_baikebookcontrol ? GameGlobal.m_baikebookcontrol : null;

    private static ClassScheduleControl? Schedule => GameGlobal.m_classschedulecontrol ? GameGlobal.m_classschedulecontrol : null;

    public virtual IEnumerator? RavAzLoadDefaultModel() => Encyclopedia?.LoadDefaultModel();
    public virtual IEnumerator? MagicMirrorLoadDefaultModel() => GameGlobal.m_magicMirrorBookControl ? GameGlobal.m_magicMirrorBookControl!.LoadDefaultModel() : null;
    public virtual IEnumerator? RavAzReEnableRecognitionTracked() => Encyclopedia?.ReEnableRecognitionTracked();
    public virtual IEnumerator? RavAzReEnableRecognitionTrackedForCW() => Encyclopedia?.ReEnableRecognitionTrackedForCW();
    public virtual IEnumerator? ClassScheduleLoadDefaultModel() => Schedule?.LoadDefaultModel();
    public virtual IEnumerator? ClassScheduleReEnableRecognitionTracked() => Schedule?.ReEnableRecognitionTracked();

    /// <summary>
    /// A count that arrives while there is no schedule controller is dropped, not kept for later.
    /// </summary>
    public virtual void SetClassScheduleCount(int count)
    {
        if (Schedule is { } s) s.canBaoBaoCount = count;
    }
}
