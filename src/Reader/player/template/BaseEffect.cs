using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace NetModel.Effect;

/// <summary>
/// What sets one lesson line's effects apart from another's: the common set-up, logging and update timing. The
/// template line's is <see cref="Template"/>; a line with other habits hands its own to its kinds.
/// </summary>
public sealed class EffectLine
{
    public static readonly EffectLine Template = new();

    /// <summary>Renderers switched off below the node are gathered at set-up as well.</summary>
    public bool IncludeInactiveRenderers { get; init; }

    /// <summary>Runs on the renderers gathered at set-up.</summary>
    public Action<List<Renderer>>? RenderersFound { get; init; }

    /// <summary>Each play logs whether the renderers are switched with it.</summary>
    public bool LogsAutoClose { get; init; }

    /// <summary>The effects update in the frame step; otherwise after it.</summary>
    public bool UpdatesInFrame { get; init; }

    /// <summary>The kinds' developer logs (missing parts, trigger entries, texture blend stops).</summary>
    public bool DeveloperLogs { get; init; } = true;

    /// <summary>The animation kind plays and stops on the keys A, S and D.</summary>
    public bool TestKeys { get; init; } = true;
}

/// <summary>
/// An effect of a lesson model: a component on a node of the built model (or on a particle copy under the actor),
/// set up by its effect record, then played and stopped by the effect player. With <see cref="m_AutoClose"/>,
/// playing switches on and stopping switches off the renderers found below the node at <see cref="Init"/>.
/// </summary>
public class BaseEffect : Behaviour
{
    public bool m_AutoClose;

    protected Renderer[] m_AllRenderers = [];

    /// <summary>The timed close of <see cref="OnPlayEff"/>, given each frame's time; null when none is pending.</summary>
    public Action<float>? CloseAction;

    /// <summary>The habits of the line this kind belongs to.</summary>
    protected virtual EffectLine Line => EffectLine.Template;

    public virtual string m_ChineseName => "";

    public virtual void Init()
    {
        var all = SceneObject.GetAllInChildren<Renderer>(Line.IncludeInactiveRenderers);
        m_AllRenderers = all.ToArray();
        Line.RenderersFound?.Invoke(all);
    }

    public virtual void PlayEff() => ShowRenderers();

    public virtual void StopEff() => HideRenderers();

    /// <summary>What a kind's play starts with: the renderers switched on with <see cref="m_AutoClose"/>.</summary>
    protected void ShowRenderers()
    {
        if (Line.LogsAutoClose) Log.Info("==m_AutoClose==" + (m_AutoClose ? "True" : "False"), Name);
        if (m_AutoClose) SwitchRenderers(true);
    }

    /// <summary>What a kind's stop ends with: the renderers switched off with <see cref="m_AutoClose"/>, no timed close.</summary>
    protected void HideRenderers()
    {
        if (m_AutoClose) SwitchRenderers(false);
        CloseAction = null;
    }

    /// <summary>Starts the effect as if it had been playing for <paramref name="startTime"/> seconds (the base ignores the time).</summary>
    public virtual void PlayEff(float startTime)
    {
        if (m_AutoClose) SwitchRenderers(true);
    }

    protected virtual void OnUpdate(float deltaTime) => CloseAction?.Invoke(deltaTime);

    protected override void OnFrame()
    {
        if (Line.UpdatesInFrame) OnUpdate(Time.DeltaTime);
    }

    protected override void OnAfterFrame()
    {
        if (!Line.UpdatesInFrame) OnUpdate(Time.DeltaTime);
    }

    /// <summary>Plays; with a duration above 0 the effect stops itself that many seconds later. The delay is not used.</summary>
    public void OnPlayEff(float delay, float duration)
    {
        PlayEff();
        CloseAction = null;
        if (duration <= 0f || !float.IsFinite(duration)) return;
        float left = duration;
        CloseAction = dt =>
        {
            left -= dt;
            if (left > 0f) return;
            CloseAction = null;
            StopEff();
        };
    }

    public void OnStopEff()
    {
        CloseAction = null;
        StopEff();
    }

    private void SwitchRenderers(bool on)
    {
        foreach (var r in m_AllRenderers) if (r) r.Enabled = on;
    }
}

