using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using HalvoModel.Player;
using Reader;

namespace Halvo;

/// <summary>
/// Runs one classroom lesson: reads the classroom bundle (RSA-tagged only), builds the first model on the classroom
/// actor, places it in front of the camera, plays the entrance effect, plays each state's narration and opens the
/// labels and red buttons when it ends, switches between the lesson's models and leaves the lesson. Started by the
/// courseware dispatcher in the classroom mode (<see cref="Init"/>, then <see cref="StartHalvo"/>) and driven by
/// the classroom panel (<see cref="KeTangController"/>).
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? _Instance;

    /// <summary>The live manager, set when it is created; none once it is destroyed.</summary>
    public static GameManager? Instance => _Instance is { } m && m ? m : null;

    /// <summary>Set in the scene: the actor (its parent is the model root that gets placed), the music and narration sources and the panel.</summary>
    public BaseActor? m_Actor;
    public AudioSource? m_BGMPlayer;
    public SceneObject? m_UIPanel;
    public AudioSource? m_DefaultAudioPlayer;

    [NotCopied] public HalvoData? m_HalvoData;
    [NotCopied] public Data_Nml? m_CurrentNmlData;
    [NotCopied] public SceneObject? fourDModel;
    [NotCopied] public GyroGameUpdate? m_gyrogameupdate;

    /// <summary>The running narration-end wait, if any.</summary>
    [NotCopied] public DeferredStep? nowC;

    /// <summary>The path the lesson was started with.</summary>
    [NotCopied] public string? bundlePath;

    /// <summary>Largest classroom bundle read.</summary>
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        // the lesson ends (a back, a reset, a new book, another lesson): what it made and changed goes with it
        if (nowC is not null) StopStep(nowC);
        nowC = null;
        if (m_UIPanel) EngineObject.Destroy(m_UIPanel);
        DropTemplates();
        GiveBackCamera();
        GiveBackCameraBackground();
    }

    // the templates of the record read from the classroom bundle (closed with its objects kept) and of the entrance
    // effect's bundle: they stay in the scene until destroyed, so they go with the lesson that read them
    private void DropTemplates()
    {
        static void Drop(SceneObject? template)
        {
            if (template is not null && template) Destroy(template);
        }
        if (m_HalvoData is { } data)
        {
            foreach (var model in data.m_ModelDatas)
            {
                if (model is null) continue;
                Drop(model.prefab_Model);
                model.SetModel(null, model.animCtrl);
                foreach (var clip in model.animClipInfoDatas)
                    foreach (var effect in clip?.effectDatas ?? [])
                        if (effect?.m_EffData is NetModel.Data.ParticleEffData particle)
                        {
                            Drop(particle.m_ParticlePrefab);
                            particle.m_ParticlePrefab = null;
                        }
            }
            if (data.m_BornEffData?.GetBornEffect() is { } born)
            {
                Drop(born.m_EffectObj);
                data.m_BornEffData.SetBornEffect(null);
            }
        }
        m_HalvoData = null;
        m_CurrentNmlData = null;
    }

    // the placement switched gyroscope viewing on: the lesson's end switches it off again
    [NotCopied] private bool _gyroViewOn;

    /// <summary>
    /// Gyroscope viewing, when the placement switched it on, is off again, and the main camera, back at the scene root,
    /// looks ahead as the scene starts it (the camera rig goes).
    /// </summary>
    [NotByName]
    public void GiveBackCamera()
    {
        if (!_gyroViewOn) return;
        _gyroViewOn = false;
        GyroGameUpdate.EndViewOfPlacement();
    }

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    private static KeTangController? Panel => KeTangController._Instance is { } k && k ? k : null;

    private BaseActor? Actor => m_Actor ? m_Actor : null;

    private bool HasGyro => m_gyrogameupdate is { gyroBool: true } g && Exists(g);

    // ---- start -------------------------------------------------------------------------------------------------

    /// <summary>The panel goes to the scene root and becomes the dispatcher's UI object (its reset destroys it); the camera's gyroscope rig is noted.</summary>
    public void Init()
    {
        if (m_UIPanel)
        {
            m_UIPanel!.Transform.SetParent(null, keepWorldPose: false);
            if (GameGlobal.m_NewCourseWareControl is { } d && d) d.SetFuncObj(m_UIPanel);
        }
        m_gyrogameupdate = Camera.Main is { } cam ? cam.Get<GyroGameUpdate>() : null;
    }

    public IEnumerator StartHalvo(string bundlePath)
    {
        this.bundlePath = bundlePath;
        Log.Info("==加载课堂数据==", Name);
        yield return StartStep(LoadKeTangDatas(bundlePath));
        if (m_HalvoData is not { } data) yield break;
        Log.Info("==加载BGM==", Name);
        if (m_BGMPlayer) m_BGMPlayer!.Clip = data.m_BGM;
        Log.Info("==加载第一个模型作为默认模型==", Name);
        yield return StartStep(InitDefaultModel());
        if (m_CurrentNmlData is null || !Actor) yield break;
        Log.Info("==加载初始特效==", Name);
        RecognitionSwitches.Recognition(false);
        yield return StartStep(LoadBornEffect(data.m_BornEffData));
        Log.Info("==初始化模型==", Name);
        RecognitionSwitches.Recognition(false);
        yield return StartStep(InitHalvoActor());
        if (!Actor) yield break;
        Panel?.Init(data.m_ModelDatas);
        if (m_CurrentNmlData.modelStateDatas is { Count: > 0 } states && states[0] is { } idle) m_Actor!.ProcessStateEnter(idle, idle.defaultAudio);
        Scan?.SetIsShowModel(true);
        if (Scan is { folimoMode: FolimoModes.WordRecognitionMode })
        {
            Log.Info("教材模板", Name);
            GameInteraction.MsgIsShowModel(true);
        }
        RecognitionSwitches.Recognition(false);
    }

    /// <summary>
    /// Reads the classroom bundle: only the RSA-tagged form is taken (the first block decrypted with the settings'
    /// private key); its main asset becomes <see cref="m_HalvoData"/> only when it is a <see cref="HalvoData"/>.
    /// Every refusal is a logged error and leaves no record.
    /// </summary>
    public IEnumerator LoadKeTangDatas(string bundlePath)
    {
        m_HalvoData = null;
        string address = "file:///" + (bundlePath ?? "").TrimStart('/');
        Log.Info("load classroom bundle " + bundlePath, Name);
        var www = new HalvoCommon.CustomWWW(address);
        try
        {
            if (www.www is { } request) yield return request;
            if (!string.IsNullOrEmpty(www.error))
            {
                Log.Error("Load KeTang Model Error: " + www.error, Name);
                yield break;
            }
            var bytes = www.www!.Bytes;
            if (bytes.Length > MaxBundleBytes)
            {
                Log.Error($"Load KeTang Model Error: {bundlePath} is larger than {MaxBundleBytes} bytes", Name);
                yield break;
            }
            if (!HalvoCommon.ByteHelper.DefineIsRSA(ref bytes))
            {
                Log.Error($"Load KeTang Model Error: {bundlePath} is not an RSA-tagged classroom bundle", Name);
                yield break;
            }
            if (!HalvoCommon.ByteHelper.DecodeBytes(ref bytes))
            {
                Log.Error($"Load KeTang Model Error: {bundlePath} does not decrypt", Name);
                yield break;
            }
            var load = AssetBundle.LoadFromMemoryAsync(bytes);
            yield return load;
            var bundle = load.AssetBundle;
            if (bundle is null)
            {
                Log.Error($"Load KeTang Model Error: {bundlePath} is no bundle", Name);
                yield break;
            }
            if (bundle.MainAsset is HalvoData data) m_HalvoData = data;
            else Log.Error($"Load KeTang Model Error: the main asset of {bundlePath} is no classroom record", Name);
            bundle.Unload(false);
        }
        finally
        {
            www.Dispose();
        }
    }

    public IEnumerator InitDefaultModel()
    {
        var models = m_HalvoData?.m_ModelDatas;
        if (models is null || models.Count == 0 || models[0] is not { } first)
        {
            Log.Error("Model Count is Zero", Name);
            yield break;
        }
        if (!Actor) { Log.Error("the classroom has no actor", Name); yield break; }
        m_CurrentNmlData = first;
        yield return m_Actor!.StartStep(m_Actor.Init<BaseAvatar>(first, ProcessStateEnter));
    }

    /// <summary>The classroom's entrance-effect loader: the record's effect folder under the streaming assets' "Res_BornEffects".</summary>
    public IEnumerator LoadBornEffect(HalvoData.BornEffData? bornEffData)
    {
        if (bornEffData is null) yield break;
        bornEffData.SetBornEffect(null);
        yield return StartStep(BornEffects.Load(bornEffData.effName, BornEffects.BornEffPath, BornEffectReader.Classroom, bornEffData.SetBornEffect));
    }

    /// <summary>Placement through the dispatcher, the entrance at the model root, then the panel reset, idle and the host's reset button.</summary>
    public IEnumerator InitHalvoActor()
    {
        if (!Actor) yield break;
        m_Actor!.ClearInterPlayers();
        var root = m_Actor.Transform.Parent?.SceneObject ?? m_Actor.SceneObject;
        if (GameGlobal.m_NewCourseWareControl is { courseWareMode: NewCourseWareModes.HalvoModel } d && d) d.Init_ModelTransform(root);
        else Init_Model(root);
        yield return null;
        if (!Actor) yield break;
        var entrance = m_HalvoData?.m_BornEffData;
        var effect = string.IsNullOrEmpty(entrance?.effName) ? null : entrance!.GetBornEffect();
        if (effect is not null && root) yield return StartStep(BornEffects.Play(effect, m_Actor.SceneObject, root.Transform, BornEffectPlacement.AtModelRoot));
        if (!Actor) yield break;
        Panel?.ResetController(m_CurrentNmlData);
        m_Actor.BackToIdle();
        GameInteraction.MsgActiveResetButton();
    }

    // ---- placement ---------------------------------------------------------------------------------------------

    /// <summary>The pose in front of the camera: (0, −0.5, 5), or (−0.5, 0, 5) in landscape, turned 180° about y.</summary>
    public static Vec3 PlacementPosition(bool landscape) => landscape ? new Vec3(-0.5f, 0f, 5f) : new Vec3(0f, -0.5f, 5f);

    public void Init_Model(SceneObject fbx)
    {
        if (!fbx) return;
        bool gyroViewWasOn = GyroGameUpdate.ViewRuns;
        GameGlobal.m_zupsdkfunction?.SwitchToGyroTrackingMode();
        if (!gyroViewWasOn && GyroGameUpdate.ViewRuns) _gyroViewOn = true;
        fourDModel = fbx;
        fbx.Transform.LocalScale = Vec3.one;
        var record = fbx.Get<SetModelTransform>() ?? fbx.Add<SetModelTransform>();
        record.pos = PlacementPosition(Scan is { isHeng: true });
        record.rot = new Vec3(0f, 180f, 0f);
        var gestures = fbx.Get<GestureControlForARGyro>() ?? fbx.Add<GestureControlForARGyro>();
        if (!HasGyro) gestures.switchGestureMode(3);
        record.setIsSupportGyro(HasGyro);
        if (fbx.Get<FourDExperienceModelControl>() is null) fbx.Add<FourDExperienceModelControl>();
        StartStep(SetModelTransformPosAndScale(fbx));
    }

    public IEnumerator SetModelTransformPosAndScale(SceneObject obj)
    {
        if (!obj || obj.Get<FourDExperienceModelControl>() is not { } place) yield break;
        place.StopUpdateModelTransformPos();
        place.islookTransformPos = true;
        yield return null;
        if (!place || !obj) yield break;
        place.InitModelTransformRotAndScale();
        float yaw = (Camera.Main is { } cam ? cam.Transform.EulerAngles.y : 0f) + (obj.Get<SetModelTransform>()?.rot.y ?? 0f);
        if (yaw < 0f) yaw += 360f;
        else if (yaw > 360f) yaw -= 360f;
        obj.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
    }

    /// <summary>The placement applied again and the actor back to idle (the dispatcher's reset button, the lock toggle).</summary>
    public void ModelReset()
    {
        if (fourDModel && fourDModel!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        Actor?.BackToIdle();
    }

    public IEnumerator ChangeGyroState(bool able)
    {
        if (!fourDModel || fourDModel!.Get<FourDExperienceModelControl>() is not { } place) yield break;
        place.StopUpdateModelTransformPos();
        place.islookTransformPos = !able;
        yield return null;
        if (place) place.InitModelTransformRot();
    }

    // ---- narration ---------------------------------------------------------------------------------------------

    /// <summary>Every state entry: the narration from the start, the labels toggle locked and hidden until it ends.</summary>
    public void ProcessStateEnter(ModelStateData modelStateData, AudioClip? audioClip)
    {
        if (nowC is not null) StopStep(nowC);
        nowC = null;
        if (m_DefaultAudioPlayer)
        {
            m_DefaultAudioPlayer!.Stop();
            m_DefaultAudioPlayer.Clip = audioClip;
            if (audioClip is not null) m_DefaultAudioPlayer.Play();
        }
        if (Panel is { } panel)
        {
            panel.CloseBiaoZhuToggle();
            panel.ShowOrHideBiaoZhu(false);
        }
        float time = audioClip is not null ? audioClip.Length : 0f;
        var wait = StartStep(OnPlayDefaultAudioEnd(time, modelStateData?.wordTags is { Count: > 0 }));
        nowC = wait.IsDone ? null : wait;
    }

    public IEnumerator OnPlayDefaultAudioEnd(float time, bool biaoZhuAble)
    {
        if (time > 0f) yield return Wait.Seconds(time);
        if (m_DefaultAudioPlayer)
        {
            m_DefaultAudioPlayer!.Clip = null;
            m_DefaultAudioPlayer.Stop();
        }
        if (biaoZhuAble && Panel is { } panel)
        {
            panel.OpenBiaoZhuToggle();
            panel.ShowOrHideBiaoZhu(true);
        }
        nowC = null;
        if (!Actor) yield break;
        m_Actor!.ToggleWordTags(m_Actor.m_WordTagIsOn);
        m_Actor.OpenDefaultRedBtn();
    }

    // ---- model switch ------------------------------------------------------------------------------------------

    public bool ReloadModel(Data_Nml? nmlData)
    {
        if (nmlData is null) return false;
        ClearOldModel();
        StartStep(InitNewModel(nmlData));
        return true;
    }

    public void ClearOldModel()
    {
        if (nowC is not null) StopStep(nowC);
        nowC = null;
        if (m_DefaultAudioPlayer) { m_DefaultAudioPlayer!.Stop(); m_DefaultAudioPlayer.Clip = null; }
        Actor?.ClearPlayers();
    }

    public IEnumerator InitNewModel(Data_Nml nmlData)
    {
        if (!Actor) yield break;
        m_CurrentNmlData = nmlData;
        yield return m_Actor!.StartStep(m_Actor.Init<BaseAvatar>(nmlData, ProcessStateEnter));
        if (!Actor) yield break;
        Panel?.ResetController(nmlData);
        m_Actor.BackToIdle();
        if (nmlData.modelStateDatas is { Count: > 0 } states && states[0] is { } idle) m_Actor.ProcessStateEnter(idle, idle.defaultAudio);
    }

    /// <summary>The bench's model switch: model <paramref name="index"/> of the record, the one shown cleared first.</summary>
    public IEnumerator ShowModel(int index)
    {
        var models = m_HalvoData?.m_ModelDatas;
        if (models is null || index < 0 || index >= models.Count || models[index] is not { } data) { Log.Error("the classroom has no model " + index, Name); yield break; }
        if (!Actor) { Log.Error("the classroom has no actor", Name); yield break; }
        ClearOldModel();
        yield return StartStep(InitNewModel(data));
    }

    // ---- forwarded to the actor --------------------------------------------------------------------------------

    public void ToggleBiaoZhu(bool able) => Actor?.ToggleWordTags(able);

    public void ToggleWenBenKuang(bool able) => Actor?.ToggleSubTitleAble(able);

    public void SetWordTagUnClick() => Actor?.SetWordTagUnClick();

    public void ResetToDefaultState() => Actor?.BackToDefaultState();

    public float animPlayTime => Actor?.animPlayTime ?? 0f;

    public bool m_WordTagClicked => Actor is { m_WordTagClicked: true };

    public bool m_WordTagIsOn => Actor is { m_WordTagIsOn: true };

    public float AccelerateModel() => Actor?.Accelerate() ?? 1f;

    public float DecelerateModel() => Actor?.Decelerate() ?? 1f;

    public void PlayStopModel(bool isPlay) => Actor?.PlayStop(isPlay);

    public void TogglePeiYin(bool able) => AudioListener.Volume = able ? 1f : 0f;

    public void SetModelPlayTime(float offset) { }

    public void ClearUIPanel()
    {
        if (m_UIPanel) EngineObject.Destroy(m_UIPanel);
    }

    // ---- leaving -----------------------------------------------------------------------------------------------

    public void ShowOrCloseCamera(bool able)
    {
        if (VideoPlaneControl.Instance is not { } plane) return;
        _closedCamera = !able;
        if (able) plane.openVideoPlaneFunc();
        else plane.closeVideoPlaneFunc();
    }

    // the panel's camera switch hid the camera background: the lesson's end, however it comes, shows it again
    [NotCopied] private bool _closedCamera;

    private void GiveBackCameraBackground()
    {
        if (!_closedCamera) return;
        _closedCamera = false;
        if (VideoPlaneControl.Instance is { } plane && plane) plane.openVideoPlaneFunc();
    }

    public void ExitModel()
    {
        Log.Info("exit the classroom", Name);
        Panel?.RestoreVolume();
        ShowOrCloseCamera(true);
        var scan = Scan;
        if (scan is { folimoMode: FolimoModes.WordRecognitionMode or FolimoModes.WordRecognitionModeForBtnList or FolimoModes.RavAzBookMode })
        {
            scan.MsgResetModelWhenOnlyScanMode();
            scan.SetIsShowModel(false);
            GameInteraction.MsgIsShowModel(false);
        }
        else
        {
            Log.Info("其他模板", Name);
            scan?.ResetParameterWhenBack();
        }
    }

    public void BackSaoMiao()
    {
        Log.Info("back to scanning from the classroom", Name);
        Panel?.RestoreVolume();
        var scan = Scan;
        if (scan is null) return;
        if (scan.folimoMode == FolimoModes.WordRecognitionModeForBtnList)
        {
            bool list = scan.isShowBtnList;
            scan.ResetParameterWhenBack();
            if (list) scan.ResetParameterWhenBack();
            return;
        }
        scan.MsgResetModelWhenOnlyScanMode();
        if (scan.folimoMode == FolimoModes.WordRecognitionMode)
        {
            scan.SetIsShowModel(false);
            GameInteraction.MsgIsShowModel(false);
        }
    }
}
