namespace Engine;

/// <summary>A UI event carrying one value (a position, a scroll value, pointer data); a listener that throws is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var rt = EngineRuntime.Current;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { rt.ReportException(ex, null); }
        }
    }
}
