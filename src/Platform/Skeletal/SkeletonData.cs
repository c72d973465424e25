using Engine.Mathematics;

namespace Platform.Skeletal;

/// <summary>Thrown when skeleton data (JSON or binary) is damaged or names what is not there.</summary>
public sealed class SkeletonFormatException(string message) : Exception(message);

/// <summary>The most a skeleton may hold, checked before its objects are made (a phone's actor has a few hundred of each).</summary>
public static class SkeletonLimits
{
    /// <summary>Most bones, slots, skins, events, animations, constraints or shared strings of one skeleton, and attachments of one skin slot.</summary>
    public const int MaxItems = 10_000;

    /// <summary>Longest skeleton JSON text read, in characters.</summary>
    public const int MaxJsonChars = 16 * 1024 * 1024;

    /// <summary>Longest name or other text inside a skeleton, in characters.</summary>
    public const int MaxStringChars = 64 * 1024;
}

public sealed class BoneData
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public BoneData? Parent { get; init; }
    public float Length { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float ShearX { get; internal set; }
    public float ShearY { get; internal set; }
}

public sealed class SlotData
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required BoneData Bone { get; init; }
    public ColorF Color { get; internal set; } = ColorF.white;
    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? AttachmentName { get; internal set; }
    public string BlendMode { get; internal set; } = "normal";
}

/// <summary>An attachment of a skin; only region attachments are drawn.</summary>
public class Attachment
{
    public required string Name { get; init; }
    /// <summary>"region", "mesh", "linkedmesh", "boundingbox", "path", "point" or "clipping".</summary>
    public required string Kind { get; init; }
}

public sealed class RegionAttachment : Attachment
{
    public required string Path { get; init; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public ColorF Color { get; internal set; } = ColorF.white;
    /// <summary>The atlas region the attachment draws, found by <see cref="Path"/>.</summary>
    public AtlasRegion? Region { get; internal set; }
}

public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public required string Name { get; init; }

    public int Count => _attachments.Count;

    public Attachment? Get(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    public IEnumerable<(int Slot, Attachment Attachment)> Attachments => _attachments.Select(a => (a.Key.Slot, a.Value));

    internal void Add(int slot, Attachment a) => _attachments[(slot, a.Name)] = a;
}

public sealed class EventData
{
    public required string Name { get; init; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string? String { get; internal set; }
    public string? AudioPath { get; internal set; }
}

/// <summary>An animation by name; its duration is the time of its last key over all its timelines.</summary>
public sealed class AnimationData
{
    public required string Name { get; init; }
    public float Duration { get; internal set; }
    /// <summary>The keys of its event timeline: time and event name, in file order.</summary>
    public List<(float Time, string Event)> Events { get; } = new();
}

/// <summary>
/// A skeleton as its export describes it: bones in parent-first order, slots in draw order, skins with their
/// attachments (the default skin first), events and animations, in file order.
/// </summary>
public sealed class SkeletonData
{
    public string Name { get; internal set; } = "";
    public string? Hash { get; internal set; }
    public string? Version { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public List<BoneData> Bones { get; } = new();
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    public Skin? DefaultSkin { get; internal set; }
    public List<EventData> Events { get; } = new();
    public List<AnimationData> Animations { get; } = new();

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);
    public Skin? FindSkin(string name) => Skins.Find(s => s.Name == name);
    public AnimationData? FindAnimation(string name) => Animations.Find(a => a.Name == name);
}

/// <summary>Finds the atlas regions of region attachments across a skeleton's atlases.</summary>
public sealed class AtlasAttachmentLoader(IReadOnlyList<Atlas> atlases)
{
    public AtlasRegion Find(string path, string attachment)
    {
        foreach (var a in atlases)
            if (a.FindRegion(path) is { } r) return r;
        throw new SkeletonFormatException($"Region not found in atlas: {path} (region attachment: {attachment})");
    }
}
