using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Turns and scales a model that hangs under a pivot (<see cref="nowParent"/>, set in the content): one finger
/// turns it (a trackball about the pivot, or the yaw alone), two fingers scale it.
/// </summary>
public class ModelRotate : Behaviour
{
    public Transform? nowParent;

    /// <summary>Trackball turning (true) or yaw-only turning (false).</summary>
    public bool isCanUpDownRotate;

    /// <summary>The trackball radius in pixels.</summary>
    public float radius = 1080f;

    /// <summary>The trackball's rest direction.</summary>
    public Vec3 originalDir = new(0f, 0f, 1080f);

    public Vec2 startPos, tempPos;

    /// <summary>The model's yaw at touch-down, which each move turns from.</summary>
    public float currentRotY;

    public Vec3 firstPos, secondPos;

    protected override void OnDisabled() => nowParent = null;

    protected override void OnFrame()
    {
        if (nowParent is null || !Exists(nowParent)) return;
        if (Input.TouchCount == 1) OneFinger(Input.GetTouch(0));
        else if (Input.TouchCount >= 2) TwoFingers(Input.GetTouch(0), Input.GetTouch(1));
    }

    private void OneFinger(Touch t)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
                startPos = t.Position;
                currentRotY = Transform.LocalEulerAngles.y;
                break;
            case TouchPhase.Moved:
            {
                tempPos = t.Position;
                var d = tempPos - startPos;
                if (isCanUpDownRotate) Trackball(d);
                else
                {
                    // measured from the touch-down: the yaw is the touch-down yaw less the whole distance
                    bool landscape = GameGlobal.m_gamecontrol is { isHeng: true };
                    Transform.LocalEulerAngles = new Vec3(0f, currentRotY - (landscape ? d.y : d.x), 0f);
                }
                break;
            }
            case TouchPhase.Ended when isCanUpDownRotate:
                Transform.SetParent(null, keepWorldPose: true);
                nowParent!.LocalRotation = Quat.identity;
                Transform.SetParent(nowParent, keepWorldPose: true);
                break;
        }
    }

    private void Trackball(Vec2 d)
    {
        float rest = radius * radius - d.x * d.x - d.y * d.y;
        // beyond the radius the ball has no point under the finger: such a move is ignored
        if (!(rest >= 0f)) return;
        var v = new Vec3(d.x, -d.y, MathF.Sqrt(rest));
        float dot = Math.Clamp(Vec3.Dot(originalDir.normalized, v.normalized), -1f, 1f);
        float angle = MathF.Acos(dot);
        var p = nowParent!.LocalPosition;
        var axis = Vec3.Cross(originalDir - p, v - p);
        axis.y = -axis.y;
        if (axis.sqrMagnitude == 0f) return;
        nowParent.LocalRotation = Quat.AngleAxis(angle * 57.29578f * 10f, axis);
    }

    private void TwoFingers(Touch a, Touch b)
    {
        Vec3 pa = new(a.Position.x, a.Position.y, 0f), pb = new(b.Position.x, b.Position.y, 0f);
        if (b.Phase == TouchPhase.Began)
        {
            firstPos = pa;
            secondPos = pb;
            return;
        }
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;
        float f = (Vec3.Distance(pa, pb) - Vec3.Distance(firstPos, secondPos)) / 100f;
        var next = Transform.LocalScale + new Vec3(f, f, f);
        if (next.x >= 0.5f && next.x <= 5f) Transform.LocalScale = next;
        firstPos = pa;
        secondPos = pb;
    }
}
