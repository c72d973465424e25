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

    /// <summary>Layer of the camera background plane, which a background camera (not the scene camera) shows.</summary>
    public const int BackgroundLayer = 31;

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
            var material = new Material(Shader.Find("Unlit/Texture")) { Name = "VideoBackground" };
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
