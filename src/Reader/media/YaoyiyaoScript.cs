/*
 * Turns a steady aim into a tap: each frame casts a ray through a stored screen point and times
 * how long it stays on one transform. OnStarted finds the camera and tracker and sets that point;
 * OnFrame does nothing while isActive is false, and reset switches it. LastTime marks the start of
 * the hold, and HasClick blocks a second tap until the ray hits nothing or reset is called.
 */
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// Aim-and-hold selection: a ray through the view centre; holding a page button or model there for
/// 1.25 s taps it once, with a fill indicator from 0.5 s on. A page moved by more than 0.1 restarts the hold.
/// </summary>
public class YaoyiyaoScript : Behaviour
{
    public const float FillFrom = 0.5f;
    public const float HoldTime = 1.25f;
    public const float MoveTolerance = 0.1f;

    public Camera? RayCamera;
    public bool isActive;
    public UITexture? ShowTexture;
    public TrackerManager? TrackerManager;
    public Vec3 RayPoint;
    public Transform? temphit;
    public float LastTime;
    public float WaitTime;
    public bool GetSameAim;
    public bool HasClick;
    public Vec3 tempMarkerPosition;
    public Vec2 fingerPos;

    protected override void OnStarted()
    {
        RayCamera ??= Camera.Main;
        if (RayCamera)
        {
            TrackerManager ??= RayCamera!.Get<TrackerManager>();
            // Computed once at start, in pixels: a 1920 by 1080 rectangle at the origin gives
            // (960, 540).
            var px = RayCamera!.PixelRect;
            RayPoint = new Vec3(px.x + px.width / 2f, px.y + px.height / 2f, RayCamera!.NearClip);
        }
        TrackerManager ??= SceneObject.Find(TrackingScene.ArCameraName)?.Get<TrackerManager>();
        fingerPos = new Vec2(RayPoint.x, RayPoint.y);
    }

    public void reset(bool isactive)
    {
        temphit = null;
        LastTime = Time.RealTimeSinceStart;
        WaitTime = 0f;
        GetSameAim = false;
        HasClick = false;
        isActive = isactive;
    }

    /// <summary>Each of the three coordinates differs by at most <paramref name="parameter"/>.</summary>
    public bool ContrastValue(Vec3 value1, Vec3 value2, float parameter) =>
        MathF.Abs(value1.x - value2.x) <= parameter
        && MathF.Abs(value1.y - value2.y) <= parameter
        && MathF.Abs(value1.z - value2.z) <= parameter;

    /// <summary>
    /// Stays zero while there is no tracker, so movement cannot restart the hold then.
    /// </summary>
    private Vec3 MarkerPosition => TrackerManager ? TrackerManager!.MarkerPosition : Vec3.zero;

    private void SetFill(float amount)
    {
        if (ShowTexture) ShowTexture!.FillAmount = amount;
    }

    protected override void OnFrame()
    {
        if (!isActive || !RayCamera) return;
        var now = Time.RealTimeSinceStart;
        if (!Physics.RayCast(RayCamera!.ScreenPointToRay(RayPoint), out var hit))
        {
            // A miss drops the target and re-arms the tap after HasClick was set.
            GetSameAim = false;
            WaitTime = 0f;
            temphit = null;
            SetFill(0f);
            HasClick = false;
            return;
        }
        // A new target restarts the clock and stores the marker position that later movement is
        // measured from.
        if (hit.Transform != temphit)
        {
            LastTime = now;
            temphit = hit.Transform;
            tempMarkerPosition = MarkerPosition;
        }
        else
        {
            GetSameAim = true;
        }
        if (!GetSameAim || HasClick) return;
        WaitTime = now - LastTime;
        // Rises from 0 to 1 over the last 0.75 s of the hold: at 0.875 s it is 0.375 / 0.75 = 0.5.
        if (WaitTime > FillFrom) SetFill((WaitTime - FillFrom) / (HoldTime - FillFrom));
        if (!ContrastValue(MarkerPosition, tempMarkerPosition, MoveTolerance))
        {
            LastTime = now;
            tempMarkerPosition = MarkerPosition;
            SetFill(0f);
        }
        if (WaitTime >= HoldTime)
        {
            fingerPos = new Vec2(RayPoint.x, RayPoint.y);
            if (Get<ModelClickControlForProduct>() is { } taps && taps) taps.TouchUpEvent(fingerPos);
            temphit = hit.Transform;
            WaitTime = 0f;
            // Set even when no click handler is found, so the hold ends either way.
            HasClick = true;
        }
    }
}
