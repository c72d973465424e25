using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Platform.Host;
using Reader;

namespace Fixtures;

/// <summary>
/// The reader's scene with its VR rig, started: the VR user interface, the glasses switch, the gaze selector and
/// the son camera. Gaze targets are box colliders put in front of the son camera or taken away from it.
/// </summary>
public sealed class VrBed : IDisposable
{
    public VrBed(params SceneStep[] extraSteps)
    {
        Sim = ReaderSims.Started(Host, null, extraSteps);
        RenderSystem.RasterEnabled = false;
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!;
        Glasses = cam.Get<VRGlassesControl>()!;
        Gaze = cam.Get<MagicGlassRayDetection>()!;
        Ui = Glasses.VRUIControl!;
    }

    public Simulation Sim { get; }
    public RecordingHost Host { get; } = new();
    public VRUIControl Ui { get; }
    public VRGlassesControl Glasses { get; }
    public MagicGlassRayDetection Gaze { get; }
    public Camera Son => Glasses.SonCamera!;

    /// <summary>A unit box collider named <paramref name="name"/> (under <paramref name="parent"/>), out of view until placed.</summary>
    public SceneObject Target(string name, Transform? parent = null, bool trigger = false, bool grows = false)
    {
        var o = new SceneObject(name, parent);
        o.Add<BoxCollider>().IsTrigger = trigger;
        if (grows)
        {
            var tween = o.Add<Platform.Widgets.TweenScale>();
            tween.From = Vec3.one;
            tween.To = Vec3.one * 1.2f;
            tween.Enabled = false;
        }
        Away(o);
        return o;
    }

    /// <summary>Puts the object <paramref name="distance"/> units straight ahead of the son camera.</summary>
    public void InView(SceneObject o, float distance = 10f)
    {
        var t = Son.Transform;
        o.Transform.Position = t.Position + t.Forward * distance;
        o.Transform.Rotation = t.Rotation;
    }

    /// <summary>Puts the object behind the son camera, where the gaze ray does not reach.</summary>
    public void Away(SceneObject o) => o.Transform.Position = Son.Transform.Position - Son.Transform.Forward * 50f;

    /// <summary>The selector switched on for <paramref name="type"/> and allowed to select.</summary>
    public void StartGaze(MagicGlassRayDetection.ModelType type = MagicGlassRayDetection.ModelType.VR4D)
    {
        Gaze.SetModelType(type);
        Gaze.ChangeCanRay();
    }

    /// <summary>A tour sound holder "IsTiYanBan" with a silent audio source per name.</summary>
    public SceneObject TourSounds(params string[] names)
    {
        var holder = new SceneObject(VRUIControl.TourHolderName);
        foreach (var n in names)
        {
            var source = new SceneObject(n, holder.Transform).Add<AudioSource>();
            source.Clip = AudioClip.Create(n, 22050, 1, 22050);
        }
        return holder;
    }

    public void Dispose() => Sim.Dispose();
}

/// <summary>
/// Safety scenario packages as a model hot spot loads them: a scene "Security" with the step machine
/// "SecuritySystem" (a summary panel "FinalUI" of some picture slots and some choice panels under
/// "SecurityUI", each a quad with its material and a box collider), "OtherSettings", "CameraObjParent" and "BGM";
/// and the book's scenario pictures.
/// </summary>
public static class ScenarioFixtures
{
    /// <summary>The package's bytes (a plain compressed bundle); build inside a simulation.</summary>
    /// <param name="circling">
    /// the camera's circling rig under "CameraObjParent" ("CameraTempObjParent", and "CameraTrackObjParent" with its
    /// <see cref="TrackObj"/> and a rotation tweener turning it once round in 2 s) and the circled point "Scene" at
    /// (0, 0, 10), given to the step machine
    /// </param>
    public static byte[] Package(int panels = 6, int finalSlots = 13, float fixEulerAngles = 30f, bool withMachine = true, bool withCameraParent = true,
        bool circling = false)
    {
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        var root = new SceneObject("Security");
        try
        {
            var cameraParent = withCameraParent ? new SceneObject(ModelPoint.CameraObjParentName, root.Transform) : null;
            new SceneObject(MagicGlassOtherSettings.SceneObjectName, root.Transform).Add<MagicGlassOtherSettings_v1>().FixEulerAngles = fixEulerAngles;
            var bgm = new SceneObject(ModelPoint.BgmName, root.Transform).Add<AudioSource>();
            bgm.Clip = AudioClip.Create("bgm", 22050, 1, 22050);
            bgm.PlayOnAwake = true;
            var ui = new SceneObject(ModelPoint.SecurityUIName, root.Transform);
            if (withMachine)
            {
                var machine = new SceneObject(SecuritySystem_v1.SceneObjectName, root.Transform).Add<SecuritySystem_v1>();
                var final = Quad("FinalUI", root.Transform);
                var keep = new Texture?[finalSlots];
                for (int i = 0; i < finalSlots; i++) keep[i] = BundleFixtures.Checker("own" + i);
                machine.FinalUI = new SecurityModelUI { SecurityUIObj = final, MeshRenderer = final.Get<MeshRenderer>(), ChangeTextureList = keep };
                var list = new SecurityModelUI[panels];
                for (int i = 0; i < panels; i++)
                {
                    var panel = Quad("Choice" + i, ui.Transform);
                    panel.Add<BoxCollider>();
                    panel.Add<SecurityChooseUI_v1>().SecuritySystem_v1 = machine;
                    list[i] = new SecurityModelUI { SecurityUIObj = panel, MeshRenderer = panel.Get<MeshRenderer>() };
                }
                machine.ChooseUIs = list;
                if (circling && cameraParent is not null)
                {
                    machine.CameraTempObjParent = new SceneObject(RideActor.CameraTempObjParentName, cameraParent.Transform).Transform;
                    var track = new SceneObject(RideActor.CameraTrackObjParentName, cameraParent.Transform);
                    track.Add<TrackObj>();
                    var turn = track.Add<Platform.Widgets.TweenRotation>();
                    turn.From = Vec3.zero;
                    turn.To = new Vec3(0f, 360f, 0f);
                    turn.Duration = 2f;
                    turn.Enabled = false;
                    machine.CameraTrackObjParent = track.Transform;
                    machine.SecurityTrackObj = new SceneObject("Scene", root.Transform).Transform;
                    machine.SecurityTrackObj.LocalPosition = new Vec3(0f, 0f, 10f);
                }
            }
            return BundleFixtures.WriteBundle(root, compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(root);
        }
    }

    private static SceneObject Quad(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.Add<MeshFilter>().SharedMesh = BundleFixtures.QuadMesh();
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = name, MainTexture = BundleFixtures.Checker(name) };
        return o;
    }

    /// <summary>The scenario pictures under "/others/UI" of a panorama book: 13 summary pictures and the choice pictures.</summary>
    public static void WritePictures(PanoramaBed bed, int finals = 3)
    {
        for (int n = 1; n <= ModelPoint.SummaryPictures; n++) bed.Picture("/others/UI" + ModelPoint.SummaryPicture(n), 4, 4);
        foreach (var name in new[] { "wrong", "correct", "exit", "final" }) bed.Picture($"/others/UI/choose/{name}.png", 4, 4);
        for (int k = 1; k <= finals; k++) bed.Picture($"/others/UI/choose/final{k}.png", 4, 4);
    }
}
