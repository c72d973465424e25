/*
 * Holds method calls that fall due at a scaled time and invokes them by name, once or at a
 * repeating rate. Add queues entries in _entries; Run copies the due ones to _due, sorts them and
 * calls them, so a called method can add or cancel entries without disturbing the loop. An
 * exception is reported against the owner and the remaining calls go on.
 */
namespace Engine;

/// <summary>Calls by method name after a delay (and repeating calls). They outlive a component disable.</summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public double Due;
        public float Rate;
        public long Sequence;
        public bool Cancelled;
    }

    private readonly EngineRuntime _rt;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _sequence;

    public DelayedCalls(EngineRuntime rt) => _rt = rt;

    public void Add(Behaviour owner, string method, float delay, float rate)
    {
        _entries.Add(new Entry
        {
            Owner = owner, Method = method, Due = _rt.Clock.ScaledTime + Clock.Seconds(Math.Max(0f, delay)), Rate = rate, Sequence = ++_sequence,
        });
    }

    public void Cancel(Behaviour owner, string? method)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            // Run may already hold this entry in _due, where removal alone would not stop it; the
            // flag does.
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method)) { e.Cancelled = true; _entries.RemoveAt(i); }
        }
    }

    public bool IsPending(Behaviour owner, string? method)
        => _entries.Exists(e => ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method));

    public void CancelOwner(Behaviour owner) => Cancel(owner, null);

    public void Run()
    {
        if (_entries.Count == 0) return;
        double now = _rt.Clock.ScaledTime + 1e-9;
        _due.Clear();
        foreach (var e in _entries)
            if (e.Due <= now) _due.Add(e);
        if (_due.Count == 0) return;
        // List.Sort is not stable, so the sequence settles equal due times.
        _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            // Rescheduled before the call, so the method can cancel its own repeat. The next time
            // counts from the old one: due 1.0 at rate 0.5, run at 1.8, becomes 1.5 and fires on
            // the next Run.
            if (e.Rate > 0f) { e.Due += Clock.Seconds(e.Rate); e.Sequence = ++_sequence; }
            else _entries.Remove(e);
            if (e.Owner.IsDestroyed) continue;
            try
            {
                Messaging.InvokeByName(e.Owner, e.Method, null, hasArg: false);
            }
            catch (Exception ex)
            {
                _rt.ReportException(ex, e.Owner);
            }
        }
        _due.Clear();
    }
}
