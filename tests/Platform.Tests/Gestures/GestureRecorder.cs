/*
 * Subscribes to the gesture events of FingerGestures and turns them into one list that tests can
 * query by kind or as an order of kinds. A test calls NewSimulation, then constructs the recorder,
 * then queues touches; events raised before construction are not in the list. The kind strings
 * given in the constructor are the keys for Of and Count.
 */
using Engine;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

/// <summary>Listens to every gesture event and keeps them in arrival order, with the kind's name.</summary>
internal sealed class GestureRecorder
{
    public readonly List<(string Kind, object Event)> All = new();

    public GestureRecorder()
    {
        FingerGestures.OnFingerDown += e => Add("FingerDown", e);
        FingerGestures.OnFingerUp += e => Add("FingerUp", e);
        FingerGestures.OnTap += e => Add("Tap", e);
        FingerGestures.OnLongPress += e => Add("LongPress", e);
        FingerGestures.OnDragBegin += e => Add("DragBegin", e);
        FingerGestures.OnDragMove += e => Add("DragMove", e);
        FingerGestures.OnDragEnd += e => Add("DragEnd", e);
        FingerGestures.OnPinchBegin += e => Add("PinchBegin", e);
        FingerGestures.OnPinchMove += e => Add("PinchMove", e);
        FingerGestures.OnPinchEnd += e => Add("PinchEnd", e);
        FingerGestures.OnRotationBegin += e => Add("RotationBegin", e);
        FingerGestures.OnRotationMove += e => Add("RotationMove", e);
        FingerGestures.OnRotationEnd += e => Add("RotationEnd", e);
        FingerGestures.OnTwoFingerDragBegin += e => Add("TwoFingerDragBegin", e);
        FingerGestures.OnTwoFingerDragMove += e => Add("TwoFingerDragMove", e);
        FingerGestures.OnTwoFingerDragEnd += e => Add("TwoFingerDragEnd", e);
    }

    private void Add(string kind, object e) => All.Add((kind, e));

    /// <summary>
    /// The cast throws when T is not the event type stored under that kind; an unknown kind gives
    /// an empty list, not an error.
    /// </summary>
    public List<T> Of<T>(string kind) => All.Where(x => x.Kind == kind).Select(x => (T)x.Event).ToList();

    public int Count(string kind) => All.Count(x => x.Kind == kind);

    /// <summary>The kinds in order, consecutive repeats of move events folded into one.</summary>
    public List<string> Sequence()
    {
        var list = new List<string>();
        // DragMove, DragMove, DragEnd becomes DragMove, DragEnd, while two FingerDown in a row
        // both stay, so a doubled event remains visible.
        foreach (var (kind, _) in All)
            if (list.Count == 0 || list[^1] != kind || !kind.EndsWith("Move", StringComparison.Ordinal)) list.Add(kind);
        return list;
    }

    /// <summary>A simulation with the gesture driver in its scene.</summary>
    public static Simulation NewSimulation(double frameTime = 1.0 / 30)
    {
        var sim = new Simulation(new SimulationOptions { FrameTime = frameTime });
        sim.Load(() => FingerGestures.EnsureDriver());
        sim.Step();
        return sim;
    }
}
