/*
 * Plays back scripted touches and key presses as per-frame input state. AddFinger and PressKey
 * queue entries on a tick timeline, and ApplyFeed, called once per frame, turns whatever is due
 * into touches, pointer flags and the key down, held and up sets. Readers see the result of the
 * latest ApplyFeed until the next one rebuilds it, so it has to run before game code reads input.
 * Sensor values sit outside that path and keep whatever was last assigned. The static Input class
 * forwards each read to the state of the current runtime.
 */
using Engine.Mathematics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// DeltaPosition is the move since the finger's previous report, zero on Began. DeltaTime is the
/// frame's unscaled delta, and TapCount keeps its default of 1 because ApplyFeed passes none.
/// </summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount = 1);

/// <summary>
/// Values follow from position, so inserting a name in the middle renumbers the ones after it. The
/// Mouse entries change through PressKey like other keys; the pointer flags do not drive them.
/// </summary>
public enum KeyCode
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2, Menu, Keypad0, Keypad1,
}

/// <summary>
/// A scripted finger: its position as a function of the fraction of its duration. It touches down on the
/// first frame at or after its start, and lifts on the last frame that does not pass its duration.
/// </summary>
internal sealed class ScriptedFinger
{
    public required int FingerId;
    public required long StartTicks;
    /// <summary>
    /// A negative value marks a finger that must end on the next ApplyFeed, whatever time has
    /// passed.
    /// </summary>
    public required long DurationTicks;
    public required Func<float, Vec2> PositionAt;
    public bool Began;
    /// <summary>
    /// The position last reported, kept as the base for the next delta and as the resting place
    /// when LiftFingers cuts the path short.
    /// </summary>
    public Vec2 Last;
    /// <summary>
    /// The tick of the frame that reported Began, which can be later than StartTicks. Elapsed time
    /// counts from here, so a late first frame does not shorten the gesture.
    /// </summary>
    public long BeganTicks;
}

/// <summary>Touches, keys and sensors for the current frame, fed from outside (tests and the runner).</summary>
public sealed class InputState
{
    private readonly List<ScriptedFinger> _fingers = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    /// <summary>
    /// Start is the scheduled tick while Down is false, and becomes the tick of the actual press
    /// once Down is true.
    /// </summary>
    private readonly List<(KeyCode Key, long Start, long Duration, bool Down)> _keyScript = new();
    private int _nextFingerId;

    /// <summary>
    /// Exposes the live list, which ApplyFeed clears and refills; copy it to keep touches beyond
    /// the frame.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The primary pointer follows touch 0.</summary>
    public Vec2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0;

    public GyroscopeState Gyro { get; } = new();
    public Vec3 Acceleration { get; set; } = new(0f, -1f, 0f);
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Adds a finger moving along <paramref name="positionAt"/> from now for <paramref name="seconds"/>.</summary>
    internal int AddFinger(long startTicks, double seconds, Func<float, Vec2> positionAt)
    {
        // Ids count up and are not reused when a finger lifts, so a later finger sorts after an
        // earlier one.
        int id = _nextFingerId++;
        _fingers.Add(new ScriptedFinger { FingerId = id, StartTicks = startTicks, DurationTicks = Clock.ToTicks(seconds), PositionAt = positionAt });
        return id;
    }

    /// <summary>
    /// Every scripted finger lifts: one on the screen ends in the next frame where it is, one not down yet never comes.
    /// </summary>
    internal void LiftFingers()
    {
        // Fingers not yet down go first, since ending them below would report a touch that had not
        // begun.
        _fingers.RemoveAll(f => !f.Began);
        foreach (var f in _fingers)
        {
            var at = f.Last;
            f.PositionAt = _ => at;
            f.DurationTicks = -1;
        }
    }

    /// <summary>
    /// The duration is raised to at least one tick. The key still shows as held for the frame it
    /// goes down, because ApplyFeed releases it on a later call.
    /// </summary>
    internal void PressKey(KeyCode key, long startTicks, double seconds)
        => _keyScript.Add((key, startTicks, Math.Max(1, Clock.ToTicks(seconds)), false));

    /// <summary>
    /// Counts entries that have not started yet. A finger leaves the list in the same call that
    /// reports its Ended touch, so this can be false while Touches still holds that touch.
    /// </summary>
    internal bool HasScriptedInput => _fingers.Count > 0 || _keyScript.Count > 0;

