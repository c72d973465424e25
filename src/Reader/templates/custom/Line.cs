using Engine;
using Engine.Mathematics;
using Reader;

namespace CustomTemplet;

/// <summary>How a custom-template callout line runs; the same members and values as <see cref="Reader.LineType"/>.</summary>
public enum LineType
{
    line = 0,
    z = 1,
    bezier2 = 2,
    bezier3 = 3,
    bezier6 = 4,
    bezier12 = 5,
}

/// <summary>
/// The callout ribbon from a side image to a point of the model. It draws with the ribbon geometry of the shared
/// callout line; it starts at its own first child (seen by the side images' camera), is switched by
/// <see cref="Toggle"/> and hidden by <see cref="ToggleShowViewHide"/>.
/// </summary>
public class Line : Behaviour
{
    public LineType m_LineType = LineType.z;
    public Camera? m_TagCam;
    public Transform? m_TargetTrans;
    public Transform? m_LinkPointTrans;
    public Vec3[] m_Vertex = new Vec3[2];
    public Material? m_Mat;
    public float m_Width = 0.025f;
    public Vec3[] m_Positions = new Vec3[CalloutGeometry.MaxPoints];
    public Verts m_RenderVerts = CalloutGeometry.NewVerts();
    public bool m_IsShowViewHide;
    private readonly Vec3[] _normals = new Vec3[CalloutGeometry.MaxPoints];

    /// <summary>Points of the last drawing (0 when nothing was drawn).</summary>
    public int DrawnPoints { get; private set; }

    protected override void OnStarted() => m_LinkPointTrans ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>Points the line at <paramref name="actorTrans"/>; none, or the line's own transform, switches it off.</summary>
    public void Toggle(Transform? actorTrans)
    {
        m_TargetTrans = actorTrans is not null && EngineObject.Exists(actorTrans) && !ReferenceEquals(actorTrans, Transform) ? actorTrans : null;
        Enabled = m_TargetTrans is not null;
    }

    public void SetTrans(Transform? target) => m_TargetTrans = target;

    /// <summary>True shows the line, false hides it (the target is kept).</summary>
    public void ToggleShowViewHide(bool able) => m_IsShowViewHide = !able;

    /// <summary>Both ends in world space; false when there is no target or either object is inactive.</summary>
    public bool GetPos()
    {
        if (m_TargetTrans is null || !EngineObject.Exists(m_TargetTrans)) return false;
        if (!SceneObject.ActiveInHierarchy || !m_TargetTrans.SceneObject.ActiveInHierarchy) return false;
        m_LinkPointTrans ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (m_LinkPointTrans is null || Camera.Main is not { } main || !m_TagCam) return false;
        var screen = m_TagCam!.WorldToScreenPoint(m_LinkPointTrans.Position);
        m_Vertex[0] = main.ScreenToWorldPoint(screen);
        m_Vertex[1] = m_TargetTrans.Position;
        return true;
    }

    /// <summary>The ribbon between the two ends of <see cref="m_Vertex"/>, as viewport points of the main camera, drawn with <see cref="m_Mat"/>.</summary>
    public void DrawLine()
    {
        DrawnPoints = 0;
        if (Camera.Main is not { } main) return;
        var p0 = main.WorldToViewportPoint(m_Vertex[0]);
        var p4 = main.WorldToViewportPoint(m_Vertex[1]);
        int n = CalloutGeometry.Build((Reader.LineType)m_LineType, p0, p4, m_Width, m_Positions, m_RenderVerts, _normals);
        if (m_Mat is not null) CalloutGeometry.Draw(m_Mat, m_RenderVerts, n);
        DrawnPoints = n;
    }

    /// <summary>The straight curve: the two ends, flattened to z = 0.</summary>
    public Vec3[] calculateLine(Vec3 p0, Vec3 p4) => CalloutGeometry.Curve(Reader.LineType.line, p0, p4);

    /// <summary>The elbow: leaving and arriving level, 0.3 of the width in from each end.</summary>
    public Vec3[] calculateZ(Vec3 p0, Vec3 p4) => CalloutGeometry.Curve(Reader.LineType.z, p0, p4);

    /// <summary>The two quadratic curves through the middle, <paramref name="n"/> samples each, and the end.</summary>
    public Vec3[] calculate3P(Vec3 p0, Vec3 p4, int n) => CalloutGeometry.Curve3P(p0, p4, n);

    /// <summary>The ribbon of width <paramref name="w"/> along the points.</summary>
    public Verts RenderVerts(Vec3[] v, float w) => CalloutGeometry.Ribbon(v, w);

    protected override void OnGui()
    {
        DrawnPoints = 0;
        if (m_IsShowViewHide || !GetPos()) return;
        DrawLine();
        Gui.Depth = 10;
    }
}

/// <summary>A node of a sub-choice menu as a button: a press and release on its collider runs its action.</summary>
public class NodeTrigger : Behaviour
{
    public Action? m_ClickEvent;

    public void InitAction(Action clickAction) => m_ClickEvent = clickAction;

    // a press that began on this collider, released over it
    private void OnTapReleased() => m_ClickEvent?.Invoke();
}

/// <summary>Keeps a stretched image pointing from its position to a target, after each frame's updates.</summary>
public class NodeTriggerLine : Behaviour
{
    public Transform? m_Target;
    public UiRect? m_ImageRectTransform;

    protected override void OnAfterFrame()
    {
        if (m_Target is null || m_ImageRectTransform is null || !EngineObject.Exists(m_Target) || !m_ImageRectTransform) return;
        var d = m_Target.Position - m_ImageRectTransform.Transform.Position;
        d.z = 0f;
        float length = d.magnitude;
        if (length <= 0f) return;
        m_ImageRectTransform.Transform.Up = d / length;
        float sx = Transform.LossyScale.x;
        if (sx == 0f) return;
        m_ImageRectTransform.SizeDelta = new Vec2(m_ImageRectTransform.SizeDelta.x, length / sx);
    }
}
