using System.Collections;
using Engine;
using Engine.Mathematics;
using Reader;

namespace CustomTemplet;

/// <summary>
/// A hot spot's trigger on the model: a tappable box (a trigger volume) and a flashing marker "DianNode". Closed
/// from creation; <see cref="Open"/> shows it after the hot spot's open time, <see cref="Close"/> hides it.
/// </summary>
public class Trigger_Base : Behaviour
{
    public const string OpenStep = "OnOpen";
    public const string FlashPointName = "DianNode";
    public const string FlashPointResource = "NodePrefab/HotSpot_Particle";

    public List<Action> m_ClickEvent = new();
    public float m_OpenTime;
    public BoxCollider? m_Collider;
    public SceneObject? m_FlashPoint;

    /// <summary>True once the open delay has run out and until the next close.</summary>
    public bool IsShown => m_Collider is { } c && c && c.Enabled;

    public void Init(float openTime, Vec3 localPos, Vec3 localScale, Transform? parent, bool is_new)
    {
        Log.Info("=Init==111", Name);
        m_OpenTime = openTime;
        if (parent is not null)
        {
            Log.Info("parent!=null", Name);
            Transform.SetParent(parent, false);
        }
        Transform.LocalPosition = localPos;
        Transform.LocalScale = localScale;
        InitTrigger(localScale, is_new);
    }

    public virtual void InitTrigger(Vec3 size, bool is_new)
    {
        m_Collider = SceneObject.Add<BoxCollider>();
        m_Collider.IsTrigger = true;
        m_Collider.Enabled = false;
        var template = BuiltInResources.Load<SceneObject>(FlashPointResource);
        m_FlashPoint = template is not null ? EngineObject.Instantiate(template) : new SceneObject(FlashPointName);
        m_FlashPoint.Name = FlashPointName;
        m_FlashPoint.SetActive(false);
        m_FlashPoint.Transform.SetParent(Transform, false);
        m_FlashPoint.Transform.LocalPosition = Vec3.zero;
        m_FlashPoint.Transform.LocalScale = Vec3.one;
        var particles = m_FlashPoint.GetInChildren<ParticleSystem>(true);
        if (particles is not null) particles.StartSize = size.x;
        if (is_new)
        {
            m_FlashPoint.Transform.LocalScale = Vec3.zero;
            if (particles is not null) EngineObject.Destroy(particles);
            Transform.LocalScale = Vec3.zero;
        }
        Log.Info("finished InitTrigger ", Name);
    }

    public void AddAction(Action clickAction)
    {
        if (clickAction is not null) m_ClickEvent.Add(clickAction);
    }

    public virtual void Open(float overTime) { }

    public virtual void Close() { }

    // the delayed open: collider on and marker shown once the delay has run out
    protected IEnumerator OnOpen(float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        Show(true);
    }

    protected void StartOpen(float overTime)
    {
        StopStep(OpenStep);
        StartStep(OpenStep, Math.Max(0f, m_OpenTime - overTime));
    }

    protected void Show(bool on)
    {
        if (m_Collider) m_Collider!.Enabled = on;
        if (m_FlashPoint) m_FlashPoint!.SetActive(on);
    }

    protected void Click()
    {
        foreach (var a in m_ClickEvent.ToArray()) a();
    }
}

/// <summary>The trigger of a <see cref="InteractionType.Normal"/> hot spot.</summary>
public class BaseTrigger : Trigger_Base
{
    public override void Open(float overTime) => StartOpen(overTime);

    public override void Close()
    {
        StopStep(OpenStep);
        Show(false);
    }

    private void OnTapReleased()
    {
        Log.Info("Get Click" + Name, Name);
        Click();
    }
}

/// <summary>
/// The trigger of a <see cref="InteractionType.Sub"/> hot spot, with a 3-D node menu below "NodeParent" (empty in
/// the lesson: nothing makes its nodes). Closing it also stops a pending open, so a trigger closed during its
/// delay stays hidden until the next opening.
/// </summary>
public class SubTrigger : Trigger_Base
{
    public const string NodeParentName = "NodeParent";
    public const string NodeButtonResource = "NodePrefab/NodeButton";

    public static Transform? s_CurrentSubTrigger;

