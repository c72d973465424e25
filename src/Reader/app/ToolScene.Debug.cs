using Engine;

namespace Reader;

public static partial class ToolScene
{
    public const string DebugButtonsName = "DebugButtons";
    public const string BreakTrackingName = "BreakSDKTracking";
    public const string ScreenshotName = "Screenshot";
    public const string LoadingTextName = "Loading Text";
    public const string NFTTemplateName = "NFTTemplate";

    /// <summary>
    /// The tracking debug tools: the button grid with its marker template for training from the camera, the
    /// break panel on the AR camera's tracker driver and camera, the screenshot writer and the loading text.
    /// </summary>
    static partial void BuildDebugTools(SceneBuild b)
    {
        var template = b.Object(NFTTemplateName, typeof(TrackerMarker));
        var marker = template.Get<TrackerMarker>()!;
        marker.MarkerType = TrackerMarker.Marker_Type.NFT_SINGLE_BOOK;
        marker.Markers = [new TrackerMarker.Marker()];
        marker.LoadMarker = false;

        var buttons = b.Object(DebugButtonsName, typeof(DebugButtons)).Get<DebugButtons>()!;
        buttons.NFTTemplate = template;

        var brk = b.Object(BreakTrackingName, typeof(BreakSDKTracking)).Get<BreakSDKTracking>()!;
        if (b.Has(ReaderScene.ArCameraName))
        {
            var arCamera = b[ReaderScene.ArCameraName];
            brk.tm = arCamera.Get<TrackerManager>();
            brk.vc = arCamera.Get<VideoCam>();
        }

        b.Object(ScreenshotName, typeof(Screenshot));
        b.Object(LoadingTextName, typeof(MeshRenderer), typeof(LoadingText));
    }
}