/// <summary>Plays the node's own animation: its legacy clip animation, else its animation controller.</summary>
public class AnimEffect : BaseEffect
{
    public ClipAnimation? m_Animation;
    public Animator? m_Animator;
    protected float m_AnimSpeed = 1f;
    protected int m_AnimHash;
    protected Action? PlayEffAction, StopEffAction;
    protected Action<float>? PlayEffAction_Back;

    public override string m_ChineseName => "动画特效";

    public override void Init()
    {
        base.Init();
        m_Animation = SceneObject.Get<ClipAnimation>();
        m_Animator = SceneObject.Get<Animator>();
        if (m_Animation is { Clip: not null })
        {
            PlayEffAction = () =>
            {
                var a = m_Animation!;
                if (a.IsPlaying()) a.Stop();
                if (a[a.Clip!.Name] is { } st) st.Enabled = true;
                a.Play();
            };
            StopEffAction = () =>
            {
                var a = m_Animation!;
                if (a[a.Clip!.Name] is { } st) st.Time = 0f;
                // played and stopped at time 0: the node rests on the clip's first frame
                a.Play();
                a.Stop();
            };
            PlayEffAction_Back = t =>
            {
                var a = m_Animation!;
                if (a.IsPlaying()) a.Stop();
                if (a[a.Clip!.Name] is { } st) { st.Enabled = true; st.Time = t; }
                a.Play();
            };
        }
        else if (m_Animator is not null)
        {
            m_AnimSpeed = m_Animator.Speed;
            PlayEffAction = () => { m_Animator!.Speed = m_AnimSpeed; m_Animator.Play(m_AnimHash, 0, 0f); };
            StopEffAction = () => { m_Animator!.Play(m_AnimHash, 0, 0f); m_Animator.Speed = 0f; };
            PlayEffAction_Back = t =>
            {
                m_Animator!.Speed = m_AnimSpeed;
                float length = m_Animator.GetCurrentStateInfo(0).Length;
                m_Animator.Play(m_AnimHash, 0, length > 0f ? t / length : 0f);
            };
        }
        else if (Line.DeveloperLogs) Log.Error("No Anim Component on This EffectObject!", Name);
        StopEff();
    }

    public override void PlayEff()
    {
        base.PlayEff();
        PlayEffAction?.Invoke();
    }

    public override void StopEff()
    {
        StopEffAction?.Invoke();
        base.StopEff();
    }

    public override void PlayEff(float startTime)
    {
        base.PlayEff();
        PlayEffAction_Back?.Invoke(startTime);
    }

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        // the kind's test keys
        if (!Line.TestKeys) return;
        if (Input.GetKeyDown(KeyCode.A)) PlayEff();
        if (Input.GetKeyDown(KeyCode.S)) StopEff();
        if (Input.GetKeyDown(KeyCode.D)) PlayEff(7f);
    }
}

/// <summary>Shows another material on the node while playing.</summary>
public class ChangeMatEffect : BaseEffect
{
    public Material? m_TargetMat;
    protected Renderer? m_Renderer;
    protected Material? m_DefMat;

    public override string m_ChineseName => "材质球切换特效";

    public override void Init()
    {
        base.Init();
        m_Renderer = SceneObject.Get<Renderer>();
        m_DefMat = m_Renderer?.SharedMaterial;
    }

    public override void PlayEff()
    {
        base.PlayEff();
        if (m_Renderer) m_Renderer!.SharedMaterial = m_TargetMat;
    }

    public override void PlayEff(float startTime) => PlayEff();

    public override void StopEff()
    {
        if (m_Renderer) m_Renderer!.SharedMaterial = m_DefMat;
        base.StopEff();
    }
}

/// <summary>Tweens the colour of the node's material with a colour tweener.</summary>
public class ColorSwiperEffect : BaseEffect
{
    public ColorF m_Color0 = ColorF.white;
    public ColorF m_Color1 = ColorF.white;
    public Curve m_AC = Curve.Linear(0f, 0f, 1f, 1f);
    public UITweenStyle m_LoopStyle;
    public float m_Duration = 1f;
    protected ColorF m_OrgColor;
    protected TweenColor? m_TweenColor;

