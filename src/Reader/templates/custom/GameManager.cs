using System.Collections;
using Common;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Player;
using NetModel.Resource;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The custom-template lesson manager, the one instance of a custom-template lesson. It reads the lesson's content
/// file "CustomData.nml", unwraps and loads the lesson model bundle, has the resource manager build the actor,
/// loads the narration, the interactions' media and the entrance effect, makes the hot-spot triggers, places the
/// model and plays the entrance. It also runs the bare-model preview (one button per clip), plays the hot spots'
/// interactions and hands the labels' media to the host, and switches the lesson around the label drag game.
/// A load that ends without a model logs why and takes the host's loading view away.
/// </summary>
public partial class GameManager : Behaviour
{
    public static GameManager? _Instance;

    /// <summary>The model object's path in a custom lesson's scene.</summary>
    public const string ModelPath = "CustomPrevewer(Clone)/Actor/Model";
    public const string PreviewerName = "CustomPrevewer(Clone)";
    public const string ActorName = "Actor";
    public const string PeoplePlayerPath = "PeopleSound/PeoplePlayer";
    public const string TemplateFolderEnd = "CustomTemplete";
    public const string TriggerPrefix = "Tirgger_";
    public const string PointCanvasName = "Canvas";
    public const string PointTemplateName = "Dian";
    public const string PreviewCanvasResource = "CustomModel/CanvasPreview";
    public const string PreviewButtonResource = "CustomModel/ButtonPreview";
    public const string PreviewCanvasName = "CanvasPreview";

    /// <summary>The largest lesson bundle read, in bytes.</summary>
    public const long MaxBundleBytes = 256L * 1024 * 1024;

    /// <summary>Largest narration, sound or picture file read.</summary>
    public const long MaxMediaBytes = 32L * 1024 * 1024;

    public SceneObject? m_Prefab_Trigger;
    public CustomActor? m_Actor;
    public PreProcessData? m_PreProcessorData;
    public Data_Nml? m_Data_Nml;
    public CustomData? m_CustomData;
    public SceneObject? fourDModel;
    public GyroGameUpdate? m_gyrogameupdate;
    public string ResRootPath = "";
    public Vec3 modelPosition = new(0f, 0.2f, 5f), modeleule = new(0f, 180f, 0f);
    public SubTriggerPlayer? m_Panel_SubTriggers;
    public bool isGaming;
    public WordTagDragControl? m_WordTagDragControl;
    public object? m_Font_TaiMiErYu;
    public string customDataPath = "";
    public string QJ_CustomDataPath = "";
    public float startWaitTime;
    public bool startShowTag;
    public Dictionary<AnimInteraction, SceneObject> m_Dic_Triggers = new(ReferenceEqualityComparer.Instance);
    public SceneObject? m_HotSpotPrefab;
    public Transform? m_HotSpotsParent;

    /// <summary>The paths the dispatcher handed over: model bundle, template folder, entrance-effect folder (or the preview bundle).</summary>
    public string? modelPath, customTempletePath, bornEffectPath, premodelPath;

    /// <summary>The template folder as the current load names it (the same as <see cref="QJ_CustomDataPath"/>).</summary>
    public string templetePath { get => QJ_CustomDataPath; set => QJ_CustomDataPath = value ?? ""; }

    /// <summary>The placed model root.</summary>
    public SceneObject? model => fourDModel;

    public object? font_TaiMiErYu => m_Font_TaiMiErYu;

