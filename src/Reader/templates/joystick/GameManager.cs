using System.Collections;
using Common;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Resource;
using Reader;

namespace JoystickTemplet;

/// <summary>
/// The joystick template's lesson manager on "Joystick_Template": loads the book's lesson model bundle, the
/// template data "Joystick.nml", the model on the actor "Actor", the control panel, the entrance effect and the
/// dubbing clips, one request at a time, then makes the model the driven character "OperatingObject" and serves
/// the movement manager as the player of animations and dubbing. <see cref="IsLoaded"/> tells the courseware
/// dispatcher whether the lesson came up.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? _Instance;

    public static GameManager? Instance => _Instance;

    /// <summary>Largest lesson model bundle read.</summary>
    public const long MaxBundleBytes = 256L * 1024 * 1024;

    /// <summary>Largest dubbing clip read.</summary>
    public const int MaxDubbingBytes = 32 * 1024 * 1024;

    public const string DataFileName = "Joystick.nml", DubbingFolder = "Dubbings";

    [NotCopied] public JoystickActor? m_Actor;
    [NotCopied] public JoyStickData? m_JoyStickData;
    [NotCopied] public Data_Nml? m_Data_Nml;

    /// <summary>The locations the last load was given.</summary>
    [NotCopied] public string? modelPath, customTempletePath, bornEffectPath;

    /// <summary>The last load ran to its end: the character stands and the controls are bound.</summary>
    [NotCopied] public bool IsLoaded;

    public class BaseJoystickAniData { public double delayTime; }

    public class JoystickData_AnimPlay : BaseJoystickAniData
    {
        public string? animName;
        public AnimBackType animBackType;
    }

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => Init();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        ReleaseLessonModel();
    }

    // the lesson bundle's objects (its model and props), kept after the bundle was unloaded for the lesson to copy
    private readonly List<SceneObject> _lessonTemplates = [];

    /// <summary>
    /// The lesson bundle's objects, kept after its bundle was unloaded so the actor and props could be copied from
    /// them, go with the template: the bundle does not outlast the lesson into the next book.
    /// </summary>
    private void ReleaseLessonModel()
    {
        foreach (var template in _lessonTemplates)
            if (Exists(template)) DestroyNow(template);
        _lessonTemplates.Clear();
        m_Data_Nml = null;
    }

    public void Init()
    {
        _Instance = this;
        m_Actor = SceneObject.Find("Actor")?.Get<JoystickActor>();
    }

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    /// <summary>Loads the lesson from the three locations; the dispatcher waits for this step and then reads <see cref="IsLoaded"/>.</summary>
    public IEnumerator OnReceivePath(string modelPath, string customTempletePath, string bornEffectPath)
    {
        this.modelPath = modelPath;
        this.customTempletePath = customTempletePath;
        this.bornEffectPath = bornEffectPath;
        yield return StartStep(StartLoad(modelPath, customTempletePath, bornEffectPath, m_Actor));
    }

    public IEnumerator StartLoad(string nmlPath, string joystickTempletePath, string bornEffectPath, object? actor)
    {
        IsLoaded = false;
        if (!m_Actor) m_Actor = SceneObject.Find("Actor")?.Get<JoystickActor>();
        var request = FileRequest.Get(nmlPath ?? "");
        yield return request;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Info("Load Data_Nml Error: " + request.Error, Name);
            Log.Error("Load Data_Nml Error: " + request.Error, Name);
            yield break;
        }
        var raw = request.Bytes;
        if (raw.Length > MaxBundleBytes)
        {
            Log.Error($"Load Data_Nml Error: {nmlPath} is larger than {MaxBundleBytes} bytes", Name);
            yield break;
        }
        var bytes = (byte[])raw.Clone();
        request.Dispose();
        AssetBundle? bundle = null;
        yield return ZeRovu.Manager.ZeRovuManager.OpenBundle(bytes, "Load Data_Nml Error", (b, _) => bundle = b);
        if (bundle is null) yield break;
        ReleaseLessonModel();
        m_Data_Nml = bundle.MainAsset as Data_Nml;
        _lessonTemplates.AddRange(bundle.LoadAllAssets<SceneObject>());
        if (m_Data_Nml?.prefab_Model is { } model && !_lessonTemplates.Contains(model)) _lessonTemplates.Add(model);
        if (m_Data_Nml is null)
        {
            Log.Error($"Load Data_Nml Error: {nmlPath} holds no lesson model", Name);
            bundle.Unload(false);
            yield break;
        }

        var reader = new CustomWWW((joystickTempletePath ?? "") + "/" + DataFileName, JoyStickData.MaxFileBytes);
        try
        {
            if (reader.www is { } r) yield return r;
            if (!string.IsNullOrEmpty(reader.error))
            {
                Log.Error("Load joystick Templet Data Error: " + reader.error, Name);
                bundle.Unload(false);
                yield break;
            }
            var text = reader.www!.Bytes;
            m_JoyStickData = text.Length > JoyStickData.MaxFileBytes ? null : JoyStickData.Json2JoystickData(System.Text.Encoding.UTF8.GetString(text));
            if (text.Length > JoyStickData.MaxFileBytes) Log.Error($"Load joystick Templet Data Error: {DataFileName} is larger than {JoyStickData.MaxFileBytes} bytes", Name);
        }
        finally { reader.Dispose(); }
        bundle.Unload(false);
        if (m_JoyStickData is null)
        {
            Log.Error("Load joystick Templet Data Error: " + DataFileName + " is not a joystick template", Name);
            yield break;
        }
        if (!m_Actor)
        {
            Log.Error("Joystick template: the scene has no joystick actor \"Actor\"", Name);
            yield break;
        }
        var resources = ResourcesManager._Instance is { } rm && rm ? rm : SceneObject.GetOrAdd<ResourcesManager>();
        yield return resources.StartStep(resources.LoadNetworkResources<JoystickAvatar>(m_Data_Nml, m_Actor!));

        if (!m_Actor || m_Actor!.model_Avatar is not { } avatar || !avatar)
        {
            Log.Error("Joystick template: the lesson model was not built", Name);
            yield break;
        }
        var character = avatar.SceneObject;
        character.Transform.Position = new Vec3(1000f, (float)m_JoyStickData.groundHeight, 1000f);
        if (UIImageManager.Instance is { } ui && ui) yield return ui.StartStep(ui.LoadUI(joystickTempletePath ?? ""));
        else Log.Error("Joystick template: no control panel manager", Name);

        yield return StartStep(LoadBornEffect(bornEffectPath ?? "", PreProcessData.GetPreProcessData()?.bornEffData));
        yield return StartStep(LoadDubbingResources(m_JoyStickData, joystickTempletePath ?? ""));
        if (!character || !m_Actor) yield break;

        m_JoyStickData.SetPorps(m_Data_Nml);
        m_Actor!.InitBGM(PreProcessData.GetPreProcessData()?.GetBGMClip());
        character.Name = "OperatingObject";
        character.Add<MovementManager>();
        if (UIImageManager.Instance is { } panel && panel) panel.ButtonBindingEvent();
        if (Scan is { } scan) scan.isABBtnGameMode = true;
        GameInteraction.MsgIsJoystickGameModel(true);
        IsLoaded = true;
    }

    public IEnumerator LoadBornEffect(string bornEffPath, PreProcessData.BornEffData? bornEffData)
    {
        if (bornEffData is null)
        {
            Log.Info("No Born Effect Selected!", Name);
            yield break;
        }
        yield return StartStep(BornEffects.Load(bornEffData.effName, bornEffPath, BornEffectReader.Joystick, bornEffData.SetBornEffect));
    }

    /// <summary>Loads every dubbing clip the data lists, one at a time, in the map's and the lists' order.</summary>
    public IEnumerator LoadDubbingResources(JoyStickData joyStickData, string editPath)
    {
        string folder = (editPath ?? "") + "/" + DubbingFolder;
        foreach (var (animName, list) in joyStickData.joystickDubbingDatas)
            foreach (var record in list)
            {
                if (!ContentPath.IsSafeSegment(animName) || !ContentPath.IsSafeSegment(record.audioClipName))
                {
                    Log.Error($"Joystick template: the dubbing \"{animName}/{record.audioClipName}\" is not a folder and one file name; it is not loaded", Name);
                    continue;
                }
                yield return StartStep(LoadDubbings(record, folder + "/" + animName + "/" + record.audioClipName));
            }
    }

    public IEnumerator LoadDubbings(AudioClipData audioClipData, string dubbingPath)
    {
        var reader = new CustomWWW(dubbingPath, MaxDubbingBytes);
        try
        {
            if (reader.www is { } r) yield return r;
            if (!string.IsNullOrEmpty(reader.error))
            {
                Log.Error(reader.error!, Name);
                yield break;
            }
            var bytes = reader.www!.Bytes;
            string name = audioClipData.audioClipName ?? "";
            if (bytes.Length > MaxDubbingBytes || !AudioClip.TryFromBytes(bytes, name, out var clip, out var error) || clip is null)
            {
                Log.Error($"Joystick template: the dubbing {name} is no sound of at most {MaxDubbingBytes} bytes", Name);
                yield break;
            }
            clip.Name = name;
            audioClipData.SetAudioClip(clip);
        }
        finally { reader.Dispose(); }
    }

    // ---- what the movement manager plays ----------------------------------------------------------------------

    public void PlayAnimByName(string animName)
    {
        if (m_Actor) m_Actor!.PlayAnimation(animName);
    }

    public void PlayAnimByName(bool isLoop, string animName)
    {
        if (m_Actor) m_Actor!.PlayAnimation(isLoop, animName);
    }

    private AudioClip? FirstDubbing(int animAIndex)
    {
        var names = m_JoyStickData?.animNames_A;
        if (names is null || animAIndex < 0 || animAIndex >= names.Count) return null;
        if (m_JoyStickData!.joystickDubbingDatas.TryGetValue(names[animAIndex] ?? "", out var list) && list.Count > 0) return list[0].GetAudioClip();
        return null;
    }

    public void PlayDubbingByAnimAIndex(int animAIndex)
    {
        var clip = FirstDubbing(animAIndex);
        if (clip is null)
        {
            Log.Warning($"Joystick template: A animation {animAIndex} has no dubbing", Name);
            return;
        }
        if (m_Actor) m_Actor!.PlayInterAudio(clip);
    }

    /// <summary>The first dubbing's length; without one, the A animation's own length (0 when that is unknown).</summary>
    public float GetDubbingLengthByAnimAIndex(int animAIndex)
    {
        if (FirstDubbing(animAIndex) is { } clip) return clip.Length;
        var names = m_JoyStickData?.animNames_A;
        if (names is null || animAIndex < 0 || animAIndex >= names.Count) return 0f;
        var controller = m_Actor?.model_Avatar?.SceneObject.Get<Animator>()?.Controller;
        foreach (var layer in controller?.Layers ?? [])
            if (layer.FindState(names[animAIndex] ?? "")?.Clip is { } animClip) return animClip.Length;
        return 0f;
    }

    public void StopDubbing()
    {
        if (m_Actor) m_Actor!.StopInterAudio();
    }

    public void Play_Anim(JoystickData_AnimPlay data)
    {
        if (m_Actor && data is not null) m_Actor!.PlayAnimation(data.animBackType, data.animName ?? "", false);
    }

    public void playBornEffect()
    {
        if (m_Actor?.model_Avatar is { } avatar && avatar) StartStep(InitBornEffect(avatar.SceneObject));
    }

    public IEnumerator InitBornEffect(SceneObject actor)
    {
        var effect = PreProcessData.GetPreProcessData()?.bornEffData?.GetBornEffect();
        yield return StartStep(BornEffects.Play(effect, actor, actor.Transform, BornEffectPlacement.ChildOfActor));
    }

    /// <summary>
    /// Development load from the fixed folders under the application data folder's "Joy_Test". Called from code
    /// only: a host message naming it reaches nothing.
    /// </summary>
    [NotByName]
    internal IEnumerator TestLoad()
    {
        string Location(string last) => string.Format("{0}/{1}/{2}/{3}", "file://", Application.DataPath, "Joy_Test", last);
        string nml = Location("NMLBundle") + "/NmlBundle.unity3d", joystick = Location("JoyStick");
        Log.Info("model: " + nml, Name);
        Log.Info("template: " + joystick, Name);
        StartStep(StartLoad(nml, joystick, joystick, m_Actor));
        yield return null;
    }

    public void test()
    {
        if (MovementManager.Instance is { } m && m) m.OnAnimPlayOver();
    }
}
