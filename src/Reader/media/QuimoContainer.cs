using Engine;

namespace Reader;

/// <summary>
/// A group of kit quads that keeps their drawing order together in one range of render queues, from its own queue
/// to <see cref="m_RenderQueueEnd"/>. It registers with <see cref="QuimoContainerManager"/> at its first start stage
/// (without the quad's touch subscriptions) and leaves it when destroyed.
/// </summary>
public class QuimoContainer : Quimo
{
    /// <summary>The container's own component first, then those of its children.</summary>
    public Quimo[] AllUI = [];
    public int m_RenderQueueEnd;

    private bool _added;

    public override void WhenStart1()
    {
        CollectAllUI();
        QuimoContainerManager.SetUPContainerRenderQueue(this);
        QuimoContainerManager.AddContainer(this);
        _added = true;
    }

    /// <summary>Raises the container above all others.</summary>
    public override void WhenTouchStart_sub() => SetTop();

    public void SetTop() => QuimoContainerManager.SetTop(this);

    /// <summary>Moves the container's range to start at <paramref name="queue"/>.</summary>
    public void SetContainerRenderQueue(int queue)
    {
        m_renderQueue = queue;
        SetRenderQueue();
        QuimoContainerManager.SetUPContainerRenderQueue(this);
    }

    public void CollectAllUI()
    {
        var list = new List<Quimo> { this };
        foreach (var q in GetAllInChildren<Quimo>(includeInactive: true))
            if (!ReferenceEquals(q, this)) list.Add(q);
        AllUI = list.ToArray();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_added) QuimoContainerManager.RemoveContainer(this);
        _added = false;
    }
}

/// <summary>
/// The containers of the kit in the order they were added, each holding a consecutive range of queues (offsets from
/// <see cref="Quimo_Base.BaseQueue"/>); <see cref="m_endQueue"/> is the next free one.
/// </summary>
public static class QuimoContainerManager
{
    /// <summary>The highest base the rebasing takes away.</summary>
    public const int MaxRebase = 10000;

    public static List<QuimoContainer> m_allContainers = new();
    public static int m_endQueue;

    [StaticReset]
    internal static void ResetStatics()
    {
        m_allContainers = new();
        m_endQueue = 0;
    }

    public static void AddContainer(QuimoContainer container)
    {
        if (container is null) return;
        m_allContainers.Add(container);
        container.SetContainerRenderQueue(m_endQueue);
        m_endQueue = container.m_RenderQueueEnd + 1;
    }

    /// <summary>
    /// Renumbers the container's quads: their distinct queues (the container's own left out) keep their order and
    /// follow the container's queue one apart; equal queues stay equal.
    /// </summary>
    public static void SetUPContainerRenderQueue(QuimoContainer container)
    {
        if (container is null) return;
        var ui = container.AllUI ?? [];
        var distinct = new SortedSet<int>();
        for (int i = 1; i < ui.Length; i++)
            if (ui[i] is { } q && q) distinct.Add(q.m_renderQueue);
        var rank = new Dictionary<int, int>();
        foreach (var v in distinct) rank[v] = rank.Count;
        for (int i = 1; i < ui.Length; i++)
        {
            if (ui[i] is not { } q || !q) continue;
            q.m_renderQueue = rank[q.m_renderQueue] + container.m_renderQueue + 1;
            q.SetRenderQueue();
        }
        container.m_RenderQueueEnd = container.m_renderQueue + distinct.Count;
    }

    /// <summary>Raises the container to the top; the ranges above its old place move down into the gap.</summary>
    public static void SetTop(QuimoContainer container)
    {
        if (container is null) return;
        int s = container.m_renderQueue, e = container.m_RenderQueueEnd;
        container.SetContainerRenderQueue(m_endQueue);
        int shift = e - s + 1;
        foreach (var c in m_allContainers.ToArray())
            if (c && c.m_renderQueue >= s) c.SetContainerRenderQueue(c.m_renderQueue - shift);
    }

    /// <summary>
    /// Takes the container out; the ranges above it move down into the gap, and so does the next free queue, so the
    /// ranges stay consecutive.
    /// </summary>
    public static void RemoveContainer(QuimoContainer container)
    {
        if (container is null || !m_allContainers.Remove(container)) return;
        int s = container.m_renderQueue, e = container.m_RenderQueueEnd;
        int shift = e - s + 1;
        foreach (var c in m_allContainers.ToArray())
            if (c && c.m_renderQueue > s) c.SetContainerRenderQueue(c.m_renderQueue - shift);
        m_endQueue -= shift;
    }

    /// <summary>Moves every range down by the lowest queue in use (at most <see cref="MaxRebase"/>).</summary>
    public static void SetContainerRenderQueue()
    {
        int m = MaxRebase;
        foreach (var c in m_allContainers)
            if (c && c.m_renderQueue < m) m = c.m_renderQueue;
        foreach (var c in m_allContainers.ToArray())
            if (c) c.SetContainerRenderQueue(c.m_renderQueue - m);
    }
}
