using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>One touch, made when it begins and shared by reference with every listener (listeners may write into it).</summary>
public sealed class TouchData
{
    /// <summary>The kit component of the touched object, if it carries one.</summary>
    public Quimo? ui;
    /// <summary>The object hit when the touch began; null when nothing was hit.</summary>
    public SceneObject? obj;
    public Vec3 startPosition;
    public Vec3 endPosition;
    public Vec3 currentPos;
    public float startTime;
    /// <summary>Time of the latest drag step; 0 while the touch has not been dragged.</summary>
    public float endTime;
}

/// <summary>
/// The touch source of the quad kit: follows one finger, picks the object under it with a ray from its own
/// camera and raises the static touch events. A touch that moves more than 10 px becomes a drag; one that
/// does not is a click when it ends, however long it was held. Frames with two or more fingers are skipped.
/// </summary>
public class TouchManage : Behaviour
{
    public const float ClickSlop = 10f;
    public const float PickDistance = 100f;

    public static bool m_isActive = true;
    public static Camera? m_cam;
    public static int m_mask_Static = -1;

    /// <summary>The layers touches can hit.</summary>
    public int m_mask = -1;

    public TouchData? m_touch;
    public bool isDraging;
    public bool touchNow;

    public static event Action<TouchData>? WhenTouchStart;
    public static event Action<TouchData>? WhenTouchDrag;
    public static event Action<TouchData>? WhenTouchClick;
    /// <summary>Declared for listeners; the source itself never raises it.</summary>
    public static event Action<TouchData>? WhenTouchOver;
    public static event Action<TouchData>? WhenTouchLeave;

    [StaticReset]
    internal static void ResetStatics()
    {
        m_isActive = true;
        m_cam = null;
        m_mask_Static = -1;
        WhenTouchStart = WhenTouchDrag = WhenTouchClick = WhenTouchOver = WhenTouchLeave = null;
    }

    protected override void OnCreated() => m_mask_Static = m_mask;

    protected override void OnStarted()
    {
        m_isActive = true;
        m_cam = Get<Camera>();
    }

    protected override void OnFrame()
    {
        if (!m_isActive) return;
        int count = Input.TouchCount;
        if (count == 1) OneFinger(Input.GetTouch(0));
        else if (count == 0) Released();
        // two or more fingers: nothing in this frame
    }

    private void OneFinger(Touch t)
    {
        var pos = new Vec3(t.Position.x, t.Position.y, 0f);
        if (t.Phase == TouchPhase.Began)
        {
            touchNow = true;
            var obj = m_cam is { } cam ? getGameObjectByPoint(cam, pos) : null;
            m_touch = new TouchData
            {
                startPosition = pos,
                endPosition = pos,
                currentPos = Vec3.zero,
                obj = obj,
                ui = obj?.Get<Quimo>(),
                startTime = Time.TimeSinceStart,
            };
            if (obj is null) { touchNow = false; return; }
            WhenTouchStart?.Invoke(m_touch);
            return;
        }

        if (m_touch is null) return; // began together with other fingers: ignored
        if (!isDraging && Vec3.Distance(m_touch.startPosition, pos) <= ClickSlop) return;
        touchNow = false;
        isDraging = true;
        m_touch.currentPos = m_touch.endPosition = pos;
        m_touch.endTime = Time.TimeSinceStart;
        if (m_touch.obj is { Alive: true }) WhenTouchDrag?.Invoke(m_touch);
    }

    private void Released()
    {
        if (m_touch is null) return;
        if (isDraging)
        {
            isDraging = false;
            WhenTouchLeave?.Invoke(m_touch);
        }
        if (touchNow)
        {
            touchNow = false;
            WhenTouchClick?.Invoke(m_touch);
            WhenTouchLeave?.Invoke(m_touch);
        }
    }

    /// <summary>
    /// The object under a screen point: the nearest hit within 100 units on the touch layers, or null.
    /// (The physics query lists hits in no particular order, so the nearest is chosen here.)
    /// </summary>
    public static SceneObject? getGameObjectByPoint(Camera cam, Vec3 pos)
    {
        var hits = Physics.RayCastAll(cam.ScreenPointToRay(pos), PickDistance, m_mask_Static);
        SceneObject? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.Distance >= nearest) continue;
            nearest = h.Distance;
            best = h.Collider.SceneObject;
        }
        return best;
    }

    /// <summary>The world point of a screen point through <paramref name="cam"/>, with z set to 0.</summary>
    public static Vec3 getWordRelativePos(Vec3 pos, Camera cam)
    {
        var w = cam.ScreenToWorldPoint(pos);
        return new Vec3(w.x, w.y, 0f);
    }
}
