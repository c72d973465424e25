/*
 * Loads a classroom package into the lesson bench and assembles in code the scene that plays it.
 * LoadClassroom reads the bundle, has ClassroomScene.Build create the object tree, hands the
 * package to the returned manager and runs its step for model 0. ShowModel and Labels then act on
 * that same manager, so they only log an error until a load has succeeded. The bench keeps one
 * bundle and one manager between calls, and each load that gets as far as reading its file
 * replaces both. Build does all the wiring between actor, players, canvas and manager, and the
 * private helpers give audio objects and UI rectangles their common settings.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Player;

namespace Reader;

/// <summary>
/// The bench's classroom: "LoadClassroom PATH" reads a classroom package (a <see cref="HalvoData"/> bundle below the
/// content root), builds the classroom's actor, players, label canvas, subtitle boxes, manager and controller, and
/// shows its first model; "ShowModel N" shows another; "Labels true|false" is the label switch.
/// </summary>
public partial class LessonBench
{
    /// <summary>
    /// Kept so that the next load can unload it; it is set even when the bundle turns out to hold
    /// no classroom package.
    /// </summary>
    private AssetBundle? _classroomBundle;
    /// <summary>
    /// Also the handle to the whole scene: the manager sits below the "Classroom" root, so its
    /// topmost parent is what gets destroyed on a reload.
    /// </summary>
    private Halvo.GameManager? _classroom;

    /// <summary>
    /// Runs as a step and ends only after the first model's step has ended. The order of the checks
    /// decides what survives a failure: a bad path or an unreadable file returns before anything is
    /// torn down, so the previous classroom stays, while a bundle without a package is found out
    /// after the old scene is gone.
    /// </summary>
    public IEnumerator LoadClassroom(string path)
    {
        if (!ContentPath.TryConfine(path, [ContentRoot], out var full)) { Log.Error($"lesson bench: \"{path}\" is not inside the content root", Name); yield break; }
        var read = SafeFile.TryReadAllBytes(full, MaxBundleBytes, out var bytes, out var error);
        if (read != ReadResult.Read) { Log.Error($"lesson bench: cannot read {full}: {error ?? read.ToString()}", Name); yield break; }
        if (_classroom) EngineObject.Destroy(_classroom!.Transform.Root.SceneObject);
        // Comes after the old scene's destruction and before the new bundle is loaded, so the
        // bench holds one bundle at a time.
        if (_classroomBundle) _classroomBundle!.Unload(false);
        _classroomBundle = AssetBundle.LoadFromMemory(bytes);
        if (_classroomBundle?.MainAsset is not HalvoData data) { Log.Error($"lesson bench: {full} holds no classroom package", Name); yield break; }
        _classroom = ClassroomScene.Build();
        // Must be set before the ShowModel step starts, since Build returns a manager without a
        // package.
        _classroom.m_HalvoData = data;
        Log.Info($"lesson bench: classroom {data.Name} with {data.m_ModelDatas.Count} models", Name);
        // The step is started on the manager, not on the bench; yielding it makes the caller wait
        // for the first model.
        yield return _classroom.StartStep(_classroom.ShowModel(0));
    }

    /// <summary>
    /// Starts the manager's step and returns at once, without waiting for the model as
    /// LoadClassroom does.
    /// </summary>
    public void ShowModel(int index)
    {
        if (!_classroom) { Log.Error("lesson bench: no classroom loaded", Name); return; }
        _classroom!.StartStep(_classroom.ShowModel(index));
    }

    public void Labels(bool on)
    {
        if (!_classroom) { Log.Error("lesson bench: no classroom loaded", Name); return; }
        _classroom!.ToggleWordTags(on);
    }
}

/// <summary>
/// The classroom's scene objects: "Classroom" holds the actor "HalvoActor" (its effect node "EffectPlayer", the clip
/// sounds "SoundPlayer", the label audio "AudioPlayer"), the manager "HalvoGameManager" with its narration source
/// "PeoplePlayer", and the canvas "KeTangCanvas" with the label panel "Panel_WordTags" (label template "TagItem"), the
/// subtitle boxes "SubTitle_Portrait" and "SubTitle_Landscape" (box "SubTitleBox", text "SubTitleText", bar
/// "SubTitleBar"), the label switch "LabelSwitch", the text-box switch "TextBoxSwitch" and the back button "BackButton".
/// </summary>
public static class ClassroomScene
{
    public static Halvo.GameManager Build()
    {
        var root = new SceneObject("Classroom");
        // The tree stays inactive while it is built and is switched on as the last act, so its
        // components first become active with the references below already assigned. Keep new
        // wiring before that final SetActive(true).
        root.SetActive(false);
        var actorObject = new SceneObject("HalvoActor", root.Transform);
        actorObject.Transform.Position = new Vec3(0f, 0f, 5f);
        var actor = actorObject.Add<BaseActor>();
        actor.m_EffectPlayer = new SceneObject("EffectPlayer", actorObject.Transform).Add<BaseEffectPlayer>();
        // Audio adds the AudioSource first, so the player component joins an object that already
        // has one.
        actor.m_SoundPlayer = Audio(actorObject.Transform, "SoundPlayer").Add<Halvo.CustomSoundPlayer>();
        actor.m_AudioPlayer = Audio(actorObject.Transform, "AudioPlayer").Add<Halvo.CustomAudioPlayer>();
        actor.m_RedButtonPlayer = actorObject.Add<RedButtonPlayer>();
        actor.m_HighLightPlayer = actorObject.Add<Halvo.HighLightPlayer>();

        var canvas = new SceneObject("KeTangCanvas", root.Transform);
        canvas.Add<Canvas>().SortingOrder = 20;
        canvas.Add<CanvasScaler>();
        Stretch(canvas.Add<UiRect>(), new Vec2(0.5f, 0.5f));
        var panel = new SceneObject("Panel_WordTags", canvas.Transform);
        // The pivot is the lower left corner, matching the label template's anchors, so label
        // positions count from that corner.
        Stretch(panel.Add<UiRect>(), Vec2.zero);
        var labels = panel.Add<BaseWordTagPlayer>();
        labels.m_Prefab_WordTag = LabelTemplate(canvas.Transform);
        actor.m_WordTagPlayer = labels;

        var subtitles = canvas.Add<Halvo.SubTitlePlayer>();
        // Index 0 is portrait and 1 is landscape; the four arrays of the subtitle player are
        // filled with the same index and must stay in step.
        for (int v = 0; v < 2; v++)
        {
            var variant = new SceneObject(v == 0 ? "SubTitle_Portrait" : "SubTitle_Landscape", canvas.Transform);
            var vr = variant.Add<UiRect>();
            vr.AnchorMin = vr.AnchorMax = new Vec2(0.5f, 0f);
            // Both anchors are one point, so this is the full size: 900 by 240 for portrait, 1500
            // by 200 for landscape.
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
            // Anchored and pivoted at the top edge, the text grows downwards when its height
            // increases from 0.
            tr.Pivot = new Vec2(0.5f, 1f);
            // The anchors span the box's width, so the size is relative to it: in the 900 wide
            // portrait box the text is 900 - 40 = 860 wide.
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

        var keTang = new SceneObject("KeTangController", canvas.Transform).Add<KeTangController>();
        keTang.m_BackImage = Button(canvas.Transform, "BackButton", new Vec2(80f, -80f));
        keTang.m_WenBenKuang = Button(canvas.Transform, "TextBoxSwitch", new Vec2(200f, -80f));
        // The text-box switch, like the label switch further down, starts hidden; its own flag is
        // off, so activating the root does not show it.
        keTang.m_WenBenKuang.SceneObject.SetActive(false);

        var managerObject = new SceneObject("HalvoGameManager", root.Transform);
        var manager = managerObject.Add<Halvo.GameManager>();
        manager.m_Actor = actor;
        manager.m_PeopleSource = Audio(managerObject.Transform, "PeoplePlayer").Get<AudioSource>();
        manager.m_WordTagSwitch = Button(canvas.Transform, "LabelSwitch", new Vec2(320f, -80f)).SceneObject;
        manager.m_WordTagSwitch.SetActive(false);
        root.SetActive(true);
        return manager;
    }

    private static SceneObject Audio(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        // Keeps the source silent when the root is activated; playback has to be asked for.
        o.Add<AudioSource>().PlayOnAwake = false;
        return o;
    }

    private static Image Button(Transform parent, string name, Vec2 topLeftOffset)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vec2(0f, 1f);
        r.SizeDelta = new Vec2(100f, 100f);
        // Measured from the canvas's top left corner, with negative y going down. The x offsets
        // 80, 200 and 320 are 120 apart, which leaves gaps of 20 between buttons 100 wide.
        r.AnchoredPosition = topLeftOffset;
        return o.Add<Image>();
    }

    private static void Stretch(UiRect r, Vec2 pivot)
    {
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        r.SizeDelta = Vec2.zero;
        r.Pivot = pivot;
    }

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
        // With the pivot at the middle of the lower edge, turning or lengthening the line leaves
        // that end in place.
        label.m_Line.Pivot = new Vec2(0.5f, 0f);
        label.m_Image_Line = line.Add<Image>();
        label.m_Image_Line.RaycastTarget = false;
        var bg = new SceneObject("BG", t.Transform);
        Fill(bg.Add<UiRect>());
        label.m_Image_BG = bg.Add<Image>();
        var outline = new SceneObject("OutLine", t.Transform);
        Fill(outline.Add<UiRect>());
        label.m_OutLine_BG = outline.Add<Image>();
        // The outline and the text cover the same area as the background, so they and the line
        // ignore the pointer and leave it to the background image.
        label.m_OutLine_BG.RaycastTarget = false;
        var text = new SceneObject("Text", t.Transform);
        Fill(text.Add<UiRect>());
        label.m_Text = text.Add<TextLabel>();
        label.m_Text.FontSize = 30;
        label.m_Text.RaycastTarget = false;
        t.Add<halvo.DoubleClicBtn>();
        // Switched off itself, so the template stays hidden when the classroom root is activated.
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Fits the rectangle to its parent as Stretch does, but leaves the pivot as it is.
    /// </summary>
    private static void Fill(UiRect r)
    {
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        r.SizeDelta = Vec2.zero;
    }
}
