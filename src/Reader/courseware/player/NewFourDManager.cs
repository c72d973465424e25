using System.Collections;
using Engine;
using ZeRovu.Data;

namespace Reader;

/// <summary>
/// The new 4D model viewer (courseware mode 1): a 4D courseware package shown as a bare model without the lesson
/// menu. It builds the actor with its short build, sends it to idle, tells the host whether the model's ground can be
/// hidden, and places the model in front of the camera with gestures.
/// </summary>
public class NewFourDManager : Behaviour
{
    public static NewFourDManager? _Instance;

    public List<ActionData.Data?> m_ActionDatas = new();
    public SceneObject? fourDModel;
    public ZeRovu.BaseActor? m_Actor;
    public GyroGameUpdate? m_gyrogameupdate;
    public int actionindex;

    /// <summary>The nine values of the latest hand-over, as handed over.</summary>
    [NotCopied] public object?[] assets = [];

    public ZeRovu.BaseActor? Actor => m_Actor;

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    public void Init()
    {
        m_gyrogameupdate = Camera.Main is { } cam ? cam.Get<GyroGameUpdate>() : null;
        m_Actor = SceneObject.Find("Actor")?.Get<ZeRovu.BaseActor>();
    }

    /// <summary>The loaded package's model, controller, ground, narration, sounds, side images, effects, actions and frame groups.</summary>
    [NotByName]
    public IEnumerator InitAllAssets(object? model, object? controller, object? ground, object? audioClips, object? soundClips,
        object? uiImages, object? effects, object? actions, object? frameImages)
    {
        static List<T?>? List<T>(object? o) where T : class => o is IEnumerable<T?> e ? e.ToList() : null;
        assets = [model, controller, ground, audioClips, soundClips, uiImages, effects, actions, frameImages];
        Init();
        InitAction(actions as ActionData);
        if (m_Actor is not { } actor || !actor)
        {
            Log.Error("new 4D model set-up stopped: no actor \"Actor\" in the scene", Name);
            GameInteraction.MsgRemoveGameLoadingView();
            yield break;
        }
        yield return actor.StartStep(actor.Init(model as SceneObject, controller as AnimatorController, ground as ModelGroundData, List<AudioClipData.Data>(audioClips),
            soundClips as SoundClipData, List<BaseEffData>(effects), List<UIImageData>(uiImages), List<UIImageData_FrameAnim>(frameImages)));
        if (!actor) yield break;
        BackToIdle();
        GameInteraction.MsgRemoveGameLoadingView();
        if (actor.IsModelCanHideGround()) GameInteraction.MsgUnityHideGroudShow();
        else GameInteraction.MsgUnityHideGroudHide();
    }

    public void InitAction(ActionData? actionDatas) => m_ActionDatas = actionDatas?.m_ActionDatas.ToList() ?? new();

    /// <summary>Places the created model in front of the camera: following the phone in gyroscope view, turned by one finger in touch view.</summary>
    [NotByName]
    public void Init_Model(SceneObject fbx)
    {
        fourDModel = fbx;
        var place = fbx.Get<SetModelTransform>() ?? fbx.Add<SetModelTransform>();
        var gestures = fbx.Add<GestureControlForARGyro>();
        if (m_gyrogameupdate is { } g && g && g.gyroBool) place.setIsSupportGyro(true);
        else
        {
            gestures.switchGestureMode(3);
            place.setIsSupportGyro(false);
        }
        fbx.Add<FourDExperienceModelControl>().InitModelTransformRotAndScale();
    }

    public void BackToIdle() => m_Actor?.BackToIdle();

    public void PlayAction(int actionIndex)
    {
        if (actionIndex < 0 || actionIndex >= m_ActionDatas.Count)
        {
            DebugLogger.LogError("Not Correct ActionIndex !");
            return;
        }
        m_Actor?.PlayAction(m_ActionDatas[actionIndex]);
    }
}
