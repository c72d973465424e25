using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Paths;

namespace Reader;

// Small timed components that content models, pages and mini-game scenes carry: an animation after a delay,
// destroying their object after a time or once its particles died, random idle animations, sprite sequences,
// a typewriter text and timed subtitle lines. Bundles restore them by class and field name.

/// <summary>Plays <see cref="animationName"/> on its own clip animation <see cref="playTime"/> seconds after it started.</summary>
public class PlaySelfAnimationByTime : Behaviour
{
    public float playTime;
    public string animationName = "";

    protected override void OnStarted() => StartStep(nameof(PlayAnimation));

    protected override void OnDisabled() => StopStep(nameof(PlayAnimation));

    public IEnumerator PlayAnimation()
    {
        yield return Wait.Seconds(playTime);
        if (Get<ClipAnimation>() is { } anim && !anim.IsPlaying(animationName)) anim.Play(animationName);
    }
}

/// <summary>Destroys its object <see cref="destroyTime"/> seconds after it started.</summary>
public class DestroyModelByTime : Behaviour
{
    public float destroyTime = 2f;

    protected override void OnStarted() => StartStep(nameof(DestroySelf));

    protected override void OnDisabled() => StopStep(nameof(DestroySelf));

    public IEnumerator DestroySelf()
    {
        yield return Wait.Seconds(destroyTime);
        Destroy(SceneObject);
    }
}

/// <summary>Destroys its object in the first frame the first of its particle systems is no longer alive.</summary>
public class DestroyParticle : Behaviour
{
    public ParticleSystem?[] particles = [];

    protected override void OnStarted() => particles = GetAllInChildren<ParticleSystem>().ToArray();

    protected override void OnFrame()
    {
        foreach (var ps in particles)
        {
            if (ps && ps!.IsAlive(withChildren: false)) return;
            Destroy(SceneObject);
            return;
        }
    }
}

/// <summary>Destroys its own object when asked.</summary>
public class DestroyGameObject : Behaviour
{
    public void DestroyObj() => Destroy(SceneObject);
}

/// <summary>Random idle animations: draws an entry, plays it a random number of runs, then draws again.</summary>
public class PlayAICtrl : Behaviour
{
    [Serializable]
    public class PlayAnimaData
    {
        public string animStr = "";
        public AudioClip? playAudio;
        /// <summary>Seconds of one run.</summary>
        public float animTime;
        public int minRadom = 1;
        /// <summary>Excluded upper bound of the run count.</summary>
        public int maxRadom = 2;
        public PathAnimator? animPath;
    }

    public ClipAnimation? m_Anim;
    public AudioSource? m_playAudio;
    public PlayAnimaData[] animDatas = [];
    [NonSerialized] public PlayAnimaData? animData;

    protected override void OnStarted()
    {
        if (animDatas is { Length: > 0 }) PlayNextAnim();
    }

    /// <summary>The run count drawn for an entry: <c>minRadom</c> up to <c>maxRadom</c> − 1, or <c>minRadom</c> when the bounds meet.</summary>
    public static int Runs(PlayAnimaData d) => d.maxRadom > d.minRadom ? Rng.SharedRange(d.minRadom, d.maxRadom) : d.minRadom;

    public void PlayNextAnim()
    {
        if (animData is { } current)
        {
            if (current.animPath && current.animPath!.IsPlaying) current.animPath.Pause();
            if (m_playAudio) m_playAudio!.Stop();
            animData = null;
        }
        if (animDatas is not { Length: > 0 }) return;
        var next = animDatas[Rng.SharedRange(0, animDatas.Length)];
        if (next is null) return;
        animData = next;
        int runs = Runs(next);
        if (m_Anim) m_Anim!.Play(next.animStr);
        if (next.playAudio && m_playAudio)
        {
            m_playAudio!.Clip = next.playAudio;
            m_playAudio.Play();
        }
        if (next.animPath) next.animPath!.Play();
        CallLater(nameof(PlayNextAnim), next.animTime * runs);
    }
}

/// <summary>A sprite sequence on the image of its own object, advanced at <see cref="fps"/> sprites a second in the physics step.</summary>
public class PlayFlash : Behaviour
{
    public bool isplayFlash;
    public bool isplayAnimation;
    public float fps = 25f;
    public Sprite?[] flashTextures = [];
    public bool loop;
    public bool playonce;
    public bool useTimeControl;
    public float PlayTime;
    public bool hideWhenOver;
    public SceneObject? Idle;
    public SceneObject?[] OtherAnimation = [];
    public float hasplaytime;
    public float time;
    public int currentIndex;
    public bool isplaying;

