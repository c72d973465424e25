using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The system's tracking events and their raisers. The events are class-wide, so subscribers need no
/// reference to the component; the component holds the magnifier rectangles. Handlers run in the order
/// they subscribed; one that throws is logged and the others still run.
/// </summary>
public class TrackerEvents : Behaviour
{
    /// <summary>A screen rectangle (pixels, y downwards) that reports markers whose centre enters or leaves it.</summary>
    public class Magnifier
    {
        public int Index;
        public RectF Rect;
    }

    public Magnifier[] Magnifiers = [];
    public bool DrawMagnifiers = true;

    public static event Action<TrackerMarker>? WhenMarkerPreAppear;
    public static event Action<TrackerMarker>? WhenMarkerAppear;
    public static event Action<TrackerMarker>? WhenMarkerDisappear;
    public static event Action<TrackerMarker>? WhenMarkerCollision;
    public static event Action<TrackerMarker>? WhenCubeCollision;
    public static event Action<TrackerMarker>? WhenCubeTopFaceChanged;
    public static event Action<TrackerMarker>? WhenFingerAppear;
    public static event Action<TrackerMarker>? WhenRotationChanged;

    /// <summary>Marker and magnifier index.</summary>
    public static event Action<TrackerMarker, int>? WhenEnterMagnifier;
    public static event Action<TrackerMarker, int>? WhenLeaveMagnifier;

    /// <summary>Decoded QR text.</summary>
    public static event Action<string>? WhenQRDecod;
    public static event Action<string>? WhenBarcodeDecode;

    /// <summary>Sequence, region and direction of an activated video region.</summary>
    public static event Action<int, int, int>? WhenVideoRegion;

    /// <summary>Page id.</summary>
    public static event Action<int>? WhenReadRecognitionEvent;
    public static event Action<int>? WhenReadRecognitionLostEvent;
    public static event Action<int>? WhenPreReadRecognitionEvent;

    [StaticReset]
    private static void ResetStatics()
    {
        WhenMarkerPreAppear = null;
        WhenMarkerAppear = null;
        WhenMarkerDisappear = null;
        WhenMarkerCollision = null;
        WhenCubeCollision = null;
        WhenCubeTopFaceChanged = null;
        WhenFingerAppear = null;
        WhenRotationChanged = null;
        WhenEnterMagnifier = null;
        WhenLeaveMagnifier = null;
        WhenQRDecod = null;
        WhenBarcodeDecode = null;
        WhenVideoRegion = null;
        WhenReadRecognitionEvent = null;
        WhenReadRecognitionLostEvent = null;
        WhenPreReadRecognitionEvent = null;
    }

    public static void MarkerPreAppearEvent(TrackerMarker marker) => Raise(WhenMarkerPreAppear, h => ((Action<TrackerMarker>)h)(marker));
    public static void MarkerAppearEvent(TrackerMarker marker) => Raise(WhenMarkerAppear, h => ((Action<TrackerMarker>)h)(marker));
    public static void MarkerDisappearEvent(TrackerMarker marker) => Raise(WhenMarkerDisappear, h => ((Action<TrackerMarker>)h)(marker));
    public static void MarkerCollisionEvent(TrackerMarker marker) => Raise(WhenMarkerCollision, h => ((Action<TrackerMarker>)h)(marker));
    public static void CubeCollisionEvent(TrackerMarker marker) => Raise(WhenCubeCollision, h => ((Action<TrackerMarker>)h)(marker));
    public static void CubeTopFaceChangedEvent(TrackerMarker marker) => Raise(WhenCubeTopFaceChanged, h => ((Action<TrackerMarker>)h)(marker));
    public static void FingerAppearEvent(TrackerMarker marker) => Raise(WhenFingerAppear, h => ((Action<TrackerMarker>)h)(marker));
    public static void MarkerRotationChangedEvent(TrackerMarker marker) => Raise(WhenRotationChanged, h => ((Action<TrackerMarker>)h)(marker));

    public static void MarkerEnterMagnifierEvent(TrackerMarker marker, int MagnifierIndex) =>
        Raise(WhenEnterMagnifier, h => ((Action<TrackerMarker, int>)h)(marker, MagnifierIndex));

    public static void MarkerLeaveMagnifierEvent(TrackerMarker marker, int MagnifierIndex) =>
        Raise(WhenLeaveMagnifier, h => ((Action<TrackerMarker, int>)h)(marker, MagnifierIndex));

    public static void QRDecodeEvent(string text) => Raise(WhenQRDecod, h => ((Action<string>)h)(text));
    public static void BarcodeDecodeEvent(string text) => Raise(WhenBarcodeDecode, h => ((Action<string>)h)(text));

    public static void VideoRegionEvent(int Sequence, int Region, int Direction) =>
        Raise(WhenVideoRegion, h => ((Action<int, int, int>)h)(Sequence, Region, Direction));

    public static void ReadRecognitionEvent(int pageId) => Raise(WhenReadRecognitionEvent, h => ((Action<int>)h)(pageId));
    public static void ReadRecognitionLostEvent(int pageId) => Raise(WhenReadRecognitionLostEvent, h => ((Action<int>)h)(pageId));
    public static void PreReadRecognitionEvent(int pageId) => Raise(WhenPreReadRecognitionEvent, h => ((Action<int>)h)(pageId));

    private static void Raise(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, h.Target is EngineObject o ? o.Name : null);
            }
        }
    }
}
