using Engine;
using Engine.Hosting;
using Engine.Mathematics;
using Platform.Host;
using Reader;

namespace Cli;

/// <summary>
/// The reader's own scene under the recording host: the host's folders come from the script's content root
/// (or a folder of the simulation's data) and the simulation's data folder. The device camera shows what
/// the script's camera lines say (or the pages it sees), shown behind the scene, and the tracking events are
/// written to the engine log.
/// </summary>
public sealed class ReaderWorld : IPlayWorld
{
    public bool HasTracker => true;

    public void Build(Simulation sim, PlayContext context)
    {
        var seam = HostSeam.Current;
        seam.CurrentActivity = context.Host;
        var root = WithSlash(context.ContentRoot ?? Path.Combine(sim.DataRoot, "content"));
        var common = WithSlash(Path.Combine(sim.DataRoot, "common"));
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(common);
        HostConstants.Install(seam, root, common, Path.Combine(sim.DataRoot, "shared.png"));
        var settings = ReaderSettingsFile.Read(context.SettingsFile, root);
        // the screen picture shows the camera picture behind the scene, as on the phone
        settings.CameraBackground = true;
        Platform.Tracker.QexWorld.Current.DrawsCameraTexture = true;
        foreach (var (source, dest) in context.ContentFiles) ContentCopy.Into(source, root, dest, context.Errors);
        foreach (var (source, dest) in context.StreamingFiles) ContentCopy.Into(source, WithSlash(Application.StreamingAssetsPath), dest, context.Errors);
        foreach (var (method, relative) in context.RootAnswers) context.Host.Answer(method, root + relative);

        var feed = DeviceCameraFeed.Current;
        if (context.CameraColour is { } c) feed.Solid(new Color32(c.R, c.G, c.B, 255));
        if (context.CameraSize is { } size) feed.DeliveredSize = size;
        if (context.CameraImages is { } folder) feed.LoadFolder(folder);

        LogTrackingEvents();
        var markers = context.Markers.ToList();
        var steps = markers.Count == 0 ? [] : new[] { new SceneStep("script markers", _ => AddMarkers(markers)) };
        sim.Load(() => ReaderScene.Build(settings, steps));
    }

    /// <summary>Template markers from image files on disk, registered by the tracker driver when it wakes.</summary>
    private static void AddMarkers(IEnumerable<(string Image, string Name)> markers)
    {
        foreach (var (image, name) in markers)
        {
            var marker = new SceneObject(name).Add<TrackerMarker>();
            marker.MarkerType = TrackerMarker.Marker_Type.TEMPLATE;
            marker.Markers = [new TrackerMarker.Marker { Name = image, Asset = false }];
        }
    }

    private static void LogTrackingEvents()
    {
        static void Note(string text) => Log.Info("tracking " + text);
        TrackerEvents.WhenMarkerAppear += m => Note($"WhenMarkerAppear {m.Name}");
        TrackerEvents.WhenMarkerDisappear += m => Note($"WhenMarkerDisappear {m.Name}");
        TrackerEvents.WhenReadRecognitionEvent += id => Note($"WhenReadRecognitionEvent {id}");
        TrackerEvents.WhenReadRecognitionLostEvent += id => Note($"WhenReadRecognitionLostEvent {id}");
        TrackerEvents.WhenQRDecod += s => Note($"WhenQRDecod {s}");
        TrackerEvents.WhenBarcodeDecode += s => Note($"WhenBarcodeDecode {s}");
    }

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";
}