    public override string m_ChineseName => "颜色变化特效";

    public override void Init()
    {
        base.Init();
        m_OrgColor = SceneObject.Get<Renderer>()?.Material?.Color ?? ColorF.white;
        var t = SceneObject.Add<TweenColor>();
        t.IgnoreTimeScale = false;
        t.From = m_Color0;
        t.To = m_Color1;
        t.Style = m_LoopStyle;
        t.AnimationCurve = m_AC;
        t.Duration = m_Duration;
        t.TweenFactor = 0f;
        t.Enabled = false;
        m_TweenColor = t;
        StopEff();
    }

    public override void PlayEff()
    {
        base.PlayEff();
        if (m_TweenColor is null) return;
        m_TweenColor.TweenFactor = 0f;
        m_TweenColor.Enabled = true;
    }

    public override void PlayEff(float startTime)
    {
        base.PlayEff();
        if (m_TweenColor is null) return;
        m_TweenColor.TweenFactor = startTime;
        m_TweenColor.Enabled = true;
    }

    public override void StopEff()
    {
        if (m_TweenColor is not null)
        {
            m_TweenColor.TweenFactor = 0f;
            if (SceneObject.Get<Renderer>()?.Material is { } m) m.Color = m_OrgColor;
            m_TweenColor.Enabled = false;
        }
        base.StopEff();
    }
}

/// <summary>A flickering line from the node to a target, for <see cref="m_StayTime"/> seconds a play.</summary>
public class LineRenderEffect : BaseEffect
{
    public Transform? m_Target;
    public float m_StayTime = 1f;
    protected LineRenderer? m_LineRenderer;
    protected float m_Time;
    protected bool m_IsOn;
    protected Action<float>? UpdateAction;

    public override string m_ChineseName => "线条特效";

    public override void Init()
    {
        base.Init();
        m_LineRenderer = SceneObject.Get<LineRenderer>();
        StopEff();
    }

    public override void PlayEff()
    {
        base.PlayEff();
        if (m_AutoClose && m_LineRenderer) m_LineRenderer!.Enabled = true;
        m_Time = 0f;
        m_IsOn = true;
        UpdateAction = Step;
    }

    private void Step(float dt)
    {
        if (m_LineRenderer)
        {
            if (m_LineRenderer!.PositionCount < 2) m_LineRenderer.PositionCount = 2;
            m_LineRenderer.SetPosition(0, m_LineRenderer.Transform.Position);
            if (m_Target) m_LineRenderer.SetPosition(1, m_Target!.Position);
            if (m_LineRenderer.SharedMaterial is { } m) m.MainTextureOffset = new Vec2(Rng.Value, 0f);
        }
        m_Time += dt;
        if (m_StayTime <= m_Time) StopEff();
    }

    public override void StopEff()
    {
        if (m_AutoClose && m_LineRenderer) m_LineRenderer!.Enabled = false;
        m_Time = 0f;
        m_IsOn = false;
        UpdateAction = null;
        base.StopEff();
    }

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        UpdateAction?.Invoke(deltaTime);
    }
}

/// <summary>
/// A particle system. With <see cref="m_IsMuti"/> each play takes a free copy from this effect's own pool (a copy
/// whose particles have stopped), or makes a new one; the node's own system is then never played.
/// </summary>
public class ParticleEffect : BaseEffect
{
    public enum SpaceType { World = 0, Local = 1 }

    public SpaceType m_SpaceType = SpaceType.Local;
    public bool m_IsMuti;
    protected Transform? m_Parent;
    protected Vec3 m_Position, m_Scale = Vec3.one, m_Angle;
    protected ParticleSystem? m_Particle;

    /// <summary>This effect's copies for several plays at once, oldest first.</summary>
    [NotCopied] private List<ParticleEffect>? m_Pool;

    public IReadOnlyList<ParticleEffect> Pool => m_Pool ??= new();

    // copies made for a play and not yet placed (they stand at the scene root for their first frame)
    [NotCopied] private List<SceneObject>? m_Unplaced;

