using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// Finger painting over a series of background pictures: the child paints freely (the drawing of
/// <see cref="PaintingSurface"/>); the confirm button makes the mascot somersault and the narration play, closes
/// the stage curtain and opens it on the next background with an empty drawing; after the last background the
/// game goes back to scanning. Missing content (the mascot, a narration clip, a background, the curtain) is
/// logged at the step that needs it and the rest goes on.
/// </summary>
public sealed class Painting : PaintingSurface
{
    /// <summary>Canvas units a chosen colour button stands higher than the others.</summary>
    public const float ColorButtonRise = 130f;

    /// <summary>Canvas units the rubber button moves left when chosen.</summary>
    public const float RubberShift = 100f;

    /// <summary>Seconds from the curtain closing to the next background.</summary>
    public const float CurtainSeconds = 2f;

    [Serializable]
    public sealed class TobbitAnimation
    {
        public bool HasTobbit;
        public SceneObject? tobbit;
        public Vec2 pos;
        public AudioClip? peiyin;
    }

    public SceneObject? Background;
    public Sprite?[] bgs = [];
    public SceneObject? PYObj;
    public SceneObject? YxObj;
    public SceneObject? BgmObj;
    public AudioClip?[] Peiyin = [];
    public AudioClip?[] Yinxiao = [];
    private int nowbgindex;
    public SceneObject?[] brushColors = [];
    public SceneObject? rubberGameobject;
    public TobbitAnimation Tobbit = new();
    public ColorF[] PreColor = DefaultColors();
    private bool isdong;

    /// <summary>The current background's index.</summary>
    public int BackgroundIndex => nowbgindex;

    /// <summary>True from a confirm until the next background shows.</summary>
    public bool ConfirmRunning => isdong;

    protected override bool Paused => isdong;
    protected override ColorF[] Colors => PreColor;
    protected override SceneObject?[] ColorButtons => brushColors;
    protected override SceneObject? RubberButton => rubberGameobject;
    protected override Vec2 ColorButtonOffset => new(0f, ColorButtonRise);
    protected override Vec2 RubberButtonOffset => new(RubberShift, 0f);

    protected override void OnStarted()
    {
        ShowBackground(0);
        SetUpDrawing();
        if (BgmObj && BgmObj!.Get<AudioSource>() is { } bgm) bgm.Play();
        else Log.Warning("Painting: no background music source", SceneObject.Name);
        var t = Tobbit ?? new TobbitAnimation();
        if (t.HasTobbit)
        {
            if (!t.tobbit) Log.Error("Painting: the mascot is missing; it is not brought in", SceneObject.Name);
            else
            {
                var to = new Vec3(t.pos.x, t.pos.y, 0f);
                if (t.tobbit!.Get<UiRect>() is { } r) r.LocalMoveTo(to, 1f);
                else t.tobbit.Transform.LocalMoveTo(to, 1f);
                if (t.tobbit.Get<PlayFlash>() is { } flash) flash.Play();
                else Log.Error("Painting: the mascot has no frame animation", SceneObject.Name);
                // the mascot's voice is replaced at once by the narration on the same source
                Narrate(t.peiyin, "the mascot's voice", quiet: true);
            }
        }
        Narrate(ClipAt(0), "narration 0");
    }

    protected override void OnFrame() => PaintFrame();

    // ---- confirm -----------------------------------------------------------------------------------------

    /// <summary>The confirm button; <paramref name="time"/> is the wait in seconds after the somersault starts.</summary>
    public void Sure(float time)
    {
        if (isdong) return;
        isdong = true;
        StartStep(WhenSure(time));
    }

    public IEnumerator WhenSure(float time)
    {
        var somersault = Tobbit?.tobbit ? Tobbit!.tobbit!.Transform.Find("fangendou") : null;
        if (somersault is not null && somersault.SceneObject.Get<PlayFlash>() is { } flash) flash.Play();
        else Log.Error("Painting: the mascot's somersault \"fangendou\" is missing", SceneObject.Name);
        Narrate(ClipAt(1), "narration 1");
        yield return Wait.Seconds(float.IsFinite(time) && time > 0f ? time : 0f);

        var curtain = Get<MuBuController>();
        if (curtain) curtain!.CloseMubu();
        else Log.Error("Painting: no stage curtain to close", SceneObject.Name);
        yield return Wait.Seconds(CurtainSeconds);

        nowbgindex++;
        if (nowbgindex >= (bgs?.Length ?? 0))
        {
            ExitGame();
            yield break;
        }
        ShowBackground(nowbgindex);
        Clear();
        isdong = false;
        if (curtain) curtain!.OpenMubu();
        ForgetStroke();
    }

    public void ExitGame()
    {
        Log.Info("ExitGame", SceneObject.Name);
        MDLog.Log("===ExitGame===");
        if (GameGlobal.m_gamecontrol is { } gc) gc.ResetParameterWhenBack();
        else Log.Error("ExitGame: no scan controller to go back to", SceneObject.Name);
    }

    // ---- content -----------------------------------------------------------------------------------------

    private AudioClip? ClipAt(int i) => Peiyin is { } p && i < p.Length ? p[i] : null;

    private void ShowBackground(int index)
    {
        if (!Background || Background!.Get<Image>() is not { } image)
        {
            Log.Error("Painting: the background picture is missing", SceneObject.Name);
            return;
        }
        if (bgs is null || index >= bgs.Length || bgs[index] is null)
        {
            Log.Error($"Painting: background {index} is missing (there are {bgs?.Length ?? 0})", SceneObject.Name);
            return;
        }
        image.Sprite = bgs[index];
    }

    private void Narrate(AudioClip? clip, string what, bool quiet = false)
    {
        if (!PYObj || PYObj!.Get<AudioSource>() is not { } source)
        {
            Log.Error($"Painting: no narration source for {what}", SceneObject.Name);
            return;
        }
        if (clip is null)
        {
            if (!quiet) Log.Error($"Painting: {what} is missing", SceneObject.Name);
            return;
        }
        source.Stop();
        source.Clip = clip;
        source.Play();
    }
}
