using Engine.Mathematics;

namespace Engine;

public enum GizmoKind { Line, Sphere, WireSphere }

/// <summary>One debug mark: a line from <see cref="From"/> to <see cref="To"/>, or a sphere at <see cref="From"/> with <see cref="Radius"/>, in world space.</summary>
public readonly record struct GizmoMark(GizmoKind Kind, Vec3 From, Vec3 To, float Radius, ColorF Color);

/// <summary>
/// Debug marks in world space (lines, solid and wire spheres) in the colour set last. They never reach the
/// picture: a frame's marks are recorded for that frame only (<see cref="Marks"/>), for tools and tests to read.
/// At most <see cref="MaxMarks"/> marks a frame are kept; further ones are dropped with one logged warning.
/// </summary>
public static class Gizmos
{
    public const int MaxMarks = 1 << 16;

    private sealed class State
    {
        public ColorF Color = ColorF.white;
        public int Frame = -1;
        public readonly List<GizmoMark> Marks = new();
        public bool Overflowed;
    }

    private static State S => EngineRuntime.Current.Service(static _ => new State());

    /// <summary>The colour of the next marks (white until set).</summary>
    public static ColorF Color
    {
        get => S.Color;
        set => S.Color = value;
    }

    /// <summary>The marks drawn in the current frame, in order.</summary>
    public static IReadOnlyList<GizmoMark> Marks
    {
        get
        {
            var s = S;
            return s.Frame == EngineRuntime.Current.Clock.FrameCount ? s.Marks : Array.Empty<GizmoMark>();
        }
    }

    public static void DrawLine(Vec3 from, Vec3 to) => Add(GizmoKind.Line, from, to, 0f);

    public static void DrawSphere(Vec3 center, float radius) => Add(GizmoKind.Sphere, center, center, radius);

    public static void DrawWireSphere(Vec3 center, float radius) => Add(GizmoKind.WireSphere, center, center, radius);

    private static void Add(GizmoKind kind, Vec3 from, Vec3 to, float radius)
    {
        var s = S;
        int frame = EngineRuntime.Current.Clock.FrameCount;
        if (s.Frame != frame)
        {
            s.Frame = frame;
            s.Marks.Clear();
            s.Overflowed = false;
        }
        if (s.Marks.Count >= MaxMarks)
        {
            if (!s.Overflowed) Log.Warning($"Gizmos: more than {MaxMarks} marks in one frame; the rest are dropped");
            s.Overflowed = true;
            return;
        }
        s.Marks.Add(new GizmoMark(kind, from, to, radius, s.Color));
    }
}
