using Engine;
using Engine.Mathematics;

namespace Reader;

// The aiming aids and the placement: a reticle that follows the spot of the walking plane the screen centre
// looks at, a line from the actor to its target, the assist switch that hides both, and the reset that stands
// the actor on the plane in front of the camera, facing it.
public partial class OperatingObjectControl
{
    public const string MovePlaneName = "MovePlane", LineName = "Line";
    public const string ResetPivotName = "ResetParentPointForABGame", ResetPointName = "ResetPointForABGame";

    [NonSerialized] public SceneObject? m_HitPointView;
    public SceneObject? m_HitPointPrefab;
    [NonSerialized] public float m_pointSpeed = 1000f;
    public float minDistance = 8f;
    [NonSerialized] public bool canPutTriggerObejct;
    [NonSerialized] public float m_planeHigh = 20f;
    public float m_DistanceFromCamera = 8f;
    public Texture2D? canShotTexture;
    [NonSerialized] public SceneObject? goZ;
    [NonSerialized] public SceneObject? goT;
    [NonSerialized] public LineRenderer? m_LineRenderer;
    [NonSerialized] public SceneObject? m_LineRendererGameObject;
    [NonSerialized] public bool canDetLineRenderer = true;
    [NonSerialized] public Vec3 m_StartPos;
    [NonSerialized] public Vec3 m_EndPos;
    [NonSerialized] public List<Vec3> m_LinePointPositionList = new();
    public Transform? originalPoint;
    [NonSerialized] public SceneObject? m_RootScene;
    [NonSerialized] public float m_HitPointViewScaleRootRatio = 0.7f;
    [NonSerialized] public bool isOpenAssist = true;
    public Image? m_EyesImage;
    /// <summary>0 the icon while the aids show, 1 while they are hidden.</summary>
    public Texture2D[]? m_EyesSprite;

    public void InitHitPoint()
    {
        m_RootScene = Transform.Parent?.SceneObject;
        if (m_HitPointPrefab)
        {
            m_HitPointView = Instantiate(m_HitPointPrefab!);
            m_HitPointView.Transform.SetParent(m_RootScene?.Transform, true);
        }
        else Log.Warning("Joystick game: no reticle template");
        if (SceneObject.Find(MovePlaneName) is { } plane) m_planeHigh = plane.Transform.Position.y;
        else Log.Warning($"Joystick game: no \"{MovePlaneName}\"");
        Log.Info("m_planeHigh==" + m_planeHigh);
        goZ = SceneObject.Find(ResetPivotName);
        goT = SceneObject.Find(ResetPointName);
    }

    public void InitLineRenderer()
    {
        m_LineRendererGameObject = SceneObject.Find(LineName);
        m_LineRenderer = m_LineRendererGameObject?.Get<LineRenderer>();
        if (m_LineRenderer) m_LineRenderer!.PositionCount = 2;
        m_LinePointPositionList = new List<Vec3>();
    }

    public void InitOperationObjectPosition(float time) => CallLater(nameof(ResetPos), time);

    /// <summary>The reticle: on the plane and farther than <see cref="minDistance"/> from the actor it shows and allows B and reset.</summary>
    public void InstantAuxiliaryPoint()
    {
        if (!m_HitPointView || Camera.Main is not { } cam) return;
        var reticle = m_HitPointView!;
        if (!Physics.RayCast(cam.ViewportPointToRay(new Vec3(0.5f, 0.5f, 0f)), out var hit))
        {
            reticle.SetActive(false);
            return;
        }
        reticle.Transform.LocalPosition = Vec3.Lerp(reticle.Transform.LocalPosition, hit.Point, m_pointSpeed * Time.DeltaTime);
        if (hit.Collider.SceneObject.Name == MovePlaneName)
        {
            reticle.SetActive(true);
            if (JugeDistance(reticle, SceneObject) > minDistance)
            {
                if (reticle.Get<MeshRenderer>()?.Material is { } m) m.MainTexture = canShotTexture;
                canPutTriggerObejct = true;
                reticle.Transform.LocalScale = Vec3.one * m_HitPointViewScaleRootRatio;
                return;
            }
        }
        reticle.SetActive(false);
        canPutTriggerObejct = false;
    }

    private void UpdateLine()
    {
        if (!m_LineRenderer) return;
        var line = m_LineRenderer!;
        if (!canDetLineRenderer)
        {
            line.Enabled = false;
            return;
        }
        line.Enabled = true;
        m_StartPos = originalPoint ? originalPoint!.Position : Transform.Position;
        m_EndPos = m_StartPos;
        if (m_LinePointPositionList.Count > 0)
            m_EndPos = Legacy ? m_LinePointPositionList[^1] : m_LinePointPositionList[0];
        line.SetPosition(0, m_StartPos);
        line.SetPosition(1, m_EndPos);
    }

