using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Hosting;
using Engine.Mathematics;
using Platform.Host;
using Platform.Tracker;

namespace Cli;

/// <summary>What a play needs of the system under it: the scene, the settings, the tracker's simulated world.</summary>
public interface IPlayWorld
{
    /// <summary>Builds the scene on the simulation (called once, before the first frame).</summary>
    void Build(Simulation sim, PlayContext context);

    /// <summary>True when the scene drives the tracking library, so see/unsee/code/recognize lines can be played.</summary>
    bool HasTracker { get; }
}

/// <summary>What the script set up before the first frame.</summary>
public sealed class PlayContext
{
    public string? ContentRoot { get; set; }
    public string? SettingsFile { get; set; }
    public RecordingHost Host { get; } = new();
    public (byte R, byte G, byte B)? CameraColour { get; set; }
    public string? CameraImages { get; set; }
    public (int Width, int Height)? CameraSize { get; set; }

    /// <summary>Markers the script registers by hand: image file and object name.</summary>
    public List<(string Image, string Name)> Markers { get; } = new();

    /// <summary>Files and folders the script copies into the content root before the scene is built, with their paths there.</summary>
    public List<(string Source, string Dest)> ContentFiles { get; } = new();

    /// <summary>Files the script copies into the app's streaming assets before the scene is built, with their paths there.</summary>
    public List<(string Source, string Dest)> StreamingFiles { get; } = new();

    /// <summary>Host answers that name a path in the content root ("@root/NAME"), made whole once the root is known.</summary>
    public List<(string Method, string Relative)> RootAnswers { get; } = new();

    /// <summary>The runner's error output: where a copy says what it left out.</summary>
    public TextWriter? Errors { get; set; }
}

/// <summary>Plays a script on a fresh simulation and prints every host call (and, with the log switch, the engine log).</summary>
public sealed class ScriptRunner
{
    private readonly PlayScript _script;
    private readonly TextWriter _out;
    private readonly bool _withLog;
    private readonly IPlayWorld _world;

    public ScriptRunner(PlayScript script, TextWriter output, bool withLog, IPlayWorld world)
    {
        _script = script;
        _out = output;
        _withLog = withLog;
        _world = world;
    }

    /// <summary>Also print the tracking library's calls, as "T qex FUNCTION(ARGS)", leaving out those made every frame.</summary>
    public bool TraceTracker { get; init; }

    /// <summary>Also print each clip an audio source starts, as "T audio CLIP on OBJECT".</summary>
    public bool TraceAudio { get; init; }


    /// <summary>False: the render pass draws no pixels (cameras still cull and every callback runs).</summary>
    public bool Raster { get; init; } = true;

    /// <summary>When set, every shot of the run is written into this folder (under its file name) instead of next to the script.</summary>
    public string? ShotsDirectory { get; init; }

    /// <summary>How many of the latest host calls and log lines the run keeps in memory.</summary>
    public const int KeptLines = 256;

    /// <summary>Called after every frame the run plays, with its simulation (a benchmark's or a test's probe of the session).</summary>
    public Action<Simulation>? Stepped { get; init; }

    /// <summary>Where the runner says what it could not do (shots not taken or not written).</summary>
    public TextWriter Errors { get; init; } = TextWriter.Null;

    /// <summary>Files the run's shots were written to, in order.</summary>
    public List<string> ShotsWritten { get; } = new();

    private PageCameraView? _pageView;
    private IReadOnlyDictionary<string, string>? _sessionAnswers;
    private readonly List<ScriptCommand> _pendingShots = new();

    private static readonly string[] s_everyFrame =
    [
        "QEXThread_SetRun", "QEXThread_SetUpdateBGModel", "QEXThread_NFTXML", "QEX_GPS", "QEXThread_RequestImg",
        "QEXThread_GyroUpdate", "QEXThread_GetCalibTransform", "TRACKOPT_", "zupTrackOptions.", "QEXThread_IsRunning",
        "QEXThread_BindTextureByID", "QEXThread_SetOrientiation", "QEXThread_RequestDepthLayerPtr",
    ];

