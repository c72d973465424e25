using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// What both tap-to-walk components share: a character (<see cref="ChoosenObj"/>) that turns the short way
/// towards a tapped point of the ground and walks there, with a walk animation on the way and an idle one on
/// arrival. The turn runs as a rotation tweener on the character beside the per-frame walk. A second finger
/// ends the walk where it stands; the idle animation is asked for once, when a walk stops.
/// </summary>
public abstract class ObjGoToRayPointBase : Behaviour
{
    /// <summary>The touch-table entries of the walk and the idle animations.</summary>
    public const string WalkCollider = "Collider2";
    public const string IdleCollider = "Collider1";

    /// <summary>Distance from the world origin at which <see cref="FixChoosenObjPosition"/> puts the character.</summary>
    public const float FixedDistance = 4f;

    public SceneObject? ChoosenObj;
    public SceneObject? FollowMoveToPointObj;
    public SceneObject? LookAtMoveToPointObj;
    public float MoveSpeed = 1f;
    /// <summary>The turn takes 1/RotateSpeed seconds.</summary>
    public float RotateSpeed = 6f;
    public Camera? RayCamera;
    public float ScreenW;
    public float ScreenH;
    public Vec3 MoveToPoint;
    public float CurrentY;
    public float RotateToY;
    public Vec3 tempefromulerAngles;
    public Vec3 temptoeulerAngles;
    public Vec3 RefVector3;
    /// <summary>A walk is in progress.</summary>
    public bool Hastouched;

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    protected override void OnStarted()
    {
        if (Scan is { } scan)
            foreach (var light in scan.LightsInScene)
                if (light) light.SetActive(false);
        TakeCamera();
        ScreenW = Screen.Width;
        ScreenH = Screen.Height;
        TakeMarker();
        if (!ChoosenObj) return;
        var walker = ChoosenObj!.Transform;
        if (!LookAtMoveToPointObj)
        {
            LookAtMoveToPointObj = new SceneObject("LookAtMoveToPointObj", walker);
            LookAtMoveToPointObj.Transform.LocalPosition = Vec3.zero;
            LookAtMoveToPointObj.Transform.Rotation = walker.Rotation;
        }
        if (ChoosenObj.Get<TweenRotation>() is not { } turn)
        {
            turn = ChoosenObj.Add<TweenRotation>();
            // a new tweener waits for the first turn instead of turning the character to its "from" at once
            turn.Enabled = false;
        }
        turn.Duration = RotateSpeed != 0f ? 1f / RotateSpeed : 0f;
        MoveToPoint = walker.Position;
    }

    /// <summary>The camera the taps are cast from.</summary>
    protected abstract void TakeCamera();

    /// <summary>The tap marker, found or made at start.</summary>
    protected abstract void TakeMarker();

    /// <summary>Asks the model for the animation listed under a touch-table entry.</summary>
    protected abstract void Animate(string collider);

    /// <summary>The walk target of the first object a tap hit; null when the tap does not count.</summary>
    protected abstract Vec3? TargetOf(Engine.RayHit hit);

    /// <summary>Whether frames run at all.</summary>
    protected virtual bool Running => true;

    /// <summary>The step towards the target this frame.</summary>
    protected virtual Vec3 Step(Vec3 from) => Vec3.MoveTowards(from, MoveToPoint, MoveSpeed / 5f);

    /// <summary>After a tap was accepted and the character turned.</summary>
    protected virtual void Accepted() { }

    /// <summary>Once a frame, after the walk and the tap.</summary>
    protected virtual void AfterFrame() { }

    protected override void OnFrame()
    {
        if (!Running || !ChoosenObj) return;
        var walker = ChoosenObj!.Transform;
        int fingers = Input.TouchCount;
        if (fingers <= 1 && Hastouched)
        {
            walker.Position = Step(walker.Position);
            if (walker.Position == MoveToPoint)
            {
                Hastouched = false;
                MoveToEnd();
            }
        }
        else if (fingers >= 2 && Hastouched)
        {
            // a second finger ends the walk where it stands: one idle request, not one a frame
            Hastouched = false;
            MoveToPoint = walker.Position;
            MoveToEnd();
        }
        if (fingers == 1 && Input.GetTouch(0).Phase == TouchPhase.Began) Tap(Input.GetTouch(0).Position);
        AfterFrame();
    }

    private void Tap(Vec2 screen)
    {
        if (!RayCamera || !(ScreenW > 0f) || !(ScreenH > 0f)) return;
        var ray = RayCamera!.ViewportPointToRay(new Vec3(screen.x / ScreenW, screen.y / ScreenH, RayCamera.NearClip));
        // a tap off the ground changes nothing: a standing character is not sent its arrival again
        if (!Physics.RayCast(ray, out var hit) || TargetOf(hit) is not { } target) return;
        Hastouched = true;
        MoveToPoint = target;
        if (FollowMoveToPointObj) FollowMoveToPointObj!.Transform.Position = target;
        Animate(WalkCollider);
        TurnTowards(target);
        Accepted();
    }

