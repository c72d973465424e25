using System.Collections;
using Engine;

namespace Reader;

/// <summary>Which lesson template a content folder was made for.</summary>
public enum EditMode
{
    JoyStick = 0,
    CustomTemplete = 1,
    NewCustomTemplete = 2,
}

/// <summary>Where a template's narration comes from (carried by the settings; the players use local clips only).</summary>
public enum PeopleSoundType
{
    None = 0,
    LocalSound = 1,
    TTS = 2,
}

/// <summary>The template folders' fixed names.</summary>
public static class GlobalPath
{
    public const string s_Path_BGM = "BGM";
    public const string s_Path_DataPath = "/PreProcessData.txt";
    public const string s_Path_Bundle = "NMLBundle";
    public const string s_Name_Bundle = "NMLBundle.unity3d";
    public const string BornEffectName = "BornEffect_Android.unity3d";
}

/// <summary>
/// The settings of a template lesson, read from "PreProcessData.txt" in the host's common folder: a JSON object
/// whose keys are the public fields below (an absent key keeps its default). "editMode" is a whole number (0
/// joystick template, 1 and 2 custom template; absent means 0); "bgmName" names the background music in the
/// folder "BGM" beside the file; "bornEffData" names the entrance effect. The pose values and the speech-synthesis
/// ones are carried but used by no player.
/// </summary>
[Serializable]
public sealed class PreProcessData
{
    public const string FileName = "PreProcessData.txt";

    /// <summary>Largest settings file read.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>The entrance effect a template names, and the effect once a player has loaded it.</summary>
    [Serializable]
    public sealed class BornEffData
    {
        public string? effName;

        private BornEffect? bornEffect;

        public BornEffect? GetBornEffect() => bornEffect;

        public void SetBornEffect(BornEffect? effect) => bornEffect = effect;
    }

    public string? bgmName;
    public BornEffData bornEffData = new();
    public string? idleAnimName;
    public EditMode editMode;
    public CVector3 postion = new();
    public CVector3 angle = new();
    public CVector3 scale = new(1f, 1f, 1f);
    public List<string> deleteWords = new();
    public string? peopleSound;
    public PeopleSoundType peoSoundType;
    public string ttsStr = "";

    private AudioClip? peopleAudio;
    private AudioClip? m_BGMClip;

    public AudioClip? GetPeopleAudio() => peopleAudio;
    public void SetPeopleAudio(AudioClip? audio) => peopleAudio = audio;
    public AudioClip? GetBGMClip() => m_BGMClip;
    public void SetBGMClip(AudioClip? bgm) => m_BGMClip = bgm;

    /// <summary>
    /// The settings last read. Cleared before every read, so a read that fails never leaves another book's
    /// settings in force.
    /// </summary>
    public static PreProcessData? s_PreProcessData;

    /// <summary>The settings last read, or null before the first read and after a failed one.</summary>
    public static PreProcessData? GetPreProcessData() => s_PreProcessData;

    [StaticReset]
    private static void ResetStatics() => s_PreProcessData = null;

    /// <summary>
    /// Reads <paramref name="preProcessPath"/> + "/PreProcessData.txt" (through the content file reader, which
    /// copies a non-ASCII path first) into <see cref="s_PreProcessData"/>, then the background music it names.
    /// A missing, unreadable or malformed file logs "Load PreProcessData Error: ..." and leaves no settings. A
    /// missing, empty or relative folder is refused (logged): the settings are never looked for in the process's
    /// working directory.
    /// </summary>
    public static IEnumerator LoadPreProcessData(string preProcessPath)
    {
        s_PreProcessData = null;
        if (SettingsPath(preProcessPath) is null) yield break;
        string folder = preProcessPath.TrimEnd('/');
        // a settings file far larger than any real one is refused while it is read
        var reader = new Common.CustomWWW("file://" + folder + GlobalPath.s_Path_DataPath, MaxBytes);
        if (reader.www is { } request) yield return request;
        PreProcessData? data;
        try
        {
            if (!string.IsNullOrEmpty(reader.error))
            {
                Log.Error("Load PreProcessData Error: " + reader.error);
                yield break;
            }
            var bytes = reader.www!.Bytes;
            if (bytes.Length > MaxBytes)
            {
                Log.Error($"Load PreProcessData Error: the file is larger than {MaxBytes} bytes");
                yield break;
            }
            data = Parse(reader.www.Text, out var error);
            if (data is null)
            {
                Log.Error("Load PreProcessData Error: " + error);
                yield break;
            }
        }
        finally
        {
            reader.Dispose();
        }
        s_PreProcessData = data;
        if (string.IsNullOrEmpty(data.bgmName)) yield break;
        if (!ContentPath.TryJoin(folder + "/" + GlobalPath.s_Path_BGM, data.bgmName, out var music))
        {
            Log.Error($"Refused background music \"{data.bgmName}\": it is not a file of the folder {GlobalPath.s_Path_BGM}");
            yield break;
        }
        using var bgm = FileRequest.Get("file://" + music);
        yield return bgm;
        if (!string.IsNullOrEmpty(bgm.Error)) { Log.Error(bgm.Error); yield break; }
        if (AudioClip.TryFromBytes(bgm.Bytes, data.bgmName, out var clip, out var clipError)) data.SetBGMClip(clip);
        else Log.Error(clipError ?? "background music is no audio clip");
    }

    /// <summary>The settings file of a common folder, or null (logged) when there is no folder or it is not an absolute one.</summary>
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

    /// <summary>The settings of a JSON text, or null with the reason when it is no settings object.</summary>
    public static PreProcessData? Parse(string? text, out string? error)
    {
        var json = JsonValue.Parse(text, out error);
        if (json is null) return null;
        if (!json.IsObject) { error = "the settings are not a JSON object"; return null; }
        try
        {
            var data = JsonMapper.Map<PreProcessData>(json)!;
            if (!Enum.IsDefined(data.editMode))
            {
                error = $"{FileName}: editMode {(int)data.editMode} is not a template (0 joystick, 1 or 2 custom)";
                return null;
            }
            data.bornEffData ??= new BornEffData();
            data.postion ??= new CVector3();
            data.angle ??= new CVector3();
            data.scale ??= new CVector3(1f, 1f, 1f);
            data.deleteWords ??= new List<string>();
            data.deleteWords.RemoveAll(w => w is null);
            data.ttsStr ??= "";
            return data;
        }
        catch (JsonMappingException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The settings in a file (size bounded), or null with a logged error when it cannot be read or is no settings object.</summary>
    public static PreProcessData? Read(string path)
    {
        var result = SafeFile.TryReadAllText(path, MaxBytes, out var text, out var refusal);
        if (result != ReadResult.Read)
        {
            Log.Error("Load PreProcessData Error: " + (result == ReadResult.Missing ? "no file " + path : refusal));
            return null;
        }
        var data = Parse(text, out var error);
        if (data is null) Log.Error("Load PreProcessData Error: " + error);
        return data;
    }
}
