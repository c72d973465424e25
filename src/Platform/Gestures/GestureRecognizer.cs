/*
 * Turns the touches of one frame into finger, tap, long-press, drag and two-finger events, which
 * it raises through FingerGestures. GestureRecognizer.Process matches touches to its FingerTrack
 * list by touch id, steps the gestures of the fingers already down, then removes lifted fingers
 * and last admits new ones. At most one FingerPair exists at a time; it shares the track objects,
 * so it reads the positions the pass has just stored. Tracks and pair live on between frames, and
 * thresholds are read from FingerGestures at each test, so a changed threshold also affects
 * fingers already down.
 */
using Engine;
using Engine.Mathematics;

namespace Platform.Gestures;

/// <summary>One finger being followed: its slot, where and when it went down, and its one-finger gesture state.</summary>
internal sealed class FingerTrack
{
    public required int TouchId;
    /// <summary>
    /// Stays -1 until Process assigns a free slot, after the frame's lifted fingers have given
    /// theirs back.
    /// </summary>
    public required int Index;
    public required Vec2 Start;
    public required long DownTicks;
    public Vec2 Position;
    public Vec2 LastDragPosition;
    /// <summary>
    /// Latched at the drag threshold: returning to the start does not clear it, so the finger can
    /// no longer tap or long-press.
    /// </summary>
    public bool MovedAway;
    public bool Dragging;
    public bool LongPressDone;
    /// <summary>
    /// Cleared when fingers share the screen and not set again, so the finger left behind after the
    /// other lifts cannot begin a drag or long press until it is put down anew.
    /// </summary>
    public bool Alone = true;
    public bool Ending;
    public bool Canceled;
}

/// <summary>The two-finger gestures of the pair of lowest slots.</summary>
internal sealed class FingerPair
{
    public required FingerTrack A;
    public required FingerTrack B;
    public Vec2 StartA, StartB, StartCentre, LastCentre;
    public float StartGap, LastGap, LastAngle, TotalAngle;
    public bool Pinching, Rotating, Dragging;
}

/// <summary>The recogniser behind <see cref="FingerGestures"/>; one frame of touches at a time.</summary>
internal sealed class GestureRecognizer
{
    private readonly List<FingerTrack> _fingers = new();
    private readonly List<FingerTrack> _new = new();
    private readonly HashSet<int> _seen = new();
    private FingerPair? _pair;
    private int _lastFrame = int.MinValue;

    public int FingerCount => _fingers.Count;
    public bool Pinching => _pair?.Pinching ?? false;
    public bool Rotating => _pair?.Rotating ?? false;
    public bool TwoFingerDragging => _pair?.Dragging ?? false;

    public FingerTrack? Find(int index)
    {
        foreach (var f in _fingers)
            if (f.Index == index) return f;
        return null;
    }

    private FingerTrack? ByTouch(int touchId)
    {
        foreach (var f in _fingers)
            if (f.TouchId == touchId) return f;
        return null;
    }

    public void Process(IReadOnlyList<Touch> touches, long now, int frame)
    {
        // A second pass over the same touches would meet a Began touch again, cancel the finger
        // just added for it and put it down once more.
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        _new.Clear();
        _seen.Clear();

        // 1. positions and phases
        foreach (var t in touches)
        {
            if (!_seen.Add(t.FingerId)) continue;
            var known = ByTouch(t.FingerId);
            if (!float.IsFinite(t.Position.x) || !float.IsFinite(t.Position.y))
            {
                Log.Error($"FingerGestures: touch {t.FingerId} has a non-finite position; the touch is dropped");
                if (known is not null) { known.Ending = true; known.Canceled = true; }
                continue;
            }
            if (t.Phase == TouchPhase.Began)
            {
                // A Began for an id still tracked means its end was not seen. The old track is
                // cancelled and leaves in step 3, before step 4 adds the new one, so an id has one
                // track at a time.
                if (known is not null) { known.Ending = true; known.Canceled = true; }
                _new.Add(new FingerTrack { TouchId = t.FingerId, Index = -1, Start = t.Position, Position = t.Position, LastDragPosition = t.Position, DownTicks = now });
                continue;
            }
            // A touch without a track, such as one turned away at MaxFingers, stays ignored until
            // its id begins again, even if a slot frees meanwhile.
            if (known is null || known.Ending) continue;
            known.Position = t.Position;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                known.Ending = true;
                known.Canceled = t.Phase == TouchPhase.Canceled;
            }
        }
        foreach (var f in _fingers)
        {
            if (!_seen.Contains(f.TouchId) && !f.Ending) { f.Ending = true; f.Canceled = true; }
        }

