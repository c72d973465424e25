using Engine;
using Engine.Mathematics;
using HalvoModel.Player;

namespace Reader;

/// <summary>
/// The classroom's template: "HalvoPrefab" (the manager; the model root that gets placed, 5 in front of the camera
/// until then) holds the actor "HalvoActor" (its effect node "EffectPlayer", the clip sounds "SoundPlayer", the label
/// audio "AudioPlayer"), the music "BGMPlayer", the narration "PeoplePlayer", and the panel "KeTangCanvas" (moved to
/// the scene root when the lesson starts) with the label panel "Panel_WordTags" (label template "TagItem"), the
/// subtitle boxes "SubTitle_Portrait" and "SubTitle_Landscape" (box "SubTitleBox", text "SubTitleText", bar
/// "SubTitleBar") and the controller "KeTangController" with its variants "Portrait" and "Landscape", each with the
/// buttons "BackButton", "ScanButton", "ResetButton", "SettingsButton", the toggles "LabelSwitch", "TextBoxSwitch",
/// "SoundSwitch", "CameraSwitch", "GyroSwitch", "LockSwitch", the tip "TipText" and the model list "ModelList" (its
/// buttons copies of "ModelToggle" or "ModelMainToggle", named "ModelToggle_" + the model's name).
/// </summary>
public static class ClassroomScene
{
    /// <summary>Builds the template under <paramref name="parent"/> (kept as it is: under an inactive parent it stays asleep).</summary>
    public static Halvo.GameManager Build(Transform? parent = null)
    {
        var root = new SceneObject("HalvoPrefab", parent);
        root.SetActive(false);
        root.Transform.LocalPosition = new Vec3(0f, 0f, 5f);
        var actorObject = new SceneObject("HalvoActor", root.Transform);
        var actor = actorObject.Add<BaseActor>();
        actor.m_EffectPlayer = new SceneObject("EffectPlayer", actorObject.Transform).Add<BaseEffectPlayer>();
        actor.m_SoundPlayer = Audio(actorObject.Transform, "SoundPlayer").Add<Halvo.CustomSoundPlayer>();
        actor.m_AudioPlayer = Audio(actorObject.Transform, "AudioPlayer").Add<Halvo.CustomAudioPlayer>();
        actor.m_RedButtonPlayer = actorObject.Add<RedButtonPlayer>();
        actor.m_HighLightPlayer = actorObject.Add<Halvo.HighLightPlayer>();

        var canvas = new SceneObject("KeTangCanvas", root.Transform);
        canvas.Add<Canvas>().SortingOrder = 20;
        // laid out for a 1,080 × 1,920 portrait screen; a landscape one keeps the same scale (1,920 × 1,080)
        var scaler = canvas.Add<CanvasScaler>();
        scaler.ReferenceResolution = new Vec2(1080f, 1920f);
        scaler.Match = 0.5f;
        Stretch(canvas.Add<UiRect>(), new Vec2(0.5f, 0.5f));
        var panel = new SceneObject("Panel_WordTags", canvas.Transform);
        Stretch(panel.Add<UiRect>(), Vec2.zero);
        var labels = panel.Add<BaseWordTagPlayer>();
        labels.m_Prefab_WordTag = LabelTemplate(canvas.Transform);
        actor.m_WordTagPlayer = labels;
        var subtitles = canvas.Add<Halvo.SubTitlePlayer>();
        for (int v = 0; v < 2; v++)
        {
            var variant = new SceneObject(v == 0 ? "SubTitle_Portrait" : "SubTitle_Landscape", canvas.Transform);
            var vr = variant.Add<UiRect>();
            vr.AnchorMin = vr.AnchorMax = new Vec2(0.5f, 0f);
            vr.SizeDelta = v == 0 ? new Vec2(900f, 240f) : new Vec2(1500f, 200f);
            vr.AnchoredPosition = new Vec2(0f, 200f);
            var box = new SceneObject("SubTitleBox", variant.Transform);
            var br = box.Add<UiRect>();
            br.AnchorMin = Vec2.zero;
            br.AnchorMax = Vec2.one;
            br.SizeDelta = Vec2.zero;
            box.Add<Image>().Color = new ColorF(0f, 0f, 0f, 0.6f);
            var view = box.Add<ScrollRect>();
            view.Horizontal = false;
            var text = new SceneObject("SubTitleText", box.Transform);
            var tr = text.Add<UiRect>();
            tr.AnchorMin = new Vec2(0f, 1f);
            tr.AnchorMax = Vec2.one;
            tr.Pivot = new Vec2(0.5f, 1f);
            tr.SizeDelta = new Vec2(-40f, 0f);
            var label = text.Add<TextLabel>();
            label.FontSize = 40;
            view.Content = tr;
            var bar = new SceneObject("SubTitleBar", box.Transform);
            var barRect = bar.Add<UiRect>();
            barRect.AnchorMin = new Vec2(1f, 0f);
            barRect.AnchorMax = Vec2.one;
            barRect.SizeDelta = new Vec2(20f, 0f);
            var scrollbar = bar.Add<Scrollbar>();
            view.VerticalScrollbar = scrollbar;
            subtitles.m_ShowObj[v] = variant;
            subtitles.m_Text_SubTitleTexts[v] = label;
            subtitles.m_TextShows[v] = view;
            subtitles.m_Scrollbars[v] = scrollbar;
        }
        actor.m_SubTitlePlayer = subtitles;

        var keTang = new SceneObject("KeTangController", canvas.Transform);
        Stretch(keTang.Add<UiRect>(), new Vec2(0.5f, 0.5f));
        BuildPanel(keTang.Add<KeTangController>());

        var manager = root.Add<Halvo.GameManager>();
        manager.m_Actor = actor;
        manager.m_BGMPlayer = Audio(root.Transform, "BGMPlayer").Get<AudioSource>();
        manager.m_DefaultAudioPlayer = Audio(root.Transform, "PeoplePlayer").Get<AudioSource>();
        manager.m_UIPanel = canvas;
        root.SetActive(true);
        return manager;
    }