    private int _tracedCalls;

    private void TraceTrackerCalls(Simulation sim)
    {
        var calls = QexWorld.Current.Calls;
        if (calls.Count < _tracedCalls) _tracedCalls = 0; // the call log dropped its oldest half
        string t = sim.Now.ToString("0.000", CultureInfo.InvariantCulture);
        for (; _tracedCalls < calls.Count; _tracedCalls++)
        {
            var call = calls[_tracedCalls];
            if (s_everyFrame.Any(p => call.Function.StartsWith(p, StringComparison.Ordinal))) continue;
            _out.WriteLine($"{t} qex {call}");
        }
    }

    public RecordingHost? Host { get; private set; }
    public Simulation? Sim { get; private set; }

    public void Run()
    {
        foreach (var c in _script.Commands)
            if (!_world.HasTracker && c.Kind is CommandKind.See or CommandKind.Unsee or CommandKind.Code or CommandKind.Recognize or CommandKind.Marker or CommandKind.Content or CommandKind.ContentAt or CommandKind.BookAt)
                throw new ScriptException(c.Line, $"'{c.Kind.ToString().ToLowerInvariant()}' needs the tracker stand-in, which this build does not have");

        var context = new PlayContext { Errors = Errors };
        int w = 1080, h = 1920;
        bool raster = false, gyro = true;
        (int Hour, int Minute)? clock = null;
        foreach (var c in _script.Commands)
        {
            switch (c.Kind)
            {
                case CommandKind.Root: context.ContentRoot = c.Args[0]; break;
                case CommandKind.Screen: w = (int)c.Numbers![0]; h = (int)c.Numbers[1]; break;
                case CommandKind.Answer:
                    if (PlayScript.InContentRoot(c.Text ?? "")) context.RootAnswers.Add((c.Args[0], c.Text![PlayScript.ContentRootPrefix.Length..]));
                    else context.Host.Answer(c.Args[0], c.Text ?? "");
                    break;
                case CommandKind.Streaming: context.StreamingFiles.Add((c.Args[0], c.Args[1])); break;
                case CommandKind.Settings: context.SettingsFile = c.Args[0]; break;
                case CommandKind.Camera:
                    if (c.Args[0] == "solid") context.CameraColour = ((byte)c.Numbers![0], (byte)c.Numbers[1], (byte)c.Numbers[2]);
                    else if (c.Args[0] == "size") context.CameraSize = ((int)c.Numbers![0], (int)c.Numbers[1]);
                    else context.CameraImages = c.Args[1];
                    break;
                case CommandKind.Marker: context.Markers.Add((c.Args[0], c.Args[1])); break;
                case CommandKind.Content: context.ContentFiles.Add((c.Args[0], c.Args[1])); break;
                case CommandKind.Raster: raster = c.Args[0] == "on"; break;
                case CommandKind.GyroNone: gyro = false; break;
                case CommandKind.Clock: clock = ((int)c.Numbers![0], (int)c.Numbers[1]); break;
            }
        }

        using var sim = new Simulation(new SimulationOptions { ScreenWidth = w, ScreenHeight = h, GyroSupported = gyro });
        Sim = sim;
        // the device is held upright in portrait, looking ahead: its attitude says so as its accelerometer does
        sim.Gyro.Attitude = HeldUpright;
        if (clock is { } hm) sim.Clock.LocalStart = sim.Clock.LocalStart.Date.AddHours(hm.Hour).AddMinutes(hm.Minute);
        // Drawing the screen picture into pixels costs real time for large on-screen models; a script that
        // reads the picture (a screen capture) turns it on.
        RenderSystem.RasterEnabled = raster;
        Host = context.Host;
        // without drawing the screen picture stays blank, but a painting's surface is still painted: what a child
        // painted is the game's own state (its coverage, its composite picture), not a picture of the screen
        if (!Raster) RenderSystem.RasterEnabled = false;
        // a script that takes shots has its first shot set up (the font, the drawing code) on another thread while its
        // first frames play
        else if (_script.Commands.Any(c => c.Kind == CommandKind.Shot)) _ = Task.Run(ShotPreparation.Prepare);
        context.Host.Called += call => _out.WriteLine(call.ToString());
        // the run prints every host call and log line as it comes: it keeps only the latest few (a session of hundreds
        // of books would otherwise hold thousands, walked by every collection the module asks for)
        context.Host.Capacity = KeptLines;
        sim.Log.Capacity = KeptLines;
        if (_withLog)
            sim.Log.Written += e => _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Time:0.000} log {e.Level.ToString().ToUpperInvariant()} {e.Text}"));

