namespace Engine.Mathematics;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes entering and leaving it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other)
        => time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);
    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
}

/// <summary>
/// An animation curve: keys sorted by time, cubic Hermite between neighbouring keys (using the
/// left key's out-tangent and the right key's in-tangent), and the end values held outside the keys.
/// An infinite tangent makes the segment a step that holds the left key's value.
/// </summary>
public sealed class Curve
{
    private readonly List<Keyframe> _keys = new();

    public Curve()
    {
    }

    /// <exception cref="ArgumentException">a key has a time that is not a finite number.</exception>
    public Curve(params Keyframe[] keys)
    {
        foreach (Keyframe k in keys) Add(k);
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new Curve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A curve from (timeStart, valueStart) to (timeEnd, valueEnd) that starts and ends flat.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new Curve(new Keyframe(timeStart, valueStart));
        return new Curve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat curve of value between the two times.</summary>
    public static Curve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new Curve(new Keyframe(timeStart, value));
        return new Curve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    /// <summary>The number of keys.</summary>
    public int length => _keys.Count;

    /// <exception cref="ArgumentOutOfRangeException">index is not a key's index.</exception>
    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys in time order; setting replaces them all (of keys sharing a time, the first stays).</summary>
    /// <exception cref="ArgumentException">(set) a key has a non-finite time.</exception>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (Keyframe k in value) CheckTime(k.time);
            _keys.Clear();
            foreach (Keyframe k in value) Add(k);
        }
    }

    /// <summary>Inserts a key in time order and returns its index, or -1 when a key already has that time.</summary>
    /// <exception cref="ArgumentException">the key's time is not a finite number.</exception>
    public int Add(Keyframe key)
    {
        CheckTime(key.time);
        int index = FindInsertIndex(key.time);
        if (index < 0) return -1;
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="Add(Keyframe)"/>.</summary>
    public int Add(float time, float value) => Add(new Keyframe(time, value));

    /// <summary>Replaces the key at index and returns its new index (or -1, keeping the old key, when the time is taken).</summary>
    /// <exception cref="ArgumentOutOfRangeException">index is not a key's index.</exception>
    /// <exception cref="ArgumentException">the key's time is not a finite number.</exception>
    public int MoveKey(int index, Keyframe key)
    {
        CheckTime(key.time);
        Keyframe old = _keys[index];
        _keys.RemoveAt(index);
        int result = Add(key);
        if (result < 0) _keys.Insert(index, old);
        return result;
    }

    /// <exception cref="ArgumentOutOfRangeException">index is not a key's index.</exception>
    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>
    /// The curve's value at time: the first key's value before it, the last key's value after it,
    /// 0 for a curve without keys.
    /// </summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        Keyframe first = _keys[0];
        if (n == 1 || !(time > first.time)) return first.value;
        Keyframe last = _keys[n - 1];
        if (time >= last.time) return last.value;

        // Find the segment [lo, lo + 1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(_keys[lo], _keys[lo + 1], time);
    }

    private static float Segment(Keyframe k0, Keyframe k1, float time)
    {
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;
        float dt = k1.time - k0.time;
        float s = (time - k0.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            float t = _keys[mid].time;
            if (t == time) return -1;
            if (t < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static void CheckTime(float time)
    {
        if (!float.IsFinite(time)) throw new ArgumentException($"A curve key needs a finite time, got {time}.", nameof(time));
    }
}
