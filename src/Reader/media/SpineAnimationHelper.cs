using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Skeletal;
using ZUPSpine;

namespace Reader;

/// <summary>
/// Puts a 2D scene on the tracked page when a 2D animation button is tapped, and takes it away again: the scene
/// is made from the template "Spine/Prefabs/SpineAniPrefab" under the model anchor, its folder loaded, the scene
/// fitted along the shorter side of the tracked page, and played.
/// </summary>
public class SpineAnimationHelper : Behaviour
{
    public const string TemplatePath = "Spine/Prefabs/SpineAniPrefab";
    public const string SceneObjectName = "SpineAnimationHelper";

    public static SpineAnimationHelper? Instance;

    [StaticReset]
    private static void ResetStatics() => Instance = null;

    public string SpineAnimationPath = "";
    public string SpineAnimationAudioPath = "";
    public string SpineAnimationName = "";
    public string relativeButtonID = "";
    public AudioSource? m_AudiocSouece;
    public AudioClip? m_AudioClip;
    public SceneObject? m_SpineAnimationPrefab;
    public SceneObject? m_SpineAnimationGameObject;
    public float normalRatio = 7.25f;

    /// <summary>
    /// The scene root's turn under the model anchor. The template's turn (90, 0, 180) lays the scene's plane onto
    /// the page, but it is made for a page frame a quarter turn about the page's normal from ours: here a page runs
    /// x to its right and z up it (the frame the buttons stand in), and under the anchor's own (0, 90, 0) that turn
    /// alone would lay the scene's x up the page and its y to the left. The quarter turn in front brings the scene's
    /// x to the page's right and its y up the page, facing the reader, as a child holding the phone upright over the
    /// page reads it.
    /// </summary>
    public static readonly Quat SceneTurn = Quat.Euler(0f, 90f, 0f) * Quat.Euler(90f, 0f, 180f);

    /// <summary>
    /// Registers the built-in 2D scene template unless one is registered: a root with a rectangle, a world-space
    /// canvas and the 2D player. The canvas lays the bubbles out in the scene's own units, so each stands where its
    /// folder puts it on the page, beside its actor, rather than at those numbers in screen pixels.
    /// </summary>
    public static void RegisterTemplate()
    {
        if (BuiltInResources.Contains(TemplatePath)) return;
        var root = new SceneObject("SpineAniPrefab");
        root.Add<UiRect>();
        root.Add<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        root.Add<TwoDimensionPlayer>();
        BuiltInResources.Register(TemplatePath, root);
    }

    protected override void OnCreated()
    {
        Instance = this;
        m_AudiocSouece = SceneObject.GetOrAdd<AudioSource>();
        m_AudiocSouece.PlayOnAwake = false;
        m_AudiocSouece.Loop = false;
    }

    /// <summary>The root scale of a 2D scene on a page: fitted along the shorter side; null when the scene's size there is 0 or unreadable.</summary>
    public static Vec3? SceneScale(float markerScaleX, float markerScaleZ, Vec3 markerSize, float normalRatio, float markerRatio, float animationRatio)
    {
        float r, b;
        if (markerScaleX <= markerScaleZ) { r = markerScaleX; b = markerSize.x; }
        else { r = markerScaleZ; b = markerSize.y; }
        if (!(b > 0f) || !float.IsFinite(b)) return null;
        float s = r * normalRatio * markerRatio * animationRatio / b;
        return float.IsFinite(s) ? new Vec3(s, s, 0f) : null;
    }

    /// <summary>Replaces the current 2D scene with one for the folder in <see cref="SpineAnimationAudioPath"/>, loads, fits and plays it.</summary>
    public virtual IEnumerator StartPlaySpineAnimation()
    {
        DestroyScene();
        GameInteraction.MsgStopAllAudio();
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (!anchor) yield break;
        anchor!.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        var game = GameGlobal.m_gamecontrol;
        if (game && game!.customBookModelGameObject)
        {
            if (GameGlobal.m_zupsdkfunction) GameGlobal.m_zupsdkfunction!.DestroyLoadModelChilds();
            game.modelButtonId = "";
        }
        yield return Wait.Frame;

        m_SpineAnimationPrefab = BuiltInResources.Load<SceneObject>(TemplatePath);
        if (m_SpineAnimationPrefab is null || !anchor)
        {
            Log.Error($"StartPlaySpineAnimation: no template {TemplatePath} or model anchor");
            yield break;
        }
        var scene = Instantiate(m_SpineAnimationPrefab);
        scene.SetActive(true);
        m_SpineAnimationGameObject = scene;
        var player = scene.Get<TwoDimensionPlayer>();
        scene.Transform.SetParent(anchor.Transform, false);
        scene.Transform.LocalRotation = SceneTurn;
        scene.Transform.LocalPosition = Vec3.zero;
        if (GameGlobal.m_zupsdkfunction) GameGlobal.m_zupsdkfunction!.ButtonsAndModelsShowControl(1);
        if (player is null)
        {
            Log.Error("StartPlaySpineAnimation: the template has no 2D player");
            yield break;
        }
        yield return StartStep(player.LoadTwoDimensions(SpineAnimationAudioPath));
        if (!scene || m_SpineAnimationGameObject != scene) yield break;

        float animationRatio = game ? game!.animationRatio : 0.8f;
        if (SceneScale(TrackerManager.markerScaleX, TrackerManager.markerScaleZ, player.markerSize, normalRatio, GameGlobal.markerRatio, animationRatio) is not { } scale)
        {
            Log.Error($"StartPlaySpineAnimation: the 2D scene of {SpineAnimationAudioPath} has no usable marker size ({player.markerSize.x}, {player.markerSize.y}); it is not shown");
            scene.SetActive(false);
            yield break;
        }
        scene.Transform.LocalScale = scale;
        int layer = Layers.NameToLayer("Default");
        if (layer < 0) layer = 0;
        scene.Layer = layer;
        foreach (var t in scene.GetAllInChildren<Transform>(includeInactive: false)) t.SceneObject.Layer = layer;
        player.Play();
    }

