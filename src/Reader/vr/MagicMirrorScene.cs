using Engine;

namespace Reader;

/// <summary>
/// What the scene gives the VR-scene book: the built-in lens flare its scenes' settings put on their flare light,
/// the links to the VR rig (the phone camera, the VR user interface, the glasses switch, the camera background)
/// and its top bar "MagicMirrorTopUI" ("MagicTopRightUI"/"MoJing"/"SwitchTip" and the back button "VRBack" with
/// its screen anchor), hidden until a scene is shown.
/// </summary>
public static class MagicMirrorScene
{
    public const string TopUiName = "MagicMirrorTopUI";

    public static void Build(SceneBuild b, SceneObject book)
    {
        if (!BuiltInResources.Contains(MagicGlassOtherSettings.FlareResource))
            BuiltInResources.Register(MagicGlassOtherSettings.FlareResource, new Flare("50mm Zoom"));
        var control = book.Get<MagicMirrorBookControl>()!;
        var main = SceneObject.Find(ReaderScene.MainCameraName);
        control.VRGlassesControl = main?.Get<VRGlassesControl>();
        control.m_vruicontrol = control.VRGlassesControl ? control.VRGlassesControl!.VRUIControl : null;
        control.SonCamera = main?.Transform.Find(VrRig.SonCameraName);
        control.VideoPlane = SceneObject.Find(VideoPlaneControl.VideoPlaneName);
        var top = b.Object(TopUiName, book.Transform);
        var right = new SceneObject(MagicMirrorBookControl.TopRightName, top.Transform);
        var glasses = new SceneObject(MagicMirrorBookControl.GlassesButtonName, right.Transform);
        new SceneObject(VrRig.SwitchTipName, glasses.Transform).SetActive(false);
        var back = new SceneObject(MagicMirrorBookControl.BackName, top.Transform);
        back.Add<Platform.Widgets.UIAnchor>().Enabled = false;
        top.SetActive(false);
        control.MagicTopUI = top;
    }
}
