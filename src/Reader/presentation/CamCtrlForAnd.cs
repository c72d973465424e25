using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Touch look-around of the main camera on devices without a gyroscope, put on by the game loaders and taken
/// off by the back operations, which give the camera back its turn from before. One finger turns the camera (yaw and pitch); lifting it flings the yaw on,
/// slowing by 5 degrees per frame each second until it stands.
/// </summary>
public class CamCtrlForAnd : Behaviour
{
    /// <summary>Turn rate factors of yaw and pitch.</summary>
    public float xSpeed = 480f;
    public float ySpeed = 480f;

    /// <summary>The pitch range in degrees.</summary>
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;

    /// <summary>The current touch may turn the camera (false when it began over a UI element).</summary>
    public bool canMove = true;

    /// <summary>The camera's yaw and pitch in degrees.</summary>
    public float X, Y;

    /// <summary>The fling: degrees of yaw added every frame, decaying to 0.</summary>
    public float XChange;

    /// <summary>Degrees per second by which the fling slows.</summary>
    public const float FlingDecay = 5f;

    // the camera's turn as the look-around was put on: given back when it is taken off, so that what comes after the
    // game looks where the camera looked before it
    private Quat _found;

    protected override void OnCreated() => _found = Transform.LocalRotation;

    protected override void OnDestroyed() => Transform.LocalRotation = _found;

    protected override void OnStarted()
    {
        var e = Transform.EulerAngles;
        X = e.y;
        Y = e.x;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        bool firstBegins = Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;
        if (Input.PointerDown || firstBegins)
            canMove = !(Input.TouchCount > 0 ? UiEvents.IsPointerOverUi(Input.GetTouch(0).FingerId) : UiEvents.IsPointerOverUi());
        if (Input.TouchCount == 1 && canMove)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                X -= t.DeltaPosition.x * xSpeed * dt / 60f;
                Y += t.DeltaPosition.y * ySpeed * dt / 60f;
            }
            else if (t.Phase == TouchPhase.Ended) XChange = Math.Clamp(t.DeltaPosition.x, -5f, 5f);
        }
        X += XChange;
        // the fling slows towards 0 and stops there (it never swings past 0 into the other direction)
        if (XChange > 0f) XChange = MathF.Max(0f, XChange - FlingDecay * dt);
        else if (XChange < 0f) XChange = MathF.Min(0f, XChange + FlingDecay * dt);
    }

    protected override void OnAfterFrame()
    {
        Y = ClampPitch(Y, yMinLimit, yMaxLimit);
        Transform.Rotation = Quat.Euler(Y, X, 0f);
    }

    /// <summary>The pitch limited to [-90, 180], brought within ±360 once, then clamped to [min, max].</summary>
    public static float ClampPitch(float y, float min, float max)
    {
        y = Math.Clamp(y, -90f, 180f);
        if (y < -360f) y += 360f;
        if (y > 360f) y -= 360f;
        return Math.Clamp(y, min, max);
    }
}