    private static readonly string[] VariantNames = ["Portrait", "Landscape"];

    private static void BuildPanel(KeTangController k)
    {
        for (int v = 0; v < 2; v++)
        {
            var variant = new SceneObject(VariantNames[v], k.Transform);
            Stretch(variant.Add<UiRect>(), new Vec2(0.5f, 0.5f));
            k.hengShuObj[v] = variant;
            float row = v == 0 ? -80f : -60f;
            k.m_Button_Backs[v] = ButtonAt(variant.Transform, "BackButton", new Vec2(80f, row));
            k.m_Button_SaoMiaos[v] = ButtonAt(variant.Transform, "ScanButton", new Vec2(200f, row));
            k.m_Button_Resets[v] = ButtonAt(variant.Transform, "ResetButton", new Vec2(320f, row));
            k.m_Button_SheZhis[v] = ButtonAt(variant.Transform, "SettingsButton", new Vec2(440f, row));
            k.m_Toggle_BiaoZhus[v] = ToggleAt(variant.Transform, "LabelSwitch", new Vec2(80f, row - 140f), withChild: false);
            k.m_Toggle_WenBenKuangs[v] = ToggleAt(variant.Transform, "TextBoxSwitch", new Vec2(200f, row - 140f), withChild: false);
            k.m_Toggle_YinPins[v] = ToggleAt(variant.Transform, "SoundSwitch", new Vec2(320f, row - 140f), withChild: false);
            k.m_Toggle_Cameras[v] = ToggleAt(variant.Transform, "CameraSwitch", new Vec2(440f, row - 140f), withChild: true);
            k.m_Toggle_Gyros[v] = ToggleAt(variant.Transform, "GyroSwitch", new Vec2(560f, row - 140f), withChild: true);
            k.m_Toggle_Locks[v] = ToggleAt(variant.Transform, "LockSwitch", new Vec2(680f, row - 140f), withChild: true);
            var tip = new SceneObject("TipText", variant.Transform);
            var tipRect = tip.Add<UiRect>();
            tipRect.AnchorMin = tipRect.AnchorMax = new Vec2(0.5f, 0.5f);
            tipRect.SizeDelta = new Vec2(600f, 60f);
            var tipText = tip.Add<TextLabel>();
            tipText.FontSize = 36;
            tipText.Text = "Tap the model";
            tip.Add<Outline>();
            k.m_Text_JiaoHuTips[v] = tipText;
            var list = new SceneObject("ModelList", variant.Transform);
            var listRect = list.Add<UiRect>();
            listRect.AnchorMin = listRect.AnchorMax = new Vec2(1f, 0.5f);
            listRect.SizeDelta = new Vec2(200f, 600f);
            listRect.AnchoredPosition = new Vec2(-120f, 0f);
            var grid = list.Add<GridLayoutGroup>();
            grid.CellSize = new Vec2(180f, 80f);
            grid.Spacing = new Vec2(0f, 20f);
            k.m_Panel_Modelss[v] = list.Add<ToggleGroup>();
            k.m_Panel_Controllers[v] = new SceneObject("Controller", variant.Transform);
            k.m_Panel_Sliders[v] = new SceneObject("Slider", variant.Transform);
        }
        // the back button's two pictures, as the panel names them: back (out of a label or a red button) and exit
        k.btn_Back_Spr = BuiltInSprites.Named(BuiltInLook.Backward, "btn_Back");
        k.btn_Exit_Spr = BuiltInSprites.Named(BuiltInLook.Cross, "btn_Exit");
        foreach (var back in k.m_Button_Backs)
            if (back && back!.SceneObject.Get<Image>() is { } image) image.Sprite = k.btn_Exit_Spr;
        k.m_Prefab_ModelToggle = ModelToggle(k.Transform, "ModelToggle", new ColorF(1f, 0.6f, 0.2f, 1f));
        k.m_Prefab_ModelMainToggle = ModelToggle(k.Transform, "ModelMainToggle", new ColorF(0.2f, 0.5f, 0.9f, 1f));
    }

