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
}
