using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>The tracker switches and native settings the recognition book modes set when they go back to scanning.</summary>
internal static class RecognitionSwitches
{
    public static void Recognition(bool on)
    {
        if (Globals.TrackMgr) Globals.TrackMgr!.RunRecognition = on;
    }

    public static void FrameTrack(bool on)
    {
        if (Globals.TrackMgr) Globals.TrackMgr!.RunFrameTrack = on;
    }

    public static void ScanLine(bool on)
    {
        if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = on;
    }

    /// <summary>The native recogniser's aim area.</summary>
    public static void Aim(int x, int y) => qexpc.Options.Recognizer.setAim(x, y);

    public static void ColorAR(bool on)
    {
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(on ? 1 : 0);
    }

    public static void GuideOverlay(bool on)
    {
        if (GameGlobal.m_switchtipui) GameGlobal.m_switchtipui!.EnableUI(on ? 1 : 0);
    }
}
