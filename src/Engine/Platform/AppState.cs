/*
 * Holds the application's settings, paths and requests in an AppState, which the static
 * Application class reaches through the current runtime. Opening an address or quitting only
 * records the request here and, for an address, raises an event; acting on it is left to whoever
 * reads or subscribes.
 */
namespace Engine;

/// <summary>Application and platform information.</summary>
public sealed class AppState
{
    public string Platform { get; set; } = "Android";
    public bool IsEditor { get; set; }
    public string OperatingSystem { get; set; } = "Android OS 10 / API-29";
    public string PersistentDataPath { get; set; } = System.IO.Path.GetTempPath();
    public string StreamingAssetsPath { get; set; } = System.IO.Path.GetTempPath();
    public string TemporaryCachePath { get; set; } = System.IO.Path.GetTempPath();
    public string DataPath { get; set; } = System.IO.Path.GetTempPath();
    public int TargetFrameRate { get; set; } = 30;
    public bool RunInBackground { get; set; }
    /// <summary>
    /// Set by Quit and not cleared in this class.
    /// </summary>
    public bool QuitRequested { get; internal set; }
    public List<string> OpenedUrls { get; } = new();
    public bool CameraPermission { get; set; } = true;

    /// <summary>Raised with each address handed to the system's handler.</summary>
    public event Action<string>? UrlOpened;

    public void OpenUrl(string url)
    {
        // Recorded before the event, so a handler already finds the address in the list, and it
        // stays there if the handler throws or none is subscribed.
        OpenedUrls.Add(url);
        UrlOpened?.Invoke(url);
    }

    public void Quit() => QuitRequested = true;
}

public static class Application
{
    /// <summary>
    /// Looked up on each access, so values follow a change of the current runtime.
    /// </summary>
    private static AppState S => EngineRuntime.Current.App;
    public static string Platform => S.Platform;
    public static bool IsEditor => S.IsEditor;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static string StreamingAssetsPath => S.StreamingAssetsPath;
    public static string TemporaryCachePath => S.TemporaryCachePath;
    public static string DataPath => S.DataPath;
    public static string OperatingSystem => S.OperatingSystem;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    public static void OpenUrl(string url) => S.OpenUrl(url);
    public static void Quit() => S.Quit();
}
