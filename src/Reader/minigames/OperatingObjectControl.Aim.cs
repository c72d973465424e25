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
    public float JugeDistance(SceneObject ObjectA, SceneObject ObjectB)
    {
        var a = ObjectA.Transform.LocalPosition;
        var b = ObjectB.Transform.LocalPosition;
        return new Vec2(a.x - b.x, a.z - b.z).magnitude;
    }

    /// <summary>Takes the first point equal to <paramref name="p"/> off the path line; an absent point changes nothing.</summary>
    public void removeEndPos(Vec3 p)
    {
        for (int i = 0; i < m_LinePointPositionList.Count; i++)
        {
            var q = m_LinePointPositionList[i];
            if (q.x == p.x && q.y == p.y && q.z == p.z)
            {
                m_LinePointPositionList.RemoveAt(i);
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
        if (!CanPlaceWith(pivot, point, cam.Transform, Transform)) return;
        point.LocalPosition = new Vec3(0f, 0f, m_DistanceFromCamera);
        pivot.SetParent(null, true);
        Log.Info("====goZ.transform.position===" + pivot.Position);
        var e = pivot.EulerAngles;
        pivot.EulerAngles = new Vec3(0f, e.y, e.z);
        point.SetParent(null, true);
        var q = point.Position;
        Transform.LocalPosition = new Vec3(q.x, m_planeHigh, q.z);
        Transform.LookAt(pivot);
        Transform.LocalEulerAngles = new Vec3(0f, Transform.LocalEulerAngles.y, 0f);
        pivot.SetParent(cam.Transform, false);
        pivot.LocalPosition = Vec3.zero;
        pivot.LocalEulerAngles = Vec3.zero;
        point.SetParent(pivot, false);
        point.LocalPosition = new Vec3(0f, 0f, m_DistanceFromCamera);
        pivot.LocalEulerAngles = Vec3.zero;
    }

    /// <summary>
    /// The placement moves the pivot under the camera and the point under the pivot: refused (logged) when the
    /// content's objects are arranged so that this would put an object below itself.
    /// </summary>
    internal static bool CanPlaceWith(Transform pivot, Transform point, Transform camera, Transform actor)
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