    /// <summary>Stops the current 2D scene's player; the scene stays in place.</summary>
    public void Stop()
    {
        if (m_SpineAnimationGameObject && m_SpineAnimationGameObject!.Get<TwoDimensionPlayer>() is { } player) player.Stop();
    }

    public void StopSpineAnimaionAudio()
    {
        if (m_AudiocSouece) m_AudiocSouece!.Stop();
    }

    /// <summary>Forgets the clip and the folders and destroys the current 2D scene.</summary>
    public void ClearAll()
    {
        m_AudioClip = null;
        SpineAnimationPath = "";
        SpineAnimationName = "";
        SpineAnimationAudioPath = "";
        if (m_AudiocSouece) m_AudiocSouece!.Clip = null;
        DestroyScene();
    }

    /// <summary>Loads the helper's own clip from the content root (nothing in the reader starts it).</summary>
    public IEnumerator LoadAudio()
    {
        if (m_AudioClip is not null || string.IsNullOrEmpty(SpineAnimationAudioPath)) yield break;
        string book = GameGlobal.m_gamecontrol is { } g && g ? g.bookName : "";
        using var request = FileRequest.Get("file://" + GameGlobal.appPath + book + SpineAnimationAudioPath);
        yield return request;
        if (request.Error is not null)
        {
            Log.Error("LoadAudio: " + request.Error);
            yield break;
        }
        if (AudioClip.TryFromBytes(request.Bytes, SpineAnimationAudioPath, out var clip, out var error))
        {
            m_AudioClip = clip;
            if (m_AudiocSouece) m_AudiocSouece!.Clip = clip;
        }
        else Log.Error("LoadAudio: " + error);
    }

    public void PlaySpineAnimationAudio()
    {
        if (m_AudiocSouece && m_AudioClip is not null) m_AudiocSouece!.Play();
    }

    private void DestroyScene()
    {
        if (m_SpineAnimationGameObject) DestroyNow(m_SpineAnimationGameObject);
        m_SpineAnimationGameObject = null;
    }
}

/// <summary>A keyboard test controller of one skeletal actor: A and D run left and right, J attacks, S tints red.</summary>
public class SpinePlayer : Behaviour
{
    private SkeletonAnimation? _skeleton;

    protected override void OnStarted()
    {
        _skeleton = Get<SkeletonAnimation>();
        if (_skeleton?.AnimationState is { } state && _skeleton.Skeleton?.Data.FindAnimation("Idle") is not null) state.SetAnimation(1, "Idle", false);
    }

    protected override void OnAfterFrame()
    {
        if (_skeleton is null || !_skeleton || _skeleton.Skeleton is null) return;
        if (Input.GetKeyDown(KeyCode.A)) { _skeleton.Skeleton.FlipX = true; Animate("Run", true); }
        if (Input.GetKey(KeyCode.A)) Transform.Translate(Vec3.left * Time.DeltaTime, Space.Self);
        if (Input.GetKeyUp(KeyCode.A)) Animate("Idle", true);
        if (Input.GetKeyDown(KeyCode.D)) { _skeleton.Skeleton.FlipX = false; Animate("Run", true); }
        if (Input.GetKey(KeyCode.D)) Transform.Translate(Vec3.right * Time.DeltaTime, Space.Self);
        if (Input.GetKeyUp(KeyCode.D)) Animate("Idle", true);
        if (Input.GetKeyDown(KeyCode.J)) Animate("Attack", false);
        if (Input.GetKeyDown(KeyCode.S) && Get<MeshRenderer>() is { } r && r && r.Material is { } m) m.Color = ColorF.red;
    }

    private void Animate(string name, bool loop)
    {
        if (_skeleton!.Skeleton!.Data.FindAnimation(name) is null) return;
        _skeleton.Loop = loop;
        _skeleton.AnimationName = name;
    }
}