    internal void ApplyFeed(EngineRuntime rt)
    {
        long now = rt.Clock.UnscaledTicks;
        // At least one tick, so that the end tests below pass once elapsed time equals the
        // duration, even if the clock reports a zero-length frame.
        long frame = Math.Max(1, rt.Clock.FrameTicks);
        float dt = rt.Clock.UnscaledDeltaTime;
        _touches.Clear();
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (now < f.StartTicks) continue;
            if (!f.Began)
            {
                f.Began = true;
                f.BeganTicks = now;
                f.Last = f.PositionAt(0f);
                // Shorter than one frame: report Began now and force Ended on the next call, so
                // both phases are seen.
                bool endsNow = f.DurationTicks < frame;
                _touches.Add(new Touch(f.FingerId, f.Last, Vec2.zero, TouchPhase.Began, dt));
                if (endsNow) { f.DurationTicks = -1; }
                continue;
            }
            long elapsed = now - f.BeganTicks;
            // Ends on this frame if the next one would overrun. With 10-tick frames and a duration
            // of 25, a finger down at 0 moves at 10 and ends at 20, since 20 + 10 > 25.
            bool end = f.DurationTicks < 0 || elapsed + frame > f.DurationTicks;
            float frac = f.DurationTicks <= 0 ? 1f : Math.Clamp(elapsed / (float)f.DurationTicks, 0f, 1f);
            // The last report uses the path's end instead of the current fraction; in the 25-tick
            // case that is 1 and not 0.8, so the gesture reaches its destination.
            var pos = end ? f.PositionAt(1f) : f.PositionAt(frac);
            var delta = pos - f.Last;
            f.Last = pos;
            var phase = end ? TouchPhase.Ended : (delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary);
            _touches.Add(new Touch(f.FingerId, pos, delta, phase, dt));
            // Stepping back keeps the finger that slides into this slot from being skipped.
            if (end) _fingers.RemoveAt(i--);
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));

        // Read before PointerHeld is overwritten, because the release test compares the old state
        // with the new.
        bool wasHeld = PointerHeld;
        if (_touches.Count > 0)
        {
            // The lowest finger id on the screen. When that finger lifts, the next lowest becomes
            // the pointer on the following frame.
            var t0 = _touches[0];
            PointerPosition = t0.Position;
            PointerHeld = t0.Phase != TouchPhase.Ended && t0.Phase != TouchPhase.Canceled;
            PointerDown = t0.Phase == TouchPhase.Began;
            PointerUp = !PointerHeld && wasHeld || t0.Phase == TouchPhase.Ended;
        }
        else
        {
            // PointerPosition is left alone here, so it keeps the last touched point.
            PointerDown = false;
            PointerUp = false;
            PointerHeld = false;
        }

        _down.Clear();
        _up.Clear();
        for (int i = 0; i < _keyScript.Count; i++)
        {
            var k = _keyScript[i];
            if (now < k.Start) continue;
            if (!k.Down)
            {
                _down.Add(k.Key);
                _held.Add(k.Key);
                // Restart the entry at the actual press, so the hold is measured from the frame
                // that reported it.
                _keyScript[i] = (k.Key, now, k.Duration, true);
                continue;
            }
            // Same overrun rule as for fingers: a 30-tick press that goes down at 0 with 10-tick
            // frames comes up at 30. In that frame GetKeyUp is true and GetKey is already false.
            if (now - k.Start + frame > k.Duration)
            {
                _held.Remove(k.Key);
                _up.Add(k.Key);
                _keyScript.RemoveAt(i--);
            }
        }
    }

    internal void EndFrame() { }
}

/// <summary>Gyroscope values fed from outside.</summary>
public sealed class GyroscopeState
{
    public bool Supported { get; set; } = true;
    public bool Enabled { get; set; }
    public float UpdateInterval { get; set; } = 0.0167f;
    public Quat Attitude { get; set; } = Quat.identity;
    public Vec3 RotationRate { get; set; } = Vec3.zero;
    public Vec3 RotationRateUnbiased { get; set; } = Vec3.zero;
    public Vec3 Gravity { get; set; } = new(0f, -1f, 0f);
    public Vec3 UserAcceleration { get; set; } = Vec3.zero;
}

/// <summary>Static input facade over the current runtime.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access and not cached, so the facade follows a change of current runtime.
    /// </summary>
    private static InputState S => EngineRuntime.Current.Input;
    public static int TouchCount => S.TouchCount;
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static Vec2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerUp => S.PointerUp;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static GyroscopeState Gyro => S.Gyro;
    public static Vec3 Acceleration => S.Acceleration;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}
