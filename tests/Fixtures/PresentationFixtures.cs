using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>
/// The reader's scene, started, with a model at (0, 0, 5) in front of the main camera; the gesture controller
/// and the other presentation components are added by the tests. <see cref="Attitude"/> is set before the
/// scene starts, as a device reports it before the first gyroscope check.
/// </summary>
public sealed class PresentationBed : IDisposable
{
    private PresentationBed(Simulation sim, SceneObject model)
    {
        Sim = sim;
        Model = model;
    }

    public Simulation Sim { get; }
    public SceneObject Model { get; }
    public GameControl Game => GameGlobal.m_gamecontrol!;
    public Camera MainCamera => Camera.Main!;
    public GyroGameUpdate GyroCamera => MainCamera.Get<GyroGameUpdate>()!;

    /// <summary>A real (not identity) attitude: the camera of a rig looks straight ahead with it.</summary>
    public static readonly Quat Attitude = new(0.5f, -0.5f, -0.5f, 0.5f);

    /// <summary>
    /// The attitude of a device held in portrait, turned <paramref name="heading"/> degrees to the right of the heading
    /// the gyroscope rig maps straight ahead and tilted <paramref name="down"/> degrees down: the rig's camera, unturned,
    /// looks that way with it.
    /// </summary>
    public static Quat Held(float heading, float down = 0f)
        => Quat.Inverse(Quat.Euler(90f, 90f, 0f)) * Quat.Euler(down, heading, 0f) * Quat.Inverse(GyroGameUpdate.OrientationCorrection(ScreenOrientation.Portrait));

    /// <param name="gyroscope">the device has a gyroscope</param>
    /// <param name="attitude">what it reports before the first check (default <see cref="Attitude"/>)</param>
    /// <param name="rotation">the model's world rotation</param>
    public static PresentationBed Create(bool gyroscope = true, Quat? attitude = null, Quat? rotation = null, SimulationOptions? options = null, Platform.Host.RecordingHost? host = null)
    {
        options ??= new SimulationOptions();
        options.GyroSupported = gyroscope;
        var sim = ReaderSims.BuiltWith(options, host);
        sim.Gyro.Attitude = attitude ?? Attitude;
        sim.Step();
        var model = new SceneObject("Model");
        model.Transform.Position = new Vec3(0f, 0f, 5f);
        model.Transform.Rotation = rotation ?? Quat.identity;
        return new PresentationBed(sim, model);
    }

    /// <summary>Adds a gesture controller to the model and runs one frame, so it has started.</summary>
    public GestureControlForARGyro AddGestures(int? mode = null)
    {
        var g = Model.Add<GestureControlForARGyro>();
        if (mode is { } m) g.switchGestureMode(m);
        Sim.Step();
        return g;
    }

    public void Dispose() => Sim.Dispose();
}
