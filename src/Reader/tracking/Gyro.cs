/*
 * Turns a camera object with the device attitude and shifts it by a displacement that the caller
 * passes to UpdateCameraPos. Creation puts two helper parents above the camera and a probe object
 * below it, then starts the gyroscope and sets gyroBool. UpdateCameraPos does nothing until that
 * has succeeded; it leaves its results in fields that OnGui prints. OnFrame keeps the panel's
 * rectangles in step with the screen size, and the panel's sliders write Speed, which scales the
 * next camera step.
 */
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// Experimental camera steering for the AR camera object: the gyroscope attitude turns the camera, the
/// tracking library's stabilisation displacement moves it sideways (weighted down while the device turns
/// fast), and an immediate-mode panel shows the values with three gain sliders and a position reset.
/// </summary>
public class Gyro : Behaviour
{
    public static bool gyroBool;

    public GyroscopeState? gyro;

    /// <summary>The location record the library fills; nothing creates one by default.</summary>
    public qexGPSLoc? GPS;

    public Quat quatera = Quat.identity;
    public Quat quaterb;
    public Transform? currentParent;
    public SceneObject? camParent, camGrandparent, Displacement;
    public Quat camera_Rotation;
    public Vec3 camera_Disp, camera_Pos;
    public Vec3 RotWeights = Vec3.zero;
    public Vec3 Speed = new(0.01f, 0.01f, 50f);
    public List<Quat> RotHist = new();

    public RectF LabelGyroRect, LabelDispRect, LabelCamPosRect, LabelRotWeightsRect, LabelSpeedRect;
    public RectF LabelGPSLatRect, LabelGPSLonRect, LabelGPSHAccRect, LabelGPSTimeRect, LabelGPSStatusRect;
    public RectF HSliderSpeedXRect, HSliderSpeedYRect, HSliderSpeedZRect, ResetPosRect;
    public int ScreenWidth, ScreenHeight;

    /// <summary>Screen sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    [StaticReset]
    private static void ResetStatics() => gyroBool = false;

    protected override void OnCreated()
    {
        currentParent = Transform.Parent;
        // Read before any reparenting and given to both helpers, so the turn set on camParent
        // below pivots about the point where the camera stands.
        var pos = Transform.Position;
        camParent = new SceneObject("camParent");
        camParent.Transform.Position = pos;
        Transform.SetParent(camParent.Transform);
        camGrandparent = new SceneObject("camGrandparent");
        camGrandparent.Transform.Position = pos;
        camParent.Transform.SetParent(camGrandparent.Transform);
        camGrandparent.Transform.SetParent(currentParent);
        // A child of the camera, used only as a probe: UpdateCameraPos moves it and puts it back
        // to convert a camera-relative step into world axes.
        Displacement = new SceneObject("Displacement", Transform);

        gyroBool = Input.Gyro.Supported;
        // Without a gyroscope the helper objects already exist and the panel is still drawn, but
        // gyro stays null and the camera is not steered.
        if (!gyroBool)
        {
            Log.Info("NO GYRO", Name);
            return;
        }
        gyro = Input.Gyro;
        gyro.Enabled = true;
        gyro.UpdateInterval = 0.01f;
        // The attitude is written to the camera's local rotation, so this fixed turn of the parent
        // applies on top of every reading.
        camParent.Transform.EulerAngles = new Vec3(90f, 90f, 0f);
        // Taken once, from the orientation at creation, and multiplied into each later attitude.
        quatera = OrientationCorrection(Screen.Orientation);
        Screen.SleepTimeout = NeverSleep;
        quaterb = gyro.Attitude;
        camera_Rotation = gyro.Attitude * quatera;
        for (int i = 0; i < 30; i++) RotHist.Add(camera_Rotation);
    }

    /// <summary>The correction for a screen orientation, as written (not normalised).</summary>
    public static Quat OrientationCorrection(ScreenOrientation o) => o switch
    {
        ScreenOrientation.LandscapeLeft => new Quat(0f, 0f, 1f, 1f),
        ScreenOrientation.LandscapeRight => new Quat(0f, 0f, -1f, 1f),
        ScreenOrientation.Portrait => new Quat(0f, 0f, 1f, 0f),
        ScreenOrientation.PortraitUpsideDown => new Quat(0f, 0f, 0f, 1f),
        _ => Quat.identity,
    };

    /// <summary>Weight of one axis: max(0, cos r)^5, in double precision.</summary>
    public static float AxisWeight(float rate) => (float)Math.Pow(Math.Max(0.0, Math.Cos(rate)), 5.0);

