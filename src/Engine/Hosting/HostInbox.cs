namespace Engine;

/// <summary>
/// Messages from the host to scene objects by name, delivered between frames in arrival order. A filter
/// (the system's allow-list) decides which object and method names the host may reach.
/// </summary>
public sealed class HostInbox
{
    private readonly EngineRuntime _rt;
    private readonly Queue<(string Object, string Method, string? Text)> _queue = new();

    internal HostInbox(EngineRuntime rt) => _rt = rt;

    /// <summary>Returns true when the host may call that method on that object.</summary>
    public Func<string, string, bool>? Filter { get; set; }

    /// <summary>Raised as each message is delivered (the runner's trace).</summary>
    public event Action<string, string, string?>? Delivering;

    public int Pending => _queue.Count;

    public void Send(string objectName, string method, string? text = null) => _queue.Enqueue((objectName, method, text));

    internal void Deliver()
    {
        int n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            var (obj, method, text) = _queue.Dequeue();
            DeliverOne(obj, method, text);
        }
    }

    /// <summary>Delivers at once (outside the frame), as the frame loop does between frames.</summary>
    public void DeliverOne(string objectName, string method, string? text)
    {
        if (Filter is { } f && !f(objectName, method))
        {
            _rt.Log.Write(LogLevel.Error, $"host message refused: {Log.Excerpt(objectName)}.{Log.Excerpt(method)}", Log.Excerpt(objectName));
            return;
        }
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            _rt.Log.Write(LogLevel.Error, $"host message to a missing object: {Log.Excerpt(objectName)}.{Log.Excerpt(method)}", Log.Excerpt(objectName));
            return;
        }
        Delivering?.Invoke(objectName, method, text);
        target.SendByName(method, text, requireReceiver: true);
    }
}