    private void TurnTowards(Vec3 target)
    {
        if (!LookAtMoveToPointObj) return;
        LookAtMoveToPointObj!.Transform.LookAt(target);
        var (from, to) = ShortTurn(ChoosenObj!.Transform.EulerAngles.y, LookAtMoveToPointObj.Transform.EulerAngles.y);
        CurrentY = from;
        RotateToY = to;
        tempefromulerAngles = new Vec3(0f, from, 0f);
        temptoeulerAngles = new Vec3(0f, to, 0f);
        if (ChoosenObj.Get<TweenRotation>() is not { } turn) return;
        turn.From = tempefromulerAngles;
        turn.To = temptoeulerAngles;
        turn.ResetToBeginning();
        turn.PlayForward();
    }

    /// <summary>
    /// The turn from heading <paramref name="current"/> to heading <paramref name="target"/> (degrees), both
    /// brought into 0..360 and one of them shifted by -360 where that makes the turn the short way round; the
    /// end is then kept within ±360.
    /// </summary>
    public static (float From, float To) ShortTurn(float current, float target)
    {
        float c = Wrap(current), t = Wrap(target);
        if (c >= 0f && c < 90f)
        {
            if (t > 270f && t <= 360f) t -= 360f;
            else if (t > 180f && t <= 270f && t - c >= 180f) t -= 360f;
        }
        else if (c >= 90f && c < 180f)
        {
            if (t > 270f && t <= 360f && t - c >= 180f) t -= 360f;
        }
        else if (c >= 180f && c < 270f)
        {
            if (t > 0f && t <= 90f && c - t >= 180f) c -= 360f;
        }
        else if (c >= 270f && c < 360f)
        {
            if (t > 0f && t <= 90f) c -= 360f;
            else if (t > 90f && t <= 180f && c - t >= 180f) c -= 360f;
        }
        if (t > 360f) t -= 360f;
        else if (t < -360f) t += 360f;
        return (c, t);
    }

    private static float Wrap(float degrees)
    {
        if (degrees < 0f) degrees += 360f;
        else if (degrees > 360f) degrees -= 360f;
        return degrees;
    }

    /// <summary>Arrival: the idle animation.</summary>
    public virtual void MoveToEnd() => Animate(IdleCollider);

    /// <summary>Puts the character <see cref="FixedDistance"/> units from the world origin in the camera's heading.</summary>
    public void FixChoosenObjPosition()
    {
        if (!ChoosenObj || !RayCamera) return;
        float a = Wrap(RayCamera!.Transform.EulerAngles.y) * MathF.PI / 180f;
        var walker = ChoosenObj!.Transform;
        MoveToPoint = new Vec3(FixedDistance * MathF.Sin(a), walker.Position.y, FixedDistance * MathF.Cos(a));
        walker.Position = MoveToPoint;
    }

    /// <summary>Ends a walk and sets the character in front of the camera, facing across its view.</summary>
    public virtual void StopMove()
    {
        MoveToEnd();
        FixChoosenObjPosition();
        Hastouched = false;
        if (ChoosenObj && RayCamera) ChoosenObj!.Transform.EulerAngles = new Vec3(0f, RayCamera!.Transform.EulerAngles.y + 90f, 0f);
    }
}

/// <summary>
/// Tap-to-walk on one ground object, with the walk and idle animations asked of the free-view controller's
/// touch routing ("FourDExperience"). Runs only while <see cref="IsUpdate"/> is set.
/// </summary>
public class ObjGoToRayPoint : ObjGoToRayPointBase
{
    public const string FreeViewObject = "FourDExperience";
    public const string FreeViewTouch = "TouchModelColliderEventFourDExperience";

    /// <summary>The ground: only taps whose first hit is its collider count.</summary>
    public SceneObject? Space_Plane;
    /// <summary>Walk with a smoothed approach (smoothing time 1/MoveSpeed) instead of a fixed step.</summary>
    public bool IsSmoothDamp;
    public bool IsUpdate;

    protected override bool Running
    {
        get
        {
            if (!IsUpdate) return false;
            if (ChoosenObj) return true;
            IsUpdate = false;
            return false;
        }
    }

    protected override void TakeCamera()
    {
        if (RayCamera) return;
        RayCamera = SceneObject.Find(ReaderScene.MainCameraName)?.Get<Camera>();
    }

    protected override void TakeMarker()
    {
        if (!FollowMoveToPointObj) FollowMoveToPointObj = new SceneObject("FollowMoveToPointObj");
    }

    protected override Vec3 Step(Vec3 from)
        => IsSmoothDamp && MoveSpeed != 0f
            ? Vec3.SmoothDamp(from, MoveToPoint, ref RefVector3, 1f / MoveSpeed, float.PositiveInfinity, Time.DeltaTime)
            : base.Step(from);

