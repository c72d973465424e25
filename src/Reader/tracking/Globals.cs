/*
 * Loads five native tracking modules when the component is created, then fills static fields that
 * the rest of the reader uses instead of searching the scene. The module loads come first, and a
 * missing library or entry point ends the set-up before any lookup. Other code therefore has to
 * test these references before use, as the face-rig visibility helper does by skipping empty ones.
 * The static reset clears them all, so no object of an earlier run stays referenced.
 */
using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// The tracking globals: at wake-up they load the native modules and keep the tracking components, through
/// which every other component reaches the driver, the events, the options and the camera choice.
/// </summary>
public class Globals : Behaviour
{
    public static TrackerManager? TrackMgr;
    public static TrackerEvents? TrackEvents;
    public static TrackerOptions? TrackOptions;
    public static VideoCamSelection? CamSelection;

    public static int LoadQEH;
    public static bool LoadQEV;
    public static bool LoadQEU;
    public static bool LoadQEZ;
    public static bool LoadQEX;

    public static SceneObject? RightEye;
    public static SceneObject? LeftEye;
    public static SceneObject? Mouth;
    public static SceneObject? Nose;
    public static SceneObject? Head;
    public static SceneObject? Neck;
    public static SceneObject? RightEar;
    public static SceneObject? LeftEar;
    public static SceneObject? Plane_3D;
    public static SceneObject? LoadingTextObj;

    [StaticReset]
    private static void ResetStatics()
    {
        TrackMgr = null;
        TrackEvents = null;
        TrackOptions = null;
        CamSelection = null;
        LoadQEH = 0;
        LoadQEV = LoadQEU = LoadQEZ = LoadQEX = false;
        RightEye = LeftEye = Mouth = Nose = Head = Neck = RightEar = LeftEar = Plane_3D = LoadingTextObj = null;
    }

    protected override void OnCreated()
    {
        // The calls run in order, so when one throws, the flags before it keep their results and
        // the later ones stay unset. Exceptions other than these two types are not caught here.
        try
        {
            LoadQEH = qexpc.LoadLibraryQEH();
            LoadQEV = qexpc.LoadLibraryQEV();
            LoadQEU = qexpc.LoadLibraryQEU();
            LoadQEZ = qexpc.LoadLibraryQEZ();
            LoadQEX = qexpc.LoadLibraryQEX();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"Tracking globals: {ex.Message}; the tracking components are not set up", Name);
            return;
        }

        // The manager must sit on this component's own object; the other three are looked up
        // across the scene.
        TrackMgr = Get<TrackerManager>();
        TrackEvents = SceneObject.FindFirst<TrackerEvents>();
        TrackOptions = SceneObject.FindFirst<TrackerOptions>();
        CamSelection = SceneObject.FindFirst<VideoCamSelection>();

        RightEye = SceneObject.Find("Right Eye");
        LeftEye = SceneObject.Find("Left Eye");
        Mouth = SceneObject.Find("Mouth");
        Nose = SceneObject.Find("Nose");
        Head = SceneObject.Find("Head");
        Neck = SceneObject.Find("Neck");
        RightEar = SceneObject.Find("Right Ear");
        LeftEar = SceneObject.Find("Left Ear");
        Plane_3D = SceneObject.Find("Plane_3D");
        LoadingTextObj = SceneObject.Find("Loading Text");
    }
}