    /// <summary>
    /// A copy still in its first frame goes with this effect (its actor destroyed, a reset): its play never comes,
    /// and nothing else knows it; the placed copies go with the actor, which knows them by <see cref="Pool"/>.
    /// </summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var copy in m_Unplaced ?? [])
            if (copy) EngineObject.Destroy(copy);
        m_Unplaced = null;
    }

    public override string m_ChineseName => "粒子特效";

    public override void Init()
    {
        base.Init();
        var t = Transform;
        m_Parent = t.Parent;
        m_Position = t.LocalPosition;
        m_Scale = t.LocalScale;
        m_Angle = t.LocalEulerAngles;
        m_Particle = SceneObject.Get<ParticleSystem>();
        if (m_Particle is null) Log.Error("Not Found Particle System in " + Name, Name);
        StopEff();
        foreach (var ps in SceneObject.GetAllInChildren<ParticleSystem>())
            if (ps.SceneObject.Get<ParticleScale>() is null) ps.SceneObject.Add(ScaleKind);
    }

    /// <summary>The particle-scale component this line adds to each particle object.</summary>
    protected virtual Type ScaleKind => typeof(ParticleScale);

    private void PlaceAt(Transform node)
    {
        node.SetParent(m_Parent, false);
        node.LocalPosition = m_Position;
        node.LocalScale = m_Scale;
        node.LocalEulerAngles = m_Angle;
        if (m_SpaceType == SpaceType.World) node.SetParent(null, true);
    }

    public override void PlayEff()
    {
        if (!m_IsMuti)
        {
            PlaceAt(Transform);
            m_Particle?.Play(true);
            return;
        }
        var pool = m_Pool ??= new();
        pool.RemoveAll(p => !p);
        var first = pool.Count > 0 ? pool[0] : null;
        var firstSystem = first?.SceneObject.Get<ParticleSystem>();
        if (first is null || (firstSystem is not null && firstSystem.IsPlaying))
        {
            StartStep(OnPlay(SceneObject));
            return;
        }
        pool.RemoveAt(0);
        PlaceAt(first.Transform);
        firstSystem?.Play(true);
        pool.Add(first);
    }

    protected IEnumerator OnPlay(SceneObject template)
    {
        var copy = EngineObject.Instantiate(template, Vec3.zero, Quat.identity);
        (m_Unplaced ??= new()).Add(copy);
        yield return Wait.Frame;
        m_Unplaced.Remove(copy);
        if (!copy) yield break;
        PlaceAt(copy.Transform);
        copy.Get<ParticleSystem>()?.Play(true);
        if (copy.Get<ParticleEffect>() is { } effect) (m_Pool ??= new()).Add(effect);
    }

    public override void StopEff()
    {
        m_Particle?.Stop(true, clear: false);
        if (m_AutoClose) m_Particle?.Clear(true);
        if (m_Parent is not null || Transform.Parent is not null)
        {
            Transform.SetParent(m_Parent, false);
            Transform.LocalPosition = m_Position;
            Transform.LocalScale = m_Scale;
            Transform.LocalEulerAngles = m_Angle;
        }
        CloseAction = null;
    }

    public override void PlayEff(float startTime)
    {
        m_Particle?.Simulate(startTime, true, true);
        m_Particle?.Play(true);
    }
}

/// <summary>Hands the particle shaders of a particle object its place and scale before each camera draws it.</summary>
public class ParticleScale : Behaviour, IRenderListener
{
    public Vec3 m_Scale_OffSet;
    public Vec3 scale_Par;

    public Vec3 m_Scale_Par
    {
        get
        {
            var w = Transform.LossyScale;
            scale_Par = new Vec3(w.x * m_Scale_OffSet.x, w.y * m_Scale_OffSet.y, w.z * m_Scale_OffSet.z);
            return scale_Par;
        }
    }

    protected override void OnEnabled()
    {
        var s = Transform.LocalScale;
        if (s == Vec3.zero) { Log.Error("Effect Scale is Zero!!! Please Check Your EffectPrefab!", Name); return; }
        m_Scale_OffSet = new Vec3(1f / s.x, 1f / s.y, 1f / s.z);
    }

