using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Player;
using NetModel.Resource;

namespace Reader;

/// <summary>
/// A developer bench for lesson model bundles (the "testloaders" switch; on no host allow-list): builds a lesson
/// actor with its players, its effect node and the label canvas "WordTagPlayer/Panel_WordTags" with the label
/// template "TextObj", loads a "NmlBundle.unity3d" below the content root through the resource manager, and plays
/// its triggers by name. <see cref="LoadTemplate"/> and <see cref="LoadDragGame"/> build the same bundle as a
/// custom-template lesson instead: the lesson manager with a small sample of hot spots (the template loader reads
/// them from "CustomData.nml"; the bench has its own), the model under "CustomPrevewer(Clone)", the narration
/// source, the tip, the drop-list templates and the drag game's scene. The template folder is "CustomTemplete"
/// beside the bundle, so narrations are read from "PeopleSound/" there.
/// </summary>
public partial class LessonBench : Behaviour
{
    public const string ObjectName = "LessonBench";

    /// <summary>The largest bundle the bench reads.</summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024;

    public BaseActor? Actor { get; private set; }

    private static string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    /// <summary>Loads the lesson bundle at <paramref name="path"/> (inside the content root) and builds its actor.</summary>
    public IEnumerator Load(string path)
    {
        if (!ContentPath.TryConfine(path, [ContentRoot], out var full)) { Log.Error($"lesson bench: \"{path}\" is not inside the content root", Name); yield break; }
        var read = SafeFile.TryReadAllBytes(full, MaxBundleBytes, out var bytes, out var error);
        if (read != ReadResult.Read) { Log.Error($"lesson bench: cannot read {full}: {error ?? read.ToString()}", Name); yield break; }
        StopScanLine();
        DestroyActor();
        if (OpenRecord(bytes, full) is not { } data) yield break;
        var actor = Actor = BuildActor();
        // the lesson is the actor's: its build runs there and the bundle's templates go with it
        actor.SceneObject.Add<LessonTemplates>().Record = data;
        KeepForReset(actor.SceneObject);
        var manager = actor.SceneObject.GetOrAdd<ResourcesManager>();
        yield return manager.StartStep(manager.LoadNetworkResources<BaseAvatar>(data, actor));
        Log.Info("lesson bench: built " + data.Name, Name);
        if (!actor) yield break;
        // the bench stands for the lesson template, which opens the labels' start gate once the model is idle
        if (actor.m_WordTagPlayer is { } labels && labels) labels.isStartShowTag = true;
        actor.BackToIdle(data.isIdleAnimLoop);
    }

    /// <summary>Loads the bundle as a template lesson whose labels carry actions (<see cref="TemplateBench.ActionSample"/>).</summary>
    public IEnumerator LoadTemplate(string path) => LoadAsTemplate(path, TemplateBench.ActionSample());

    /// <summary>Loads the bundle as a template lesson of three plain labels for the drag game (<see cref="TemplateBench.DragSample"/>).</summary>
    public IEnumerator LoadDragGame(string path) => LoadAsTemplate(path, TemplateBench.DragSample());

    /// <summary>The template lesson's manager starts the drag game (the host's built-in game button).</summary>
    public void StartGame()
    {
        if (CustomTemplet.GameManager._Instance is { } gm && gm) gm.StartGame();
        else Log.Error("lesson bench: no template lesson loaded", Name);
    }

