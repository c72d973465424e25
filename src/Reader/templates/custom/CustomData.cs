using System.Globalization;
using Engine;
using Engine.Mathematics;
using Reader;

namespace CustomTemplet;

/// <summary>What a tap on a hot spot does: play every interaction at once, or open a choice panel of them.</summary>
public enum InteractionType
{
    Normal = 0,
    Sub = 1,
}

/// <summary>What follows an animation interaction's clip.</summary>
public enum AnimBackType
{
    ToIdle = 0,
    ToLast = 1,
    ToStop = 2,
    ToLoop = 3,
}

/// <summary>How a sound interaction was made (carried, not acted on).</summary>
public enum InterAudioType
{
    Audio = 1,
    Text = 2,
}

/// <summary>
/// One interaction of a hot spot. <see cref="typeName"/> names the record's kind in "CustomData.nml"; every kind
/// sets it to its own full class name when it is made, so a record keeps the name it was read with.
/// </summary>
[Serializable]
public class BaseInteractionData
{
    public string showName = "";
    public string typeName;
    public double delayTime;
    public string? selectName;
    public CVector3? wordPos;
    [NonSerialized] protected bool m_Single;

    public BaseInteractionData() => typeName = GetType().FullName!;
    public BaseInteractionData(string showName) : this() => this.showName = showName ?? "";

    public string GetShowName() => showName ?? "";

    public bool IsSingle() => m_Single;
}

[Serializable]
public class InteractionData_AnimPlay : BaseInteractionData
{
    public string animName = "";
    public AnimBackType animBackType = AnimBackType.ToIdle;
    public PeopleSoundType peoSoundType = PeopleSoundType.None;
    public string ttsStr = "";
    public string peopleSound = "";
    [NonSerialized] private AudioClip? _peopleAudio;

    /// <summary>The narration clip loaded for this record, or null ("not find people sound" logged).</summary>
    public AudioClip? GetPeopleAudio()
    {
        if (_peopleAudio is null) Log.Info("not find people sound");
        return _peopleAudio;
    }

    public void SetPeopleAudio(AudioClip? clip) => _peopleAudio = clip;
}

[Serializable]
public class InteractionData_AudioPlay : BaseInteractionData
{
    public InterAudioType audioType = InterAudioType.Audio;
    public string clipName = "";
    public string? clipText;
    public PeopleSoundType peoSoundType = PeopleSoundType.None;
    public string ttsStr = "";
    public string? peopleSound;
    [NonSerialized] private AudioClip? _clip;
    [NonSerialized] private AudioClip? _peopleAudio;

    public void SetClip(AudioClip? clip) => _clip = clip;

    /// <summary>The loaded sound, or the narration slot when there is none.</summary>
    public AudioClip? GetClip() => _clip ?? _peopleAudio;

    public AudioClip? GetPeopleAudio() => _peopleAudio;
    public void SetPeopleAudio(AudioClip? clip) => _peopleAudio = clip;
}

[Serializable]
public class InteractionData_ImagePlay : BaseInteractionData
{
    public string imageName = "";
    [NonSerialized] private Sprite? _sprite;

    /// <summary>The whole texture as the sprite: rectangle (0, 0, width, height), pivot (0, 0).</summary>
    public void SetImage(Texture texture) => _sprite = Sprite.Create(texture, new RectF(0f, 0f, texture.Width, texture.Height), Vec2.zero);

    public void SetImage(Sprite? sprite) => _sprite = sprite;

    public Sprite? GetImage()
    {
        Log.Info("image sprite: " + (_sprite is null ? "null" : _sprite.Name));
        return _sprite;
    }
}

[Serializable]
public class InteractionData_VideoPlay : BaseInteractionData
{
    public string videoName = "";
    public InteractionData_VideoPlay() => m_Single = true;
}

[Serializable]
public class InteractionData_URLPlay : BaseInteractionData
{
    public string url = "";
    public InteractionData_URLPlay() => m_Single = true;
}

/// <summary>A hot spot's own record whose label opens a drop-down of the hot spot's interactions.</summary>
[Serializable] public class InteractionData_DropPlay : BaseInteractionData { }

