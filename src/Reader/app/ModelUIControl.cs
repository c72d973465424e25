using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The model tip: places a copy of the built-in object "ModelUITip" on a shown model that has box colliders
/// and keeps it on the first of them; other code shows and hides it.
/// </summary>
public class ModelUIControl : Behaviour
{
    public const string TipResourcePath = "ModelUITip";
    public const string TipTag = "uitip";

    public static ModelUIControl? instance;

    public List<BoxCollider> colliders = new();
    public bool isTrue;
    public SceneObject? ui;
    public SceneObject? uiTip;

    /// <summary>The first model-tip controller of the scene, looked up once on first use.</summary>
    public static ModelUIControl? Instance
    {
        get
        {
            if (!instance) instance = SceneObject.FindFirst<ModelUIControl>();
            return instance;
        }
    }

    /// <summary>Places the tip on <paramref name="model"/>, removing any earlier tip first.</summary>
    public void setCollider(SceneObject? model)
    {
        ui = SceneObject.FindWithTag(TipTag);
        if (ui) Destroy(ui);
        ui = null;
        if (uiTip) Destroy(uiTip);
        uiTip = null;
        isTrue = false;
        colliders = new List<BoxCollider>();
        if (!model || GameGlobal.isSpecialMode) return;
        colliders = model!.GetAllInChildren<BoxCollider>();
        if (colliders.Count == 0) return;
        var template = BuiltInResources.Load<SceneObject>(TipResourcePath);
        if (template is null)
        {
            Log.Error($"ModelUIControl: the built-in object \"{TipResourcePath}\" is missing; no model tip", Name);
            return;
        }
        uiTip = Instantiate(template, model.Transform);
        uiTip.SetActive(true);
        isTrue = true;
    }

    protected override void OnFrame()
    {
        if (!isTrue || colliders.Count == 0 || !uiTip) return;
        var first = colliders[0];
        if (!first) return;
        uiTip!.Transform.Position = first.Transform.Position;
    }

    public void showUITip()
    {
        if (uiTip) uiTip!.SetActive(true);
    }

    public void hideUITip()
    {
        if (uiTip) uiTip!.SetActive(false);
    }

    public void openUiTip() => SetTipRenderer(true);

    public void closeUiTip() => SetTipRenderer(false);

    private void SetTipRenderer(bool on)
    {
        if (!uiTip) return;
        var r = uiTip!.Get<MeshRenderer>();
        if (r is not null) r.Enabled = on;
    }

    /// <summary>
    /// Registers the application's tip object under "ModelUITip" unless one is registered: a marker with a
    /// mesh renderer, a first child (the frame) and a second child that spins.
    /// </summary>
    public static void RegisterTipTemplate()
    {
        if (BuiltInResources.Contains(TipResourcePath)) return;
        var tip = new SceneObject(TipResourcePath) { Tag = TipTag };
        tip.Add<MeshFilter>();
        tip.Add<MeshRenderer>();
        _ = new SceneObject("Frame", tip.Transform);
        _ = new SceneObject("Spin", tip.Transform);
        tip.Add<ModelUITipControl>();
        BuiltInResources.Register(TipResourcePath, tip);
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;
}

/// <summary>On the model tip: faces away from the main camera and spins its second child about its local vertical axis.</summary>
public class ModelUITipControl : Behaviour
{
    public const float SpinDegreesPerSecond = 20f;

    public Transform? m_camera;
    public Transform? child;

    protected override void OnStarted()
    {
        m_camera = Camera.Main?.Transform;
        child = Transform.ChildCount > 1 ? Transform.GetChild(1) : null;
    }

    protected override void OnFrame()
    {
        if (m_camera)
        {
            var away = Transform.Position - m_camera!.Position;
            if (away.sqrMagnitude > 1e-12f) Transform.Forward = away;
        }
        if (child) child!.Rotate(0f, SpinDegreesPerSecond * Time.DeltaTime, 0f, Space.Self);
    }
}
