using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace SpeechRecognitionGame;

/// <summary>One fish: the keywords that name it, the angler's state that catches it, its body, and whether it was caught this game.</summary>
[Serializable]
public class FishData
{
    public List<string> m_FishPassWord = [];
    public string m_FishAnim = "";
    public Renderer? m_Fish;
    public bool isPlayed;
}

/// <summary>One tank: its fish (three, one line of FishData.txt each) and the fish bodies shown with it.</summary>
[Serializable]
public class FishShowData
{
    public List<FishData> m_FishDatas = [];
    public int m_FishTankIndex;
    public List<int> m_ShowFishs = [];
}

/// <summary>
/// The fishing game's controller of tanks: reads the fish keywords of FishData.txt when it starts and starts
/// a game with the tank the child picks.
/// </summary>
/// <remarks>
/// FishData.txt: lines split at line feeds only (a carriage return stays part of the last keyword); line i
/// belongs to tank i / 3, fish i mod 3; its keywords are the line split at spaces without empty parts and
/// replace the fish's list. Lines of a tank or fish the package lacks are ignored. A file that cannot be read, and
/// an empty or blank file, leave the package's keywords as they are (logged).
/// </remarks>
public class GameControl : Behaviour
{
    public const string FishDataFile = "FishData.txt";
    public const int FishPerTank = 3;

    /// <summary>Largest keyword file read.</summary>
    public const long MaxFishDataBytes = 256 * 1024;

    public static GameControl? instance;

    public List<FishShowData> m_FishShowDatas = [];
    public List<SceneObject> m_FishTanks = [];
    public List<Renderer> m_Fishs = [];
    public FishingGameControl? m_FishingGameControl;
    public SceneObject? m_HomeTip;
    public bool isPlayingGame;

    [StaticReset]
    private static void ResetStatics() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStarted() => StartStep(ReadFishData());

    private IEnumerator ReadFishData()
    {
        isPlayingGame = false;
        var request = FileRequest.Get("file://" + Application.StreamingAssetsPath + "/" + FishDataFile);
        yield return request;
        if (request.Error is { } error)
        {
            Log.Error($"{FishDataFile} cannot be read ({error}); the package's keywords are kept");
            yield break;
        }
        if (request.Bytes.Length > MaxFishDataBytes)
        {
            Log.Error($"{FishDataFile} is larger than {MaxFishDataBytes} bytes; the package's keywords are kept");
            yield break;
        }
        ApplyFishData(request.Text);
        request.Dispose();
    }

    /// <summary>Puts the keywords of a FishData.txt text into the tanks' fish.</summary>
    public void ApplyFishData(string text) => ApplyFishData(m_FishShowDatas, text);

    /// <summary>Puts the keywords of a FishData.txt text into the fish of <paramref name="tanks"/>.</summary>
    public static void ApplyFishData(IReadOnlyList<FishShowData?> tanks, string text)
    {
        // with no keyword at all every answer would be wrong: an empty or blank file keeps the package's keywords
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"{FishDataFile} holds no keywords; the package's keywords are kept");
            return;
        }
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int tank = i / FishPerTank, fish = i % FishPerTank;
            if (tank >= tanks.Count) break;
            var fishes = tanks[tank]?.m_FishDatas;
            if (fishes is null || fish >= fishes.Count || fishes[fish] is null) continue;
            fishes[fish].m_FishPassWord = ParseKeywords(lines[i]);
        }
    }

    /// <summary>A line's keywords: split at spaces, empty parts dropped.</summary>
    public static List<string> ParseKeywords(string line) => [.. line.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>Starts a game with tank <paramref name="index"/>.</summary>
    public void GameStart(int index)
    {
        Log.Info("===GameStart===" + index);
        StopAllSteps();
        AudioListener.Volume = 1f;
        if (m_FishingGameControl && m_FishingGameControl!.Alive) m_FishingGameControl.mutedByExit = false;
        if (m_FishShowDatas.Count == 0 || index < 0 || index >= m_FishShowDatas.Count) return;
        var show = m_FishShowDatas[index];
        bool all = show.m_ShowFishs.Count == 0;
        foreach (var body in m_Fishs)
            if (body && body.Alive) body.Enabled = all;
        foreach (int i in show.m_ShowFishs)
            if (i >= 0 && i < m_Fishs.Count && m_Fishs[i] && m_Fishs[i].Alive) m_Fishs[i].Enabled = true;
        if (index < m_FishTanks.Count)
            for (int t = 0; t < m_FishTanks.Count; t++)
                if (m_FishTanks[t] && m_FishTanks[t].Alive) m_FishTanks[t].SetActive(t == index);
        if (m_HomeTip && m_HomeTip!.Alive) m_HomeTip.SetActive(false);
        if (m_FishingGameControl && m_FishingGameControl!.Alive) StartStep(m_FishingGameControl.Init(show.m_FishDatas, false));
    }

    /// <summary>Leaves the game through the scan controller's back; the sound <see cref="FishingGameControl.Exit"/> muted comes back.</summary>
    public void GameExit()
    {
        if (m_FishingGameControl && m_FishingGameControl!.Alive) m_FishingGameControl.RestoreVolume();
        if (Reader.GameGlobal.m_gamecontrol) Reader.GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
    }
}