/// <summary>One hot spot: when it opens, where its trigger stands, its own label record and what it plays.</summary>
[Serializable]
public class AnimInteraction
{
    public InteractionType interactionType = InteractionType.Normal;
    public double openTime;
    public CVector3 triggerPos = new();
    public CVector3 triggerScale = new(1f, 1f, 1f);
    public string parentPath = "";
    public BaseInteractionData? baseData;
    [NonSerialized] public Transform? m_Parent;
    public List<BaseInteractionData> interactionDatas = new();
    public List<string>? deleteWordShowNames;

    /// <summary>
    /// The parent of the hot spot's trigger: <see cref="parentPath"/> below <paramref name="modelParent"/> (itself for an
    /// empty path), cached. A path that names nothing gives null.
    /// </summary>
    public Transform? GetParent(Transform? modelParent)
    {
        if (m_Parent is not null && EngineObject.Exists(m_Parent)) return m_Parent;
        if (modelParent is null) return null;
        try
        {
            m_Parent = string.IsNullOrEmpty(parentPath) ? modelParent : modelParent.Find(parentPath);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Info("==catchzzzzzzz==");
            m_Parent = modelParent.Find("Model");
        }
        return m_Parent;
    }

    /// <summary>Records <paramref name="parent"/> as a path below <paramref name="modelParent"/>; none or the model parent itself clears both.</summary>
    public void SetParent(Transform? parent, Transform? modelParent)
    {
        if (parent is null || ReferenceEquals(parent, modelParent))
        {
            m_Parent = null;
            parentPath = "";
            return;
        }
        var names = new List<string>();
        for (var t = parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, modelParent))
            {
                names.Reverse();
                m_Parent = parent;
                parentPath = string.Join("/", names);
                return;
            }
            names.Add(t.Name);
        }
        Log.Error("Set Trigger Parent Error: " + parent.Name);
    }
}

/// <summary>
/// The content of a custom-template lesson, read from "CustomData.nml": label texts to replace per clip and the
/// hot spots. <see cref="Json2CustomData"/> is a reader of outside data: a file too large, malformed, or with a
/// kind outside the fixed table of interaction records fails with a <see cref="FormatException"/>.
/// </summary>
[Serializable]
public class CustomData
{
    /// <summary>Largest content file read, in characters.</summary>
    public const int MaxChars = 1024 * 1024;

    public Dictionary<string, List<string>> wordTagDic = new(StringComparer.Ordinal);
    public List<AnimInteraction> animInteractions = new();

    // the only kinds a record's "typeName" may name
    private static readonly Dictionary<string, Type> s_Kinds = new(StringComparer.Ordinal)
    {
        [typeof(BaseInteractionData).FullName!] = typeof(BaseInteractionData),
        [typeof(InteractionData_AnimPlay).FullName!] = typeof(InteractionData_AnimPlay),
        [typeof(InteractionData_AudioPlay).FullName!] = typeof(InteractionData_AudioPlay),
        [typeof(InteractionData_ImagePlay).FullName!] = typeof(InteractionData_ImagePlay),
        [typeof(InteractionData_VideoPlay).FullName!] = typeof(InteractionData_VideoPlay),
        [typeof(InteractionData_URLPlay).FullName!] = typeof(InteractionData_URLPlay),
        [typeof(InteractionData_DropPlay).FullName!] = typeof(InteractionData_DropPlay),
    };

    /// <summary>The record kinds by the names "typeName" may hold.</summary>
    public static IReadOnlyDictionary<string, Type> Kinds => s_Kinds;

