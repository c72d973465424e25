/*
 * Holds the simulated display's size, density and rotation settings for one runtime, and exposes
 * them statically. The state object owns the values; the static class stores nothing and forwards
 * to the current runtime's instance. Size changes, whether asked for directly or caused by an
 * orientation, go through one method, which validates them and raises the change event.
 */
namespace Engine;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation, FaceUp, FaceDown }

/// <summary>Screen size, density and orientation. Setting a landscape orientation on a portrait-sized screen swaps width and height at once.</summary>
public sealed class ScreenState
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    public float Dpi { get; set; } = 420f;
    public int SleepTimeout { get; set; } = -2;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Raised after the size changed (orientation or a new size).</summary>
    public event Action? Changed;

    /// <summary>
    /// Zero or negative sides throw before anything is stored, and an equal size returns without
    /// raising the event. Both sides are assigned before the event, so a handler never sees one new
    /// side with one old.
    /// </summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen sides must be positive");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Changed?.Invoke();
    }

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            // Stored before the resize, so a handler of the change event already reads the new
            // orientation.
            _orientation = value;
            bool landscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            bool portrait = value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            // Sorting the sides makes repeats harmless: 1080x1920 set to LandscapeLeft becomes
            // 1920x1080, and LandscapeRight after that keeps 1920x1080 and raises no event. Values
            // such as AutoRotation or FaceUp leave the size alone.
            int shortSide = Math.Min(Width, Height), longSide = Math.Max(Width, Height);
            if (landscape) SetSize(longSide, shortSide);
            else if (portrait) SetSize(shortSide, longSide);
        }
    }
}

public static class Screen
{
    /// <summary>
    /// Looked up on each access, so calls follow whichever runtime is current.
    /// </summary>
    private static ScreenState S => EngineRuntime.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static bool AutorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }
}
