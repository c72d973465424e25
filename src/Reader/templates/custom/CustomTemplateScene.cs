using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The custom template's scene data: the dispatcher's template entry 2 (the actor root "CustomPrevewer" with
/// "Actor" and its players and label canvas; the UI object "CustomUI" with the lesson manager, the four side-image
/// slots, the choice panel of three buttons, the trigger template and the hot-spot point template "Canvas"/"Dian"),
/// with the narration source "PeopleSound/PeoplePlayer" in the actor root, and the built-in resources the
/// lesson loads ("NodePrefab/HotSpot_Particle", "NodePrefab/NodeButton", "CustomModel/CanvasPreview",
/// "CustomModel/ButtonPreview").
/// </summary>
public static class CustomTemplateScene
{
    public const string ActorRootName = "CustomPrevewer";
    public const string UIName = "CustomUI";
    public const int ChoiceButtons = 3;

    /// <summary>The side images' canvas width in its units, and a slot's width.</summary>
    public const float SideWidth = 1080f, SlotWidth = 200f;

    private static readonly ColorF ChoiceInk = new(1f, 1f, 1f, 1f), ChoiceFill = new(0.1f, 0.35f, 0.7f, 0.85f);

    /// <summary>Fills entry 2 of <paramref name="dispatcher"/> with templates kept below the inactive <paramref name="templates"/>.</summary>
    public static void Build(NewCourseWareControl dispatcher, Transform templates)
    {
        dispatcher.m_PrefabDatas[NewCourseWareControl.CustomEntry] = new ZeRovuPrefabData
        {
            actorPrefab = ActorRoot(templates),
            UIPrefab = UI(templates),
        };
        RegisterResources();
    }

    private static SceneObject ActorRoot(Transform templates)
    {
        var root = new SceneObject(ActorRootName, templates);
        var a = new SceneObject(GameManager.ActorName, root.Transform);
        a.Add<AudioSource>().PlayOnAwake = false;
        var audio = a.Add<CustomAudioPlayer>();
        var images = a.Add<CustomUIImgPlayer>();
        var actor = a.Add<CustomActor>();
        actor.m_AudioPlayer = audio;
        actor.m_UIImgPlayer = images;
        actor.m_EffectPlayer = a.Add<CustomEffectPlayer>();
        var sound = new SceneObject("SoundPlayer", a.Transform);
        sound.Add<AudioSource>().PlayOnAwake = false;
        actor.m_SoundPlayer = sound.Add<BaseAudioPlayer>();
        var bgm = new SceneObject("BgmPlayer", a.Transform).Add<AudioSource>();
        bgm.PlayOnAwake = false;
        actor.m_BgmSource = bgm;
        actor.m_WordTagPlayer = LessonBench.LabelCanvas<CustomWordTagPlayer>(root.Transform);
        // the narration source goes with the lesson
        var people = new SceneObject("PeopleSound", root.Transform);
        new SceneObject("PeoplePlayer", people.Transform).Add<AudioSource>().PlayOnAwake = false;
        return root;
    }

    private static SceneObject UI(Transform templates)
    {
        var ui = new SceneObject(UIName, templates);
        var gm = ui.Add<GameManager>();
        var trigger = new SceneObject("TriggerPrefab", ui.Transform);
        trigger.SetActive(false);
        gm.m_Prefab_Trigger = trigger;
        var points = new SceneObject(GameManager.PointCanvasName, ui.Transform);
        new SceneObject(GameManager.PointTemplateName, points.Transform).SetActive(false);

        // side images: the slots' camera is the first child of the image manager's parent
        var side = new SceneObject("Canvas_UIImage", ui.Transform);
        side.Add<Canvas>();
        // laid out 1,080 wide whatever the screen, so the slots' places below hold on every screen
        var sideScaler = side.Add<CanvasScaler>();
        sideScaler.ReferenceResolution = new Vec2(SideWidth, 1920f);
        sideScaler.Match = 0f;
        var cam = new SceneObject("UICamera", side.Transform).Add<Camera>();
        cam.Enabled = false;
        // the slots hang from the screen's right edge (x 0 there), each rectangle reaching out right from its left
        // side, so a slot at x 0 is out of sight: slots 0 and 3 rest there and slide in to -w at the right edge; slots 1
        // and 2 rest past the left edge (at -p, p the screen's width and a slot's) and slide in to w - p at the left edge
        var slots = new SceneObject("UIImages", side.Transform);
        var sr = slots.Add<UiRect>();
        sr.AnchorMin = sr.AnchorMax = new Vec2(1f, 0.5f);
        sr.Pivot = new Vec2(1f, 0.5f);
        sr.SizeDelta = new Vec2(0f, 400f);
        var manager = slots.Add<UIImageManager>();
        manager.m_LineMat = new Material(Shader.Find("Unlit/Texture")) { Name = "CalloutLine" };
        float[] xs = [0f, -(SideWidth + SlotWidth), -(SideWidth + SlotWidth), 0f];
        float[] ys = [150f, 50f, -50f, -150f];
        for (int i = 0; i < UIImageManager.SlotCount; i++)
        {
            var slot = new SceneObject("Image" + i, slots.Transform);
            var r = slot.Add<UiRect>();
            r.SizeDelta = new Vec2(SlotWidth, 90f);
            r.Pivot = new Vec2(0f, 0.5f);
            slot.Transform.LocalPosition = new Vec3(xs[i], ys[i], 0f);
            slot.Add<Image>().RaycastTarget = false;
            new SceneObject("point", slot.Transform);
        }

        // the choice panel: lines and buttons, on a screen canvas of its own
        var canvas = new SceneObject("Canvas_SubTrigger", ui.Transform);
        canvas.Add<Canvas>().SortingOrder = 10;
        canvas.Add<CanvasScaler>();
        var cr = canvas.Add<UiRect>();
        cr.AnchorMin = Vec2.zero;
        cr.AnchorMax = Vec2.one;
        var panel = new SceneObject("Panel_SubTriggers", canvas.Transform);
        var pr = panel.Add<UiRect>();
        pr.AnchorMin = Vec2.zero;
        pr.AnchorMax = Vec2.one;
        var player = panel.Add<SubTriggerPlayer>();
        var nodes = new SceneObject("NodePanel", panel.Transform);
        nodes.Add<UiRect>();
        var buttons = new SceneObject("ButtonPanel", nodes.Transform);
        buttons.Add<UiRect>();
        for (int i = 0; i < ChoiceButtons; i++)
        {
            var line = new SceneObject(string.Format(SubTriggerPlayer.LineFormat, i), nodes.Transform);
            var lr = line.Add<UiRect>();
            lr.SizeDelta = new Vec2(4f, 100f);
            // the line stands on the hot spot: turned towards its button and stretched to it, it ends there
            lr.Pivot = new Vec2(0.5f, 0f);
            // the lines, outlines and texts take the first line's colour, the buttons the first button's
            line.Add<Image>().RaycastTarget = false;
            line.Get<Image>()!.Color = ChoiceInk;
            var b = new SceneObject(string.Format(SubTriggerPlayer.ButtonFormat, i), buttons.Transform);
            var br = b.Add<UiRect>();
            br.SizeDelta = new Vec2(160f, 50f);
            br.AnchoredPosition = new Vec2(180f, 80f - 80f * i);
            b.Transform.LocalPosition = new Vec3(180f, 80f - 80f * i, 0f);
            BuiltInSprites.Dress(b.Add<Image>(), BuiltInLook.Tile, ChoiceFill);
            b.Add<Button>();
            var outline = new SceneObject("OutLine", b.Transform);
            var or = outline.Add<UiRect>();
            or.AnchorMin = Vec2.zero;
            or.AnchorMax = Vec2.one;
            or.SizeDelta = new Vec2(8f, 8f);
            BuiltInSprites.Dress(outline.Add<Image>(), BuiltInLook.Frame, ChoiceInk).RaycastTarget = false;
            var text = new SceneObject("Text", b.Transform);
            text.Add<UiRect>().SizeDelta = new Vec2(160f, 50f);
            var label = text.Add<TextLabel>();
            label.RaycastTarget = false;
            label.FontSize = 26;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = ChoiceInk;
        }
        // the buttons lie over the lines' ends
        buttons.Transform.SetAsLastSibling();
        player.m_NodePanel = nodes.Transform;
        player.m_ButtonPanel = buttons.Transform;
        player.m_Panel_Rect = pr;
        gm.m_Panel_SubTriggers = player;
        return ui;
    }

    private static void RegisterResources()
    {
        var flash = new SceneObject("HotSpot_Particle");
        var ps = flash.Add<ParticleSystem>();
        ps.Loop = true;
        ps.StartLifetime = 0.8f;
        ps.EmissionRate = 10f;
        // a warm dot as the flash's particle picture (a material with no texture draws each particle as a white square)
        var flashLook = new Material(Shader.Find("Mobile/Particles/Additive")) { Name = "HotSpot", MainTexture = BuiltInSprites.Get(BuiltInLook.Disc).Texture };
        flashLook.SetColor("_TintColor", new ColorF(1f, 0.75f, 0.3f, 0.45f));
        flash.Add<ParticleSystemRenderer>().SharedMaterial = flashLook;
        BuiltInResources.Register("NodePrefab/HotSpot_Particle", flash);

        var node = new SceneObject("NodeButton");
        var nb = new SceneObject("Button", node.Transform);
        nb.Add<BoxCollider>();
        nb.Add<TextMesh>();
        node.Add<LineRenderer>();
        BuiltInResources.Register("NodePrefab/NodeButton", node);

        var preview = new SceneObject(GameManager.PreviewCanvasName);
        preview.Add<Canvas>();
        var pr = preview.Add<UiRect>();
        pr.AnchorMin = Vec2.zero;
        pr.AnchorMax = Vec2.one;
        BuiltInResources.Register(GameManager.PreviewCanvasResource, preview);

        var button = new SceneObject("ButtonPreview");
        var br = button.Add<UiRect>();
        br.AnchorMin = br.AnchorMax = new Vec2(0f, 1f);
        br.SizeDelta = new Vec2(200f, 100f);
        button.Add<Image>();
        button.Add<Button>();
        var text = new SceneObject("Text", button.Transform);
        text.Add<UiRect>().SizeDelta = new Vec2(200f, 100f);
        text.Add<TextLabel>().RaycastTarget = false;
        BuiltInResources.Register(GameManager.PreviewButtonResource, button);
    }
}
