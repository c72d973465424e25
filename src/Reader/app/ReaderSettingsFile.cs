namespace Reader;

/// <summary>
/// The scene settings a reader settings file gives (see <see cref="ReaderSettings"/> for its format): the
/// file's package keys and test paths become <see cref="ReaderSettings.Current"/>, its "authoring", "debug",
/// "capture" and "testloaders" switches the tools the scene carries. A file that is not usable is a logged error and gives the defaults.
/// </summary>
public static class ReaderSettingsFile
{
    public static ReaderSceneSettings Read(string? path, string? contentRoot)
    {
        if (path is null || ReaderSettings.Load(path) is not { } settings)
            return new ReaderSceneSettings { ContentRoot = contentRoot };
        ReaderSettings.Current = settings;
        return new ReaderSceneSettings
        {
            ContentRoot = contentRoot,
            AuthoringTools = settings.Switch("authoring"),
            DebugTools = settings.Switch("debug"),
            CaptureTools = settings.Switch("capture"),
            TestLoaders = settings.Switch(ReaderSettings.TestLoadersSwitch),
        };
    }
}
