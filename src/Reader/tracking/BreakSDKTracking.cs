/*
 * Draws four fixed buttons on every GUI pass and acts on a click at once. "start" enables the
 * tracker driver and camera components held in its fields, if they are set, while "break" and
 * "run" go through DebugPanelLinks instead and need neither field.
 */
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>Four small buttons that stop and restart tracking and ask the library for its marker sizes.</summary>
public class BreakSDKTracking : Behaviour
{
    public static readonly RectF StartRect = new(20, 150, 40, 30);
    public static readonly RectF BreakRect = new(20, 180, 40, 30);
    public static readonly RectF RunRect = new(20, 210, 40, 30);
    public static readonly RectF SizeRect = new(20, 240, 40, 30);

    /// <summary>Marker indices the "size" button asks about.</summary>
    public const int SizeQueries = 30;

    public TrackerManager? tm;
    public VideoCam? vc;

    protected override void OnStarted() => DebugPanelLinks.SubscribeCameraStop(CameraStopped);

    private void CameraStopped() { }

    protected override void OnGui()
    {
        if (Gui.Button(StartRect, "start"))
        {
            if (tm) tm!.Enabled = true;
            if (vc) vc!.Enabled = true;
        }
        if (Gui.Button(BreakRect, "break")) DebugPanelLinks.StopCamera();
        if (Gui.Button(RunRect, "run")) DebugPanelLinks.StartCamera();
        if (Gui.Button(SizeRect, "size"))
        {
            for (int i = 0; i < SizeQueries; i++)
            {
                // The using declaration disposes each size object before the next index is asked,
                // so the queries for 0 to 29 hold at most one at a time.
                using var size = qexpc.QEXThread_GetMarkerSize(i);
                qexpc.QEXThread_GetMarkerType(i);
            }
        }
    }
}
