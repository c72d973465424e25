using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace JoystickTemplet;

/// <summary>
/// The joystick template's parts in the scene: the dispatcher's entry (the actor template "JoystickActor" with
/// the effect node "EffectPlayer", the clip sounds "SoundPlayer", the dubbing "AudioPlayer" and the music
/// "BGMPlayer"; the template "JoystickTemplate" with the manager and the control panel manager), the camera pivot
/// "ResetParentPointForABGame" with its point "ResetPointForABGame" under the main camera, and the built-in
/// "Joystick/UIPlane" (the buttons "Button_A", "Button_B", "Button_Reset", "Button_Back" and the joysticks
/// "Joystick_Left", "Joystick_Right", each with "BackGround" and "Thumb"), "Joystick/hit" (the aim marker),
/// "Joystick/MovePlane" (the invisible floor, a wide thin box collider) and "Joystick/Line" (the guide line).
/// </summary>
public static class JoystickScene
{
    /// <summary>Background and thumb sizes of the panel's joysticks: the thumb travels 70 units.</summary>
    public const float StickSize = 240f, ThumbSize = 100f;

    /// <summary>The dispatcher's entry, built under <paramref name="templates"/> (an inactive holder); registers the built-ins.</summary>
    public static ZeRovuPrefabData Build(Transform templates)
    {
        RegisterResources();
        var actorObject = new SceneObject("JoystickActor", templates);
        var actor = actorObject.Add<JoystickActor>();
        actor.m_EffectPlayer = new SceneObject("EffectPlayer", actorObject.Transform).Add<JoystickEffectPlayer>();
        actor.m_SoundPlayer = Audio(actorObject.Transform, "SoundPlayer").Add<BaseAudioPlayer>();
        actor.m_AudioPlayer = Audio(actorObject.Transform, "AudioPlayer").Add<JoystickAudioPlayer>();
        actor.m_BgmSource = Audio(actorObject.Transform, "BGMPlayer").Get<AudioSource>();
        var ui = new SceneObject("JoystickTemplate", templates);
        ui.Add<GameManager>();
        ui.Add<UIImageManager>();
        return new ZeRovuPrefabData { actorPrefab = actorObject, UIPrefab = ui };
    }

    private static SceneObject Audio(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Add<AudioSource>().PlayOnAwake = false;
        return o;
    }

    /// <summary>The camera pivot and its point, under the main camera.</summary>
    public static void AddCameraPivot(SceneObject camera)
    {
        var pivot = new SceneObject(MovementManager.ResetPivotName, camera.Transform);
        new SceneObject(MovementManager.ResetPointName, pivot.Transform).Transform.LocalPosition = new Vec3(0f, 0f, 15f);
    }

    public static void RegisterResources()
    {
        if (BuiltInResources.Contains(UIImageManager.PanelResource)) return;
        BuiltInResources.Register(UIImageManager.PanelResource, Panel());

        var hit = new SceneObject("hit");
        hit.Add<MeshFilter>().SharedMesh = Mesh.Quad(1f, 1f);
        hit.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = "hit", Color = new ColorF(1f, 0.85f, 0.2f, 1f) };
        BuiltInResources.Register(MovementManager.HitResource, hit);

        var plane = new SceneObject("MovePlane");
        plane.Add<BoxCollider>().Size = new Vec3(400f, 0.01f, 400f);
        BuiltInResources.Register(MovementManager.PlaneResource, plane);

        var line = new SceneObject("Line");
        var lr = line.Add<LineRenderer>();
        lr.SharedMaterial = new Material(Shader.Find("Standard")) { Name = "Line", Color = ColorF.white };
        lr.PositionCount = 2;
        BuiltInResources.Register(MovementManager.LineResource, line);
    }

    private static SceneObject Panel()
    {
        var panel = new SceneObject("UIPlane");
        panel.Add<Canvas>().SortingOrder = 30;
        var rect = panel.Add<UiRect>();
        rect.AnchorMin = Vec2.zero;
        rect.AnchorMax = Vec2.one;
        rect.SizeDelta = Vec2.zero;
        Button(panel, "Button_A", new Vec2(1f, 0f), new Vec2(-300f, 160f));
        Button(panel, "Button_B", new Vec2(1f, 0f), new Vec2(-140f, 300f));
        Button(panel, "Button_Reset", new Vec2(1f, 1f), new Vec2(-260f, -100f));
        Button(panel, "Button_Back", new Vec2(0f, 1f), new Vec2(100f, -100f));
        Stick(panel, "Joystick_Left", new Vec2(0f, 0f), new Vec2(220f, 220f));
        Stick(panel, "Joystick_Right", new Vec2(1f, 0f), new Vec2(-220f, 220f)).SceneObject.SetActive(false);
        return panel;
    }

    private static UiRect Place(SceneObject o, Vec2 anchor, Vec2 at, Vec2 size)
    {
        var r = o.Add<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        return r;
    }

    private static void Button(SceneObject panel, string name, Vec2 anchor, Vec2 at)
    {
        var o = new SceneObject(name, panel.Transform);
        Place(o, anchor, at, new Vec2(140f, 140f));
        o.Add<Image>().Color = new ColorF(1f, 1f, 1f, 0.8f);
        o.Add<Button>();
    }

    private static ZUPJoyStick Stick(SceneObject panel, string name, Vec2 anchor, Vec2 at)
    {
        var o = new SceneObject(name, panel.Transform);
        Place(o, anchor, at, new Vec2(StickSize, StickSize));
        var bg = new SceneObject("BackGround", o.Transform);
        Place(bg, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(StickSize, StickSize));
        var bgImage = bg.Add<Image>();
        bgImage.Color = new ColorF(1f, 1f, 1f, 0.4f);
        var thumb = new SceneObject("Thumb", o.Transform);
        Place(thumb, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(ThumbSize, ThumbSize));
        var thumbImage = thumb.Add<Image>();
        var stick = o.Add<ZUPJoyStick>();
        stick.m_Image_BG = bgImage;
        stick.m_Image_Thumb = thumbImage;
        return stick;
    }
}
