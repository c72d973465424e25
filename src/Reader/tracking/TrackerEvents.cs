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

    /// <summary>An empty box is drawn at each magnifier's rectangle in the immediate-mode GUI pass.</summary>
    public bool DrawMagnifiers = true;

    protected override void OnGui()
    {
        if (!DrawMagnifiers) return;
        foreach (var m in Magnifiers)
            if (m is not null) Gui.Box(m.Rect);
    }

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

    public static void MarkerPreAppearEvent(TrackerMarker marker) => Raise(WhenMarkerPreAppear, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void MarkerAppearEvent(TrackerMarker marker) => Raise(WhenMarkerAppear, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void MarkerDisappearEvent(TrackerMarker marker) => Raise(WhenMarkerDisappear, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void MarkerCollisionEvent(TrackerMarker marker) => Raise(WhenMarkerCollision, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void CubeCollisionEvent(TrackerMarker marker) => Raise(WhenCubeCollision, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void CubeTopFaceChangedEvent(TrackerMarker marker) => Raise(WhenCubeTopFaceChanged, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void FingerAppearEvent(TrackerMarker marker) => Raise(WhenFingerAppear, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));
    public static void MarkerRotationChangedEvent(TrackerMarker marker) => Raise(WhenRotationChanged, marker, static (h, a) => ((Action<TrackerMarker>)h)(a));

    public static void MarkerEnterMagnifierEvent(TrackerMarker marker, int MagnifierIndex) =>
        Raise(WhenEnterMagnifier, h => ((Action<TrackerMarker, int>)h)(marker, MagnifierIndex));

    public static void MarkerLeaveMagnifierEvent(TrackerMarker marker, int MagnifierIndex) =>
        Raise(WhenLeaveMagnifier, h => ((Action<TrackerMarker, int>)h)(marker, MagnifierIndex));

    public static void QRDecodeEvent(string text) => Raise(WhenQRDecod, text, static (h, a) => ((Action<string>)h)(a));
    public static void BarcodeDecodeEvent(string text) => Raise(WhenBarcodeDecode, text, static (h, a) => ((Action<string>)h)(a));

    public static void VideoRegionEvent(int Sequence, int Region, int Direction) =>
        Raise(WhenVideoRegion, h => ((Action<int, int, int>)h)(Sequence, Region, Direction));

    public static void ReadRecognitionEvent(int pageId) => Raise(WhenReadRecognitionEvent, pageId, static (h, a) => ((Action<int>)h)(a));
    public static void ReadRecognitionLostEvent(int pageId) => Raise(WhenReadRecognitionLostEvent, pageId, static (h, a) => ((Action<int>)h)(a));
    public static void PreReadRecognitionEvent(int pageId) => Raise(WhenPreReadRecognitionEvent, pageId, static (h, a) => ((Action<int>)h)(a));

    private static void Raise(Delegate? handlers, Action<Delegate> call) => Raise(handlers, call, static (h, c) => c(h));

    // The argument travels separately, so raising an event every frame needs no closure (nor a copy of the handlers).
    private static void Raise<TArg>(Delegate? handlers, TArg arg, Action<Delegate, TArg> call)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                call(h, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, h.Target is EngineObject o ? o.Name : null);
            }
        }
    }
}
