namespace Engine;

/// <summary>
/// Trigger contacts, checked after each physics step: a pair of participating colliders of which at least one is a
/// trigger starts touching when their world bounds first overlap and stops when they no longer do (or one leaves
/// the world). Each object of the pair is sent "OnTriggerEnter" or "OnTriggerExit" by name with the other collider;
/// an object without such a method is not an error.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly HashSet<(Collider A, Collider B)> _touching = new();
    private readonly List<(Collider A, Collider B)> _ended = new();
    private readonly List<(Collider A, Collider B)> _started = new();

    public void Step(List<Collider> colliders)
    {
        _started.Clear();
        _ended.Clear();
        var all = colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.Participates) continue;
            for (int j = i + 1; j < all.Count; j++)
            {
                var b = all[j];
                if (!b.Participates || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (a.Bounds.Intersects(b.Bounds) && !_touching.Contains((a, b))) _started.Add((a, b));
            }
        }
        foreach (var pair in _touching)
            if (!pair.A.Participates || !pair.B.Participates || !pair.A.Bounds.Intersects(pair.B.Bounds)) _ended.Add(pair);
        foreach (var pair in _ended)
        {
            _touching.Remove(pair);
            Tell(pair.A, "OnTriggerExit", pair.B);
            Tell(pair.B, "OnTriggerExit", pair.A);
        }
        foreach (var pair in _started)
        {
            _touching.Add(pair);
            Tell(pair.A, "OnTriggerEnter", pair.B);
            Tell(pair.B, "OnTriggerEnter", pair.A);
        }
    }

    private static void Tell(Collider to, string method, Collider other)
    {
        if (!to.IsDestroyed) to.SceneObject.SendByName(method, other, requireReceiver: false);
    }
}
