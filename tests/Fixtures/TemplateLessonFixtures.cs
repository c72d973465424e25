using CustomTemplet;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Player;
using Platform.Host;
using Reader;

namespace Fixtures;

/// <summary>
/// A template lesson as the lesson bench builds it, without a bundle: the lesson manager with the given hot spots
/// (template folder "CustomTemplete" in a fresh temporary folder; narrations go to its "PeopleSound/"), the model
/// "CustomPrevewer(Clone)/Actor/Model" (an animator whose clip "a" lasts <c>animSeconds</c>, the model standing still, the template avatar),
/// the narration source, the tip "null_tip" and the template's label canvas with its drop lists and drag game,
/// its labels made from the idle clip "root0". The layout's start gate stays shut until <see cref="Show"/>.
/// </summary>
public sealed class TemplateLessonRig : IDisposable
{
    public Simulation Sim { get; }
    public RecordingHost Host { get; } = new();
    public GameManager Manager { get; private set; } = null!;
    public CustomWordTagPlayer Player { get; private set; } = null!;
    public WordTagDragControl Drag { get; private set; } = null!;
    public SceneObject Model { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public CustomAvatar Avatar { get; private set; } = null!;
    /// <summary>The lesson's folder, inside the content root (the reader opens nothing outside its content folders).</summary>
    public string Folder { get; }

    public TemplateLessonRig(CustomData data, float animSeconds = 2f, bool build = true)
    {
        Sim = ReaderSims.Built(Host);
        Folder = Path.Combine(Reader.GameGlobal.appPath, "arbook-template-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Sim.Step();
        Manager = TemplateBench.BuildScene(Folder, data, out var previewer);
        foreach (var _ in TemplateBench.SceneParts()) { }
        var actor = new SceneObject("Actor", previewer.Transform);
        Model = new SceneObject("Model", actor.Transform);
        Animator = Model.Add<Animator>();
        var controller = new AnimatorController("Template");
        controller.AddState("root0", AnimFixtures.Clip("root0", 1f, WrapMode.Loop, toX: 0f));
        controller.AddState("a", AnimFixtures.Clip("a", animSeconds, WrapMode.Once, toX: 0f)).AddTransition("root0").AtExitTime(1f);
        Animator.Controller = controller;
        Avatar = Model.Add<CustomAvatar>();
        new SceneObject("SoundPlayer", actor.Transform).Add<AudioSource>().PlayOnAwake = false;
        Player = TemplateBench.LabelCanvas();
        Drag = Player.Get<WordTagDragControl>()!;
        if (build) Build();
    }

    /// <summary>Makes the labels of the idle clip (plus plain word tags, if any) and lists them.</summary>
    public void Build(params WordTag[] tags)
    {
        Player.StartStep(Player.Init([new BaseAnimClipInfoData("root0") { wordTags = tags.ToList() }], Model.Transform));
        Sim.Step(6);
    }

    public IReadOnlyList<WordTag_New> Labels => Player.m_Dic_WordTagNew!["root0"];

    public WordTag_New Label(int i) => Labels[i];

    public SceneObject Bg(int i) => Label(i).Transform.Find("BG")!.SceneObject;

    /// <summary>Clicks label <paramref name="i"/>'s background.</summary>
    public void Click(int i) => Player.OnClick(Bg(i));

    /// <summary>Opens the layout's gate so that the listed labels show, and lets them settle.</summary>
    public void Show(double seconds = 2.0)
    {
        Player.isStartShowTag = true;
        Sim.RunFor(seconds);
    }

    public IEnumerable<Vec3> PanelScales => Player.Transform.Find(BaseWordTagPlayer.PanelName)!.Children.Select(c => c.LocalScale);

    public bool TagsHidden => PanelScales.All(s => s == Vec3.zero);

    public bool TagsShown => PanelScales.All(s => s == Vec3.one);

    public TextLabel TipText => SceneObject.Find("null_tip")!.GetInChildren<TextLabel>(true)!;

    public AudioSource People => SceneObject.Find(GameManager.PeoplePlayerPath)!.Get<AudioSource>()!;

    public IEnumerable<string> Calls(string method) => Host.Calls.Where(c => c.Method == method).Select(c => string.Join(",", c.Args));

    /// <summary>Writes a silent narration of <paramref name="seconds"/> into the lesson's narration folder.</summary>
    public void WriteNarration(string name, double seconds)
    {
        var dir = Path.Combine(Folder, "PeopleSound");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), AudioBytes.Wav(8000, 1, seconds));
    }

    // ---- the drag game ------------------------------------------------------------------------------------

    public IReadOnlyList<SceneObject> PoolWords => Drag.m_GameParent!.Transform.Children.Select(c => c.SceneObject).ToList();

    public static string Text(SceneObject o) => o.GetInChildren<TextLabel>(true)!.Text;

    public string Progress => Drag.m_ProgressRate!.Text;

    public static Vec2 Centre(UiRect r)
    {
        var s = r.ScreenRect;
        return new Vec2(s.x + s.width / 2f, s.y + s.height / 2f);
    }

    /// <summary>Drags a pool word to a screen point with one finger and waits for the drop (and a return) to end.</summary>
    public void DragTo(SceneObject word, Vec2 to)
    {
        var from = Centre(word.GetOrAdd<UiRect>());
        Sim.Touch.Drag(from.x, from.y, to.x, to.y, 0.3);
        Sim.RunFor(0.9);
    }

    /// <summary>Drags a pool word onto label <paramref name="i"/>.</summary>
    public void DragTo(SceneObject word, int i) => DragTo(word, Centre(Bg(i).GetOrAdd<UiRect>()));

    /// <summary>The pool word now showing <paramref name="text"/>.</summary>
    public SceneObject Word(string text) => PoolWords.First(w => w.ActiveSelf && Text(w) == text);

    /// <summary>Hot spots of plain labels at spread-out points (the drag game's lessons).</summary>
    public static CustomData Plain(params string[] words)
    {
        var points = new[] { new Vec3(0.7f, 1.0f, 0f), new Vec3(-0.7f, 0.4f, 0f), new Vec3(0.7f, -0.2f, 0f), new Vec3(-0.7f, -0.8f, 0f) };
        return new CustomData
        {
            animInteractions = words.Select((w, i) =>
            {
                var label = new BaseInteractionData(w) { wordPos = new CVector3(points[i].x, points[i].y + 0.6f, -0.5f) };
                return new AnimInteraction { baseData = label, interactionDatas = [label], triggerPos = new CVector3(points[i]) };
            }).ToList(),
        };
    }

    /// <summary>One hot spot per record, each the label's own record and its only interaction (a drop list: all of them).</summary>
    public static CustomData Spots(params BaseInteractionData[] records)
        => new() { animInteractions = records.Select(r => new AnimInteraction { baseData = r, interactionDatas = [r] }).ToList() };

    public void Dispose()
    {
        Sim.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