    private IEnumerator LoadAsTemplate(string path, CustomTemplet.CustomData sample)
    {
        if (!ContentPath.TryConfine(path, [ContentRoot], out var full)) { Log.Error($"lesson bench: \"{path}\" is not inside the content root", Name); yield break; }
        var read = SafeFile.TryReadAllBytes(full, MaxBundleBytes, out var bytes, out var error);
        if (read != ReadResult.Read) { Log.Error($"lesson bench: cannot read {full}: {error ?? read.ToString()}", Name); yield break; }
        StopScanLine();
        DestroyActor();
        if (OpenRecord(bytes, full) is not { } data) yield break;
        var folder = Path.GetDirectoryName(full) ?? "";
        var gm = TemplateBench.BuildScene(folder, sample, out var previewer);
        // the lesson is its manager's: its steps run there, the bundle's templates go with it, and the dispatcher's
        // reset (a back, the host's reset, a new book) takes every root of the lesson away, at any moment of its load
        gm.SceneObject.Add<LessonTemplates>().Record = data;
        _template.Add(gm.SceneObject);
        _template.Add(previewer);
        _template.AddRange(TemplateBench.SceneParts());
        // the hot spots' parent, which the manager fills and hangs under the model once the model is there: made here,
        // it is the lesson's from the start, and a back before the model is built takes it away too
        _template.Add(new SceneObject(BaseWordTagPlayer.TriggerParentName));
        var actor = Actor = BuildActor(previewer.Transform, TemplateBench.LabelCanvas());
        if (actor.m_WordTagPlayer is { } canvas && canvas) _template.Add(canvas.SceneObject);
        foreach (var root in _template) KeepForReset(root);
        yield return gm.StartStep(gm.InitHotSpots(sample.animInteractions));
        if (!gm || !actor) yield break;
        var manager = gm.SceneObject.GetOrAdd<ResourcesManager>();
        yield return manager.StartStep(manager.LoadNetworkResources<CustomTemplet.CustomAvatar>(data, actor));
        if (!gm || !actor) yield break;
        Log.Info("lesson bench: built " + data.Name + " as a template lesson", Name);
        actor.BackToIdle(data.isIdleAnimLoop);
        yield return null;
        if (!gm || !actor) yield break;
        // the idle start cleared the list; the template lists its idle clip's labels again and opens them once the
        // model's entrance has ended and it is idle
        if (actor.m_WordTagPlayer is { } labels && labels && labels.m_Dic_WordTagNew is { } dic)
            foreach (var (clip, list) in dic)
                for (int i = 0; i < list.Count; i++) labels.ShowWordTag(clip, i);
        gm.startShowTag = true;
    }

