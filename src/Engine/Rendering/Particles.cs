using Engine.Mathematics;

namespace Engine;

public enum ParticleSimulationSpace { Local, World }

/// <summary>One live particle. In local simulation space the position is relative to the system's transform.</summary>
public readonly record struct Particle(Vec3 Position, Vec3 Velocity, float Age, float Lifetime, float Size, ColorF Color)
{
    public float RemainingLifetime => Lifetime - Age;
}

/// <summary>
/// A particle emitter with deterministic simulation: particles are emitted at <see cref="EmissionRate"/> per
/// scaled second (an emission accumulator, no randomness in the count), move at <see cref="StartSpeed"/> inside a
/// cone round the system's forward (directions from a sequence of the system's own, begun again at each start), and die after their lifetime.
/// A system that does not loop stops emitting after <see cref="Duration"/> and stops playing once its particles
/// are gone. It advances in the animation pass. Adding one adds its <see cref="ParticleSystemRenderer"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly Vec3 Gravity = new(0f, -9.81f, 0f);

    [NotCopied] private readonly List<Particle> _particles = new();
    [NotCopied] private double _accumulator;
    [NotCopied] private float _time;
    [NotCopied] private float _delayLeft;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _paused;
    [NotCopied] private bool _emitting;
    // the directions' own sequence, begun again at each start from the system's place in the scene: an effect plays
    // alike at every showing, whatever other content drew before it
    [NotCopied] private Rng? _rng;

    private float _duration = 5f, _startDelay, _startLifetime = 5f, _startSpeed = 5f, _startSize = 1f, _gravity, _simSpeed = 1f;
    private float _emissionRate = 10f, _shapeAngle = 25f;
    private ParticleSimulationSpace _space = ParticleSimulationSpace.Local;

    /// <summary>Seconds of one cycle, 0.05 .. 100 000 (values outside are brought inside; not a number is ignored).</summary>
    public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? Math.Clamp(value, MinDuration, MaxSeconds) : _duration; }
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get => _startDelay; set => _startDelay = Seconds(value, _startDelay); }
    public float StartLifetime { get => _startLifetime; set => _startLifetime = Seconds(value, _startLifetime); }
    public float StartSpeed { get => _startSpeed; set => _startSpeed = float.IsFinite(value) ? value : _startSpeed; }
    public float StartSize { get => _startSize; set => _startSize = float.IsFinite(value) ? Math.Max(0f, value) : _startSize; }
    public ColorF StartColor { get; set; } = ColorF.white;
    public float GravityModifier { get => _gravity; set => _gravity = float.IsFinite(value) ? value : _gravity; }
    public float SimulationSpeed { get => _simSpeed; set => _simSpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : _simSpeed; }

    /// <summary>Particles alive at once; emission beyond it is dropped. 0..1,000,000.</summary>
    public int MaxParticles
    {
        get => _max;
        set => _max = Math.Clamp(value, 0, 1_000_000);
    }
    private int _max = 1000;

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second, 0 .. 1,000,000.</summary>
    public float EmissionRate { get => _emissionRate; set => _emissionRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1_000_000f) : _emissionRate; }

    /// <summary>Half-angle in degrees of the emission cone round the forward axis, 0 .. 90.</summary>
    public float ShapeAngle { get => _shapeAngle; set => _shapeAngle = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : _shapeAngle; }

    public ParticleSimulationSpace SimulationSpace { get => _space; set => _space = Enum.IsDefined(value) ? value : _space; }

    /// <summary>Shortest cycle.</summary>
    public const float MinDuration = 0.05f;

    /// <summary>Longest cycle, delay or lifetime.</summary>
    public const float MaxSeconds = 100_000f;

    private static float Seconds(float value, float old) => float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSeconds) : old;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused && _particles.Count == 0;
    public bool IsEmitting => _playing && !_paused && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _particles.Count;

    public Particle[] GetParticles() => _particles.ToArray();

    public ParticleSystemRenderer? Renderer => SceneObject.Get<ParticleSystemRenderer>();

    private IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return [this];
        var list = SceneObject.GetAllInChildren<ParticleSystem>(true);
        if (!list.Contains(this)) list.Insert(0, this);
        return list;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlaySelf();
    }

    private void PlaySelf()
    {
        if (_paused) { _paused = false; _playing = true; return; }
        if (_playing) return;
        _time = 0f;
        _accumulator = 0;
        _rng = Rng.NewStream(PathInScene());
        _delayLeft = StartDelay;
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles go on until their lifetime ends unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._playing = false;
            ps._paused = false;
            ps._emitting = false;
            if (clear) ps._particles.Clear();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps._playing || ps._particles.Count > 0) ps._paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._particles.Clear();
    }

    /// <summary>True while emitting or while any particle lives (here or, with children, below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if ((ps._playing && ps._emitting) || ps._particles.Count > 0) return true;
        return false;
    }

    /// <summary>
    /// Runs the simulation forward by <paramref name="t"/> seconds at once (from the start when
    /// <paramref name="restart"/>) and leaves the system paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        const float step = 0.02f;
        t = Math.Clamp(t, 0f, 3600f);
        foreach (var ps in Systems(withChildren))
        {
            if (restart)
            {
                ps._particles.Clear();
                ps._playing = false;
                ps._paused = false;
            }
            if (!ps._playing) ps.PlaySelf();
            ps._paused = false;
            float left = t;
            if (fixedTimeStep)
            {
                while (left > 1e-6f)
                {
                    float dt = MathF.Min(step, left);
                    ps.StepSimulation(dt);
                    left -= dt;
                }
            }
            else ps.StepSimulation(left);
            ps._paused = true;
        }
    }

    internal void Advance(float dt)
    {
        if (!SceneObject.ActiveInHierarchy || _paused) return;
        StepSimulation(dt * SimulationSpeed);
    }

    private void StepSimulation(float dt)
    {
        if (dt <= 0f) return;
        var g = Gravity * GravityModifier;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            float age = p.Age + dt;
            if (age >= p.Lifetime - 1e-6f) { _particles.RemoveAt(i--); continue; }
            _particles[i] = p with { Age = age, Position = p.Position + p.Velocity * dt, Velocity = p.Velocity + g * dt };
        }
        if (_playing && !_emitting && _particles.Count == 0) _playing = false;
        if (!_playing || !_emitting) return;

        float emitTime = dt;
        if (_delayLeft > 0f)
        {
            float used = MathF.Min(_delayLeft, emitTime);
            _delayLeft -= used;
            emitTime -= used;
            if (emitTime <= 0f) return;
        }
        if (!Loop) emitTime = MathF.Min(emitTime, MathF.Max(0f, Duration - _time));
        _time += dt;
        if (Loop && _time >= Duration) _time %= Duration;
        if (EmissionEnabled && emitTime > 0f)
        {
            _accumulator += (double)EmissionRate * emitTime;
            int n = (int)Math.Floor(_accumulator + 1e-6);
            _accumulator -= n;
            if (_accumulator < 0) _accumulator = 0;
            for (int i = 0; i < n && _particles.Count < _max; i++) Emit();
        }
        if (!Loop && _time >= Duration - 1e-6f)
        {
            _emitting = false;
            _playing = _particles.Count > 0;
        }
    }

    private string PathInScene()
    {
        var names = new List<string>();
        for (var t = Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private void Emit()
    {
        var rng = _rng ??= Rng.NewStream(PathInScene());
        float theta = rng.Range(0f, ShapeAngle) * EMath.Deg2Rad;
        float phi = rng.Range(0f, 360f) * EMath.Deg2Rad;
        var local = new Vec3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
        Vec3 pos, vel;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.Position;
            vel = Transform.Rotation * local * StartSpeed;
        }
        else
        {
            pos = Vec3.zero;
            vel = local * StartSpeed;
        }
        _particles.Add(new Particle(pos, vel, 0f, MathF.Max(1e-3f, StartLifetime), StartSize, StartColor));
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vec3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.LocalToWorld.MultiplyPoint3x4(p.Position);

    internal override void AttachTo(SceneObject owner)
    {
        base.AttachTo(owner);
        RenderSystem.StateOf(owner.Runtime).Particles.Add(this);
    }

    internal override void WakeInternal() => SceneObject.GetOrAdd<ParticleSystemRenderer>();

    internal override void EnableInternal()
    {
        if (PlayOnAwake && !_playing) PlaySelf();
    }

    internal override void DisableInternal()
    {
        _playing = _paused = _emitting = false;
        _particles.Clear();
    }

    internal override void OnDestroyInternal() => RenderSystem.StateOf(SceneObject.Runtime).Particles.Remove(this);
}

/// <summary>Draws its particle system's particles as camera-facing squares of their size.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? System => SceneObject.Get<ParticleSystem>();

    internal override bool HasGeometry => System is { ParticleCount: > 0 };

    public override BoundsF Bounds
    {
        get
        {
            var ps = System;
            if (ps is null || ps.ParticleCount == 0) return base.Bounds;
            var pts = new List<Vec3>();
            float size = 0f;
            foreach (var p in ps.GetParticles())
            {
                pts.Add(ps.WorldPosition(p));
                size = MathF.Max(size, p.Size);
            }
            return BoundsOf(pts, size * 0.5f);
        }
    }

    internal override void Emit(Camera cam, GeometrySink sink)
    {
        var ps = System;
        if (ps is null) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (var p in ps.GetParticles())
        {
            var c = ps.WorldPosition(p);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            int a = sink.Add(c - r - u, new Vec2(0f, 0f), p.Color);
            int b = sink.Add(c + r - u, new Vec2(1f, 0f), p.Color);
            int d = sink.Add(c + r + u, new Vec2(1f, 1f), p.Color);
            int e = sink.Add(c - r + u, new Vec2(0f, 1f), p.Color);
            sink.Quad(a, b, d, e);
        }
    }
}

/// <summary>
/// The engine's default particle picture, drawn where a particle material has no texture: a soft round spot, white,
/// fully opaque at its centre and fading smoothly to nothing at its rim. One texture per simulation.
/// </summary>
internal static class BuiltInTextures
{
    private const int Side = 64;

    private sealed class Holder { public Texture2D? Spot; }

    public static Texture2D ParticleSpot
    {
        get
        {
            var h = EngineRuntime.Current.Service(static _ => new Holder());
            if (h.Spot is { } known && EngineObject.Exists(known)) return known;
            var tex = new Texture2D(Side, Side, TextureFormat.RGBA32, false) { Name = "Default-Particle", WrapMode = TextureWrapMode.Clamp };
            var px = new Color32[Side * Side];
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                {
                    float dx = (x + 0.5f) / Side * 2f - 1f, dy = (y + 0.5f) / Side * 2f - 1f;
                    float t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    float a = t * t * (3f - 2f * t);
                    px[y * Side + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
                }
            tex.SetPixels32(px);
            tex.Apply(false);
            h.Spot = tex;
            return tex;
        }
    }
}
