using System.Collections;
using System.Globalization;
using Engine;

namespace Reader;

/// <summary>How a lesson template was made in the editor.</summary>
public enum EditMode
{
    JoyStick = 0,
    CustomTemplete = 1,
    NewCustomTemplete = 2,
}

/// <summary>
/// The settings of a lesson template folder, read from its "PreProcessData.txt": a JSON object whose
/// "editMode" is 0, 1 or 2 (or the mode's name) and whose optional "bgMusic" names the background music.
/// </summary>
public sealed class PreProcessData
{
    public const string FileName = "PreProcessData.txt";

    /// <summary>Largest settings file read.</summary>
    public const long MaxBytes = 64 * 1024;

    public EditMode editMode;
    public string? bgMusic;

    /// <summary>The idle clip the template names ("idleAnimName"); empty when it names none.</summary>
    public string idleAnimName = "";

    /// <summary>Words whose labels the template leaves out.</summary>
    public List<string> deleteWords = new();

    /// <summary>The settings last read, or null when the last read failed.</summary>
    public static PreProcessData? s_PreProcessData;

    /// <summary>The settings last loaded, or null before the first load (and after a failed one).</summary>
    public static PreProcessData? GetPreProcessData() => s_PreProcessData;

    [StaticReset]
    private static void ResetStatics() => s_PreProcessData = null;

    /// <summary>
    /// Reads the settings of <paramref name="folder"/> into <see cref="s_PreProcessData"/>; a missing or malformed
    /// file leaves it null with a logged error. A missing, empty or relative folder is refused (logged): the
    /// settings are never looked for in the process's working directory.
    /// </summary>
    public static IEnumerator LoadPreProcessData(string folder)
    {
        s_PreProcessData = null;
        yield return null;
        if (SettingsPath(folder) is { } path) s_PreProcessData = Read(path);
    }

    /// <summary>The settings file of a resource folder, or null (logged) when there is no folder or it is not an absolute one.</summary>
    public static string? SettingsPath(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            Log.Error("Refused template settings: the lesson has no resource folder");
            return null;
        }
        if (!Path.IsPathFullyQualified(folder))
        {
            Log.Error($"Refused template settings in \"{folder}\": it is not an absolute folder");
            return null;
        }
        return Path.Combine(folder, FileName);
    }

    /// <summary>The settings in the file, or null (logged) when it cannot be read or is not a settings object.</summary>
    public static PreProcessData? Read(string path)
    {
        var json = JsonValue.ReadFile(path, "template settings", MaxBytes);
        if (json is null) return null;
        if (!json.IsObject) { Log.Error($"template settings {path} are not a JSON object"); return null; }
        var mode = json.TextOf("editMode");
        EditMode edit;
        if (int.TryParse(mode, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && Enum.IsDefined(typeof(EditMode), n)) edit = (EditMode)n;
        else if (mode is not null && !int.TryParse(mode, out _) && Enum.TryParse(mode, ignoreCase: false, out EditMode named) && Enum.IsDefined(named)) edit = named;
        else { Log.Error($"template settings {path}: editMode \"{mode}\" is not an edit mode"); return null; }
        return new PreProcessData { editMode = edit, bgMusic = json.TextOf("bgMusic"), idleAnimName = json.TextOf("idleAnimName") ?? "" };
    }
}
