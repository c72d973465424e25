using Engine;
using NetModel.Data;
using Reader;

namespace JoystickTemplet;

/// <summary>What button B does and which controls show: one prop walked to by itself, props walked into by hand, or a second joystick for height.</summary>
public enum B_Type { Auto = 0, Hand = 1, JoyStick = 2 }

/// <summary>The order in which button B picks its props.</summary>
public enum B_LoopType { Random = 0, InOrder = 1 }

/// <summary>Carried by the play records; the joystick template never acts on it.</summary>
public enum AnimBackType { ToIdle = 0, ToLast = 1, ToStop = 2, ToLoop = 3 }

/// <summary>One dubbing clip of an A animation: its file name and, once loaded, the clip.</summary>
public class AudioClipData
{
    public string? audioClipName;

    private AudioClip? m_AudioClip;

    public AudioClip? GetAudioClip() => m_AudioClip;

    public void SetAudioClip(AudioClip? clip) => m_AudioClip = clip;
}

/// <summary>
/// The joystick template's settings, read from "Joystick.nml" (a JSON object, keys named as the fields, the two
/// enumerations as whole numbers), with the skins and the prop table filled in at run time.
/// </summary>
public class JoyStickData
{
    /// <summary>Largest "Joystick.nml" read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public Dictionary<string, List<AudioClipData>> joystickDubbingDatas = new(StringComparer.Ordinal);
    public double moveSpeed;
    public double moveSpeed_UpDown;
    public double rotateSpeed;
    public double minDistance;
    public B_Type b_Type;
    public string? imageName_LeftJoyStick;
    public string? imageName_LeftThumb;
    public string? imageName_A;
    public string? imageName_B;
    public string? imageName_RightJoyStick;
    public string? imageName_RightThumb;
    public double groundHeight;
    public double horizontalDistanceFromCamera;
    public string? animName_Move;
    public string? animName_RightJoyStick;
    public List<string> animNames_A = new();
    public List<string> animNames_B = new();
    public B_LoopType BLoopType;

    private Sprite? m_Image_LeftJoyStick, m_Image_LeftThumb, m_Image_A, m_Image_B, m_Image_RightJoyStick, m_Image_RightThumb;
    private readonly Dictionary<string, SceneObject> triggers = new(StringComparer.Ordinal);

    public Sprite? GetImage_LeftJoyStick() => m_Image_LeftJoyStick;
    public void SetImage_LeftJoyStick(Sprite? s) => m_Image_LeftJoyStick = s;
    public Sprite? GetImage_LeftThumb() => m_Image_LeftThumb;
    public void SetImage_LeftThumb(Sprite? s) => m_Image_LeftThumb = s;
    public Sprite? GetImage_A() => m_Image_A;
    public void SetImage_A(Sprite? s) => m_Image_A = s;
    public Sprite? GetImage_B() => m_Image_B;
    public void SetImage_B(Sprite? s) => m_Image_B = s;
    public Sprite? GetImage_RightJoyStick() => m_Image_RightJoyStick;
    public void SetImage_RightJoyStick(Sprite? s) => m_Image_RightJoyStick = s;
    public Sprite? GetImage_RightThumb() => m_Image_RightThumb;
    public void SetImage_RightThumb(Sprite? s) => m_Image_RightThumb = s;

    /// <summary>
    /// The record a "Joystick.nml" text gives; null, with the error logged, when the text is no JSON object the
    /// record takes (a value of the wrong kind, an enumeration value it does not have, a null list or dubbing list).
    /// </summary>
    public static JoyStickData? Json2JoystickData(string? text)
    {
        if (text is null) { Log.Error("Joystick.nml: no text"); return null; }
        if (text.Length > MaxFileBytes) { Log.Error($"Joystick.nml: larger than {MaxFileBytes} bytes"); return null; }
        var data = JsonMapper.Read<JoyStickData>(text, "Joystick.nml");
        if (data is null) return null;
        if (!Enum.IsDefined(data.b_Type) || !Enum.IsDefined(data.BLoopType))
        {
            Log.Error($"Joystick.nml: b_Type {(int)data.b_Type} or BLoopType {(int)data.BLoopType} is not a known mode");
            return null;
        }
        data.joystickDubbingDatas ??= new(StringComparer.Ordinal);
        data.animNames_A ??= new();
        data.animNames_B ??= new();
        foreach (var (name, list) in data.joystickDubbingDatas)
            if (list is null || list.Any(d => d is null))
            {
                Log.Error($"Joystick.nml: the dubbing list of \"{name}\" holds a null");
                return null;
            }
        // every number the template acts on lies in the sane range: a speed of 1e308 would put the actor at infinity
        (string Field, double Value)[] numbers =
            [("moveSpeed", data.moveSpeed), ("moveSpeed_UpDown", data.moveSpeed_UpDown), ("rotateSpeed", data.rotateSpeed), ("groundHeight", data.groundHeight)];
        foreach (var (field, value) in numbers)
            if (!ContentNumbers.CheckSane("Joystick.nml", field, value, "the template is not loaded"))
                return null;
        // two numbers the template reads and never acts on: any value loads, one beyond the sane range is said
        foreach (var (field, value) in new[] { ("minDistance", data.minDistance), ("horizontalDistanceFromCamera", data.horizontalDistanceFromCamera) })
            if (!ContentNumbers.IsSane(value))
                Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Joystick.nml: {field} {value:R} is out of range (-{ContentNumbers.MaxMagnitude:R}..{ContentNumbers.MaxMagnitude:R}); the template does not use it and loads"));
        return data;
    }

    /// <summary>The dubbing list of an A animation; an error (logged) and null when it has none.</summary>
    public List<AudioClipData>? GetDubbingAudioClipByAnimName(string? animName)
    {
        if (animName is not null && joystickDubbingDatas.TryGetValue(animName, out var list)) return list;
        Log.Error($"Joystick template: no dubbing for \"{animName}\"");
        return null;
    }

    /// <summary>Fills the prop table: every clip of the lesson record that has a name and a related object (the first of a repeated name kept).</summary>
    public void SetPorps(Data_Nml? record)
    {
        var clips = record?.animClipInfoDatas;
        if (clips is null || clips.Count == 0) return;
        foreach (var c in clips)
        {
            if (c is null || string.IsNullOrEmpty(c.animClipName) || !c.relatedPrefab) continue;
            if (!triggers.TryAdd(c.animClipName, c.relatedPrefab!))
                Log.Error($"Joystick template: the prop of \"{c.animClipName}\" is named twice; the first is kept");
        }
    }

    public IReadOnlyDictionary<string, SceneObject> GetTriggers() => triggers;
}