    /// <summary>Reads the content file's text.</summary>
    /// <exception cref="FormatException">the text is too long, not JSON, lacks a required key, or names an unknown kind.</exception>
    public static CustomData Json2CustomData(string jsonDataString)
    {
        if (jsonDataString is null) throw new FormatException("no text");
        if (jsonDataString.Length > MaxChars) throw new FormatException($"longer than {MaxChars} characters");
        var root = JsonValue.Parse(jsonDataString, out var error) ?? throw new FormatException("not JSON: " + error);
        if (!root.IsObject) throw new FormatException("the top level is not an object");
        var data = new CustomData();
        try
        {
            if (root["wordTagDic"] is { } tags && tags.Kind != JsonKind.Null)
            {
                if (!tags.IsObject) throw new FormatException("\"wordTagDic\" is not an object");
                foreach (var (clip, list) in tags.Members)
                    data.wordTagDic[clip] = JsonMapper.Map<List<string>>(list) ?? new List<string>();
            }
            var spots = Required(root, "animInteractions", "");
            if (!spots.IsArray) throw new FormatException("\"animInteractions\" is not an array");
            int i = 0;
            foreach (var node in spots.Items)
            {
                string at = $"animInteractions[{i++}]";
                if (!node.IsObject) throw new FormatException(at + " is not an object");
                var spot = new AnimInteraction();
                if (node["interactionType"] is { } type && type.Kind != JsonKind.Null)
                {
                    spot.interactionType = (InteractionType)Whole(type, at + ".interactionType");
                    // a kind outside the table makes no trigger; said once here, where the file and the field are known
                    if (!Enum.IsDefined(spot.interactionType))
                        Log.Error($"{Common.GenelDefine.s_DataName_Custom}: {at}.interactionType {(int)spot.interactionType} is not 0 (Normal) or 1 (Sub); the hot spot gets no trigger");
                }
                spot.openTime = Number(Required(node, "openTime", at), at + ".openTime");
                spot.triggerPos = Vector(Required(node, "triggerPos", at), at + ".triggerPos");
                spot.triggerScale = GameManager.LimitVectorValue(Vector(Required(node, "triggerScale", at), at + ".triggerScale"), 0.3f);
                if (node["multiData"] is { } multi && multi.Kind != JsonKind.Null)
                {
                    var probe = JsonMapper.Map<BaseInteractionData>(multi) ?? throw new FormatException(at + ".multiData holds no record");
                    spot.baseData = Record(multi, probe.typeName, at + ".multiData");
                }
                var list = Required(node, "interactionDatas", at);
                if (!list.IsArray) throw new FormatException(at + ".interactionDatas is not an array");
                int k = 0;
                foreach (var item in list.Items)
                {
                    string where = $"{at}.interactionDatas[{k++}]";
                    if (!item.IsObject) throw new FormatException(where + " is not an object");
                    var name = item["typeName"] is { Kind: JsonKind.String } n ? n.Text : throw new FormatException(where + " has no \"typeName\"");
                    spot.interactionDatas.Add(Record(item, name, where));
                }
                data.animInteractions.Add(spot);
            }
        }
        catch (JsonMappingException e)
        {
            throw new FormatException(e.Message, e);
        }
        return data;
    }

    /// <summary>The content file's text read, or null with "Load Custom Templet Data Error: " and the reason logged.</summary>
    public static CustomData? TryRead(string? text)
    {
        try
        {
            return Json2CustomData(text!);
        }
        catch (FormatException e)
        {
            Log.Error("Load Custom Templet Data Error: " + Common.GenelDefine.s_DataName_Custom + " is malformed: " + e.Message);
            return null;
        }
    }

    private static JsonValue Required(JsonValue node, string key, string at)
        => node[key] is { } v && v.Kind != JsonKind.Null ? v : throw new FormatException((at.Length == 0 ? "" : at + ": ") + $"\"{key}\" is missing");

    private static BaseInteractionData Record(JsonValue node, string? typeName, string at)
    {
        if (typeName is null || !s_Kinds.TryGetValue(typeName, out var kind))
            throw new FormatException($"{at}: \"{Log.Excerpt(typeName)}\" is not an interaction record");
        return (BaseInteractionData)(JsonMapper.Map(node, kind) ?? throw new FormatException(at + " holds no record"));
    }

    // a number or a numeric text, as the content tools write either
    private static double Number(JsonValue v, string at)
    {
        var text = v.Kind switch { JsonKind.Number => v.Text, JsonKind.String => v.Text, _ => null };
        if (text is null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw new FormatException($"{at}: \"{Log.Excerpt(v.Text)}\" is not a number");
        return d;
    }

    private static int Whole(JsonValue v, string at)
    {
        var text = v.Kind is JsonKind.Number or JsonKind.String ? v.Text : null;
        if (text is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"{at}: \"{Log.Excerpt(v.Text)}\" is not a whole number");
        return n;
    }

    private static CVector3 Vector(JsonValue v, string at)
    {
        if (!v.IsObject) throw new FormatException(at + " is not a vector");
        try
        {
            return JsonMapper.Map<CVector3>(v) ?? new CVector3();
        }
        catch (JsonMappingException e)
        {
            throw new FormatException($"{at}: {e.Message}", e);
        }
    }
}
