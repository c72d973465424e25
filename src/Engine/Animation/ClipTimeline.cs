namespace Engine;

/// <summary>Time arithmetic shared by clip animation and the state machine: wrapping, and which events a step crosses.</summary>
internal static class ClipTimeline
{
    /// <summary>Bounds the loops looked at in one step, so a tiny clip and a huge step cannot stall a frame.</summary>
    private const int MaxCyclesPerStep = 1000;

    public static float Wrap(double time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                double t = time % length;
                if (t < 0) t += length;
                return (float)t;
            }
            case WrapMode.PingPong:
            {
                double p = time % (2.0 * length);
                if (p < 0) p += 2.0 * length;
                return (float)(p <= length ? p : 2.0 * length - p);
            }
            default:
                return (float)Math.Clamp(time, 0.0, length);
        }
    }

    /// <summary>
    /// Adds, in time order, the events whose time lies in (from, to] — [from, to] when <paramref name="includeStart"/>,
    /// which is how an event at the start fires when the clip starts. Looping clips fire again on each pass;
    /// ping-pong clips on the way out and on the way back. Only forward steps fire events.
    /// </summary>
    public static void CollectEvents(AnimationClip clip, double from, double to, bool includeStart, WrapMode mode, List<AnimationEvent> output)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        double len = clip.Length;
        bool Inside(double pos) => (pos > from || (includeStart && pos == from)) && pos <= to;

        if (mode is WrapMode.Loop or WrapMode.PingPong && len > 0)
        {
            double cycle = mode == WrapMode.Loop ? len : 2.0 * len;
            long k0 = (long)Math.Floor(from / cycle), k1 = (long)Math.Floor(to / cycle);
            if (k1 - k0 > MaxCyclesPerStep) k0 = k1 - MaxCyclesPerStep;
            var hits = new List<(double Pos, int Order, AnimationEvent Event)>();
            for (long k = k0; k <= k1; k++)
            {
                double b = k * cycle;
                for (int i = 0; i < events.Count; i++)
                {
                    var e = events[i];
                    if (e.Time < 0f || e.Time > len) continue;
                    if (Inside(b + e.Time)) hits.Add((b + e.Time, hits.Count, e));
                    if (mode == WrapMode.PingPong && e.Time > 0f && e.Time < len && Inside(b + cycle - e.Time))
                        hits.Add((b + cycle - e.Time, hits.Count, e));
                }
            }
            hits.Sort(static (a, b) => a.Pos != b.Pos ? a.Pos.CompareTo(b.Pos) : a.Order.CompareTo(b.Order));
            foreach (var h in hits) output.Add(h.Event);
            return;
        }
        double end = Math.Min(to, len);
        foreach (var e in events)
        {
            double pos = e.Time;
            if ((pos > from || (includeStart && pos == from)) && pos <= end) output.Add(e);
        }
    }

    /// <summary>Sends each event by name to the components of <paramref name="target"/> (an error is logged when none has the method).</summary>
    public static void Fire(SceneObject target, List<AnimationEvent> events)
    {
        foreach (var e in events)
        {
            if (target.IsDestroyed || !target.ActiveInHierarchy) return;
            Messaging.Send(target, e.FunctionName, e.Argument, requireReceiver: true, hasArg: true);
        }
    }
}