/// <summary>
/// The fishing itself: the start sequence, the speak button and its states, judging the host's recognised
/// text against the current tank's fish, the catch and miss sequences, retry and exit, and the view buttons.
/// </summary>
/// <remarks>
/// The recognised text reaches the log only through the switchable debug log. The sound <see cref="Exit"/>
/// mutes comes back when the game is left (unless the host asked for mute), and a <see cref="Retry"/> after
/// <see cref="Exit"/> does nothing.
/// </remarks>
public class FishingGameControl : Behaviour
{
    public const string SpeakText = "点击说话";
    public const string SpeakingText = "说话中";
    public const string SpeakButtonPath = "Canvas/rec";
    public const float ViewTweenSeconds = 0.4f;
    public static readonly Vec3 RotateStep = new(0f, 45f, 0f);
    public static readonly Vec3 ZoomStep = new(0.2f, 0.2f, 0.2f);

    public List<FishData>? m_FishDatas;
    public int m_CorrectQuantity, m_CurrentCorrectQuantity;
    public int nowFishIndex = -1;
    public Animator? m_Animator;
    public string errorAnim = "";
    public AudioSource? m_AudioSource;
    public AudioClip? startClip, correctClip, endClip, errorClip, diaoClip;
    public float startShuaiTime;
    public AudioSource? m_YuAudioSource;
    public Button? rec;
    public SceneObject? tip_1, tip_2;
    public Sprite[] m_Sprites = [];
    public SceneObject? correctImage, errorImage;
    public SceneObject? m_GameOverTip;
    public SceneObject? showModel;

    /// <summary><see cref="Exit"/> set the listener volume to 0 and it was not given back yet.</summary>
    [NotCopied] public bool mutedByExit;

    private static GameControl? Games => GameControl.instance is { } g && g ? g : null;

    private bool Playing
    {
        get => Games is { isPlayingGame: true };
        set
        {
            if (Games is { } g) g.isPlayingGame = value;
        }
    }

    /// <summary>The messages the host sends the game's object by name.</summary>
    public static readonly string[] HostMessageNames = [nameof(VoiceToTextPassword), nameof(SetButtonText)];

    protected override void OnCreated() => Reader.HostMessages.Allow(SceneObject.Name, HostMessageNames);

    protected override void OnStarted()
    {
        var button = SceneObject.Find(SpeakButtonPath);
        if (button is null)
        {
            Log.Error($"speech game: no speak button \"{SpeakButtonPath}\"");
            return;
        }
        rec = button.Get<Button>();
        tip_1 = button.Transform.Find("Tip_1")?.SceneObject;
        tip_2 = button.Transform.Find("Tip_2")?.SceneObject;
        rec?.OnClick.AddListener(OnSpeakButton);
    }

    /// <summary>The speak button was pressed: the host is asked to listen (nothing while the button is not clickable).</summary>
    public void OnSpeakButton()
    {
        if (rec is null || !rec.Alive || !rec.Interactable || !rec.SceneObject.ActiveInHierarchy) return;
        GameInteraction.MsgOnSpeechButtonClicked();
    }

    protected override void OnDestroyed()
    {
        rec?.OnClick.RemoveListener(OnSpeakButton);
        RestoreVolume();
    }