    /// <summary>
    /// Opens the bundle and takes its lesson record; the bundle closes at once with its templates kept (as the lesson
    /// template's own load does), and they stay until the lesson that holds the record goes. Null when the bytes hold
    /// no lesson record (logged).
    /// </summary>
    private Data_Nml? OpenRecord(byte[] bytes, string full)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        var data = bundle?.MainAsset as Data_Nml;
        if (data is null)
        {
            if (bundle) bundle!.Unload(true);
            Log.Error($"lesson bench: {full} holds no lesson record", Name);
            return null;
        }
        bundle!.Unload(false);
        return data;
    }

    /// <summary>The dispatcher's reset ends the bench's lesson too, as it ends the lessons the bench stands in for.</summary>
    private static void KeepForReset(SceneObject root)
    {
        if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.KeepForReset(root);
    }

    private readonly List<SceneObject> _template = new();

    /// <summary>
    /// The scan line stops, as every courseware entry the bench stands in for clears the scan screen before its lesson
    /// loads: a lesson is no page being looked for.
    /// </summary>
    private static void StopScanLine()
    {
        if (GameGlobal.m_linemove is { } line && line && line.Enabled) line.Enabled = false;
    }

    /// <summary>Plays a trigger of the loaded lesson.</summary>
    public void Play(string name)
    {
        if (!Actor) { Log.Error("lesson bench: no lesson loaded", Name); return; }
        Actor!.PlayAnimation(name);
    }

    /// <summary>Logs the names of the objects at the scene root, active or not.</summary>
    public void ListRoot()
        => Log.Info("scene root: " + string.Join(", ", SceneObject.FindAll<Component>(includeInactive: true).Select(c => c.Transform.Root.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal)), Name);

    /// <summary>Destroys the actor and its label canvas.</summary>
    public void DestroyActor()
    {
        var root = Actor ? Actor!.Transform.Parent : null;
        if (Actor) EngineObject.Destroy(Actor!.SceneObject);
        if (Actor?.m_WordTagPlayer is { } p && p) EngineObject.Destroy(p.SceneObject);
        if (root is not null && root && root.Name == CustomTemplet.GameManager.PreviewerName) EngineObject.Destroy(root.SceneObject);
        foreach (var o in _template)
            if (o) EngineObject.Destroy(o);
        _template.Clear();
        Actor = null;
    }

    internal static BaseActor BuildActor(Transform? parent = null, BaseWordTagPlayer? labels = null)
    {
        var root = new SceneObject("Actor", parent);
        if (parent is null) root.Transform.Position = new Vec3(0f, 0f, 5f);
        new SceneObject("EffectPlayer", root.Transform);
        var sound = new SceneObject("SoundPlayer", root.Transform);
        sound.Add<AudioSource>().PlayOnAwake = false;
        var actor = root.Add<BaseActor>();
        actor.m_SoundPlayer = sound.Add<BaseAudioPlayer>();
        actor.m_EffectPlayer = root.Add<BaseEffectPlayer>();
        var bgm = new SceneObject("BgmPlayer", root.Transform).Add<AudioSource>();
        bgm.PlayOnAwake = false;
        actor.m_BgmSource = bgm;
        actor.m_WordTagPlayer = labels ?? LabelCanvas(root.Transform);
        return actor;
    }

    /// <summary>The label canvas "WordTagPlayer" under <paramref name="parent"/>, its panel and its label template.</summary>
    public static BaseWordTagPlayer LabelCanvas(Transform? parent) => LabelCanvas<BaseWordTagPlayer>(parent);

    /// <summary>The label canvas with a word-tag player of type <typeparamref name="T"/>.</summary>
    public static T LabelCanvas<T>(Transform? parent) where T : BaseWordTagPlayer
    {
        var canvas = new SceneObject(BaseWordTagPlayer.ObjectName, parent);
        canvas.Add<Canvas>();
        canvas.Add<CanvasScaler>();
        Stretch(canvas.Add<UiRect>(), new Vec2(0.5f, 0.5f));
        new SceneObject("Panel_Game", canvas.Transform).Add<UiRect>();
        var panel = new SceneObject(BaseWordTagPlayer.PanelName, canvas.Transform);
        Stretch(panel.Add<UiRect>(), Vec2.zero);
        var player = canvas.Add<T>();
        player.m_Prefab_WordTag = LabelTemplate(canvas.Transform);
        // a label that acts shows the warm plate, one without an action a grey one
        player.img_Action = Plate(ActionPlate, "action");
        player.img_noAction = Plate(new ColorF(0.9f, 0.9f, 0.88f, 1f), "noAction");
        return player;
    }

    private static void Stretch(UiRect r, Vec2 pivot)
    {
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        r.SizeDelta = Vec2.zero;
        r.Pivot = pivot;
    }

    private static readonly ColorF LabelRim = new(0.95f, 0.55f, 0.15f, 1f);
    private static readonly ColorF ActionPlate = new(1f, 0.95f, 0.75f, 1f);

    /// <summary>
    /// A label plate: the engine's rounded tile in <paramref name="colour"/>, as a sprite of its own (the plate's image
    /// stays white, so each look is its picture and the depth fade changes only the alpha).
    /// </summary>
    public static Sprite Plate(ColorF colour, string name)
    {
        var tile = BuiltInSprites.Get(BuiltInLook.Tile);
        var px = ((Texture2D)tile.Texture).GetPixels32();
        for (int i = 0; i < px.Length; i++)
        {
            var c = (ColorF)px[i];
            px[i] = new ColorF(c.r * colour.r, c.g * colour.g, c.b * colour.b, c.a * colour.a);
        }
        var tex = new Texture2D(tile.Texture.Width, tile.Texture.Height, TextureFormat.RGBA32, false) { Name = "Label_" + name };
        tex.SetPixels32(px);
        tex.Apply();
        var sprite = Sprite.Create(tex, tile.Rect, new Vec2(0.5f, 0.5f), 100f, tile.Border);
        sprite.Name = tex.Name;
        return sprite;
    }
    private const int LabelFontSize = 30;

    /// <summary>The label template "TextObj": background "BG", outline, text, line and a 30-wide arrow.</summary>
    public static SceneObject LabelTemplate(Transform? parent)
    {
        var t = new SceneObject("TextObj", parent);
        t.Add<UiRect>().SizeDelta = new Vec2(90f, 50f);
        var label = t.Add<WordTag_New>();
        var line = new SceneObject("Line", t.Transform);
        label.m_Line = line.Add<UiRect>();
        // the line hangs from the label's centre: turned to point from the model's point to the label, it ends at the point
        label.m_Line.Pivot = new Vec2(0.5f, 1f);
        label.m_Image_Line = line.Add<Image>();
        label.m_Image_Line.Color = LabelRim;
        // a pale plate with an orange rim over the whole label, and dark text on it
        var bg = new SceneObject("BG", t.Transform);
        Stretch(bg.Add<UiRect>(), new Vec2(0.5f, 0.5f));
        label.m_Image_BG = bg.Add<Image>();
        label.m_Image_BG.Sprite = Plate(ActionPlate, "plate");
        label.m_Image_BG.Type = ImageType.Sliced;
        var outline = new SceneObject("OutLine", t.Transform);
        Stretch(outline.Add<UiRect>(), new Vec2(0.5f, 0.5f));
        label.m_OutLine_BG = BuiltInSprites.Dress(outline.Add<Image>(), BuiltInLook.Frame, LabelRim);
        var text = new SceneObject("Text", t.Transform);
        var tr = text.Add<UiRect>();
        tr.AnchorMin = Vec2.zero;
        tr.AnchorMax = Vec2.one;
        tr.SizeDelta = Vec2.zero;
        label.m_Text = text.Add<TextLabel>();
        label.m_Text.Alignment = TextAnchor.MiddleCenter;
        label.m_Text.Color = new ColorF(0.2f, 0.12f, 0.05f, 1f);
        label.m_Text.FontSize = LabelFontSize;
        var arrow = new SceneObject("Arrow", t.Transform);
        arrow.Add<UiRect>().SizeDelta = new Vec2(30f, 30f);
        label.m_Image_arrow = BuiltInSprites.Dress(arrow.Add<Image>(), BuiltInLook.Forward, LabelRim);
        arrow.SetActive(false);
        // the drag game's looks: right (green), the blank slot (white), wrong (red), a word dropped on it (yellow)
        label.m_BgSprite =
        [
            Plate(new ColorF(0.7f, 0.95f, 0.6f, 1f), "right"), Plate(new ColorF(0.98f, 0.98f, 0.98f, 1f), "slot"),
            Plate(new ColorF(1f, 0.65f, 0.6f, 1f), "wrong"), Plate(new ColorF(1f, 0.88f, 0.5f, 1f), "dropped"),
        ];
        // only the background takes the pointer (its button is the label's click)
        label.m_Image_Line.RaycastTarget = label.m_OutLine_BG.RaycastTarget = label.m_Text.RaycastTarget = label.m_Image_arrow.RaycastTarget = false;
        t.SetActive(false);
        return t;
    }
}

/// <summary>
/// The templates of a lesson record read from a bundle closed with its templates kept: they go when the object that
/// holds the lesson goes (its actor, or a template lesson's manager).
/// </summary>
public sealed class LessonTemplates : Behaviour
{
    public Data_Nml? Record;

    protected override void OnDestroyed()
    {
        Record?.DropTemplates();
        Record = null;
    }
}