    private static Button ButtonAt(Transform parent, string name, Vec2 topLeftOffset)
    {
        var image = Button(parent, name, topLeftOffset);
        return image.SceneObject.Add<Button>();
    }

    private static Toggle ToggleAt(Transform parent, string name, Vec2 topLeftOffset, bool withChild)
    {
        var image = Button(parent, name, topLeftOffset);
        var toggle = image.SceneObject.Add<Toggle>();
        toggle.TargetGraphic = image;
        if (withChild)
        {
            var icon = new SceneObject("Icon", image.Transform);
            Fill(icon.Add<UiRect>());
            BuiltInSprites.Dress(icon.Add<Image>(), BuiltInLook.Disc, ColorF.white).RaycastTarget = false;
        }
        return toggle;
    }

    private static SceneObject ModelToggle(Transform parent, string name, ColorF color)
    {
        var t = new SceneObject(name, parent);
        t.Add<UiRect>().SizeDelta = new Vec2(180f, 80f);
        var bg = t.Add<Image>();
        bg.Color = color;
        var toggle = t.Add<Toggle>();
        toggle.TargetGraphic = bg;
        var text = new SceneObject("Text", t.Transform);
        Fill(text.Add<UiRect>());
        var label = text.Add<TextLabel>();
        label.FontSize = 32;
        label.RaycastTarget = false;
        t.SetActive(false);
        return t;
    }

    private static SceneObject Audio(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Add<AudioSource>().PlayOnAwake = false;
        return o;
    }

    private static Image Button(Transform parent, string name, Vec2 topLeftOffset)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vec2(0f, 1f);
        r.SizeDelta = new Vec2(100f, 100f);
        r.AnchoredPosition = topLeftOffset;
        return BuiltInSprites.Dress(o.Add<Image>(), LookOf(name), ColorF.white);
    }

    // the panel's buttons and switches as the engine's own pictures: a frame to scan, a disc to reset, tiles to switch
    private static BuiltInLook LookOf(string name) => name switch
    {
        "BackButton" => BuiltInLook.Cross,
        "ScanButton" => BuiltInLook.Frame,
        "ResetButton" => BuiltInLook.Disc,
        "SoundSwitch" => BuiltInLook.Forward,
        _ => BuiltInLook.Tile,
    };

    private static void Stretch(UiRect r, Vec2 pivot)
    {
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        r.SizeDelta = Vec2.zero;
        r.Pivot = pivot;
    }

    /// <summary>The colour of a label's text.</summary>
    public static readonly ColorF LabelTextColour = new(0.08f, 0.12f, 0.25f, 1f);

    /// <summary>The label template "TagItem": line, background "BG", outline and text (font size 30), clicked through its background.</summary>
    public static SceneObject LabelTemplate(Transform? parent)
    {
        var t = new SceneObject("TagItem", parent);
        var rect = t.Add<UiRect>();
        rect.SizeDelta = new Vec2(90f, 50f);
        rect.AnchorMin = rect.AnchorMax = Vec2.zero;
        var label = t.Add<WordTag_New>();
        var line = new SceneObject("Line", t.Transform);
        label.m_Line = line.Add<UiRect>();
        // the line hangs from the label's centre: turned to point from the model's point to the label, it ends at the point
        label.m_Line.Pivot = new Vec2(0.5f, 1f);
        label.m_Image_Line = line.Add<Image>();
        label.m_Image_Line.RaycastTarget = false;
        var bg = new SceneObject("BG", t.Transform);
        Fill(bg.Add<UiRect>());
        label.m_Image_BG = bg.Add<Image>();
        var outline = new SceneObject("OutLine", t.Transform);
        Fill(outline.Add<UiRect>());
        label.m_OutLine_BG = outline.Add<Image>();
        label.m_OutLine_BG.RaycastTarget = false;
        var text = new SceneObject("Text", t.Transform);
        Fill(text.Add<UiRect>());
        label.m_Text = text.Add<TextLabel>();
        label.m_Text.FontSize = 30;
        // dark on the plate, which goes from white to blue
        label.m_Text.Color = LabelTextColour;
        label.m_Text.Alignment = TextAnchor.MiddleCenter;
        label.m_Text.RaycastTarget = false;
        t.Add<halvo.DoubleClicBtn>();
        t.SetActive(false);
        return t;
    }

    private static void Fill(UiRect r)
    {
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        r.SizeDelta = Vec2.zero;
    }
}