    /// <summary>The camera step: turn with the attitude, move by the weighted displacement.</summary>
    public void UpdateCameraPos(Vec3 DisplacementPos)
    {
        if (!gyroBool || gyro is null) return;
        quaterb = gyro.Attitude;
        camera_Rotation = gyro.Attitude * quatera;
        // Set before the displacement is worked out, because the probe below inherits this
        // rotation.
        Transform.LocalRotation = camera_Rotation;

        var r = gyro.RotationRateUnbiased;
        // The faster the turn about an axis, the less its displacement counts, whatever the
        // direction. A rate of 0 gives 1, 0.5 gives about 0.52, and 1.6 gives 0 because its cosine
        // is negative. The z weight is only shown; z displacement passes unweighted in the next
        // line.
        RotWeights = new Vec3(AxisWeight(r.x), AxisWeight(r.y), 0f);
        var d = new Vec3(DisplacementPos.x * RotWeights.x, DisplacementPos.y * RotWeights.y, DisplacementPos.z);
        // Moves the probe along its own axes, reads how far it went in world space and moves it
        // back, so it ends where it began. With the starting Speed, a weighted displacement of (2,
        // 0, 0.1) makes a step of (0.02, 0, 5). Only the world x and z parts reach the camera, so
        // its height does not change here.
        if (Displacement is { } disp && disp.Alive)
        {
            var p0 = disp.Transform.Position;
            var step = Vec3.Scale(d, Speed);
            disp.Transform.Translate(step, Space.Self);
            var p1 = disp.Transform.Position;
            disp.Transform.Translate(-step, Space.Self);
            Transform.Translate(new Vec3(p1.x - p0.x, 0f, p1.z - p0.z), Space.World);
        }
        camera_Disp = d;
        camera_Pos = Transform.Position;
        if (GPS is not null) qexpc.QEX_GPSGetLoc(GPS);
    }

    protected override void OnFrame()
    {
        // The stored size starts at 0 by 0, so the first frame with a real screen size does the
        // layout, and later frames only after a change.
        if (Screen.Width == ScreenWidth && Screen.Height == ScreenHeight) return;
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        // Integer halves: a width of 1080 gives rows and sliders 540 wide and a button 270 wide.
        int w = ScreenWidth, half = w / 2, quarter = w / 4;
        RectF Row(int y) => new(10, y, half, 20);
        LabelGyroRect = Row(30);
        LabelDispRect = Row(50);
        LabelCamPosRect = Row(70);
        LabelRotWeightsRect = Row(90);
        LabelSpeedRect = Row(110);
        LabelGPSLatRect = Row(130);
        LabelGPSLonRect = Row(150);
        LabelGPSHAccRect = Row(170);
        LabelGPSTimeRect = Row(190);
        LabelGPSStatusRect = Row(210);
        HSliderSpeedXRect = new RectF(half, 30, half, 80);
        HSliderSpeedYRect = new RectF(half, 110, half, 80);
        HSliderSpeedZRect = new RectF(half, 190, half, 80);
        ResetPosRect = new RectF(10, 230, quarter, 40);
    }

    /// <summary>
    /// A value outside 0 to 3 gives an empty text, leaving just the label's prefix.
    /// </summary>
    public static string StatusText(GPSStatus s) => (int)s switch
    {
        0 => "None",
        1 => "Location Unknown",
        2 => "Denied",
        3 => "Heading Failure",
        _ => "",
    };

    protected override void OnGui()
    {
        var inv = CultureInfo.InvariantCulture;
        Gui.Label(LabelGyroRect, "Gyro: " + camera_Rotation);
        Gui.Label(LabelDispRect, "Displacement: " + camera_Disp);
        Gui.Label(LabelCamPosRect, "Camera Pos: " + camera_Pos);
        Gui.Label(LabelRotWeightsRect, "Rot Weights: " + RotWeights.ToString("F4", inv));
        Gui.Label(LabelSpeedRect, "Speed: " + Speed);
        if (GPS is { } g)
        {
            Gui.Label(LabelGPSLatRect, "GPS Lat: " + g.Lat.ToString("F6", inv));
            Gui.Label(LabelGPSLonRect, "GPS Lon: " + g.Lon.ToString("F6", inv));
            Gui.Label(LabelGPSHAccRect, "GPS Horizontal Accuracy: " + g.HorizontalAccuracy.ToString("F6", inv));
            Gui.Label(LabelGPSTimeRect, "GPS Time Stamp: " + g.TimeStamp.ToString("F6", inv));
            Gui.Label(LabelGPSStatusRect, "GPS Status: " + StatusText(g.Status));
        }
        // Each slider returns its current value, so Speed is rewritten on every pass and held
        // within these ranges; z starts at its upper end, x and y at their lower.
        Speed = new Vec3(
            Gui.HorizontalSlider(HSliderSpeedXRect, Speed.x, 0.01f, 0.5f),
            Gui.HorizontalSlider(HSliderSpeedYRect, Speed.y, 0.01f, 0.5f),
            Gui.HorizontalSlider(HSliderSpeedZRect, Speed.z, 1f, 50f));
        // Subtracting the world position takes the camera to the world origin, not to where it
        // stood at creation.
        if (Gui.Button(ResetPosRect, "Reset Pos")) Transform.Translate(-Transform.Position, Space.World);
    }

    protected override void OnDisabled()
    {
        // gyro is null when OnCreated found no gyroscope.
        if (gyro is not null) gyro.Enabled = false;
    }
}
