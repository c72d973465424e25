using Engine.Mathematics;

namespace Engine;

/// <summary>What a collision receiver is told: the other collider and its object.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => Collider = other;

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Contacts between colliders, worked out once per physics step after the behaviours' physics callbacks.
/// Two colliders touch while their world bounds overlap. A pair is watched only when one of the two objects
/// has a receiver (a component with one of the six contact methods below), so scenes without receivers pay
/// nothing. When either collider is a trigger, both objects hear <c>OnTriggerEnter</c>, <c>OnTriggerStay</c>
/// and <c>OnTriggerExit</c> with the other collider; otherwise <c>OnCollisionEnter</c>, <c>OnCollisionStay</c>
/// and <c>OnCollisionExit</c> with a <see cref="Collision"/>. A pair whose collider is switched off, made
/// inactive or destroyed leaves (the remaining side hears the exit).
/// </summary>
internal sealed class ContactTracker
{
    public const string TriggerEnter = "OnTriggerEnter", TriggerStay = "OnTriggerStay", TriggerExit = "OnTriggerExit";
    public const string CollisionEnter = "OnCollisionEnter", CollisionStay = "OnCollisionStay", CollisionExit = "OnCollisionExit";

    private static readonly string[] s_methods = [TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit];

    private readonly List<Collider> _receiving = new();
    private readonly List<(Collider A, Collider B)> _touching = new();
    private readonly List<(Collider A, Collider B)> _now = new();
    private readonly List<(Collider A, Collider B, string Method)> _calls = new();

    private static bool Receives(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].GetType();
            for (int m = 0; m < s_methods.Length; m++)
                if (Messaging.HasMethod(t, s_methods[m])) return true;
        }
        return false;
    }

    public void Step(List<Collider> colliders)
    {
        if (colliders.Count == 0 && _touching.Count == 0) return;
        _receiving.Clear();
        foreach (var c in colliders)
            if (c.Participates && Receives(c.SceneObject)) _receiving.Add(c);

        _now.Clear();
        foreach (var a in _receiving)
        {
            var ba = a.Bounds;
            foreach (var b in colliders)
            {
                if (ReferenceEquals(a, b) || !b.Participates || b.SceneObject == a.SceneObject) continue;
                // a pair of two receivers is found from both sides: keep it once
                if (_receiving.Contains(b) && a.InstanceId > b.InstanceId) continue;
                if (!Overlap(ba, b.Bounds)) continue;
                _now.Add(Order(a, b));
            }
        }

        _calls.Clear();
        foreach (var p in _touching)
        {
            bool stays = _now.Contains(p);
            _calls.Add((p.A, p.B, Kind(p, stays ? TriggerStay : TriggerExit, stays ? CollisionStay : CollisionExit)));
        }
        foreach (var p in _now)
            if (!_touching.Contains(p)) _calls.Add((p.A, p.B, Kind(p, TriggerEnter, CollisionEnter)));
        _touching.Clear();
        _touching.AddRange(_now);

        foreach (var (a, b, method) in _calls)
        {
            Tell(a, b, method);
            Tell(b, a, method);
        }
        // the step's own lists are scratch: a collider destroyed later must not be held by them
        _calls.Clear();
        _receiving.Clear();
        _now.Clear();
    }

    private static string Kind((Collider A, Collider B) p, string trigger, string collision)
        => p.A.IsTrigger || p.B.IsTrigger ? trigger : collision;

    private static (Collider, Collider) Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private static bool Overlap(BoundsF a, BoundsF b)
    {
        var amin = a.min; var amax = a.max; var bmin = b.min; var bmax = b.max;
        return amin.x <= bmax.x && amax.x >= bmin.x && amin.y <= bmax.y && amax.y >= bmin.y && amin.z <= bmax.z && amax.z >= bmin.z;
    }

    private static void Tell(Collider self, Collider other, string method)
    {
        if (self.IsDestroyed || self.SceneObject.IsDestroyed || !self.SceneObject.ActiveInHierarchy) return;
        object arg = method.StartsWith("OnTrigger", StringComparison.Ordinal) ? other : new Collision(other);
        Messaging.Send(self.SceneObject, method, arg, requireReceiver: false, hasArg: true);
    }
}
