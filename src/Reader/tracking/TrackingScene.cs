using Engine;

namespace Reader;

/// <summary>Builds the tracking part of the reader's scene.</summary>
public static class TrackingScene
{
    public const string ArCameraName = "ARCamera";

    /// <summary>Root that the camera switch searches for the tracking options.</summary>
    public const string SdkName = "SDK";

    /// <summary>
    /// Creates the AR camera object with the tracking globals, the tracker driver, the tracking options and
    /// the tracking events, below <paramref name="arCameraParent"/> or, without one, below a new root "SDK".
    /// The components wake together once all of them exist (at the end of the scene load when called
    /// inside one). Markers of the scene must exist by then to be registered at wake-up.
    /// </summary>
    public static SceneObject Build(Transform? arCameraParent = null)
    {
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        try
        {
            var parent = arCameraParent ?? new SceneObject(SdkName).Transform;
            var arCamera = new SceneObject(ArCameraName, parent);
            arCamera.Add<Globals>();
            arCamera.Add<TrackerOptions>();
            arCamera.Add<TrackerEvents>();
            arCamera.Add<TrackerManager>();
            return arCamera;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    /// <summary>Layer of the camera background plane.</summary>
    public const int BackgroundLayer = 31;

    /// <summary>The camera background's shader: unlit, drawn before the scene, showing the camera texture "_Diffc".</summary>
    public const string BackgroundShaderName = "ZUP/CameraBackground";

    private static Shader BackgroundShader()
    {
        if (ShaderLibrary.Contains(BackgroundShaderName)) return Shader.Find(BackgroundShaderName);
        var props = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["_Diffc"] = null, ["_xscale"] = 1f, ["_yscale"] = 1f, ["_xOffer"] = 0f, ["_yOffer"] = 0f, ["_Dir"] = 3f,
        };
        return ShaderLibrary.Register(BackgroundShaderName, new ShaderDefaults
        {
            RenderQueue = RenderQueues.Background, TextureProperty = "_Diffc", Properties = props,
        });
    }

    /// <summary>How far in front of the scene camera the background plane lies, in scene units.</summary>
    public const float BackgroundDistance = 100f;

    /// <summary>
    /// Hangs the background plane in front of the scene camera, facing it, at <see cref="BackgroundDistance"/>.
    /// Sized for the portrait screen: after the plane's own portrait turn (x mirrored, z stretched by 16:9) it
    /// spans exactly the camera frame as the camera's projection sees it (the frame's short side across the
    /// screen, the library's field of view), so what the camera picture shows lies where the scene puts it. Held
    /// landscape the plane keeps its width and shows the frame's long side across it, which the simulated camera
    /// then sees the field of view across (<see cref="Platform.Tracker.QexCameraFrame"/>).
    /// </summary>
    public static void HangBackground(SceneObject plane, SceneObject sceneCamera)
    {
        float f = (float)(Math.Min(VideoCam.Width, VideoCam.Height) / 2.0 / Math.Tan(Platform.Tracker.QexWorld.CameraFovDegrees * Math.PI / 360.0));
        float across = Math.Min(VideoCam.Width, VideoCam.Height) * BackgroundDistance / f;
        float along = Math.Max(VideoCam.Width, VideoCam.Height) * BackgroundDistance / f;
        var t = plane.Transform;
        t.SetParent(sceneCamera.Transform, false);
        t.LocalPosition = new Engine.Mathematics.Vec3(0f, 0f, BackgroundDistance);
        t.LocalRotation = Engine.Mathematics.Quat.Euler(-90f, 0f, 0f);
        t.LocalScale = new Engine.Mathematics.Vec3(across, 1f, along * 9f / 16f);
    }

    /// <summary>
    /// Creates the camera background "VideoPlane" (an 11 × 11 grid with the background material, its plane
    /// sizing and the background switch board) and points the AR camera's camera component at it.
    /// </summary>
    public static SceneObject BuildBackground(SceneObject arCamera)
    {
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        try
        {
            var plane = new SceneObject(VideoPlaneControl.VideoPlaneName) { Layer = BackgroundLayer };
            var mesh = VideoPlane.GridMesh();
            plane.Add<MeshFilter>().SharedMesh = mesh;
            var material = new Material(BackgroundShader()) { Name = "VideoBackground" };
            plane.Add<MeshRenderer>().SharedMaterial = material;
            var sizing = plane.Add<VideoPlane>();
            sizing.VideoPlaneTransform = plane.Transform;
            sizing.VideoPlaneMesh = mesh;
            plane.Add<VideoPlaneControl>();
            if (arCamera.Get<VideoCam>() is { } cam)
            {
                cam.mat1 = material;
                cam.Plane = plane;
            }
            return plane;
        }
        finally
        {
            runtime.EndBatch();
        }
    }
}