    /// <summary>Gives back the listener volume <see cref="Exit"/> took, unless the host is in mute mode.</summary>
    public void RestoreVolume()
    {
        if (!mutedByExit) return;
        mutedByExit = false;
        if (Reader.GameGlobal.m_gamecontrol is { isMuteMode: true } scan && scan) return;
        AudioListener.Volume = 1f;
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o && o!.Alive) o.SetActive(on);
    }

    private void PlayClip(AudioClip? clip)
    {
        if (!m_AudioSource || !m_AudioSource!.Alive) return;
        m_AudioSource.Clip = clip;
        if (clip is not null) m_AudioSource.Play();
    }

    private static float LengthOf(AudioClip? clip) => clip?.Length ?? 0f;

    /// <summary>The start sequence: the angler casts, the line sounds at <see cref="startShuaiTime"/>, then the speak button invites.</summary>
    public IEnumerator Init(List<FishData>? fishDatas, bool isTrue)
    {
        Show(rec?.SceneObject, false);
        PlayClip(startClip);
        if (!isTrue) m_FishDatas = fishDatas;
        Show(tip_1, false);
        Show(tip_2, false);
        Playing = true;
        m_CorrectQuantity = m_FishDatas?.Count ?? 0;
        m_CurrentCorrectQuantity = 0;
        nowFishIndex = -1;
        if (m_Animator && m_Animator!.Alive) m_Animator.SetTrigger("start");
        yield return Wait.Seconds(startShuaiTime);
        if (m_YuAudioSource && m_YuAudioSource!.Alive) m_YuAudioSource.Play();
        yield return Wait.Seconds(LengthOf(startClip) - startShuaiTime);
        Show(rec?.SceneObject, true);
        Show(tip_1, true);
        Show(tip_2, false);
    }

    /// <summary>The speak button's label and state: listening, inviting to speak, or (any other text) the label only.</summary>
    public void SetButtonText(string str)
    {
        if (rec is null || !rec.Alive) return;
        if (rec.Transform.Find("Text")?.SceneObject.Get<TextLabel>() is { } label) label.Text = str;
        bool listening = str == SpeakingText;
        if (!listening && str != SpeakText) return;
        rec.Interactable = !listening;
        int picture = listening ? 0 : 1;
        if (picture < m_Sprites.Length && rec.Get<Image>() is { } image) image.Sprite = m_Sprites[picture];
        Show(tip_1, !listening);
        Show(tip_2, listening);
    }

    public void SetText(string str) { }

    /// <summary>Judges one recognised text: the matching fish is caught, anything else is a miss.</summary>
    public void VoiceToTextPassword(string strPsd)
    {
        if (!Playing)
        {
            Log.Info("==VoiceToTextPassword== outside a game: ignored");
            return;
        }
        int index = ReturnMatchingFish(strPsd);
        Log.Info("==VoiceToTextPassword==" + index);
        Reader.ADLog.Log("==VoiceToTextPassword==" + strPsd, this);
        if (index < 0 || m_FishDatas![index].isPlayed)
        {
            StartStep(ToError());
            return;
        }
        nowFishIndex = index;
        StartStep(ToCorrect(m_FishDatas[index].m_FishAnim));
        m_FishDatas[index].isPlayed = true;
    }

    /// <summary>Index of the fish of the current tank whose keywords match the text best, or −1.</summary>
    public int ReturnMatchingFish(string strPsd) => MatchFish(m_FishDatas, strPsd);

    /// <summary>
    /// Scores each fish: its keywords are looked for in turn, each in the text after the start of the
    /// previous hit. Most hits win; on equal hits fewer keywords, then the first fish. The best is accepted
    /// with at least half its keyword count (rounded down) of hits.
    /// </summary>
    public static int MatchFish(IReadOnlyList<FishData?>? fish, string? text)
    {
        int bestIndex = -1, bestHits = 0, bestCount = 0;
        if (fish is null || text is null) return -1;
        for (int i = 0; i < fish.Count; i++)
        {
            var words = fish[i]?.m_FishPassWord;
            if (words is null) continue;
            int hits = 0;
            string rest = text;
            foreach (var word in words)
            {
                if (string.IsNullOrEmpty(word)) continue;
                int at = rest.IndexOf(word, StringComparison.Ordinal);
                if (at < 0) continue;
                hits++;
                rest = rest[(at + 1)..];
            }
            if (hits > bestHits || (hits == bestHits && words.Count < bestCount))
            {
                bestIndex = i;
                bestHits = hits;
                bestCount = words.Count;
            }
        }
        return bestHits < bestCount / 2 ? -1 : bestIndex;
    }

    public IEnumerator ToCorrect(string fishAnim)
    {
        Show(errorImage, false);
        Show(correctImage, true);
        CallLater(nameof(hideCorrectImage), 1f);
        m_CurrentCorrectQuantity++;
        var clip = m_CurrentCorrectQuantity < m_CorrectQuantity ? correctClip : endClip;
        PlayClip(clip);
        yield return Wait.Seconds(LengthOf(clip));
        if (m_Animator && m_Animator!.Alive && fishAnim.Length > 0) m_Animator.Play(fishAnim);
        yield return Wait.Seconds(1f);
        PlayClip(diaoClip);
    }

    public IEnumerator ToError()
    {
        PlayClip(errorClip);
        Show(correctImage, false);
        Show(errorImage, true);
        CallLater(nameof(hideErrorImage), 1f);
        yield return Wait.Seconds(LengthOf(errorClip));
        if (m_Animator && m_Animator!.Alive && errorAnim.Length > 0) m_Animator.SetTrigger(errorAnim);
        yield return Wait.Seconds(1f);
        PlayClip(diaoClip);
    }

    public void hideCorrectImage() => Show(correctImage, false);

    public void hideErrorImage() => Show(errorImage, false);

    public void resumeRec() => SetButtonText(SpeakText);

    /// <summary>The end of an attempt (the package calls it when the catch or miss animation is over).</summary>
    public void HideSelectFish()
    {
        if (!Playing) return;
        if (nowFishIndex >= 0)
        {
            if (m_FishDatas is { } list && nowFishIndex < list.Count && list[nowFishIndex].m_Fish is { } body && body) body.Enabled = false;
            nowFishIndex = -1;
        }
        if (m_CurrentCorrectQuantity < m_CorrectQuantity)
        {
            CallLater(nameof(resumeRec), 1f);
            return;
        }
        resumeRec();
        Show(m_GameOverTip, true);
        Playing = false;
    }

    /// <summary>Plays the same tank again; after <see cref="Exit"/> there is no tank and nothing happens.</summary>
    public void Retry()
    {
        if (m_FishDatas is null)
        {
            Log.Warning("speech game: retry without a tank (after exit) ignored");
            return;
        }
        Reset();
        StartStep(Init(m_FishDatas, true));
    }

    /// <summary>Stops the game and mutes all sound until the next start or until the game is left.</summary>
    public void Exit()
    {
        Log.Info("Exit");
        AudioListener.Volume = 0f;
        mutedByExit = true;
        Playing = false;
        if (m_Animator && m_Animator!.Alive) m_Animator.Play("idle");
        Reset();
        m_FishDatas = null;
    }

    public void Reset()
    {
        if (m_AudioSource && m_AudioSource!.Alive && m_AudioSource.IsPlaying) m_AudioSource.Stop();
        StopAllSteps();
        if (m_FishDatas is null) return;
        foreach (var fish in m_FishDatas)
        {
            if (fish is null) continue;
            fish.isPlayed = false;
            if (fish.m_Fish is { } body && body) body.Enabled = true;
        }
    }

    public void ModelRotateLeft() => Turn(RotateStep);

    public void ModelRotateRight() => Turn(-RotateStep);

    public void ModelZoom() => Zoom(ZoomStep);

    public void ModelZoomOut() => Zoom(-ZoomStep);

    private void Turn(Vec3 by)
    {
        if (showModel && showModel!.Alive) showModel.Transform.LocalRotateTo(showModel.Transform.LocalEulerAngles + by, ViewTweenSeconds);
    }

    private void Zoom(Vec3 by)
    {
        if (showModel && showModel!.Alive) showModel.Transform.ScaleTo(showModel.Transform.LocalScale + by, ViewTweenSeconds);
    }
}