    public void OnWillRenderObject()
    {
        var cam = RenderSystem.CurrentCamera;
        var mat = SceneObject.Get<Renderer>()?.Material;
        if (cam is null || mat is null) return;
        var p = cam.WorldToCameraMatrix.MultiplyPoint3x4(Transform.Root.Position);
        var s = m_Scale_Par;
        mat.SetVector("aaaaaa", Vec4.zero);
        mat.SetVector("_Position", new Vec4(p.x, p.y, p.z, 0f));
        mat.SetVector("_Scale", new Vec4(s.x, s.y, s.z, 0f));
    }
}

/// <summary>A water film over a camera's picture while the camera is in the water trigger; its wave grows and settles.</summary>
public class ScreenWater : BaseEffect, IRenderImageListener
{
    public Material? m_Mat;
    public SceneObject? m_WaterPlant;
    public float m_LerpSpeed = 1f;
    public float m_MaxWaveSize = 0.2f;
    public string m_WaveName = "_WaveSize";
    protected bool m_IsOnWater, m_IsPlay;
    protected float m_WaveSize;

    public bool IsOnWater => m_IsOnWater;
    public bool IsPlaying => m_IsPlay;
    public float WaveSize => m_WaveSize;

    public override string m_ChineseName => "屏幕水特效";

    public override void Init()
    {
        base.Init();
        m_IsOnWater = false;
        m_IsPlay = false;
        m_WaveSize = 0f;
        m_Mat?.SetFloat(m_WaveName, m_MaxWaveSize);
    }

    public override void PlayEff() { base.PlayEff(); m_IsPlay = true; }

    public override void StopEff() { m_IsPlay = false; base.StopEff(); }

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        float step = m_LerpSpeed * deltaTime;
        if (m_IsOnWater && m_WaveSize > 0f) m_WaveSize = MathF.Max(0f, m_WaveSize - step);
        else if (!m_IsOnWater && m_WaveSize < m_MaxWaveSize) m_WaveSize = MathF.Min(m_MaxWaveSize, m_WaveSize + step);
        else return;
        m_Mat?.SetFloat(m_WaveName, m_WaveSize);
    }

    public void OnRenderImage(RenderImage image) => image.Blit(m_IsPlay ? m_Mat : null);

    private void OnTriggerEnter(Collider other)
    {
        if (Line.DeveloperLogs) Log.Info("Hit WaterPlane", Name);
        if (m_WaterPlant && other.SceneObject == m_WaterPlant) m_IsOnWater = true;
    }

    private void OnTriggerExit(Collider other)
    {
        if (Line.DeveloperLogs) Log.Info("Exit WaterPlane", Name);
        if (m_WaterPlant && other.SceneObject == m_WaterPlant) m_IsOnWater = false;
    }
}

/// <summary>
/// A blended texture sequence on the node's material: its shader blends "_MainTex" into "_Tex" by "_Progress", one
/// pair of <see cref="m_Textures"/> after the other. A duration of 0 or less finishes each pair in one frame.
/// </summary>
public class TextureChangerEffect : BaseEffect
{
    public int m_DefultTexIndex;
    public float m_Duration = 1f;
    protected string m_ProgressName = "_Progress";
    protected string m_Texture0Name = "_MainTex";
    protected string m_Texture1Name = "_Tex";
    public float m_MaxProgress = 1f;
    public Texture2D?[] m_Textures = new Texture2D?[2];
    public bool m_IsLoop;
    protected Material? m_Material;
    protected float m_TimePreFrame;
    protected float m_Progress;
    protected bool m_IsShaderSupport;

    public float Progress => m_Progress;
    public bool IsShaderSupport => m_IsShaderSupport;

    public override string m_ChineseName => "贴图切换特效";

    public override void Init()
    {
        base.Init();
        m_Material = SceneObject.Get<Renderer>()?.Material;
        m_IsShaderSupport = m_Material is not null && Supports(m_Material);
        ReportShader();
        m_Progress = 0f;
        m_TimePreFrame = m_Duration > 0f && float.IsFinite(m_Duration) ? 1f / m_Duration : float.PositiveInfinity;
        StopEff();
    }