    protected override Vec3? TargetOf(Engine.RayHit hit)
        => Space_Plane && hit.Collider.SceneObject == Space_Plane ? hit.Point : null;

    protected override void Animate(string collider)
        => SceneObject.Find(FreeViewObject)?.SendByName(FreeViewTouch, collider);
}

/// <summary>A particle effect of the tap marker and the start size it has at a marker scale of 1.</summary>
[Serializable]
public class ClickEffect
{
    public ParticleSystem? effect;
    public float size;
}

/// <summary>
/// Tap-to-walk on the child "ClickPlane", or to the foot of any object whose name contains "wall", with a
/// marker (the child "FollowMoveToPointObj") shown at the tapped point and hidden after a time or once the
/// character is near; the animations come from the component's own touch table.
/// </summary>
public class ObjGoToRayPoint_v1 : ObjGoToRayPointBase
{
    public const string ClickPlaneName = "ClickPlane";
    public const string MarkerName = "FollowMoveToPointObj";
    public const string WallWord = "wall";

    public SceneObject? ClickPlane;
    public float FollowMoveObjSize = 1f;
    public bool UseTimeControl;
    public float FollowMoveToPointHideTime = 3f;
    public bool UseDistanceControl;
    public float FollowMoveToPointHideDistance = 1f;
    public bool isshowingFollowMoveToPointObj;
    /// <summary>Time of the last accepted tap.</summary>
    public float lasttime;
    public ClickEffect[] clickEffects = [];

    protected override void TakeCamera() => RayCamera = Camera.Main;

    protected override void TakeMarker()
    {
        ClickPlane = Transform.Find(ClickPlaneName)?.SceneObject;
        FollowMoveToPointObj = Transform.Find(MarkerName)?.SceneObject;
    }

    protected override Vec3? TargetOf(Engine.RayHit hit)
    {
        var o = hit.Collider.SceneObject;
        if (ClickPlane && o == ClickPlane) return hit.Point;
        if (!o.Name.Contains(WallWord, StringComparison.Ordinal)) return null;
        float ground = ClickPlane ? ClickPlane!.Transform.Position.y : hit.Point.y;
        return new Vec3(hit.Point.x, ground, hit.Point.z);
    }

    /// <summary>Written to the log with the entry at each animation request.</summary>
    public const string AnimateLog = "tap-to-walk: ";

    protected override void Animate(string collider)
    {
        Log.Info(AnimateLog + collider, Name);
        Get<RQB_TOUCHEVENT>()?.TouchModelEvent(collider);
    }

    protected override void Accepted()
    {
        ChangeFollowObjScale();
        lasttime = Time.TimeSinceStart;
        isshowingFollowMoveToPointObj = true;
    }

    protected override void AfterFrame()
    {
        if (!isshowingFollowMoveToPointObj) return;
        bool hide = UseTimeControl
            ? Time.TimeSinceStart - lasttime > FollowMoveToPointHideTime
            : UseDistanceControl && ChoosenObj && FollowMoveToPointObj
              && Vec3.Distance(ChoosenObj!.Transform.Position, FollowMoveToPointObj!.Transform.Position) < FollowMoveToPointHideDistance;
        if (!hide) return;
        HideFollowObj();
        isshowingFollowMoveToPointObj = false;
    }

    public override void MoveToEnd()
    {
        base.MoveToEnd();
        HideFollowObj();
        isshowingFollowMoveToPointObj = false;
    }

    public override void StopMove()
    {
        base.StopMove();
        HideFollowObj();
        isshowingFollowMoveToPointObj = false;
    }

    /// <summary>Clears the marker's effects and shrinks it to nothing.</summary>
    public void HideFollowObj()
    {
        foreach (var e in clickEffects ?? [])
            if (e?.effect is { } ps && ps) ps.Clear();
        if (FollowMoveToPointObj) FollowMoveToPointObj!.Transform.LocalScale = Vec3.zero;
    }

    /// <summary>The marker's size factor at a distance from the camera: 1 at 3 units, growing by 0.1 a unit.</summary>
    public static float MarkerScale(float distance) => (distance - 3f) / 10f + 1f;

    /// <summary>Shows the marker at a size that grows with its distance from the camera, with its effects playing.</summary>
    public void ChangeFollowObjScale()
    {
        HideFollowObj();
        if (!FollowMoveToPointObj || !RayCamera) return;
        float f = MarkerScale(Vec3.Distance(RayCamera!.Transform.Position, FollowMoveToPointObj!.Transform.Position));
        foreach (var e in clickEffects ?? [])
        {
            if (e?.effect is not { } ps || !ps) continue;
            ps.StartSize = e.size * f;
            if (!ps.IsPlaying) ps.Play();
        }
        FollowMoveToPointObj!.Transform.LocalScale = new Vec3(f, f, f) * FollowMoveObjSize;
    }
}