    private Image? Picture => Get<Image>();

    public void Play()
    {
        foreach (var other in OtherAnimation ?? [])
            if (other && other!.Get<PlayFlash>() is { } flash) flash.stop();
        if (Idle)
        {
            if (Idle!.Get<Image>() is { } idleImage) idleImage.Enabled = false;
            Idle.Get<PlayFlash>()?.stop();
        }
        if (isplayFlash) currentIndex = 0;
        if (isplayAnimation) Get<ClipAnimation>()?.Play();
        if (Picture is { } image) image.Enabled = true;
        isplaying = true;
    }

    public void stop()
    {
        if (isplayAnimation) Get<ClipAnimation>()?.Stop();
        if (!isplayFlash) return;
        if (Picture is { } image) image.Enabled = false;
        isplaying = false;
        currentIndex = 0;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (flashTextures is { Length: > 0 } frames && currentIndex < frames.Length && Picture is { } image) image.Sprite = frames[currentIndex];
    }

    protected override void OnPhysicsStep()
    {
        if (!isplaying) return;
        float dt = Time.DeltaTime;
        time += dt;
        hasplaytime += dt;
        if (isplayFlash && flashTextures is { Length: > 0 })
        {
            ShowFrame();
            if (fps > 0f && time >= 1f / fps)
            {
                time = 0f;
                currentIndex++;
                if (currentIndex >= flashTextures.Length)
                {
                    if (loop) currentIndex = 0;
                    else End();
                }
            }
        }
        if (useTimeControl && hasplaytime >= PlayTime && isplaying)
        {
            isplaying = false;
            hasplaytime = 0f;
            if (isplayAnimation) Get<ClipAnimation>()?.Stop();
            if (Picture is { } image) image.Enabled = false;
            PlayIdle();
        }
    }

    private void End()
    {
        isplaying = false;
        currentIndex = 0;
        if (playonce) isplayFlash = isplayAnimation = false;
        if (!hideWhenOver) return;
        if (Picture is { } image) image.Enabled = false;
        PlayIdle();
    }

    private void PlayIdle()
    {
        if (!Idle) return;
        if (Idle!.Get<Image>() is { } idleImage) idleImage.Enabled = true;
        Idle.Get<PlayFlash>()?.Play();
    }
}

/// <summary>
/// Types its text out while its renderer is enabled, half of <see cref="charsPerSecond"/> characters a
/// second behind two ideographic spaces, then invokes its finish event once; hidden again, it starts over.
/// </summary>
public class TypeWriterEffects : Behaviour
{
    /// <summary>Put in front of the typed text.</summary>
    public const string Indent = "\u3000\u3000";

    /// <summary>The finish event: its stored calls travel with the content.</summary>
    public UiEvent? myEvent;
    public int charsPerSecond;
    public float timer;
    public bool isActive;
    public string words = "";
    public TextLabel? mText;
    public Renderer? mRenderer;
    public Image? mImage;

    public static Image? m_BGMask;
    public static string m_MaskOpener = "";
    private static bool s_maskTaken;

    // the finish event has run for the text now shown
    private bool _finished;

    [StaticReset]
    internal static void ResetShared()
    {
        m_BGMask = null;
        m_MaskOpener = "";
        s_maskTaken = false;
    }

    protected override void OnStarted()
    {
        if (mImage) mImage!.Enabled = false;
        myEvent ??= new UiEvent();
        mRenderer = Get<Renderer>();
        if (mRenderer) mRenderer!.Enabled = false;
        timer = 0f;
        charsPerSecond = Math.Max(charsPerSecond, 1);
        mText = Get<TextLabel>();
        if (mText)
        {
            words = mText!.Text;
            mText.Text = "";
        }
        if (s_maskTaken) return;
        s_maskTaken = true;
        m_BGMask = Transform.Parent?.Parent?.SceneObject.Get<Image>();
        if (m_BGMask) m_BGMask!.Enabled = false;
    }

    /// <summary>The characters shown after <paramref name="seconds"/> of typing.</summary>
    public static int CharsShown(float seconds, int charsPerSecond) => (int)MathF.Floor(seconds * charsPerSecond * 0.5f);

    protected override void OnPhysicsStep()
    {
        if (mRenderer && mRenderer!.Enabled) Type();
        else Hide();
    }