    public List<SceneObject> m_NodeMenus = new();
    public float nodeDisY = 0.4f;
    public float lineDisX = 1.2f;
    public SceneObject? NodeParent;

    [StaticReset]
    private static void ResetStatics() => s_CurrentSubTrigger = null;

    public override void InitTrigger(Vec3 size, bool is_new)
    {
        base.InitTrigger(size, is_new);
        if (NodeParent) return;
        NodeParent = new SceneObject(NodeParentName, Transform);
        NodeParent.Transform.LocalPosition = Vec3.zero;
        var s = Transform.LocalScale;
        NodeParent.Transform.LocalScale = new Vec3(Inverse(s.x), Inverse(s.y), Inverse(s.z));
        AddAction(OpenSubTrigger);
    }

    private static float Inverse(float v) => v == 0f ? 1f : 1f / v;

    public override void Open(float overTime) => StartOpen(overTime);

    /// <summary>Closes the node menu and hides the trigger; an opening still waiting for its delay goes on.</summary>
    public override void Close()
    {
        CloseSubTrigger();
        Show(false);
    }

    public void OpenSubTrigger()
    {
        if (NodeParent is null) return;
        if (ReferenceEquals(s_CurrentSubTrigger, NodeParent.Transform)) { CloseSubTrigger(); return; }
        if (s_CurrentSubTrigger is { } current && EngineObject.Exists(current) && current.Parent?.SceneObject.Get<SubTrigger>() is { } other)
            other.CloseSubTrigger();
        if (Camera.Main is { } cam) NodeParent.Transform.Rotation = cam.Transform.Rotation;
        ShowOrHideSubTrigger(true, Vec3.one);
        s_CurrentSubTrigger = NodeParent.Transform;
    }

    public void CloseSubTrigger()
    {
        ShowOrHideSubTrigger(false, Vec3.zero);
        if (NodeParent is not null && ReferenceEquals(s_CurrentSubTrigger, NodeParent.Transform)) s_CurrentSubTrigger = null;
    }

    public void ShowOrHideSubTrigger(bool isTrue, Vec3 m_Scale)
    {
        foreach (var menu in m_NodeMenus)
        {
            if (!menu) continue;
            if (menu.Get<BoxCollider>() is { } c) c.Enabled = isTrue;
            menu.Transform.LocalScale = m_Scale;
        }
    }

    /// <summary>Adds one node button named <paramref name="showName"/> to the menu; a click runs the action and closes the menu.</summary>
    public void InitNodeTrigger(int nodeCount, int dataType, string showName, Action clickAction)
    {
        if (NodeParent is null) return;
        var template = BuiltInResources.Load<SceneObject>(NodeButtonResource);
        var menu = template is not null ? EngineObject.Instantiate(template) : new SceneObject(showName);
        menu.Name = showName;
        menu.Transform.SetParent(NodeParent.Transform, false);
        menu.Transform.LocalPosition = Vec3.zero;
        menu.Transform.LocalScale = Vec3.one;
        foreach (var text in menu.GetAllInChildren<TextMesh>(true)) text.Text = showName;
        float a = nodeCount >= 2 ? nodeDisY * (nodeCount - 1) / 2f : 0f;
        var button = menu.Transform.Find("Button") ?? new SceneObject("Button", menu.Transform).Transform;
        float y = a - nodeDisY * m_NodeMenus.Count;
        button.LocalPosition = new Vec3(lineDisX, y, 0f);
        if (menu.GetInChildren<LineRenderer>(true) is { } lr)
        {
            lr.PositionCount = 3;
            lr.SetPosition(0, Vec3.zero);
            lr.SetPosition(1, new Vec3(lineDisX / 2f, y, 0f));
            lr.SetPosition(2, new Vec3(lineDisX - button.LocalScale.x / 2f, y, 0f));
        }
        var node = button.SceneObject.Get<NodeTrigger>() ?? button.SceneObject.Add<NodeTrigger>();
        node.InitAction(() => { clickAction?.Invoke(); CloseSubTrigger(); });
        m_NodeMenus.Add(menu);
        if (menu.Get<BoxCollider>() is { } box) box.Enabled = false;
        menu.Transform.LocalScale = Vec3.zero;
    }

    private void OnTapReleased() => Click();
}
