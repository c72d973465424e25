/*
 * Switches the VR view between phone and glasses mode in two stages. A mode message or a Choose
 * call sets IsOpenVRGlassUI on VRUIControl and starts its countdown step; that step calls back
 * OpenGlassCamera or OpenSonCamera, which turn the cameras on and off. The mode is held in
 * VRUIControl, while PointControl and PanoramaBookControl get static copies from the messages.
 * Disabling the component or calling VRGlassesControlResetParameter brings the main view back.
 */
using Engine;

namespace Reader;

/// <summary>
/// The glasses-mode switch on "Main Camera": phone mode shows the full-screen son camera, glasses mode the two eye
/// cameras side by side; it receives the host's mode, camera and back messages.
/// </summary>
public class VRGlassesControl : Behaviour
{
    /// <summary>The host messages this component takes.</summary>
    public static readonly string[] HostMethods = ["MsgChangeToGlassMode", "MsgChangeToNormalMode", "MsgFrontCameraSwitch", "MsgUnityBackStartBack"];

    public Camera? MainCamera;
    public Camera? GlassCameraLeft, GlassCameraRight;
    public Camera? SonCamera;
    public VRUIControl? VRUIControl;

    private bool IsGlass => VRUIControl && VRUIControl!.IsOpenVRGlassUI;

    public void MsgChangeToGlassMode()
    {
        // A repeated message ends here, so it can't restart a countdown that is already running.
        if (IsGlass) return;
        ChooseGlassCamera();
        PointControl.isGlassMode = true;
        PanoramaBookControl.isGlassMode = true;
    }

    public void MsgChangeToNormalMode()
    {
        if (!IsGlass) return;
        ChooseVRCamera();
        PointControl.isGlassMode = false;
        PanoramaBookControl.isGlassMode = false;
    }

    public void MsgFrontCameraSwitch()
    {
        Platform.Tracker.qexpc.QEXThread_SwitchCamera();
        ZUPFunctionS.mirroring = ZUPFunctionS.mirroring == 0 ? 1 : 0;
    }

    public void MsgUnityBackStartBack()
    {
        // Worked out before GameInteraction runs, so the viewer test below goes by the state the
        // message found.
        bool pano = GameGlobal.isPanoMode || (GameGlobal.m_gamecontrol && GameGlobal.m_gamecontrol!.folimoMode == FolimoModes.PanoramaBookMode);
        if (pano) AudioListener.Pause = true;
        GameInteraction.MsgUnityBackStartBack();
        // the viewer while it is open, else the panorama book
        if (pano && PanoramaControl.Shown() is { } shown) shown.Quit_360Qiu();
    }

    public void ChooseGlassCamera()
    {
        if (!VRUIControl) return;
        // The flag must be set before DoShowCountdownUI, because the step started there reads it
        // to pick the cameras.
        VRUIControl!.IsOpenVRGlassUI = true;
        VRUIControl.ChangeGlassUI();
        VRUIControl.DoShowCountdownUI();
    }

    public void ChooseVRCamera()
    {
        if (!VRUIControl) return;
        VRUIControl!.IsOpenVRGlassUI = false;
        VRUIControl.ChangeShouJiUI();
        VRUIControl.DoShowCountdownUI();
    }

    public void OpenGlassCamera()
    {
        Switch(GlassCameraLeft, true);
        Switch(GlassCameraRight, true);
        Switch(SonCamera, false);
    }

    public void OpenSonCamera()
    {
        Switch(GlassCameraLeft, false);
        Switch(GlassCameraRight, false);
        Switch(MainCamera, false);
        Switch(SonCamera, true);
    }

    private static void Switch(Camera? camera, bool on)
    {
        if (camera) camera!.Enabled = on;
    }

    public void FourDGlassBackClick()
    {
        if (VRUIControl) VRUIControl!.Change4DGlassBackUI();
        if (GameGlobal.m_magicMirrorBookControl) GameGlobal.m_magicMirrorBookControl!.MagicMirrorBookBack();
    }

    protected override void OnDisabled()
    {
        // All or nothing: with one of the four cameras missing, the others keep their state.
        if (!MainCamera || !GlassCameraLeft || !GlassCameraRight || !SonCamera) return;
        Switch(GlassCameraLeft, false);
        Switch(GlassCameraRight, false);
        Switch(MainCamera, true);
        Switch(SonCamera, false);
    }

    /// <summary>The VR-scene book's reset: the VR views off and the AR view back.</summary>
    public void VRGlassesControlResetParameter()
    {
        if (VRUIControl) VRUIControl!.CloseAllUI();
        Log.Info("MagicMirrorMode333333");
        // Only an active VR view is undone. The left eye stands for both, since the two are
        // switched together; with both views off, the object keeps its parent and its own camera.
        if (!(SonCamera && SonCamera!.Enabled) && !(GlassCameraLeft && GlassCameraLeft!.Enabled)) return;
        Switch(GlassCameraLeft, false);
        Switch(GlassCameraRight, false);
        Switch(SonCamera, false);
        Log.Info("MagicMirrorMode4444444");
        // Detached with its world pose kept, so the view doesn't jump when the parent's transform
        // no longer applies.
        if (Transform.Parent is not null) Transform.SetParent(null, keepWorldPose: true);
        Log.Info("MagicMirrorMode555555");
        if (SceneObject.Get<Camera>() is { } own) own.Enabled = true;
        if (Transform.Find(VideoPlaneControl.VideoPlaneName)?.SceneObject.Get<Renderer>() is { } plane) plane.Enabled = true;
        Log.Info("MagicMirrorMode6666666");
    }
}
