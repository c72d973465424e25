using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What the scene gives the VR-scene book: the built-in lens flare its scenes' settings put on their flare light,
/// the links to the VR rig (the phone camera, the VR user interface, the glasses switch, the camera background)
/// and its top bar "MagicMirrorTopUI" ("MagicTopRightUI"/"MoJing"/"SwitchTip", the VR user interface's switch tip,
/// and the back button "VRBack" with its screen anchor), hidden until a scene is shown.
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
        // a widget tree of its own over the screen, in screen pixels of a 1,920-pixel-high design
        top.Add<Platform.Widgets.UIRoot>().ManualHeight = 1920;
        top.Add<Platform.Widgets.UIPanel>();
        var atlas = VrRig.Atlas();
        var right = new SceneObject(MagicMirrorBookControl.TopRightName, top.Transform);
        right.Transform.LocalPosition = new Vec3(400f, 860f, 0f);
        var bar = VrRig.Sprite(atlas, right.Transform, "MagicTopRightBg", "MagicTopRightBg");
        bar.SetDimensions(240, 120);
        bar.Transform.LocalPosition = new Vec3(-60f, 0f, 0f);
        var glasses = VrRig.Sprite(atlas, right.Transform, MagicMirrorBookControl.GlassesButtonName, "eye_btu").SceneObject;
        glasses.Get<Platform.Widgets.UISprite>()!.Depth = 1;
        // the switch tip below the glasses button asks the viewer to switch to glasses mode; it is the VR user
        // interface's switch tip, which the tour's glasses countdown closes
        var tip = VrRig.SwitchTip(atlas, glasses.Transform);
        tip.Transform.LocalPosition = new Vec3(-120f, -120f, 0f);
        if (control.m_vruicontrol) control.m_vruicontrol!.SwitchTip = tip.SceneObject;
        var back = VrRig.Sprite(atlas, top.Transform, MagicMirrorBookControl.BackName, "4DGlassBack").SceneObject;
        var anchor = back.Add<Platform.Widgets.UIAnchor>();
        anchor.Side = Platform.Widgets.UIAnchorSide.TopLeft;
        anchor.PixelOffset = new Vec2(100f, -100f);
        anchor.Enabled = false;
        top.SetActive(false);
        control.MagicTopUI = top;
    }
}
