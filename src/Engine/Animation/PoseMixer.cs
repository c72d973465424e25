/*
 * Blends sampled curve values of several clips into one pose, in two phases. Add collects a
 * weighted sum and a total weight for each pair of transform and property, and no transform
 * changes until Apply. Apply groups the sums by transform, hands each group to Write, which
 * settles them through Mix against the current values, and then empties the store for the next
 * round. Both phases share the value table and a key list that fixes the order of writing.
 */
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Collects weighted clip samples for one animated object and writes them to the transforms. Where the
/// weights of a property add up to less than 1, the rest comes from the value the property had.
/// </summary>
internal sealed class PoseMixer
{
    /// <summary>
    /// Sum holds each value times its weight, Weight the plain sum of the weights; Mix needs both.
    /// </summary>
    private readonly Dictionary<(Transform Target, string Property), (double Sum, double Weight)> _values = new();
    /// <summary>
    /// The keys of _values in the order first seen. A key enters both together, so Apply can index
    /// _values without a check.
    /// </summary>
    private readonly List<(Transform Target, string Property)> _order = new();

    public void Clear()
    {
        _values.Clear();
        _order.Clear();
    }

    public void Add(Transform root, AnimationClip clip, float time, float weight)
    {
        // Keeps entries without weight out of the store, since Mix and the material branch divide
        // by the weight.
        if (weight <= 0f) return;
        foreach (var c in clip.Curves)
        {
            // An empty path means the root itself. A path that leads nowhere is skipped, so a clip
            // may name objects this hierarchy lacks.
            var target = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (target is null || target.IsDestroyed) continue;
            var key = (target, c.Property);
            float v = c.Curve.Evaluate(time);
            // Value 2 at weight 0.25, then 6 at weight 0.5, gives the sum 3.5 and the weight 0.75.
            if (_values.TryGetValue(key, out var acc)) _values[key] = (acc.Sum + v * weight, acc.Weight + weight);
            else
            {
                _values[key] = (v * weight, weight);
                _order.Add(key);
            }
        }
    }

    public void Apply()
    {
        if (_order.Count == 0) return;
        var byTarget = new Dictionary<Transform, List<(string Property, double Sum, double Weight)>>();
        var targets = new List<Transform>();
        foreach (var key in _order)
        {
            if (!byTarget.TryGetValue(key.Target, out var list))
            {
                list = new();
                byTarget[key.Target] = list;
                targets.Add(key.Target);
            }
            var (sum, w) = _values[key];
            list.Add((key.Property, sum, w));
        }
        foreach (var t in targets)
        {
            // The transform may have been destroyed since its values were added.
            if (t.IsDestroyed) continue;
            Write(t, byTarget[t]);
        }
        Clear();
    }

    /// <summary>
    /// Below full weight the current value fills the gap: current 10, sum 3.5, weight 0.75 gives 10
    /// * 0.25 + 3.5 = 6. From 1 up the result is the weighted average and the current value drops
    /// out: sum 10, weight 2 gives 5.
    /// </summary>
    private static float Mix(float current, double sum, double weight)
        => weight >= 1.0 ? (float)(sum / weight) : (float)(current * (1.0 - weight) + sum);

    private static void Write(Transform t, List<(string Property, double Sum, double Weight)> props)
    {
        // Starting from the current values lets components without a curve keep theirs.
        Vec3 pos = t.LocalPosition, scale = t.LocalScale;
        Quat rot = t.LocalRotation;
        Vec3 euler = default;
        bool posSet = false, rotSet = false, eulerSet = false, scaleSet = false;
        foreach (var (p, sum, w) in props)
        {
            switch (p)
            {
                case AnimatedProperty.PositionX: pos.x = Mix(pos.x, sum, w); posSet = true; break;
                case AnimatedProperty.PositionY: pos.y = Mix(pos.y, sum, w); posSet = true; break;
                case AnimatedProperty.PositionZ: pos.z = Mix(pos.z, sum, w); posSet = true; break;
                case AnimatedProperty.RotationX: rot.x = Mix(rot.x, sum, w); rotSet = true; break;
                case AnimatedProperty.RotationY: rot.y = Mix(rot.y, sum, w); rotSet = true; break;
                case AnimatedProperty.RotationZ: rot.z = Mix(rot.z, sum, w); rotSet = true; break;
                case AnimatedProperty.RotationW: rot.w = Mix(rot.w, sum, w); rotSet = true; break;
                case AnimatedProperty.EulerX:
                case AnimatedProperty.EulerY:
                case AnimatedProperty.EulerZ:
                    // Read at the first Euler curve and reused, so a second axis does not
                    // overwrite what the first one mixed.
                    if (!eulerSet) { euler = t.LocalEulerAngles; eulerSet = true; }
                    if (p == AnimatedProperty.EulerX) euler.x = Mix(euler.x, sum, w);
                    else if (p == AnimatedProperty.EulerY) euler.y = Mix(euler.y, sum, w);
                    else euler.z = Mix(euler.z, sum, w);
                    break;
                case AnimatedProperty.ScaleX: scale.x = Mix(scale.x, sum, w); scaleSet = true; break;
                case AnimatedProperty.ScaleY: scale.y = Mix(scale.y, sum, w); scaleSet = true; break;
                case AnimatedProperty.ScaleZ: scale.z = Mix(scale.z, sum, w); scaleSet = true; break;
                case AnimatedProperty.Active:
                    // The flag is mixed as 0 or 1 and must end above one half: an active object
                    // with a curve at 0 and weight 0.5 gives exactly 0.5 and is switched off.
                    t.SceneObject.SetActive(Mix(t.SceneObject.ActiveSelf ? 1f : 0f, sum, w) > 0.5f);
                    break;
                default:
                    if (p.StartsWith(AnimatedProperty.MaterialPrefix, StringComparison.Ordinal))
                    {
                        string name = p[AnimatedProperty.MaterialPrefix.Length..];
                        // No current value is read back here, so a partial weight does not fade: a
                        // lone curve at weight 0.25 still sets its full value.
                        foreach (var target in t.SceneObject.GetAll<IAnimatedFloatTarget>())
                            target.SetAnimatedFloat(name, (float)(w > 0 ? sum / w : 0));
                    }
                    break;
            }
        }
        // Groups without a curve are not written. Euler curves win over quaternion curves on the
        // same transform; the quaternion is normalized because mixing its components one by one
        // does not keep unit length.
        if (posSet) t.LocalPosition = pos;
        if (scaleSet) t.LocalScale = scale;
        if (eulerSet) t.LocalEulerAngles = euler;
        else if (rotSet) t.LocalRotation = Quat.Normalize(rot);
    }
}
