using Engine;
using Engine.Mathematics;

namespace Platform.Gestures;

/// <summary>
/// Finger gestures recognised from the engine's touches, raised as static events on the main thread.
/// A <see cref="FingerGestureDriver"/> in the scene feeds each frame's touches in before any other frame
/// callback runs (<see cref="EnsureDriver"/> adds one when the scene has none).
/// <para>
/// Fingers are numbered by slot: the first finger down is 0, a second one while it is held is 1, and a
/// slot is free again when its finger lifts. Within one frame the events come in this order: the
/// fingers' own movement (drag move, long press, two-finger gestures), then lifted fingers (drag end,
/// two-finger gesture ends, finger up, tap), then new fingers (finger down; a second finger ends a
/// one-finger drag in progress).
/// </para>
/// </summary>
public static class FingerGestures
{
    /// <summary>Most fingers tracked at once; further touches are ignored until a slot frees.</summary>
    public const int MaxFingers = 10;

    public const float DefaultDragThreshold = 8f;
    public const double DefaultLongPressSeconds = 0.8;
    public const float DefaultPinchThreshold = 5f;
    public const float DefaultRotationThreshold = 5f;

    private static GestureRecognizer s_recognizer = new();
    private static FingerGestureDriver? s_driver;

    /// <summary>Pixels a finger moves from where it went down before it drags (and no longer taps).</summary>
    public static float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>Seconds a still finger is held before a long press is reported.</summary>
    public static double LongPressSeconds { get; set; } = DefaultLongPressSeconds;

    /// <summary>Pixels the gap of two fingers changes before a pinch begins.</summary>
    public static float PinchThreshold { get; set; } = DefaultPinchThreshold;

    /// <summary>Degrees two fingers turn before a rotation begins.</summary>
    public static float RotationThreshold { get; set; } = DefaultRotationThreshold;

    public static event Action<FingerDownEvent>? OnFingerDown;
    public static event Action<FingerUpEvent>? OnFingerUp;
    public static event Action<TapEvent>? OnTap;
    public static event Action<LongPressEvent>? OnLongPress;
    public static event Action<DragEvent>? OnDragBegin;
    public static event Action<DragEvent>? OnDragMove;
    public static event Action<DragEvent>? OnDragEnd;
    public static event Action<PinchEvent>? OnPinchBegin;
    public static event Action<PinchEvent>? OnPinchMove;
    public static event Action<PinchEvent>? OnPinchEnd;
    public static event Action<RotationEvent>? OnRotationBegin;
    public static event Action<RotationEvent>? OnRotationMove;
    public static event Action<RotationEvent>? OnRotationEnd;
    public static event Action<TwoFingerDragEvent>? OnTwoFingerDragBegin;
    public static event Action<TwoFingerDragEvent>? OnTwoFingerDragMove;
    public static event Action<TwoFingerDragEvent>? OnTwoFingerDragEnd;

    /// <summary>Number of fingers down as of the last processed frame.</summary>
    public static int FingerCount => s_recognizer.FingerCount;

    public static bool IsFingerDown(int finger) => s_recognizer.Find(finger) is not null;

    /// <summary>The finger's last position, or null when that slot is not down.</summary>
    public static Vec2? GetFingerPosition(int finger) => s_recognizer.Find(finger)?.Position;

    public static bool IsPinching => s_recognizer.Pinching;
    public static bool IsRotating => s_recognizer.Rotating;
    public static bool IsTwoFingerDragging => s_recognizer.TwoFingerDragging;

    /// <summary>The driver of the current scene, created on an object "FingerGestures" when there is none.</summary>
    public static FingerGestureDriver EnsureDriver()
    {
        if (s_driver is not null && EngineObject.Exists(s_driver)) return s_driver;
        var found = SceneObject.FindFirst<FingerGestureDriver>(includeInactive: true);
        if (found is not null) return s_driver = found;
        return s_driver = new SceneObject("FingerGestures").Add<FingerGestureDriver>();
    }

    internal static void Register(FingerGestureDriver driver) => s_driver ??= driver;

