using Engine;
using Engine.Mathematics;

namespace Platform.Gestures;

/// <summary>A finger touched the screen. <see cref="Finger"/> is its slot: the lowest index not held by another finger.</summary>
public readonly record struct FingerDownEvent(int Finger, Vec2 Position);

/// <summary>
/// A finger left the screen (or its touch was cancelled). The time it was held is counted in the engine's
/// clock ticks from the frame it went down to the frame it came up, so 0.4 s held is exactly 0.4.
/// </summary>
public readonly record struct FingerUpEvent(int Finger, Vec2 Position, long HeldTicks, bool Canceled)
{
    /// <summary>Seconds held down.</summary>
    public double TimeHeldDown => HeldTicks / (double)Clock.TicksPerSecond;
}

/// <summary>A finger came up without having moved beyond the drag threshold and before a long press was reported.</summary>
public readonly record struct TapEvent(int Finger, Vec2 Position, long HeldTicks)
{
    public double TimeHeldDown => HeldTicks / (double)Clock.TicksPerSecond;
}

/// <summary>A finger stayed down and in place for the long-press time while it was the only finger.</summary>
public readonly record struct LongPressEvent(int Finger, Vec2 Position, long HeldTicks);

/// <summary>
/// One-finger drag. <see cref="Delta"/> is the movement in pixels since the previous drag event of the
/// finger (zero on begin and end); the deltas of all move events add up to end position − start position.
/// </summary>
public readonly record struct DragEvent(int Finger, Vec2 Position, Vec2 Delta, Vec2 StartPosition);

/// <summary>
/// Pinch of the first two fingers. <see cref="Gap"/> is the distance between them in pixels, <see cref="Delta"/>
/// the change of that distance since the previous pinch event (positive when spreading, zero on begin and end).
/// </summary>
public readonly record struct PinchEvent(Vec2 Position0, Vec2 Position1, float Delta, float Gap);

/// <summary>
/// Twist of the first two fingers, angles in degrees, counter-clockwise positive (screen y up).
/// <see cref="AngleDelta"/> is the turn since the previous rotation event, <see cref="TotalAngle"/> the turn since the fingers were placed.
/// </summary>
public readonly record struct RotationEvent(Vec2 Position0, Vec2 Position1, float AngleDelta, float TotalAngle);

/// <summary>
/// Both of the first two fingers moving the same way. <see cref="Position"/> is their midpoint, <see cref="Delta"/>
/// its movement since the previous event of the gesture (zero on begin and end).
/// </summary>
public readonly record struct TwoFingerDragEvent(Vec2 Position, Vec2 Delta, Vec2 Position0, Vec2 Position1);
