using System.Collections;
using Engine.Mathematics;

namespace Reader;

/// <summary>What the click resolution and the model-touch events reach outside the readers.</summary>
public partial interface IContentHost
{
    // ---- registry values (GameGlobal) -----------------------------------------------------------
    /// <summary>GameGlobal.isModelType.</summary>
    void SetModelType(bool isModel) { }
    /// <summary>GameGlobal.isNormalModel.</summary>
    void SetNormalModel(bool isNormal) { }
    /// <summary>GameGlobal.allPath.</summary>
    void SetAllPath(string path) { }
    /// <summary>GameGlobal.commonPath.</summary>
    void SetCommonPath(string path) { }

    // ---- scan controller (GameControl) -------------------------------------------------------------
    /// <summary>The scan controller's book name (GameControl.setBookName).</summary>
    string ScanBookName => "";
    /// <summary>GameControl.CustomResource_Path.</summary>
    string? CustomResourcePath { get => null; set { } }
    /// <summary>GameControl.isABBtnGameMode.</summary>
    bool IsABBtnGameMode { get => false; set { } }
    /// <summary>Sets GameControl.isCWModel.</summary>
    void SetCWModel() { }
    /// <summary>GameControl.show_style.</summary>
    void SetShowStyle(string style) { }
    /// <summary>GameControl.linkModelID.</summary>
    void SetLinkModelID(string id) { }
    /// <summary>Clears GameControl.modelButtonId.</summary>
    void ClearModelButtonId() { }
    /// <summary>GameControl.SetIsShowModel.</summary>
    void SetIsShowModel(bool shown) { }
    /// <summary>GameControl.GetModelMatConfig(path): the material configuration of the next model.</summary>
    void SetModelMatConfig(string path) { }
    /// <summary>GameControl.OnLineModelButtonClickEvent.</summary>
    void OnLineModelButtonClickEvent(string buttonId, string modelResourcePath, Vec3 position, float modelScale, string isModelAnimationLoop, string modelAnimationName) { }
    /// <summary>GameControl.LoadABBtnGame.</summary>
    void LoadABBtnGame(string modelResourcePath) { }
    /// <summary>GameControl.LoadGame.</summary>
    void LoadGame(string modelResourcePath, bool isResStore) { }
    /// <summary>GameControl.PlayVideo: a video played on the page.</summary>
    void PlayVideo(string path) { }
    /// <summary>GameControl.ShowCustom4DCourseWareByScan: the deferred step the reader starts on itself.</summary>
    IEnumerator? ShowCustom4DCourseWareByScan(bool isScan, string tempPath, string commonPath) => null;
    /// <summary>GameControl.ModelColliderTouchEvent: a touched model area reported to the host.</summary>
    void ModelColliderTouchEvent(string colliderId, string colliderName) { }
    /// <summary>GameControl.SetFootViewInVisible.</summary>
    void SetFootViewInVisible() { }

    // ---- content presenter (ZUPSDKFunction) ----------------------------------------------------------
    /// <summary>ZUPSDKFunction.TouchToPlayModelAnimation.</summary>
    void TouchToPlayModelAnimation(string isLoop, string animationName) { }
    /// <summary>ZUPSDKFunction.isModelContainCollider.</summary>
    void SetModelContainCollider(bool value) { }
    /// <summary>ZUPSDKFunction.DestroyLoadModelChilds: the shown model removed.</summary>
    void DestroyLoadModelChilds() { }

    // ---- courseware player (NewCourseWareControl) -----------------------------------------------------
    /// <summary>NewCourseWareControl.courseWareMode (a <see cref="NewCourseWareModes"/> value).</summary>
    void SetCourseWareMode(int mode) { }
    /// <summary>NewCourseWareControl.BookName.</summary>
    void SetCourseWareBookName(string name) { }
    /// <summary>NewCourseWareControl.LoadNewCourseWareModel(path, commonPath): the deferred step the reader starts on itself.</summary>
    IEnumerator? LoadNewCourseWareModel(string path, string commonPath) => null;

    // ---- 2D animation player (SpineAnimationHelper) ---------------------------------------------------
    /// <summary>SpineAnimationHelper.relativeButtonID.</summary>
    string SpineRelativeButtonId { get => ""; set { } }
    /// <summary>SpineAnimationHelper.ClearAll.</summary>
    void SpineClearAll() { }
    /// <summary>SpineAnimationHelper.SpineAnimationPath.</summary>
    void SetSpineAnimationPath(string path) { }
    /// <summary>SpineAnimationHelper.SpineAnimationAudioPath.</summary>
    void SetSpineAnimationAudioPath(string path) { }
    /// <summary>SpineAnimationHelper.StartPlaySpineAnimation: the deferred step the reader starts on itself.</summary>
    IEnumerator? StartPlaySpineAnimation() => null;

    // ---- host bridge (GameInteraction) ------------------------------------------------------------
    void MsgSetResetType(int kind) { }
    void MsgMissingResources() { }
    void MsgIsShowModel(bool shown) { }
    void MsgIsJoystickGameModel(bool joystick) { }
    void MsgShowVideo(string video) { }
    string MsgGetResStoreRootPath() => "";
    string MsgGetCommonPathPrefix() => "";
}