    /// <summary>Distance of two objects' local positions over the ground (x and z).</summary>
    public float JugeDistance(SceneObject ObjectA, SceneObject ObjectB) => FlatDistance(ObjectA, ObjectB);

    /// <summary>Distance of two objects' local positions over the ground (x and z); the joystick template measures the same way.</summary>
    public static float FlatDistance(SceneObject ObjectA, SceneObject ObjectB)
    {
        var a = ObjectA.Transform.LocalPosition;
        var b = ObjectB.Transform.LocalPosition;
        return new Vec2(a.x - b.x, a.z - b.z).magnitude;
    }

    /// <summary>Takes the first point equal to <paramref name="p"/> off the path line; an absent point changes nothing.</summary>
    public void removeEndPos(Vec3 p) => RemoveFirstPoint(m_LinePointPositionList, p);

    /// <summary>Takes the first point exactly equal to <paramref name="p"/> out of the list; an absent point changes nothing.</summary>
    public static void RemoveFirstPoint(List<Vec3> points, Vec3 p)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var q = points[i];
            if (q.x == p.x && q.y == p.y && q.z == p.z)
            {
                points.RemoveAt(i);
                return;
            }
        }
    }

    public void ResetOperationObjectPosition() => ResetPos();

    /// <summary>Stands the actor on the plane <see cref="m_DistanceFromCamera"/> ahead of the camera along its level heading, facing it.</summary>
    public void ResetPos()
    {
        if (!goZ || !goT || Camera.Main is not { } cam)
        {
            Log.Warning($"Joystick game: \"{ResetPivotName}\" with \"{ResetPointName}\" and a main camera are needed to place the actor");
            return;
        }
        var pivot = goZ!.Transform;
        var point = goT!.Transform;
        StandInFrontOfCamera(Transform, pivot, point, cam.Transform, m_DistanceFromCamera, m_planeHigh);
    }

    /// <summary>
    /// Stands <paramref name="actor"/> <paramref name="distance"/> ahead of the camera along its level heading, at
    /// local height <paramref name="height"/>, facing the camera (only its heading turned), through the camera
    /// pivot and its point, which go back under the camera afterwards. Refused (logged) where the objects are
    /// arranged so that one would go below itself. The world point is used as the actor's local position.
    /// </summary>
    public static bool StandInFrontOfCamera(Transform actor, Transform pivot, Transform point, Transform camera, float distance, float height)
    {
        if (!CanPlaceWith(pivot, point, camera, actor)) return false;
        point.LocalPosition = new Vec3(0f, 0f, distance);
        pivot.SetParent(null, true);
        Log.Info("====goZ.transform.position===" + pivot.Position);
        var e = pivot.EulerAngles;
        pivot.EulerAngles = new Vec3(0f, e.y, e.z);
        point.SetParent(null, true);
        var q = point.Position;
        actor.LocalPosition = new Vec3(q.x, height, q.z);
        actor.LookAt(pivot);
        actor.LocalEulerAngles = new Vec3(0f, actor.LocalEulerAngles.y, 0f);
        pivot.SetParent(camera, false);
        pivot.LocalPosition = Vec3.zero;
        pivot.LocalEulerAngles = Vec3.zero;
        point.SetParent(pivot, false);
        point.LocalPosition = new Vec3(0f, 0f, distance);
        pivot.LocalEulerAngles = Vec3.zero;
        return true;
    }

    /// <summary>
    /// The placement moves the pivot under the camera and the point under the pivot: refused (logged) when the
    /// content's objects are arranged so that this would put an object below itself.
    /// </summary>
    public static bool CanPlaceWith(Transform pivot, Transform point, Transform camera, Transform actor)
    {
        static bool Below(Transform t, Transform ancestor)
        {
            for (var p = t; p is not null; p = p.Parent)
                if (p == ancestor) return true;
            return false;
        }
        if (pivot == point || Below(camera, pivot) || Below(camera, point) || Below(pivot, point) || pivot == actor || point == actor)
        {
            Log.Error($"Joystick game: \"{ResetPivotName}\" and \"{ResetPointName}\" are arranged so that the actor cannot be placed");
            return false;
        }
        return true;
    }

    public void OnClickReset()
    {
        if (canPutTriggerObejct && m_BehaviorMode == BehaviorMode.Idel) ResetPos();
    }

    public void closeAssist()
    {
        bool wasShown = isOpenAssist;
        isOpenAssist = !isOpenAssist;
        if (m_EyesImage && m_EyesSprite is { Length: >= 2 } sprites) m_EyesImage!.Sprite = sprites[wasShown ? 1 : 0];
        if (m_HitPointView && m_HitPointView!.Get<MeshRenderer>() is { } r) r.Enabled = isOpenAssist;
        if (m_LineRendererGameObject) m_LineRendererGameObject!.SetActive(isOpenAssist);
    }
}
