using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Base of the screen-anchored quad kit: a textured quad seen by the kit's orthographic camera. At wake-up it takes
/// its renderer's own material and puts it in render queue <see cref="BaseQueue"/> + <see cref="m_renderQueue"/>;
/// when it starts it runs four start stages a frame apart, once a kit camera (the touch source's, else the camera of
/// "SDKUICamera") is there; without one no stage runs.
/// </summary>
public class Quimo_Base : Behaviour
{
    /// <summary>Queue of offset 0: the kit draws after every transparent object of the scene.</summary>
    public const int BaseQueue = 3001;
    public const string RootName = "SDKUI";
    public const string UiRootName = "UIROOT";
    public const string CameraName = "SDKUICamera";

    /// <summary>Drawing order relative to <see cref="BaseQueue"/>; a container rewrites it for its children.</summary>
    public int m_renderQueue;
    public Material? m_mat;
    public Camera? cam;
    public bool m_StartFunctionFinsh;
    /// <summary>Anchor: x and y as fractions of the design size, z the depth from the camera.</summary>
    public Vec3 m_defaultScreenPos;
    /// <summary>Size: x and y as fractions of the design size.</summary>
    public Vec3 m_defaultScreenScale;

    protected override void OnCreated()
    {
        m_StartFunctionFinsh = false;
        m_mat = Get<Renderer>()?.Material;
        SetRenderQueue();
        WhenAwake();
    }

    protected override void OnStarted() => StartStep(StagedStart());

    private IEnumerator StagedStart()
    {
        cam = KitCamera();
        if (cam is null) yield break;
        WhenStart1();
        yield return null;
        WhenStart2();
        yield return null;
        WhenStart3();
        yield return null;
        WhenStart4();
        yield return null;
        m_StartFunctionFinsh = true;
    }

    /// <summary>The touch source's camera, else the camera of "SDKUICamera", else null.</summary>
    public static Camera? KitCamera()
    {
        if (TouchManage.m_cam is { } touchCam && touchCam) return touchCam;
        return SceneObject.Find(CameraName)?.Get<Camera>();
    }

    public virtual void WhenAwake() { }
    public virtual void WhenStart1() { }
    public virtual void WhenStart2() { }
    public virtual void WhenStart3() { }
    public virtual void WhenStart4() { }

    /// <summary>Not called by the stages; for subclasses that want an end hook of their own.</summary>
    public void WhenStartEnd() { }

    public void SetRenderQueue()
    {
        if (m_mat is not null) m_mat.RenderQueue = m_renderQueue + BaseQueue;
    }

    /// <summary>
    /// Places and sizes the quad from its anchor (the arguments are not used): position x · 2cx / rx and
    /// y · (−2cy) / ry from the camera's local position and the local scale of "UIROOT", size x · dw and y · dh of the
    /// design size of the matcher on "SDKUI"; anchors rounded to 3 decimals, results cut toward zero.
    /// </summary>
    public void SetPositionScaleByFloat(float screenW, float screenH)
    {
        var kitCam = KitCamera();
        if (kitCam is null) return;
        m_defaultScreenPos = Round3(m_defaultScreenPos);
        var c = kitCam.Transform.LocalPosition;
        var r = SceneObject.Find(UiRootName)?.Transform.LocalScale ?? Vec3.one;
        var t = Transform;
        var local = t.LocalPosition;
        t.LocalPosition = new Vec3(
            MathF.Truncate(m_defaultScreenPos.x * 2f * c.x / r.x),
            MathF.Truncate(m_defaultScreenPos.y * (-2f * c.y) / r.y),
            MathF.Truncate(local.z));

        m_defaultScreenScale = Round3(m_defaultScreenScale);
        var design = SceneObject.Find(RootName)?.Get<QuimoScreenAutoMatch>()?.m_defaultScreenWidthHeight ?? Vec2.zero;
        t.LocalScale = new Vec3(
            MathF.Truncate(m_defaultScreenScale.x * design.x),
            MathF.Truncate(m_defaultScreenScale.y * design.y),
            1f);
    }

    private static Vec3 Round3(Vec3 v) => new(
        MathF.Round(v.x, 3, MidpointRounding.ToEven),
        MathF.Round(v.y, 3, MidpointRounding.ToEven),
        MathF.Round(v.z, 3, MidpointRounding.ToEven));
}

/// <summary>
/// A kit quad that reacts to the touch source's events on its own object: it remembers where the finger took it
/// and, when <see cref="m_canDrag"/>, follows a dragging finger at its anchor depth.
/// </summary>
public class Quimo : Quimo_Base
{
    public bool m_canDrag;
    /// <summary>Own screen point minus the touch start, kept during a touch.</summary>
    public Vec3 m_posOffset;
    public float m_defaultZDepth;

    private bool _subscribed;