        if (TraceTracker) QexWorld.Current.RecordsCalls = true;
        // the host answers what the module itself assumes without a host, unless an answer line says otherwise
        foreach (var (method, value) in Reader.GameInteraction.WithoutHostAnswers) context.Host.AnswerByDefault(method, value);
        if (TraceAudio)
            AudioLog.Played += p => _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{p.Time:0.000} audio {p.Clip} on {p.Source}"));
        _world.Build(sim, context);
        // the session script's own answers: each played script starts from them
        _sessionAnswers = context.Host.SnapshotAnswers();
        // an address opened outside the application (a web page) is a call to the system, printed like a host call
        sim.Runtime.App.UrlOpened += url => _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sim.Now:0.000} open {url}"));
        // while no camera line says what the camera shows, it shows the pages the script has it see
        if (_world.HasTracker && context.CameraColour is null && context.CameraImages is null)
        {
            _pageView = new PageCameraView();
            DeviceCameraFeed.Current.Live = _pageView.PictureFor;
        }

        // the timed commands in play order, as indices into the script's own list (no second copy of the commands
        // stays in memory through the run, where every full collection the module asks for would walk it)
        var commands = _script.Commands;
        var timed = Enumerable.Range(0, commands.Count)
            .Where(i => commands[i].Kind is not (CommandKind.Root or CommandKind.Screen or CommandKind.Answer or CommandKind.Streaming or CommandKind.Settings or CommandKind.Camera or CommandKind.Marker or CommandKind.Content or CommandKind.Raster or CommandKind.GyroNone or CommandKind.Clock or CommandKind.Run))
            .OrderBy(i => commands[i].At).ThenBy(i => commands[i].Line).ToArray();
        int next = 0;
        double frame = sim.Clock.FrameTicks / (double)Clock.TicksPerSecond;
        foreach (var run in _script.Commands.Where(c => c.Kind == CommandKind.Run))
        {
            while (sim.Now + frame <= run.At + 1e-9)
            {
                double frameTime = sim.Now + frame;
                while (next < timed.Length && commands[timed[next]].At <= frameTime + 1e-9)
                    Apply(sim, commands[timed[next++]]);
                bool shot = _pendingShots.Count > 0 && Raster;
                bool rasterBefore = RenderSystem.RasterEnabled;
                if (shot) RenderSystem.RasterEnabled = true; // a shot frame is drawn even without "raster on"
                sim.Step();
                if (shot)
                {
                    RenderSystem.RasterEnabled = rasterBefore;
                }
                TakeShots(sim);
                if (TraceTracker) TraceTrackerCalls(sim);
                Stepped?.Invoke(sim);
            }
        }
    }

    /// <summary>Writes the screen picture of the frame just played for each shot line of that frame, as a PNG, whole or not at all.</summary>
    private void TakeShots(Simulation sim)
    {
        if (_pendingShots.Count == 0) return;
        var t = sim.Now.ToString("0.000", CultureInfo.InvariantCulture);
        byte[]? png = null;
        foreach (var c in _pendingShots)
        {
            var file = ShotsDirectory is { } dir ? Path.Combine(dir, Path.GetFileName(c.Args[1])) : c.Args[0];
            if (!Raster)
            {
                Errors.WriteLine($"line {c.Line}: shot {c.Args[1]} not taken: --no-raster draws no pixels");
                continue;
            }
            png ??= EncodeScreen();
            if (WriteWhole(file, png, out var error)) ShotsWritten.Add(file);
            else Errors.WriteLine($"line {c.Line}: shot {c.Args[1]} not written at {t}: {error}");
        }
        _pendingShots.Clear();
    }

    private static byte[] EncodeScreen() => ScreenPicture.Current.EncodeToPNG();

    /// <summary>Writes a shot whole or not at all (see <see cref="Reader.AtomicFile"/>), making its folder first; a folder of the shot's name is refused.</summary>
    private static bool WriteWhole(string file, byte[] bytes, out string error)
    {
        error = "";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        if (Directory.Exists(file)) { error = "a folder of that name is in the way"; return false; }
        if (Reader.AtomicFile.TryReplace(file, bytes, out var reason)) return true;
        error = reason ?? "";
        return false;
    }

    /// <summary>A finger comes down on the joystick's centre and at once pushes it toward (x, y) (1 = the rim), held that long.</summary>
    private void Joystick(Simulation sim, string? name, float x, float y, double seconds)
    {
        var stick = Platform.Joystick.TouchJoystick.Find(name);
        if (stick is null)
        {
            sim.Log.Write(LogLevel.Error, name is null ? "joystick: the scene has no joystick" : $"joystick: no joystick named {name}");
            return;
        }
        var centre = stick.ScreenCenter;
        var push = centre + new Vec2(x, y) * stick.m_Radius;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sim.Now:0.000} joystick {stick.SceneObject.Name} ({N(x)}, {N(y)}) for {N(seconds)} s"));
        sim.Touch.Path(f => f <= 0f ? centre : push, seconds);
    }

    /// <summary>A played script's book folder copied into the run's own content root, replacing a folder of that name.</summary>
    private static void Book(string source, string name, TextWriter errors)
    {
        var root = HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.APP_ROOT_PATH) ?? "";
        var target = Path.Combine(root, name);
        try
        {
            if (root.Length > 0 && Directory.Exists(target) && SafeFile.IsInside(root, target)) Directory.Delete(target, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"content {source}: the old copy was not removed: {e.Message}");
        }
        ContentCopy.Into(source, root, name, errors);
    }

    /// <summary>Prints the scene's root objects in name order: each with the live objects below it and whether it is inactive.</summary>
    private void Scene(Simulation sim)
    {
        var t = sim.Now.ToString("0.000", CultureInfo.InvariantCulture);
        var below = new Dictionary<SceneObject, int>();
        foreach (var o in SceneObject.All)
        {
            if (!o.Alive) continue;
            var root = o.Transform.Root.SceneObject;
            below[root] = below.GetValueOrDefault(root) + (root == o ? 0 : 1);
        }
        foreach (var (root, count) in below.OrderBy(p => p.Key.Name, StringComparer.Ordinal).ThenBy(p => p.Value))
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t} scene {root.Name} ({count} below){(root.ActiveSelf ? "" : " inactive")}"));
    }

    /// <summary>
    /// The attitude of the runner's device before any gyro line: held upright in portrait, looking straight ahead
    /// (the gyroscope camera's rig maps it to an unturned camera). The identity would be the phone lying flat, screen
    /// up, which the gyroscope camera's first check takes for a device without attitude data.
    /// </summary>
    public static readonly Quat HeldUpright = new(0.5f, -0.5f, -0.5f, 0.5f);

    // every number a line prints (times aside: three decimals always) is written one way
    private static string N(float value) => PrintedNumber.Of(value);

    private static string N(double value) => PrintedNumber.Of(value);

    /// <summary>Pixels between the two fingers of a drag2 line.</summary>
    public const float TwoFingerGap = 120f;

    /// <summary>Prints an object and its children: name, local position, local scale, local Euler angles, whether it is inactive, whether its renderer or its canvas picture is off, a UI element's anchored position and its first text.</summary>
    private void Show(Simulation sim, string name)
    {
        var t = sim.Now.ToString("0.000", CultureInfo.InvariantCulture);
        var obj = SceneObject.Find(name);
        if (obj is null)
        {
            _out.WriteLine($"{t} show {name}: no active object of that name");
            return;
        }
        _out.WriteLine($"{t} show {Describe(obj)}");
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.Alive) _out.WriteLine($"{t} show {name}/{Describe(child.SceneObject)}");
    }

    private static string Describe(SceneObject o)
    {
        static string V(Vec3 v) => $"({N(v.x)}, {N(v.y)}, {N(v.z)})";
        // angles in [0, 360) to three decimals: 359.9999 prints as 0, never as 360 or -0
        static float Deg(float a)
        {
            double r = Math.Round(a, 3);
            if (r >= 360) r -= 360;
            return r == 0 ? 0f : (float)r;
        }
        static string A(Vec3 e) => V(new Vec3(Deg(e.x), Deg(e.y), Deg(e.z)));
        var tr = o.Transform;
        // an object whose own renderer is switched off draws nothing although it is active
        bool unrendered = o.Get<Renderer>() is { Enabled: false };
        // the first text on or below the object (a bubble's typed text, a label)
        string? text = o.GetAllInChildren<TextLabel>(includeInactive: true).Select(l => l.Text)
            .Concat(o.GetAllInChildren<Platform.Widgets.UILabel>(includeInactive: true).Select(l => l.Text)).FirstOrDefault();
        string shown = text is null ? "" : " text \"" + text.Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
        // the clip its audio source is playing, and the picture its renderer's material shows
        string playing = o.Get<AudioSource>() is { IsPlaying: true, Clip: { } clip } source
            ? $" playing {clip.Name} (volume {N(source.Volume)})" : "";
        string texture = o.Get<Renderer>()?.SharedMaterial?.MainTexture is { } picture ? " texture " + picture.Name : "";
        // a canvas picture switched off shows nothing although its object is active
        bool imageOff = o.Get<Graphic>() is Image or RawImage && o.Get<Graphic>() is { Enabled: false };
        // a UI element is placed by its rectangle: its anchored position, where it is not (0, 0)
        string rect = o.Get<UiRect>() is { } r && r.AnchoredPosition != Vec2.zero ? $" rect ({N(r.AnchoredPosition.x)}, {N(r.AnchoredPosition.y)})" : "";
        // a camera switched off draws nothing (the VR views switch between their cameras)
        string camera = o.Get<Camera>() is { Enabled: false } ? " camera off" : "";
        return $"{o.Name} at {V(tr.LocalPosition)} scale {V(tr.LocalScale)} angles {A(tr.LocalEulerAngles)}{(o.ActiveSelf ? "" : " inactive")}{(unrendered ? " unrendered" : "")}{(imageOff ? " image off" : "")}{rect}{camera}{playing}{texture}{shown}";
    }

    /// <summary>
    /// Turns the gaze camera (the main camera's gyroscope camera, or the photo player's camera while that is open)
    /// to look at an object's position or along a yaw (degrees to the right) and pitch (degrees up): the device
    /// attitude is set so that the gyroscope camera itself turns the camera there and keeps it there.
    /// </summary>
    private void Look(Simulation sim, ScriptCommand c)
    {
        // the photo player's camera, while it is open, follows the gyroscope with a controller of its own
        var photoCam = SceneObject.Find(Reader.UIControl.PlayerObjectName)?.Get<Reader.PhotoPlayer>()?._pFirstCamera;
        var photoGyro = photoCam ? photoCam!.Get<Reader.GyroController>() : null;
        if (photoGyro is not null && !photoGyro.IsActiveAndEnabled) photoGyro = null;
        var cam = photoGyro is not null ? photoCam : SceneObject.Find(Reader.ReaderScene.MainCameraName);
        var gyro = cam?.Get<Reader.GyroGameUpdate>();
        if (cam is null || (photoGyro is null && (gyro is null || !gyro.IsActiveAndEnabled)))
        {
            sim.Log.Write(LogLevel.Error, "look: the main camera's gyroscope camera is not on");
            return;
        }
        Quat want;
        string what;
        if (c.Args.Length == 1)
        {
            var target = SceneObject.Find(c.Args[0]);
            if (target is null)
            {
                sim.Log.Write(LogLevel.Error, $"look: no active object named {c.Args[0]}");
                return;
            }
            var d = target.Transform.Position - cam.Transform.Position;
            if (d.sqrMagnitude < 1e-12f)
            {
                sim.Log.Write(LogLevel.Error, $"look: {c.Args[0]} stands where the camera is");
                return;
            }
            want = Quat.LookRotation(d.normalized, Vec3.up);
            what = c.Args[0];
        }
        else
        {
            want = Quat.Euler(-c.Numbers![1], c.Numbers[0], 0f);
            what = $"yaw {N(c.Numbers[0])} pitch {N(c.Numbers[1])}";
        }
        // the attitude composes under the gyroscope camera's frame: its rig's turn, or a carrying rig's and the frame turn
        sim.Gyro.Attitude = photoGyro is not null ? photoGyro.AttitudeFor(want) : Quat.Inverse(gyro!.AttitudeFrame) * want * Quat.Inverse(gyro.quatera);
        _out.WriteLine($"{sim.Now.ToString("0.000", CultureInfo.InvariantCulture)} look {what}");
    }

    /// <summary>An image path of a see or unsee line, or a send line's text; "@root/NAME" is NAME in the host's content root.</summary>
    private static string ImagePath(string path)
    {
        if (!PlayScript.InContentRoot(path)) return path;
        var root = HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.APP_ROOT_PATH) ?? "";
        return root + path[PlayScript.ContentRootPrefix.Length..];
    }

    private void Apply(Simulation sim, ScriptCommand c)
    {
        var n = c.Numbers;
        switch (c.Kind)
        {
            case CommandKind.Send:
                sim.Host.Send(c.Args[0], c.Args[1], c.Text is { } text ? ImagePath(text) : null);
                break;
            case CommandKind.Tap:
                sim.Touch.Tap(n![0], n[1], n.Length > 2 ? n[2] : 0.1);
                break;
            case CommandKind.TapObject:
            {
                // a tap at an object that is not there would land nowhere, and the script would test nothing
                var obj = SceneObject.Find(c.Args[0]) ?? throw new ScriptException(c.Line, $"tap: no active object named {c.Args[0]}");
                // the object's world position projected by the main camera (a canvas element: its rectangle's
                // centre); the line says where the finger went
                Vec3 p;
                bool before;
                if ((obj.Get<UiRect>() ?? obj.Get<Graphic>()?.Rect) is { Canvas: not null } ui)
                {
                    var r = ui.ScreenRect;
                    p = new Vec3(r.x + r.width / 2f, r.y + r.height / 2f, 0f);
                    before = true;
                }
                else
                {
                    var cam = Camera.Main ?? throw new ScriptException(c.Line, $"tap: {c.Args[0]} has no screen point: the scene has no main camera");
                    p = cam.WorldToScreenPoint(obj.Transform.Position);
                    before = p.z > 0f;
                }
                // a finger lands on the screen only: an object behind the camera, at its plane or off the screen's
                // edges has no point to tap, and a tap beside it would test something else
                if (!before || !(p.x >= 0f && p.x < Screen.Width && p.y >= 0f && p.y < Screen.Height))
                    throw new ScriptException(c.Line, before
                        ? string.Create(CultureInfo.InvariantCulture, $"tap: {c.Args[0]} is not on screen (its point ({N(p.x)}, {N(p.y)}) is outside the {Screen.Width} x {Screen.Height} screen)")
                        : $"tap: {c.Args[0]} is not on screen (it is behind the camera or at its plane)");
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sim.Now:0.000} tap {c.Args[0]} at ({N(p.x)}, {N(p.y)})"));
                sim.Touch.Tap(p.x, p.y, n is { Length: > 0 } ? n[0] : 0.1);
                break;
            }
            case CommandKind.Drag:
                sim.Touch.Drag(n![0], n[1], n[2], n[3], n[4]);
                break;
            case CommandKind.Turn:
            {
                // the reader turns the device: the object's local angles, in degrees ("camera": the main camera)
                var turned = c.Args[0] == "camera" ? Camera.Main?.SceneObject : SceneObject.Find(c.Args[0]);
                if (turned is null)
                {
                    sim.Log.Write(LogLevel.Error, $"turn: no active object named {c.Args[0]}");
                    break;
                }
                turned.Transform.LocalEulerAngles = new Vec3(n![0], n[1], n[2]);
                break;
            }
            case CommandKind.Look:
                Look(sim, c);
                break;
            case CommandKind.Joystick:
                Joystick(sim, c.Args.Length > 0 ? c.Args[0] : null, n![0], n[1], n[2]);
                break;
            case CommandKind.Pinch:
                sim.Touch.Pinch(n![0], n[1], n[2], n[3], n[4]);
                break;
            case CommandKind.Gyro:
                sim.Gyro.Attitude = new Quat(n![0], n[1], n[2], n[3]);
                break;
            case CommandKind.Accel:
                sim.Acceleration = new Vec3(n![0], n[1], n[2]);
                break;
            case CommandKind.Drag2:
            {
                // two fingers side by side, TwoFingerGap pixels apart, moving together
                float x1 = n![0], y1 = n[1], x2 = n[2], y2 = n[3];
                const float half = TwoFingerGap / 2f;
                sim.Touch.Path(f => new Vec2(x1 - half + (x2 - x1) * f, y1 + (y2 - y1) * f), n[4]);
                sim.Touch.Path(f => new Vec2(x1 + half + (x2 - x1) * f, y1 + (y2 - y1) * f), n[4]);
                break;
            }
            case CommandKind.Key:
                sim.Keys.Press(Enum.Parse<KeyCode>(c.Args[0]));
                break;
            case CommandKind.See:
                if (!QexWorld.Current.TrySee(ImagePath(c.Args[0]), n![0], n[1], n[2], n[3], n[4], n[5], out var error))
                    sim.Log.Write(LogLevel.Error, $"line {c.Line}: {error}");
                else _pageView?.See(ImagePath(c.Args[0]), n[0], n[1], n[2], n[3], n[4], n[5]);
                break;
            case CommandKind.Unsee:
                if (!QexWorld.Current.Unsee(ImagePath(c.Args[0])))
                    sim.Log.Write(LogLevel.Warning, $"line {c.Line}: unsee: the camera did not see {c.Args[0]}");
                _pageView?.Unsee(ImagePath(c.Args[0]));
                break;
            case CommandKind.Shot:
                _pendingShots.Add(c);
                break;
            case CommandKind.Code:
                QexWorld.Current.Code(c.Args[0], c.Text ?? "");
                break;
            case CommandKind.Recognize:
                QexWorld.Current.Recognize((int)n![0]);
                break;
            case CommandKind.LiftFingers:
                sim.Touch.LiftAll();
                break;
            case CommandKind.Show:
                Show(sim, c.Args[0]);
                break;
            case CommandKind.Invoke:
                Invoke(sim, c);
                break;
            case CommandKind.ContentAt:
                ContentCopy.Into(c.Args[0], HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.APP_ROOT_PATH) ?? "", c.Args[1], Errors);
                break;
            case CommandKind.BookAt:
                Book(c.Args[0], c.Args[1], Errors);
                break;
            case CommandKind.StreamingAt:
                ContentCopy.Into(c.Args[0], Application.StreamingAssetsPath.TrimEnd('/') + "/", c.Args[1], Errors);
                break;
            case CommandKind.AnswerAt:
                Host!.Answer(c.Args[0], ImagePath(c.Text ?? ""));
                break;
            case CommandKind.SessionAnswers:
                if (_sessionAnswers is not null) Host!.RestoreAnswers(_sessionAnswers);
                break;
            case CommandKind.Scene:
                Scene(sim);
                break;
        }
    }

    /// <summary>
    /// Calls a public method by name on the first component of the named object that has it, with the line's
    /// text when the method takes one argument (text, or an integer, number or true/false read from the text), as
    /// the module's own components call each other (not a
    /// host message: no allow-list). A method that returns a deferred step is started by name on its component.
    /// An unknown object or method stops the run with a message naming the line.
    /// </summary>
    // the argument types an invoke line's text converts to besides text (null: it does not convert)
    private static readonly Dictionary<Type, Func<string, object?>> s_invokeArgs = new()
    {
        [typeof(int)] = t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null,
        [typeof(float)] = t => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null,
        [typeof(bool)] = t => bool.TryParse(t, out var v) ? v : null,
    };

    private static void Invoke(Simulation sim, ScriptCommand c)
    {
        string name = c.Args[0], method = c.Args[1];
        var obj = SceneObject.Find(name) ?? throw new ScriptException(c.Line, $"invoke: no active object named {name}");
        foreach (var component in obj.Components)
        {
            var candidates = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethodDefinition).ToList();
            // "@NAME" (not "@root/...") names a scene object, handed to a method that takes an object, a transform or a component
            var sceneArg = c.Text is { } at && at.StartsWith('@') && !PlayScript.InContentRoot(at) ? at[1..] : null;
            var byObject = sceneArg is null ? null
                : candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && (p == typeof(SceneObject) || typeof(Component).IsAssignableFrom(p)));
            var target = byObject ?? (c.Text is null
                ? candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
                : candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
                  ?? candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && s_invokeArgs.ContainsKey(p)));
            if (target is null) continue;
            object? arg = null;
            if (byObject is not null)
            {
                var named = SceneObject.Find(sceneArg!) ?? throw new ScriptException(c.Line, $"invoke: no active object named {sceneArg}");
                var type = byObject.GetParameters()[0].ParameterType;
                arg = type == typeof(SceneObject) ? named : type == typeof(Transform) ? named.Transform
                    : named.Get(type) ?? throw new ScriptException(c.Line, $"invoke: {sceneArg} has no {type.Name}");
            }
            else if (c.Text is not null)
            {
                var type = target.GetParameters()[0].ParameterType;
                arg = type == typeof(string) ? ImagePath(c.Text) : s_invokeArgs[type](c.Text)
                    ?? throw new ScriptException(c.Line, $"invoke: {method} takes a {type.Name}, not \"{c.Text}\"");
            }
            if (typeof(IEnumerator).IsAssignableFrom(target.ReturnType))
            {
                if (component is not Behaviour behaviour)
                    throw new ScriptException(c.Line, $"invoke: {method} of {component.GetType().Name} is a deferred step, and only a behaviour runs steps");
                behaviour.StartStep(method, arg);
                return;
            }
            try
            {
                target.Invoke(component, target.GetParameters().Length == 0 ? null : [arg]);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                // as a call between components: the failure is logged and the play goes on
                sim.Log.Write(LogLevel.Exception, $"{inner.GetType().Name}: {inner.Message}", component.Name);
            }
            return;
        }
        throw new ScriptException(c.Line, $"invoke: no component of {name} has a public method {method} taking {(c.Text is null ? "no argument" : "one argument")}");
    }
}

/// <summary>A bare world: a main camera, the recording host, no tracker.</summary>
public sealed class BareWorld : IPlayWorld
{
    public bool HasTracker => false;

    public void Build(Simulation sim, PlayContext context)
    {
        var seam = HostSeam.Current;
        seam.CurrentActivity = context.Host;
        if (context.ContentRoot is not null)
            HostConstants.Install(seam, context.ContentRoot.TrimEnd('/') + "/", context.ContentRoot, Path.Combine(sim.DataRoot, "shared.png"));
        sim.Load(() =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Add<Camera>();
        });
    }
}