    /// <summary>The entrance effect of the current load, or null.</summary>
    public BornEffect? BornEffect { get; private set; }

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        // the lesson or preview ends (a back, a reset, a new book): the templates of the bundles it read go with it
        foreach (var record in _readRecords) record.DropTemplates();
        _readRecords.Clear();
        // so does the entrance effect's template, kept from its unloaded bundle for this lesson's entrance
        if (BornEffect?.m_EffectObj is { } effect && effect) Destroy(effect);
        BornEffect = null;
        DropHotSpotsLeftAtTheRoot();
        GiveBackCamera();
    }

    // the placement switched gyroscope viewing on: the lesson's end switches it off again
    [NotCopied] private bool _gyroViewOn;

    /// <summary>
    /// Gyroscope viewing, when this lesson's placement switched it on, is off again, and the main camera, back at the
    /// scene root, looks ahead as the scene starts it (the camera rig goes).
    /// </summary>
    [NotByName]
    public void GiveBackCamera()
    {
        if (!_gyroViewOn) return;
        _gyroViewOn = false;
        GyroGameUpdate.EndViewOfPlacement();
    }

    // the lesson records this manager read from bundles, whose templates it destroys when it goes
    [NotCopied] private readonly List<Data_Nml> _readRecords = new();

    public void Init()
    {
        m_Actor = SceneObject.Find(ActorName)?.Get<CustomActor>();
        m_gyrogameupdate = Camera.Main is { } cam ? cam.SceneObject.Get<GyroGameUpdate>() : null;
        if (GetInChildren<UIImageManager>(true) is { } images)
        {
            if (m_Actor && m_Actor!.m_UIImgPlayer is { } player && player) player.m_UIImageManager = images;
            images.Init();
        }
        if (m_Panel_SubTriggers) m_Panel_SubTriggers!.Init();
    }

    public void OnReceivePath(string modelPath, string customTempletePath, string bornEffectPath)
    {
        this.modelPath = modelPath;
        this.customTempletePath = customTempletePath;
        this.bornEffectPath = bornEffectPath;
        StartStep(startLoad(modelPath, customTempletePath, m_Actor));
    }

    public void OnReceivePremodelPath(string modelPath)
    {
        premodelPath = modelPath;
        StartStep(StartLoadPreviewModel(modelPath));
    }

    // a load that ends with no model: logged, and the host's loading view goes
    private void NoModel(string error)
    {
        Log.Error(error, Name);
        GameInteraction.MsgRemoveCWModelLoadingView();
    }

    /// <summary>The lesson load: content file, bundle, actor, narration, media, entrance effect, triggers, then the entrance.</summary>
    public IEnumerator startLoad(string nmlPath, string customTempletePath, CustomActor? actor)
    {
        startShowTag = false;
        startWaitTime = 0f;
        QJ_CustomDataPath = customTempletePath ?? "";
        Log.Info($"startLoad: {nmlPath} , {customTempletePath} , {(actor ? actor!.Name : "null")}", Name);
        ResRootPath = QJ_CustomDataPath.Length >= 7 ? QJ_CustomDataPath[7..] : "";
        m_CustomData = null;

        var reader = new CustomWWW(QJ_CustomDataPath + "/" + GenelDefine.s_DataName_Custom, 4L * CustomData.MaxChars);
        string text;
        try
        {
            if (reader.www is { } r) yield return r;
            if (reader.www is null || !string.IsNullOrEmpty(reader.error)) { NoModel("Load Custom Templet Data Error: " + reader.error); yield break; }
            text = reader.www.Text;
        }
        finally { reader.Dispose(); }
        m_CustomData = CustomData.TryRead(text);
        if (m_CustomData is null)
        {
            GameInteraction.MsgRemoveCWModelLoadingView();
            yield break;
        }

        Log.Info("startLoad_nmlPath:  " + nmlPath, Name);
        Data_Nml? data = null;
        yield return StartStep(LoadLessonBundle(nmlPath, d => data = d));
        if (data is null) { m_CustomData = null; yield break; }
        m_Data_Nml = data;
        ReplaceWordTags();

        m_PreProcessorData = PreProcessData.GetPreProcessData();
        if (m_PreProcessorData is null)
        {
            m_PreProcessorData = new PreProcessData();
            Log.Info("no template settings: the lesson takes the default settings", Name);
        }
        if (string.IsNullOrEmpty(m_PreProcessorData.idleAnimName))
        {
            m_PreProcessorData.idleAnimName = CustomAvatar.RootState;
            Log.Info("Set idle animname is root0 by force", Name);
        }
        if (!m_Actor) { NoModel("the custom template has no actor \"Actor\""); yield break; }
        var manager = ResourcesManager._Instance is { } rm && rm ? rm : SceneObject.GetOrAdd<ResourcesManager>();
        yield return manager.StartStep(manager.LoadNetworkResources<CustomAvatar>(m_Data_Nml!, m_Actor!));
        if (!m_Actor || !m_Actor!.model_Avatar) { NoModel("Load Data_Nml Error: the lesson model was not built"); yield break; }

        m_Actor.m_IdleAnimName = m_PreProcessorData.idleAnimName!;
        foreach (var clip in m_Data_Nml!.animCtrl?.AnimationClips ?? [])
        {
            if (clip.Name != m_PreProcessorData.idleAnimName) continue;
            Log.Info(string.Format(">>>>>>>>>>>>>>>>>>>>>>>>>>>> clip : {0} set time delay time (animation clip) :{1} ", clip.Name, clip.Length), Name);
            SetWaitTime(clip.Length);
        }
        yield return StartStep(PreLoadPeopleAudio());
        yield return StartStep(LoadArtResForInteraction(m_CustomData, QJ_CustomDataPath));
        yield return StartStep(LoadBornEffect(string.Format("{0}/{1}", Application.StreamingAssetsPath, BornEffects.FolderName), m_PreProcessorData.bornEffData));
        if (m_CustomData.animInteractions is { } list)
        {
            Log.Info("== m_CustomData.animInteractions.Count;==" + list.Count, Name);
            InitTriggers(list);
        }
        StartStep(InitActor_New());
    }

    // reads, unwraps and opens a lesson bundle; its lesson record, or null (logged, loading view removed)
    private IEnumerator LoadLessonBundle(string path, Action<Data_Nml?> done)
    {
        var reader = new CustomWWW(path, MaxBundleBytes);
        byte[] bytes;
        try
        {
            if (reader.www is { } r) yield return r;
            if (reader.www is null || !string.IsNullOrEmpty(reader.error))
            {
                Log.Error("Load Data_Nml Error: " + reader.error, Name);
                GameInteraction.MsgMissingResources();
                GameInteraction.MsgRemoveCWModelLoadingView();
                yield break;
            }
            bytes = reader.www.Bytes;
        }
        finally { reader.Dispose(); }
        if (bytes.LongLength > MaxBundleBytes) { NoModel($"Load Data_Nml Error: {path} is larger than {MaxBundleBytes} bytes"); yield break; }
        if (!GloBalScript.ByteHelper.DefineIsRSA(ref bytes)) { NoModel("Load Data_Nml Error: " + path + " is not a tagged lesson bundle"); yield break; }
        if (!GloBalScript.ByteHelper.DecodeBytes(ref bytes)) { NoModel("Load Data_Nml Error: " + path + " does not unwrap"); yield break; }
        var open = AssetBundle.LoadFromMemoryAsync(bytes);
        yield return open;
        var bundle = open.AssetBundle;
        if (bundle is null) { NoModel("Load Data_Nml Error: " + path + " is not a bundle"); yield break; }
        Data_Nml? data;
        try
        {
            data = bundle.MainAsset as Data_Nml;
            if (data is not null)
            {
                var shaders = QJ_ChanageShader.Instance;
                if (shaders is not null && shaders)
                {
                    shaders.ReadConfig(out _);
                    foreach (var m in bundle.LoadAllAssets<Material>())
                    {
                        Log.Info("自定义模型普通加载：" + m.Name, Name);
                        shaders.FindModelShader(m);
                    }
                }
            }
        }
        catch (MaterialConfigException e)
        {
            Log.Error("the model's material configuration is malformed: " + e.Message, Name);
            data = bundle.MainAsset as Data_Nml;
        }
        finally { bundle.Unload(false); }
        if (data is null) { NoModel("Load Data_Nml Error: the main asset of " + path + " is no lesson record"); yield break; }
        _readRecords.Add(data);
        done(data);
    }

    /// <summary>Raises the first label display's wait to at least <paramref name="time"/> seconds.</summary>
    public void SetWaitTime(float time)
    {
        if (time > startWaitTime) startWaitTime = time;
    }

    // ---- narration -------------------------------------------------------------------------------------------

    /// <summary>The narration folder: the template folder with every "CustomTemplete" made "PeopleSound/"; "" otherwise.</summary>
    public string GetAnimationVideoPath()
        => !string.IsNullOrEmpty(QJ_CustomDataPath) && QJ_CustomDataPath.EndsWith(TemplateFolderEnd, StringComparison.Ordinal)
            ? QJ_CustomDataPath.Replace(TemplateFolderEnd, "PeopleSound/", StringComparison.Ordinal) : "";

    private IEnumerator PreLoadPeopleAudio()
    {
        var record = PreProcessData.GetPreProcessData() ?? m_PreProcessorData;
        if (record is null || string.IsNullOrEmpty(record.peopleSound)) { Log.Info("Not seting people", Name); yield break; }
        if (!ContentPath.IsSafeSegment(record.peopleSound))
        {
            Log.Error($"Load setting audio file error: \"{Log.Excerpt(record.peopleSound)}\" is not a single file name", Name);
            yield break;
        }
        yield return StartStep(LoadAudioByPath(GetAnimationVideoPath() + record.peopleSound, record));
    }

    private IEnumerator LoadAudioByPath(string path, PreProcessData data)
    {
        if (!path.StartsWith("file://", StringComparison.Ordinal)) path = "file:///" + path;
        var reader = new CustomWWW(path, MaxMediaBytes);
        try
        {
            if (reader.www is { } r) yield return r;
            if (reader.www is null || !string.IsNullOrEmpty(reader.error))
            {
                Log.Error("Load setting audio file error,path: " + path + " , error info: " + reader.error, Name);
                yield break;
            }
            var clip = DecodeAudio(reader.www.Bytes, Path.GetFileName(path));
            yield return null;
            if (clip is null) { Log.Error("Load setting audio file error,path: " + path + " , error info: not a readable sound", Name); yield break; }
            data.SetPeopleAudio(clip);
            Log.Info($"people sound {clip.Name} length {clip.Length}", Name);
            SetWaitTime(clip.Length);
        }
        finally { reader.Dispose(); }
    }

    private void PlaySetingAudio(PreProcessData? data)
    {
        Log.Info("++++++ start play seting audio -------------", Name);
        if (data?.GetPeopleAudio() is not { } clip || SceneObject.Find(PeoplePlayerPath)?.Get<AudioSource>() is not { } source) return;
        source.Clip = clip;
        source.Play();
        Log.Info("play people sound , clip :" + clip.Name, Name);
        SetWaitTime(clip.Length);
    }

    /// <summary>
    /// A sound by its name's lower-case ending: ".mp3" as MPEG then WAV, ".wav" as WAV then MPEG (the first try
    /// that gives a clip longer than 0 wins); any other ending gives none.
    /// </summary>
    public static AudioClip? DecodeAudio(byte[] bytes, string fileName)
    {
        var lower = (fileName ?? "").ToLowerInvariant();
        string stem = Path.GetFileNameWithoutExtension(fileName ?? "");
        string[] order = lower.EndsWith(".mp3", StringComparison.Ordinal) ? [".mp3", ".wav"]
            : lower.EndsWith(".wav", StringComparison.Ordinal) ? [".wav", ".mp3"] : [];
        AudioClip? first = null;
        foreach (var ext in order)
        {
            if (AudioClip.TryFromBytes(bytes, stem + ext, out var clip, out _) && clip is not null)
            {
                if (clip.Length > 0f) { clip.Name = fileName!; return clip; }
                first ??= clip;
            }
        }
        if (first is not null) first.Name = fileName!;
        return first;
    }

    // ---- content ---------------------------------------------------------------------------------------------

    /// <summary>Each component of <paramref name="tor"/> becomes min(|component|, <paramref name="value"/>).</summary>
    public static CVector3 LimitVectorValue(CVector3 tor, float value)
    {
        var v = tor.GetVector();
        return new CVector3(Math.Min(Math.Abs(v.x), value), Math.Min(Math.Abs(v.y), value), Math.Min(Math.Abs(v.z), value));
    }

    /// <summary>Replaces the labels' texts of the clips named in the content's map (non-empty entries only).</summary>
    public void ReplaceWordTags()
    {
        if (m_Data_Nml is null || m_CustomData is null) return;
        var clips = m_Data_Nml.animClipInfoDatas ?? [];
        int n = Math.Min(Math.Max(0, m_Data_Nml.animClipNum), clips.Count);
        for (int c = 0; c < n; c++)
        {
            var clip = clips[c];
            if (clip is null || !m_CustomData.wordTagDic.TryGetValue(clip.animClipName ?? "", out var texts) || texts is null) continue;
            for (int i = 0; i < clip.wordTags.Count && i < texts.Count; i++)
                if (clip.wordTags[i] is { } tag && !string.IsNullOrEmpty(texts[i])) tag.textString = texts[i];
        }
    }

    /// <summary>Loads every sound and image the records name, one file at a time.</summary>
    public IEnumerator LoadArtResForInteraction(CustomData? customData, string interactionResPath)
    {
        foreach (var spot in customData?.animInteractions ?? [])
        {
            if (spot is null) continue;
            foreach (var record in (spot.baseData is null ? [] : new[] { spot.baseData }).Concat(spot.interactionDatas))
            {
                switch (record)
                {
                    case InteractionData_AudioPlay audio:
                        yield return StartStep(LoadAudioClip_Inter(interactionResPath, audio));
                        break;
                    case InteractionData_ImagePlay image:
                        yield return StartStep(LoadImage_Inter(interactionResPath, image));
                        break;
                }
            }
        }
    }

    // a media name must be one file name in its folder
    private bool SafeMediaName(string? name, string what)
    {
        if (ContentPath.IsSafeSegment(name)) return true;
        Log.Error($"Refused {what} \"{Log.Excerpt(name)}\": only a single file name in the template folder is read", Name);
        return false;
    }

    public IEnumerator LoadAudioClip_Inter(string interResPath, InteractionData_AudioPlay interaction)
    {
        var name = interaction.clipName;
        if (string.IsNullOrEmpty(name) || !SafeMediaName(name, "sound")) yield break;
        string path = interResPath + "/" + GenelDefine.s_CustomDubbingPath + "/" + name;
        var reader = new CustomWWW(path, MaxMediaBytes);
        try
        {
            Log.Info("==clipPath==" + path, Name);
            if (reader.www is { } r) yield return r;
            if (reader.www is null || !string.IsNullOrEmpty(reader.error))
            {
                Log.Error("Load Audio Clip of Interaction is Error: " + reader.error, Name);
                yield break;
            }
            var clip = DecodeAudio(reader.www.Bytes, name);
            if (clip is null) yield break;
            interaction.SetClip(clip);
            Log.Info($"audio clip {clip.Name} length {clip.Length} size {reader.www.Bytes.Length}", Name);
        }
        finally { reader.Dispose(); }
    }

    public IEnumerator LoadImage_Inter(string interResPath, InteractionData_ImagePlay interaction)
    {
        var name = interaction.imageName;
        if (string.IsNullOrEmpty(name) || !SafeMediaName(name, "image")) yield break;
        var reader = new CustomWWW(interResPath + "/" + GenelDefine.s_CustomImagePath + "/" + name, MaxMediaBytes);
        try
        {
            if (reader.www is { } r) yield return r;
            if (reader.www is null || !string.IsNullOrEmpty(reader.error))
            {
                Log.Error("Load Image of Interaction is Error: " + reader.error, Name);
                yield break;
            }
            var texture = new Texture2D(2, 2);
            if (!texture.LoadImage(reader.www.Bytes))
            {
                Log.Error("Load Image of Interaction is Error: " + name + " is not a readable picture", Name);
                yield break;
            }
            texture.Name = name;
            interaction.SetImage(texture);
        }
        finally { reader.Dispose(); }
    }

    // ---- entrance effect and entrance ------------------------------------------------------------------------

    private IEnumerator LoadBornEffect(string folder, PreProcessData.BornEffData? record)
    {
        BornEffect = null;
        BornEffect? effect = null;
        yield return StartStep(BornEffects.Load(record?.effName, folder, BornEffectReader.Custom, e => effect = e));
        BornEffect = effect;
        record?.SetBornEffect(effect);
        if (effect is not null) SetWaitTime(effect.bornTime);
    }

    private void LogPoses()
    {
        if (fourDModel) Log.Info($"model pose {fourDModel!.Transform.Position} {fourDModel.Transform.EulerAngles} {fourDModel.Transform.LocalScale}", Name);
    }

    /// <summary>The entrance: host views, music, narration, placement, the entrance effect, then back to idle with the hot spots open.</summary>
    public IEnumerator InitActor_New()
    {
        GameInteraction.MsgRemoveCWModelLoadingView();
        GameInteraction.MsgActiveResetButton();
        Log.Info("==InitActor_New==zzz", Name);
        if (!m_Actor) yield break;
        m_Actor!.InitBGM(m_PreProcessorData?.GetBGMClip());
        PlaySetingAudio(m_PreProcessorData);
        Log.Info("play people sound finish ...", Name);
        var root = m_Actor.Transform.Parent;
        if (root is not null && GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.Init_ModelTransform(root.SceneObject);
        else if (root is not null) Init_Model(root.SceneObject);
        LogPoses();
        yield return null;
        if (BornEffect is not null && m_Actor && root is not null)
        {
            Log.Info($"entrance effect {BornEffect.Name} ({BornEffect.bornTime} s)", Name);
            yield return StartStep(BornEffects.Play(BornEffect, m_Actor.SceneObject, root, BornEffectPlacement.ChildOfModelRoot));
        }
        if (!m_Actor) yield break;
        m_Actor.BackToIdle_Custom(false);
        startShowTag = true;
        if (GameGlobal.m_gamecontrol is { folimoMode: FolimoModes.FourDExperienceMode } scan && scan) GameInteraction.MsgActiveResetButton();
        yield return Wait.Seconds(0.5f);
        if (Globals.TrackMgr is { } tracker && tracker) tracker.RunFrameTrack = true;
        LogPoses();
    }

    // ---- placement -------------------------------------------------------------------------------------------

    /// <summary>Places the model root in front of the camera: following the gyroscope when there is one, else movable by gestures.</summary>
    public void Init_Model(SceneObject fbx)
    {
        if (fbx is null || !fbx) return;
        bool gyroViewWasOn = GyroGameUpdate.ViewRuns;
        if (GameGlobal.m_zupsdkfunction is { } presenter && presenter) presenter.SwitchToGyroTrackingMode();
        if (!gyroViewWasOn && GyroGameUpdate.ViewRuns) _gyroViewOn = true;
        fourDModel = fbx;
        fbx.Transform.LocalScale = Vec3.one;
        var pose = fbx.Get<SetModelTransform>() ?? fbx.Add<SetModelTransform>();
        pose.pos = new Vec3(0f, -0.5f, 5f);
        pose.rot = new Vec3(0f, 180f, 0f);
        bool gyro = m_gyrogameupdate is { gyroBool: true } g && g;
        var gestures = fbx.Get<GestureControlForARGyro>() ?? fbx.Add<GestureControlForARGyro>();
        if (gyro) pose.setIsSupportGyro(true);
        else
        {
            pose.pos = new Vec3(0f, 0f, 5f);
            pose.rot = new Vec3(0f, 180f, 0f);
            gestures.switchGestureMode(3);
            pose.setIsSupportGyro(false);
        }
        var place = fbx.Get<FourDExperienceModelControl>() ?? fbx.Add<FourDExperienceModelControl>();
        Log.Info("Init_Model " + fbx.Name + (gyro ? " with gyroscope" : " without gyroscope"), Name);
        if (gyro) StartStep(SetModelTransformPosAndScale(fbx));
        else
        {
            place.InitModelTransformRotAndScale();
            GameGlobal.canMove = true;
            gestures.isNoGyroMove = true;
        }
    }

    public IEnumerator SetModelTransformPosAndScale(SceneObject? obj) => SetModelTransformPosAndScale(obj, null);

    /// <summary>Places the model again in front of the camera; with <paramref name="able"/> its look flag is set first.</summary>
    public IEnumerator SetModelTransformPosAndScale(SceneObject? obj, bool? able)
    {
        if (obj is null || !obj) yield break;
        Log.Info("model scale " + obj.Transform.LocalScale, Name);
        if (obj.Get<FourDExperienceModelControl>() is not { } place) { LogPoses(); yield break; }
        place.StopUpdateModelTransformPos();
        yield return null;
        if (!obj || !place) yield break;
        if (able is { } a) place.islookTransformPos = a;
        place.InitModelTransformRotAndScale();
        float yaw = (Camera.Main?.Transform.EulerAngles.y ?? 0f) + (obj.Get<SetModelTransform>()?.rot.y ?? 0f);
        if (yaw > 360f) yaw -= 360f;
        else if (yaw < 0f) yaw += 360f;
        obj.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        LogPoses();
    }

    // ---- development operations and steps nothing starts ------------------------------------------------------

    /// <summary>The name an empty shader name is given before the shaders are found again by name.</summary>
    public const string EmptyShaderName = "ZUP/2sideAlphaEmi";

    /// <summary>
    /// Development load from the fixed folders under the application data folder's "Resources_Edit". Called from
    /// code only: a host message naming it reaches nothing.
    /// </summary>
    [NotByName]
    internal IEnumerator TestLoad()
    {
        string nml = string.Join("/", Application.DataPath, "Resources_Edit", "NMLBundle", "NMLBundle.unity3d");
        string template = string.Join("/", Application.DataPath, "Resources_Edit", TemplateFolderEnd);
        yield return startLoad(nml, template, m_Actor);
    }

    /// <summary>
    /// Every material of every renderer whose shader has no name gets "ZUP/2sideAlphaEmi", and every shader but the
    /// video plug-in's transparent one is found again by its name (a name the engine lacks keeps its shader).
    /// </summary>
    public static void ShaderFind()
    {
        foreach (var r in SceneObject.FindAll<Renderer>())
            foreach (var m in r.SharedMaterials)
            {
                if (!EngineObject.Exists(m) || m!.Shader is not { } shader) continue;
                if (string.IsNullOrEmpty(shader.Name)) shader.Name = EmptyShaderName;
                if (shader.Name != Shader.VideoTransparentName && Shader.Find(shader.Name) is { } found) m.Shader = found;
            }
    }

    public void DestroyPrefabs() { }

    /// <summary>
    /// Turns the placed model to <paramref name="rotAng"/> at <paramref name="m_Pos"/>: the placement record takes
    /// both, the follow step stops, and a frame later the rotation is placed again; a camera tipped back (up
    /// vector z below −0.25, y above 0.25) adds its tilt less 15° to a yaw below 180.
    /// </summary>
    [NotByName]
    public IEnumerator SetModelTransfromPos(Vec3 rotAng, Vec3 m_Pos)
    {
        if (fourDModel is not { } model || !model || model.Get<FourDExperienceModelControl>() is not { } place) yield break;
        if (model.Get<SetModelTransform>() is { } record)
        {
            record.rot = rotAng;
            record.pos = m_Pos;
        }
        place.StopUpdateModelTransformPos();
        place.islookTransformPos = false;
        yield return null;
        if (!model || !place) yield break;
        place.InitModelTransformRot();
        float yaw = model.Transform.EulerAngles.y;
        if (yaw < 180f && Camera.Main is { } cam)
        {
            var up = cam.Transform.Up;
            // only the yaw takes the tilt: the model keeps the pitch and roll the placement gave it
            var placed = model.Transform.EulerAngles;
            if (up.z < -0.25f && up.y > 0.25f)
                model.Transform.EulerAngles = new Vec3(placed.x, yaw + Vec3.Angle(new Vec3(up.x, up.y, 0f), Vec3.up) - 15f, placed.z);
        }
    }

    /// <summary>The placement record takes <paramref name="m_Pos"/> and <paramref name="m_Scale"/>, the model is placed again and its pose logged; one frame.</summary>
    [NotByName]
    public IEnumerator SetModelTransformPosAndScale2(SceneObject? obj, bool isTrue, Vec3 rotAng, Vec3 m_Pos, Vec3 m_Scale)
    {
        if (obj is null || !obj) yield break;
        if (obj.Get<SetModelTransform>() is { } record)
        {
            record.pos = m_Pos;
            record.scale = m_Scale;
        }
        if (obj.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        Log.Info($"SetModelTransformPosAndScale2 {obj.Name} at {obj.Transform.Position} scale {obj.Transform.LocalScale}", Name);
        yield return null;
    }

    /// <summary>The host's reset: the model stands in front of the camera again.</summary>
    public void Reset()
    {
        Log.Info("===Reset===", Name);
        if (fourDModel && fourDModel!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        LogPoses();
    }

    public bool IsDelete(string? wordStr)
    {
        if (string.IsNullOrEmpty(wordStr) || m_PreProcessorData is null)
        {
            Log.Info("++wordStr is null or m_PreProcessData is null.", Name);
            return false;
        }
        return m_PreProcessorData.deleteWords?.Contains(wordStr) == true;
    }

    // ---- preview ---------------------------------------------------------------------------------------------

    /// <summary>The bare-model preview: the bundle's model without content file, one button per clip.</summary>
    public IEnumerator StartLoadPreviewModel(string u3dModelPath)
    {
        yield return null;
        Log.Info("===u3dModelPath===" + u3dModelPath, Name);
        Data_Nml? data = null;
        yield return StartStep(LoadLessonBundle(u3dModelPath, d => data = d));
        if (data is null) yield break;
        m_Data_Nml = data;
        if (!m_Actor) { NoModel("the custom template has no actor \"Actor\""); yield break; }
        var manager = ResourcesManager._Instance is { } rm && rm ? rm : SceneObject.GetOrAdd<ResourcesManager>();
        yield return manager.StartStep(manager.LoadNetworkResources<CustomAvatar>(data, m_Actor!));
        if (!m_Actor || !m_Actor!.model_Avatar) { NoModel("Load Data_Nml Error: the preview model was not built"); yield break; }
        var root = m_Actor.Transform.Parent;
        m_Actor.Transform.LocalPosition = Vec3.zero;
        m_Actor.Transform.LocalScale = Vec3.one;
        if (m_Actor.GetInChildren<BaseAvatar>(true) is { } avatar)
        {
            if (QJ_ChanageShader.Instance is { } shaders && shaders) shaders.FindObjShader(avatar.SceneObject);
            Log.Info("自定义模型预览实例化：" + avatar.Name, Name);
            avatar.Transform.LocalPosition = Vec3.zero;
        }
        if (root is not null)
        {
            if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher)
            {
                dispatcher.courseWareMode = NewCourseWareModes.TwoStageNode;
                dispatcher.Init_ModelTransform(root.SceneObject);
            }
            else Init_Model(root.SceneObject);
        }
        LogPoses();
        yield return null;
        GameInteraction.MsgRemoveCWModelLoadingView();
        Log.Info("clip count " + data.animClipInfoDatas.Count, Name);
        if (m_Actor) m_Actor!.BackToIdle_Custom(false);
        GameInteraction.MsgSetBackViewVisibility(1);
        if (GameGlobal.m_gamecontrol is { folimoMode: FolimoModes.FourDExperienceMode } scan && scan) GameInteraction.MsgActiveResetButton();
        BuildBtn();
        yield return Wait.Seconds(0.5f);
        if (Globals.TrackMgr is { } tracker && tracker) tracker.RunFrameTrack = true;
        if (GameGlobal.m_gamecontrol is { } gc && gc) gc.modelButtonId = "";
    }

    /// <summary>The preview canvas "CanvasPreview" with, when the model has more than one clip, one button per clip at (150, −300 − 150·i).</summary>
    public void BuildBtn()
    {
        var canvasTemplate = BuiltInResources.Load<SceneObject>(PreviewCanvasResource);
        var buttonTemplate = BuiltInResources.Load<SceneObject>(PreviewButtonResource);
        if (canvasTemplate is null || buttonTemplate is null) { Log.Error("the preview resources are missing", Name); return; }
        var canvas = EngineObject.Instantiate(canvasTemplate);
        canvas.Name = PreviewCanvasName;
        canvas.SetActive(true);
        var clips = m_Data_Nml?.animClipInfoDatas ?? [];
        if (clips.Count <= 1) return;
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip is null) continue;
            var button = EngineObject.Instantiate(buttonTemplate, canvas.Transform);
            button.Name = clip.animClipName;
            button.SetActive(true);
            if (button.Get<UiRect>() is { } rect) rect.AnchoredPosition = new Vec2(150f, -300f - 150f * i);
            button.Transform.LocalScale = Vec3.one;
            if (button.GetInChildren<TextLabel>(true) is { } text) text.Text = string.IsNullOrEmpty(clip.showName) ? clip.animClipName : clip.showName;
            if (button.Get<Button>() is { } b) b.OnClick.AddListener(() => OnClickPreviewBtn(b));
        }
    }

    public void OnClickPreviewBtn(Button button)
    {
        Log.Info("button.name====" + button.Name, Name);
        if (m_Actor) m_Actor!.PlayAnimation(false, button.Name);
    }
}