    /// <summary>The material's shader blends by progress between the two textures.</summary>
    protected virtual bool Supports(Material material) =>
        material.HasProperty(m_ProgressName) && material.HasProperty(m_Texture0Name) && material.HasProperty(m_Texture1Name);

    /// <summary>Logs the material found at set-up.</summary>
    protected virtual void ReportShader()
    {
        if (!m_IsShaderSupport) Log.Error("Wrong Shader Selected: ____________________" + (m_Material?.Shader.Name ?? ""), Name);
        Log.Info(m_Material?.Name ?? "no material", Name);
    }

    /// <summary>Puts the default texture back on a stop (none when the default index names no texture).</summary>
    protected virtual void ShowDefaultTexture() => m_Material!.MainTexture = TextureAt(m_DefultTexIndex);

    private Texture2D? TextureAt(int i) => m_Textures is not null && i >= 0 && i < m_Textures.Length ? m_Textures[i] : null;

    public override void StopEff()
    {
        if (!m_IsShaderSupport) return;
        if (Line.DeveloperLogs) Log.Info("StopTexTureChangeEff", Name);
        StopStep(nameof(SetTexture));
        StopStep(nameof(SetTexture_Index));
        StopStep(nameof(OnChange));
        if (Line.DeveloperLogs) Log.Info(m_Material!.Name, Name);
        ShowDefaultTexture();
        m_Progress = 0f;
        m_Material!.SetFloat(m_ProgressName, 0f);
        base.StopEff();
    }

    public override void PlayEff()
    {
        if (!m_IsShaderSupport) return;
        StopEff();
        base.PlayEff();
        StartStep(nameof(SetTexture));
    }

    public override void PlayEff(float startTime)
    {
        if (!m_IsShaderSupport) return;
        StopEff();
        base.PlayEff(startTime);
        float c = m_Duration * m_MaxProgress;
        int k = 0;
        if (c > 0f && float.IsFinite(c) && float.IsFinite(startTime) && startTime > 0f)
        {
            k = (int)Math.Min(int.MaxValue, startTime / c);
            m_Progress = (startTime - c * k) / c;
        }
        StartStep(nameof(SetTexture_Index), k);
    }

    private IEnumerator SetTexture() => SetTexture_Index(0);

    private IEnumerator SetTexture_Index(int start)
    {
        int count = m_Textures?.Length ?? 0;
        // fewer than two textures blend nothing; a loop over them would restart itself at once without end
        if (count < 2) yield break;
        for (int i = Math.Max(0, start); i < count - 1; i++)
        {
            m_Material!.MainTexture = TextureAt(i);
            m_Material.SetTexture(m_Texture0Name, TextureAt(i));
            m_Material.SetTexture(m_Texture1Name, TextureAt(i + 1));
            var change = StartStep(nameof(OnChange));
            while (change is not null && !change.IsDone) yield return null;
        }
        if (m_IsLoop) StartStep(nameof(SetTexture));
    }

    private IEnumerator OnChange()
    {
        while (m_Progress < m_MaxProgress)
        {
            float next = m_Progress + Time.DeltaTime * m_TimePreFrame;
            m_Progress = float.IsNaN(next) ? m_MaxProgress : Math.Clamp(next, 0f, m_MaxProgress);
            m_Material!.SetFloat(m_ProgressName, m_Progress);
            yield return null;
        }
        m_Progress = 0f;
    }
}

/// <summary>Switches the node on (<see cref="AbleType.Enable"/>) or off (<see cref="AbleType.Disable"/>) while playing.</summary>
public class ToggleDisAbleEffect : BaseEffect
{
    public enum AbleType { Enable = 0, Disable = 1 }

    public AbleType m_AbleType = AbleType.Disable;

    public override string m_ChineseName => "物体开关特效";

    public override void PlayEff()
    {
        if (m_AbleType == AbleType.Enable) SceneObject.SetActive(true);
        else if (m_AbleType == AbleType.Disable) SceneObject.SetActive(false);
    }

    public override void StopEff()
    {
        if (m_AbleType == AbleType.Enable) SceneObject.SetActive(false);
        else if (m_AbleType == AbleType.Disable) SceneObject.SetActive(true);
        base.StopEff();
    }
}