    internal static void Unregister(FingerGestureDriver driver)
    {
        if (ReferenceEquals(s_driver, driver)) s_driver = null;
    }

    /// <summary>Recognises one frame of touches. Called by the driver; a second call in the same frame does nothing.</summary>
    internal static void ProcessFrame(IReadOnlyList<Touch> touches, long nowTicks, int frame)
        => s_recognizer.Process(touches, nowTicks, frame);

    /// <summary>Forgets every finger in progress without raising events (the scene is going away).</summary>
    public static void Clear() => s_recognizer = new GestureRecognizer();

    [StaticReset]
    private static void ResetStatics()
    {
        s_recognizer = new GestureRecognizer();
        s_driver = null;
        DragThreshold = DefaultDragThreshold;
        LongPressSeconds = DefaultLongPressSeconds;
        PinchThreshold = DefaultPinchThreshold;
        RotationThreshold = DefaultRotationThreshold;
        OnFingerDown = null;
        OnFingerUp = null;
        OnTap = null;
        OnLongPress = null;
        OnDragBegin = null;
        OnDragMove = null;
        OnDragEnd = null;
        OnPinchBegin = null;
        OnPinchMove = null;
        OnPinchEnd = null;
        OnRotationBegin = null;
        OnRotationMove = null;
        OnRotationEnd = null;
        OnTwoFingerDragBegin = null;
        OnTwoFingerDragMove = null;
        OnTwoFingerDragEnd = null;
    }

    // ---- raising -------------------------------------------------------------------------------

    internal static void RaiseFingerDown(FingerDownEvent e) => Raise(OnFingerDown, e);
    internal static void RaiseFingerUp(FingerUpEvent e) => Raise(OnFingerUp, e);
    internal static void RaiseTap(TapEvent e) => Raise(OnTap, e);
    internal static void RaiseLongPress(LongPressEvent e) => Raise(OnLongPress, e);
    internal static void RaiseDragBegin(DragEvent e) => Raise(OnDragBegin, e);
    internal static void RaiseDragMove(DragEvent e) => Raise(OnDragMove, e);
    internal static void RaiseDragEnd(DragEvent e) => Raise(OnDragEnd, e);
    internal static void RaisePinchBegin(PinchEvent e) => Raise(OnPinchBegin, e);
    internal static void RaisePinchMove(PinchEvent e) => Raise(OnPinchMove, e);
    internal static void RaisePinchEnd(PinchEvent e) => Raise(OnPinchEnd, e);
    internal static void RaiseRotationBegin(RotationEvent e) => Raise(OnRotationBegin, e);
    internal static void RaiseRotationMove(RotationEvent e) => Raise(OnRotationMove, e);
    internal static void RaiseRotationEnd(RotationEvent e) => Raise(OnRotationEnd, e);
    internal static void RaiseTwoFingerDragBegin(TwoFingerDragEvent e) => Raise(OnTwoFingerDragBegin, e);
    internal static void RaiseTwoFingerDragMove(TwoFingerDragEvent e) => Raise(OnTwoFingerDragMove, e);
    internal static void RaiseTwoFingerDragEnd(TwoFingerDragEvent e) => Raise(OnTwoFingerDragEnd, e);

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    private static void Raise<T>(Action<T>? handlers, T e)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(e); }
            catch (Exception ex) { Log.Exception(ex, "FingerGestures"); }
        }
    }
}

/// <summary>
/// Feeds the engine's touches to <see cref="FingerGestures"/> each frame, ahead of every other frame
/// callback, so that handlers run before the scene's own per-frame checks. One per scene is enough; a
/// second one in the same frame changes nothing.
/// </summary>
[RunOrder(-30000)]
public sealed class FingerGestureDriver : Behaviour
{
    protected override void OnCreated() => FingerGestures.Register(this);

    protected override void OnFrame()
        => FingerGestures.ProcessFrame(Input.Touches, EngineRuntime.Current.Clock.UnscaledTicks, Time.FrameCount);

    protected override void OnDestroyed() => FingerGestures.Unregister(this);
}
