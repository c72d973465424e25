using Engine;

namespace Reader;

/// <summary>
/// A small settings file for the reader's scene: one "NAME on|off" a line, '#' starts a comment. Names:
/// "authoring" (<see cref="ReaderSceneSettings.AuthoringTools"/>), "debug" (<see cref="ReaderSceneSettings.DebugTools"/>) and
/// "capture" (<see cref="ReaderSceneSettings.CaptureTools"/>).
/// A line that is not understood is a logged error and is skipped.
/// </summary>
public static class ReaderSettingsFile
{
    public const long MaxBytes = 64 * 1024;

    public static ReaderSceneSettings Read(string? path, string? contentRoot)
    {
        bool authoring = false, debug = false, capture = false;
        if (path is not null)
        {
            string[] lines = [];
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) Log.Error("Settings file not found: " + path);
                else if (info.Length > MaxBytes) Log.Error("Settings file too large: " + path);
                else lines = File.ReadAllLines(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Settings file not read ({path}): {e.Message}");
            }
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                int hash = line.IndexOf('#');
                if (hash >= 0) line = line[..hash];
                var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0) continue;
                if (words.Length != 2 || words[1] is not ("on" or "off"))
                {
                    Log.Error($"Settings file {path}, line {i + 1}: expected NAME on|off");
                    continue;
                }
                bool on = words[1] == "on";
                switch (words[0])
                {
                    case "authoring": authoring = on; break;
                    case "debug": debug = on; break;
                    case "capture": capture = on; break;
                    default: Log.Error($"Settings file {path}, line {i + 1}: unknown setting '{words[0]}'"); break;
                }
            }
        }
        return new ReaderSceneSettings { ContentRoot = contentRoot, AuthoringTools = authoring, DebugTools = debug, CaptureTools = capture };
    }
}
