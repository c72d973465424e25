using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Platform.Tweens;

/// <summary>
/// The key-value table a tween is started with. Keys are compared without regard to case ("time" and
/// "Time" are one key). Values of the wrong kind make the start fail with <see cref="TweenArgumentException"/>.
/// </summary>
public sealed class TweenArgs
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.OrdinalIgnoreCase);

    public TweenArgs() { }

    public TweenArgs(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        foreach (var (k, v) in pairs) _values[k] = v;
    }

    /// <summary>A table from alternating keys and values: <c>TweenArgs.Hash("amount", v, "time", 5f)</c>.</summary>
    public static TweenArgs Hash(params object?[] keysAndValues)
    {
        if (keysAndValues.Length % 2 != 0) throw new TweenArgumentException("a tween table needs a value for every key");
        var args = new TweenArgs();
        for (int i = 0; i < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is not string key || key.Length == 0) throw new TweenArgumentException($"tween table key {i / 2} is not a name");
            args._values[key] = keysAndValues[i + 1];
        }
        return args;
    }

    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : null;
        set => _values[key] = value;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public IEnumerable<string> Keys => _values.Keys;

    public float Float(string key, float fallback)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        float f = v switch
        {
            float x => x,
            double d => (float)d,
            int i => i,
            long l => l,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
            _ => throw new TweenArgumentException($"tween argument \"{key}\" is not a number"),
        };
        if (float.IsNaN(f) || float.IsInfinity(f)) throw new TweenArgumentException($"tween argument \"{key}\" is not a finite number");
        return f;
    }

    public bool Bool(string key, bool fallback) => !_values.TryGetValue(key, out var v) || v is null ? fallback : v switch
    {
        bool b => b,
        string s when bool.TryParse(s, out var p) => p,
        _ => throw new TweenArgumentException($"tween argument \"{key}\" is not a flag"),
    };

    public string? Text(string key) => !_values.TryGetValue(key, out var v) || v is null ? null : v switch
    {
        string s => s,
        _ => throw new TweenArgumentException($"tween argument \"{key}\" is not a text"),
    };

    /// <summary>A vector value; a transform stands for its local position (or the part asked for by the caller).</summary>
    public Vec3? Vector(string key) => !_values.TryGetValue(key, out var v) || v is null ? null : v switch
    {
        Vec3 x => x,
        Vec2 x => new Vec3(x.x, x.y, 0f),
        _ => throw new TweenArgumentException($"tween argument \"{key}\" is not a vector"),
    };

    public SceneObject? Object(string key) => !_values.TryGetValue(key, out var v) || v is null ? null : v switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        _ => throw new TweenArgumentException($"tween argument \"{key}\" is not a scene object"),
    };

    /// <summary>
    /// The target vector of a "to" tween: the named vector, with single axes "x", "y", "z" overriding the
    /// current value's axes; null when neither is given.
    /// </summary>
    public Vec3? Target(string key, Vec3 current)
    {
        Vec3? whole = _values.TryGetValue(key, out var v) && v is Transform t ? null : Vector(key);
        if (_values.TryGetValue(key, out var tv) && tv is Transform tr)
        {
            whole = key.Equals("scale", StringComparison.OrdinalIgnoreCase) ? tr.LocalScale
                : key.Equals("rotation", StringComparison.OrdinalIgnoreCase) ? tr.LocalEulerAngles
                : tr.LocalPosition;
        }
        bool axes = Has("x") || Has("y") || Has("z");
        if (whole is null && !axes) return null;
        var r = whole ?? current;
        return new Vec3(Float("x", r.x), Float("y", r.y), Float("z", r.z));
    }
}

/// <summary>A tween table had a value of the wrong kind, or missed a required one.</summary>
public sealed class TweenArgumentException(string message) : ArgumentException(message);