        // 2. movement of fingers already down
        foreach (var f in _fingers)
        {
            // Fingers that ended normally are still stepped, so movement in their last frame is
            // reported before the drag end.
            if (f.Canceled) continue;
            StepSingle(f, now);
        }
        if (_pair is not null && !_pair.A.Canceled && !_pair.B.Canceled) StepPair(_pair);

        // 3. lifted fingers
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (!f.Ending) continue;
            if (f.Dragging)
            {
                f.Dragging = false;
                FingerGestures.RaiseDragEnd(new DragEvent(f.Index, f.Position, Vec2.zero, f.Start));
            }
            // The pair ends with whichever of its fingers lifts first, ahead of that finger's up
            // event; if both lift together, the second finds no pair.
            if (_pair is not null && (ReferenceEquals(_pair.A, f) || ReferenceEquals(_pair.B, f))) EndPair();
            long held = now - f.DownTicks;
            FingerGestures.RaiseFingerUp(new FingerUpEvent(f.Index, f.Position, held, f.Canceled));
            if (!f.Canceled && !f.MovedAway && !f.LongPressDone)
                FingerGestures.RaiseTap(new TapEvent(f.Index, f.Position, held));
            _fingers.RemoveAt(i--);
        }

        // 4. new fingers
        foreach (var n in _new)
        {
            if (_fingers.Count >= FingerGestures.MaxFingers) continue;
            n.Index = FreeSlot();
            _fingers.Add(n);
            FingerGestures.RaiseFingerDown(new FingerDownEvent(n.Index, n.Position));
        }
        if (_new.Count > 0 && _fingers.Count > 1)
        {
            foreach (var f in _fingers)
            {
                f.Alone = false;
                if (!f.Dragging) continue;
                f.Dragging = false;
                FingerGestures.RaiseDragEnd(new DragEvent(f.Index, f.Position, Vec2.zero, f.Start));
            }
        }
        // A pair is kept until one of its fingers lifts, even if a lower slot is filled later.
        // With slots 0, 1 and 2 down, lifting 0 pairs 1 and 2 in the same frame.
        if (_pair is null && _fingers.Count >= 2) StartPair();
    }

    private int FreeSlot()
    {
        for (int i = 0; ; i++)
            if (Find(i) is null) return i;
    }

    private static void StepSingle(FingerTrack f, long now)
    {
        if (!f.MovedAway && Vec2.Distance(f.Position, f.Start) >= FingerGestures.DragThreshold)
        {
            f.MovedAway = true;
            if (f.Alone)
            {
                f.Dragging = true;
                // Measuring from the start lets the first move carry the distance covered below
                // the threshold. With a threshold of 8, a finger going from x 100 to 110 raises a
                // begin with delta 0, then a move with delta 10.
                f.LastDragPosition = f.Start;
                FingerGestures.RaiseDragBegin(new DragEvent(f.Index, f.Position, Vec2.zero, f.Start));
            }
        }
        if (f.Dragging && f.Position != f.LastDragPosition)
        {
            var delta = f.Position - f.LastDragPosition;
            f.LastDragPosition = f.Position;
            FingerGestures.RaiseDragMove(new DragEvent(f.Index, f.Position, delta, f.Start));
        }
        // A finger lifting in this frame is excluded, so it can still count as a tap however long
        // it was held.
        if (!f.MovedAway && !f.LongPressDone && f.Alone && !f.Ending
            && now - f.DownTicks >= Clock.ToTicks(FingerGestures.LongPressSeconds))
        {
            f.LongPressDone = true;
            FingerGestures.RaiseLongPress(new LongPressEvent(f.Index, f.Position, now - f.DownTicks));
        }
    }

    private void StartPair()
    {
        FingerTrack? a = null, b = null;
        foreach (var f in _fingers)
        {
            if (a is null || f.Index < a.Index) { b = a; a = f; }
            else if (b is null || f.Index < b.Index) b = f;
        }
        if (a is null || b is null) return;
        var p = new FingerPair { A = a, B = b, StartA = a.Position, StartB = b.Position };
        // Baselines are the positions at pairing, not where each finger went down, so earlier
        // movement does not count towards a two-finger gesture.
        p.StartCentre = p.LastCentre = (a.Position + b.Position) * 0.5f;
        p.StartGap = p.LastGap = Vec2.Distance(a.Position, b.Position);
        p.LastAngle = Angle(a.Position, b.Position);
        _pair = p;
    }

    private static float Angle(Vec2 a, Vec2 b) => MathF.Atan2(b.y - a.y, b.x - a.x) * (180f / MathF.PI);

    private static void StepPair(FingerPair p)
    {
        Vec2 a = p.A.Position, b = p.B.Position;

        float gap = Vec2.Distance(a, b);
        if (!p.Pinching && MathF.Abs(gap - p.StartGap) >= FingerGestures.PinchThreshold)
        {
            p.Pinching = true;
            p.LastGap = p.StartGap;
            FingerGestures.RaisePinchBegin(new PinchEvent(a, b, 0f, gap));
        }
        if (p.Pinching && gap != p.LastGap)
        {
            float d = gap - p.LastGap;
            p.LastGap = gap;
            FingerGestures.RaisePinchMove(new PinchEvent(a, b, d, gap));
        }

        float angle = Angle(a, b);
        float step = angle - p.LastAngle;
        // Takes the short way round where Atan2 wraps: from 179 to -179 degrees the raw step is
        // -358, which becomes 2.
        if (step > 180f) step -= 360f;
        else if (step <= -180f) step += 360f;
        p.LastAngle = angle;
        float before = p.TotalAngle;
        p.TotalAngle += step;
        if (!p.Rotating && MathF.Abs(p.TotalAngle) >= FingerGestures.RotationThreshold)
        {
            p.Rotating = true;
            // The begin carries the total before this frame, and the move after it the whole turn
            // so far. With a threshold of 5 and two steps of 3 degrees, begin reports total 3,
            // then move reports delta 6 and total 6.
            FingerGestures.RaiseRotationBegin(new RotationEvent(a, b, 0f, before));
            FingerGestures.RaiseRotationMove(new RotationEvent(a, b, p.TotalAngle, p.TotalAngle));
        }
        else if (p.Rotating && step != 0f)
        {
            FingerGestures.RaiseRotationMove(new RotationEvent(a, b, step, p.TotalAngle));
        }

        var centre = (a + b) * 0.5f;
        // The positive dot product demands that both fingers have moved less than 90 degrees apart
        // in direction. If one moves 20 pixels and the other rests, the centre shifts 10 but the
        // product is 0, so no drag begins.
        if (!p.Dragging && Vec2.Distance(centre, p.StartCentre) >= FingerGestures.DragThreshold
            && Vec2.Dot(a - p.StartA, b - p.StartB) > 0f)
        {
            p.Dragging = true;
            p.LastCentre = p.StartCentre;
            FingerGestures.RaiseTwoFingerDragBegin(new TwoFingerDragEvent(centre, Vec2.zero, a, b));
        }
        if (p.Dragging && centre != p.LastCentre)
        {
            var d = centre - p.LastCentre;
            p.LastCentre = centre;
            FingerGestures.RaiseTwoFingerDragMove(new TwoFingerDragEvent(centre, d, a, b));
        }
    }

    private void EndPair()
    {
        var p = _pair!;
        // Cleared before the end events, so handlers that ask FingerGestures already see the
        // two-finger gestures as over.
        _pair = null;
        Vec2 a = p.A.Position, b = p.B.Position;
        if (p.Pinching) FingerGestures.RaisePinchEnd(new PinchEvent(a, b, 0f, Vec2.Distance(a, b)));
        if (p.Rotating) FingerGestures.RaiseRotationEnd(new RotationEvent(a, b, 0f, p.TotalAngle));
        if (p.Dragging) FingerGestures.RaiseTwoFingerDragEnd(new TwoFingerDragEvent((a + b) * 0.5f, Vec2.zero, a, b));
    }
}
