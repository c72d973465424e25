namespace Engine.Mathematics;

/// <summary>
/// A seeded pseudo-random generator (xorshift128): the same seed always gives the same sequence.
/// Not thread-safe; the engine uses it from its own thread.
/// </summary>
public sealed class Rng
{
    /// <summary>The seed <see cref="Shared"/> starts from until <see cref="InitState"/> is called.</summary>
    public const int DefaultSeed = 0;

    private const uint UnitSteps = (1u << 23) - 1;

    private uint _x, _y, _z, _w;

    public Rng(int seed) => Seed(seed);

    /// <summary>The engine-wide generator. It starts from <see cref="DefaultSeed"/>, so runs repeat.</summary>
    public static Rng Shared { get; } = new(DefaultSeed);

    private static int s_seed = DefaultSeed;
    private static readonly Dictionary<string, Rng> s_streams = new(StringComparer.Ordinal);

    /// <summary>Reseeds <see cref="Shared"/>, and every stream of <see cref="Stream"/> starts again from the new seed.</summary>
    public static void InitState(int seed)
    {
        Shared.Seed(seed);
        s_seed = seed;
        s_streams.Clear();
    }

    /// <summary>
    /// A generator of its own for one purpose (a game's draws, an effect's pauses), made on first use from the engine's
    /// seed (so it starts as <see cref="Shared"/> started): the draws made elsewhere (particles, other content) do not
    /// move it, so what one piece of content draws does not depend on what other content drew before it in the process.
    /// </summary>
    public static Rng Stream(string purpose)
    {
        if (!s_streams.TryGetValue(purpose, out var rng)) s_streams[purpose] = rng = new Rng(s_seed);
        return rng;
    }

    /// <summary>
    /// A new generator for one object's draws, seeded from the engine's seed and the object's name: every object of
    /// that name starts the same sequence, whatever was drawn before it (an effect plays alike at every visit).
    /// </summary>
    public static Rng NewStream(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return new Rng(s_seed ^ (int)hash);
    }

    /// <summary><see cref="value"/> of <see cref="Shared"/>.</summary>
    public static float Value => Shared.value;

    /// <summary><see cref="Range(float, float)"/> of <see cref="Shared"/>.</summary>
    public static float SharedRange(float min, float max) => Shared.Range(min, max);

    /// <summary><see cref="Range(int, int)"/> of <see cref="Shared"/>.</summary>
    public static int SharedRange(int min, int maxExclusive) => Shared.Range(min, maxExclusive);

    /// <summary>Restarts the sequence from seed.</summary>
    public void Seed(int seed)
    {
        // Spread the seed over the four state words; the "+ i" keeps the state from being all zero.
        uint s = (uint)seed;
        _x = s;
        _y = s = 1812433253u * (s ^ (s >> 30)) + 1u;
        _z = s = 1812433253u * (s ^ (s >> 30)) + 2u;
        _w = 1812433253u * (s ^ (s >> 30)) + 3u;
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A number in [0, 1]; both 0 and 1 can come up.</summary>
    public float value => ToUnit(NextUInt());

    /// <summary>Maps 32 raw bits onto 2^23 evenly spaced steps from 0 to 1 inclusive.</summary>
    internal static float ToUnit(uint bits) => (bits >> 9) / (float)UnitSteps;

    /// <summary>A number between min and max, both included.</summary>
    public float Range(float min, float max) => Between(min, max, value);

    internal static float Between(float min, float max, float t)
    {
        // Weighted so that t = 0 gives min and t = 1 gives max exactly.
        float r = min * (1f - t) + max * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>An integer from min up to but not including maxExclusive; min when maxExclusive ≤ min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A point on the sphere of radius 1, evenly spread.</summary>
    public Vec3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vec3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>A point in the ball of radius 1 (surface included), evenly spread.</summary>
    public Vec3 insideUnitSphere
    {
        get
        {
            Vec3 p = onUnitSphere * MathF.Cbrt(value);
            return p.sqrMagnitude > 1f ? p.normalized : p;
        }
    }

    /// <summary>A point in the disc of radius 1 (edge included), evenly spread.</summary>
    public Vec2 insideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(value);
            float angle = Range(0f, 2f * MathF.PI);
            var p = new Vec2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            return p.sqrMagnitude > 1f ? p.normalized : p;
        }
    }

    /// <summary>A uniformly distributed unit rotation.</summary>
    public Quat rotation
    {
        get
        {
            float u1 = value, u2 = value * 2f * MathF.PI, u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quat.Normalize(new Quat(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }
}
