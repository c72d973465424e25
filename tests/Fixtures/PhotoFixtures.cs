using Engine;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Mathematics;
using Platform.Host;
using Reader;

namespace Fixtures;

/// <summary>
/// The reader's scene with the photo player, and the demonstration folder in its content root holding a photo,
/// music of 10 s and two voices ("a.wav" 4 s, "b.wav" 1 s). The gaze is aimed by hand: the player's camera is
/// turned straight at a hot spot with its gyroscope controller held still.
/// </summary>
public sealed class PhotoBed : IDisposable
{
    public PhotoBed()
    {
        Sim = ReaderSims.Started(Host);
        RenderSystem.RasterEnabled = false;
        Demo = PhotoPlayer.DemoFolderPath();
        Directory.CreateDirectory(Demo);
        File.WriteAllBytes(Demo + "photo.png", ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        File.WriteAllBytes(Demo + "music.wav", AudioBytes.Wav(8000, 1, 10));
        File.WriteAllBytes(Demo + "a.wav", AudioBytes.Wav(8000, 1, 4));
        File.WriteAllBytes(Demo + "b.wav", AudioBytes.Wav(8000, 1, 1));
        Player = SceneObject.Find(UIControl.PlayerObjectName)!.Get<PhotoPlayer>()!;
    }

    public Simulation Sim { get; }
    public RecordingHost Host { get; } = new();
    public PhotoPlayer Player { get; }

    /// <summary>The demonstration folder (with its closing "/").</summary>
    public string Demo { get; }

    /// <summary>A voice hot spot's text for a photo point and a file of the demonstration folder.</summary>
    public static string Voice(float x, float y, string file, string scale = "1")
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x^{x}^x|y^{y}^y|file^{file}^file|scale^{scale}^scale");

    /// <summary>Opens the player as its demonstration driver does, with the given voice hot spots, and lets the files load.</summary>
    public void Open(params string[] voices)
    {
        Player.init();
        Player.create(Demo + "photo.png");
        Player.setBGM(Demo + "music.wav");
        foreach (var v in voices) Player.StartStep(Player.addAudioObject(v));
        Sim.Step(5);
    }

    /// <summary>Opens the player with one voice hot spot, "a.wav" at the photo's centre, and gazes at it.</summary>
    public void OpenGazing()
    {
        Open(Voice(0f, 0f, "a.wav"));
        Gaze(Voices[0]);
    }

    public SceneObject FirstCamera => Player._pFirstCamera!;
    public AudioSource Music => Player._pSphere!.Get<AudioSource>()!;
    public List<SceneObject> Voices => Player._listAudioObjects;
    public AudioSource VoiceOf(int i) => Voices[i].Get<AudioSource>()!;

    /// <summary>Turns the player's camera straight at <paramref name="target"/>, its gyroscope held still.</summary>
    public void Gaze(SceneObject target) => Aim(target.Transform.Position - FirstCamera.Transform.Position);

    /// <summary>
    /// Holds the device so that the first camera's gyroscope controller turns the camera toward a yaw (degrees to the
    /// right) and pitch (degrees up), as the runner's look does; the controller's smoothing takes the camera there
    /// over the next frames.
    /// </summary>
    public void Look(float yaw, float pitch) => Sim.Gyro.Attitude = FirstCamera.Get<GyroController>()!.AttitudeFor(Quat.Euler(-pitch, yaw, 0f));

    /// <summary>Turns the player's camera straight up, where nothing is hit.</summary>
    public void GazeAtNothing() => Aim(Vec3.up);

    private void Aim(Vec3 direction)
    {
        if (FirstCamera.Get<GyroController>() is { } gyro) gyro.DetachGyro();
        FirstCamera.Transform.Rotation = Quat.LookRotation(direction.normalized, Math.Abs(direction.normalized.y) > 0.99f ? Vec3.forward : Vec3.up);
    }

    /// <summary>A box collider straight ahead of the camera, nearer than any hot spot: another hit for the gaze.</summary>
    public SceneObject WallAhead()
    {
        var wall = new SceneObject("Wall");
        wall.Add<BoxCollider>().Size = new Vec3(5f, 5f, 0.2f);
        wall.Transform.Position = FirstCamera.Transform.Position + FirstCamera.Transform.Forward * 10f;
        return wall;
    }

    /// <summary>Runs whole frames for about <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Sim.Step((int)Math.Round(seconds * 30));

    public void Dispose() => Sim.Dispose();
}