    private void Type()
    {
        if (!mText) return;
        int count = CharsShown(timer, charsPerSecond);
        if (count > words.Length)
        {
            isActive = false;
            mText!.Text = Indent + words;
            if (_finished) return;
            // the finish event runs once per showing, not on every later step
            _finished = true;
            Log.Info("OnStartWriter finished: " + Name);
            try { myEvent?.Invoke(); }
            catch (Exception e) { Log.Error("OnFinish " + e.Message, Name); }
            return;
        }
        isActive = true;
        string shown = words[..count];
        mText!.Text = shown.StartsWith(Indent, StringComparison.Ordinal) ? shown : Indent + shown;
        timer += Time.DeltaTime;
        if (mImage) mImage!.Enabled = true;
        if (m_BGMask) m_BGMask!.Enabled = true;
        m_MaskOpener = Name;
    }

    private void Hide()
    {
        isActive = false;
        _finished = false;
        if (mText) mText!.Text = "";
        timer = 0f;
        if (mImage) mImage!.Enabled = false;
        if (m_MaskOpener != Name) return;
        if (m_BGMask) m_BGMask!.Enabled = false;
        m_MaskOpener = "";
    }
}

/// <summary>
/// Timed subtitle lines from the built-in text "Subs/NAME": groups separated by a line holding only "*", each
/// line "text/seconds". <see cref="OnShowSub"/> shows one group's lines in turn; a new call replaces a running one.
/// </summary>
public class SubTitle : Behaviour
{
    [Serializable]
    public class Sub
    {
        public float m_Time;
        public string m_Sub = "";
    }

    public const string GroupSeparator = "\r\n*\r\n";
    /// <summary>Most groups and lines a file may hold; the rest is refused with a logged error.</summary>
    public const int MaxLines = 100_000;

    public string m_FileName = "";
    [NonSerialized] public List<Sub[]> m_Subs = new();
    public string m_Path = "Subs/{0}";
    public TextLabel? m_SubText;
    public bool m_Show = true;

    public static SubTitle? _Instance;

    private DeferredStep? _showing;

    [StaticReset]
    internal static void ResetShared() => _Instance = null;

    public bool SHOW
    {
        get => m_Show;
        set
        {
            m_Show = value;
            if (m_SubText) m_SubText!.SceneObject.SetActive(value);
        }
    }

    protected override void OnCreated()
    {
        _Instance = this;
        string path = (m_Path ?? "").Replace("{0}", m_FileName ?? "", StringComparison.Ordinal);
        var text = BuiltInResources.Load<TextAsset>(path);
        m_Subs = text is null ? new() : Parse(text.Text, path);
    }

    protected override void OnStarted()
    {
        m_SubText = GetInChildren<TextLabel>(includeInactive: true);
        if (!m_SubText) return;
        m_SubText!.SceneObject.SetActive(m_Show);
        m_SubText.Text = "";
    }

    /// <summary>
    /// The groups of a subtitle text, in order. Empty lines are skipped (a file may end with a line break).
    /// A line that is not "text/seconds" ends the reading there with a logged error: the groups before it
    /// stay, its own group is dropped. An unreadable or non-finite duration counts as 0.
    /// </summary>
    public static List<Sub[]> Parse(string text, string source = "subtitles")
    {
        var groups = new List<Sub[]>();
        int lines = 0;
        foreach (var group in (text ?? "").Split(GroupSeparator))
        {
            var subs = new List<Sub>();
            foreach (var raw in group.Split('\n'))
            {
                if (raw.Trim().Length == 0) continue;
                var parts = raw.Split('/');
                if (parts.Length != 2 || ++lines > MaxLines)
                {
                    Log.Error($"{source}: line {Log.Excerpt(raw.TrimEnd('\r'), 80)} is not \"text/seconds\"; the subtitles stop before its group");
                    return groups;
                }
                subs.Add(new Sub { m_Sub = parts[0], m_Time = Seconds(parts[1]) });
            }
            if (subs.Count > 0) groups.Add(subs.ToArray());
        }
        return groups;
    }

    private static float Seconds(string text)
        => float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) ? s : 0f;

    /// <summary>Shows the lines of group <paramref name="index"/> in turn, replacing a group still showing; an index that names no group is ignored.</summary>
    public void OnShowSub(int index)
    {
        if (index < 0 || index >= m_Subs.Count) return;
        if (_showing is { IsDone: false }) StopStep(_showing);
        _showing = StartStep(Show(m_Subs[index]));
    }

    private IEnumerator Show(Sub[] group)
    {
        foreach (var sub in group)
        {
            if (m_SubText) m_SubText!.Text = sub.m_Sub;
            yield return Wait.Seconds(sub.m_Time);
        }
        if (m_SubText) m_SubText!.Text = "";
    }
}