    public override void WhenStart1()
    {
        m_posOffset = Vec3.zero;
        m_defaultZDepth = m_defaultScreenPos.z;
        if (_subscribed) return;
        _subscribed = true;
        TouchManage.WhenTouchDrag += WhenTouchDrag;
        TouchManage.WhenTouchStart += WhenTouchStart;
        TouchManage.WhenTouchClick += WhenTouchClick;
        TouchManage.WhenTouchLeave += WhenTouchLeave;
    }

    protected override void OnDestroyed()
    {
        _subscribed = false;
        TouchManage.WhenTouchDrag -= WhenTouchDrag;
        TouchManage.WhenTouchStart -= WhenTouchStart;
        TouchManage.WhenTouchClick -= WhenTouchClick;
        TouchManage.WhenTouchLeave -= WhenTouchLeave;
        TouchManage.WhenTouchOver -= WhenTouchOver;
    }

    private bool Mine(TouchData d) => d is not null && Alive && ReferenceEquals(d.obj, SceneObject);

    private static Camera? TouchCamera => TouchManage.m_cam is { } c && c ? c : KitCamera();

    private void WhenTouchStart(TouchData d)
    {
        if (!Mine(d)) return;
        if (TouchCamera is { } c)
        {
            var own = c.WorldToScreenPoint(Transform.Position);
            m_posOffset = new Vec3(own.x, own.y, 0f) - d.startPosition;
        }
        WhenTouchStart_sub();
    }

    private void WhenTouchDrag(TouchData d)
    {
        if (!Mine(d) || !m_canDrag) return;
        if (TouchCamera is { } c)
        {
            d.currentPos = new Vec3(d.currentPos.x, d.currentPos.y, m_defaultZDepth);
            Transform.Position = c.ScreenToWorldPoint(d.currentPos) + m_posOffset;
            m_defaultScreenPos = c.WorldToViewportPoint(Transform.Position);
        }
        WhenTouchDrag_sub();
    }

    private void WhenTouchClick(TouchData d)
    {
        if (Mine(d)) WhenTouchClick_sub();
    }

    private void WhenTouchLeave(TouchData d)
    {
        if (!Mine(d)) return;
        m_posOffset = Vec3.zero;
        WhenTouchLeave_sub();
    }

    private void WhenTouchOver(TouchData d)
    {
        if (Mine(d)) WhenTouchOver_sub();
    }

    public virtual void WhenTouchStart_sub() { }
    public virtual void WhenTouchLeave_sub() { }
    public virtual void WhenTouchOver_sub() { }
    public virtual void WhenTouchClick_sub() { }
    public virtual void WhenTouchDrag_sub() { }
}

/// <summary>
/// A kit quad that shows the touch in its material colour: the click colour while pressed, the over colour at the
/// release and then its own colour again; each stage then calls its hook for subclasses.
/// </summary>
public class QuimoButton : Quimo
{
    public ColorF m_overColor = ColorF.white;
    public ColorF m_clickColor = ColorF.white;
    public Material? m_thisMat;
    public ColorF m_DefaultColor = ColorF.white;

    public override void WhenStart1()
    {
        base.WhenStart1();
        m_thisMat = Get<Renderer>()?.Material;
        if (m_thisMat is not null) m_DefaultColor = m_thisMat.Color;
    }

    private void Paint(ColorF c)
    {
        if (m_thisMat is not null) m_thisMat.Color = c;
    }

    public override void WhenTouchStart_sub()
    {
        Paint(m_clickColor);
        OnTouchStart();
    }

    public override void WhenTouchClick_sub()
    {
        Paint(m_overColor);
        OnTouchClick();
    }

    public override void WhenTouchLeave_sub()
    {
        Paint(m_DefaultColor);
        OnTouchLeave();
    }

    public override void WhenTouchOver_sub()
    {
        Paint(m_overColor);
        OnTouchOver();
    }

    public override void WhenTouchDrag_sub() => OnTouchDrag();

    public virtual void OnTouchOver() { }
    public virtual void OnTouchLeave() { }
    public virtual void OnTouchStart() { }
    public virtual void OnTouchClick() { }
    public virtual void OnTouchDrag() { }
}

/// <summary>A kit button whose hooks only pass on to the inherited ones.</summary>
public class Mybutton : QuimoButton
{
    public override void OnTouchOver() => base.OnTouchOver();
    public override void OnTouchLeave() => base.OnTouchLeave();
    public override void OnTouchStart() => base.OnTouchStart();
    public override void OnTouchClick() => base.OnTouchClick();
    public override void OnTouchDrag() => base.OnTouchDrag();
}

/// <summary>A kit quad without behaviour.</summary>
public class QuimoSprit : Behaviour
{
}

/// <summary>An item a kit window can show in one of its cells.</summary>
[Serializable]
public class Quimo_item
{
    public Texture? _icon;
    public Transform? _obj;
}
