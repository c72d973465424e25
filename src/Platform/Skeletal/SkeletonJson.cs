/*
 * Turns one JSON text into a SkeletonData in a single pass. The public Read parses the text into a
 * document, and the private Read walks its sections in a fixed order: bones, slots, skins, events,
 * animations. That order matters, because slots look up bones, skins look up slots and animation
 * keys look up events by name among what is already in the result. Expect, Member, Str and Num
 * stand between the walk and the raw elements: they supply defaults for absent members and throw
 * on wrong kinds. Scale is the only setting that can change between reads, so set it before
 * calling Read.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Mathematics;

namespace Platform.Skeletal;

/// <summary>
/// Reads the skeletal runtime's JSON export: "skeleton", "bones", "slots", "skins" (the 3.8 and current list of
/// named skins, and the older object of skins by name), "events" and "animations". An animation's duration is the
/// largest "time" of any key in any of its timelines (a key without "time" is at 0, as the current form writes
/// it). Lengths and positions are multiplied by <see cref="Scale"/>. Constraints, meshes' vertices and timeline
/// values are passed over. A damaged text, a member of the wrong kind, or a bone, slot, event or atlas region
/// named but not there is refused with <see cref="SkeletonFormatException"/>.
/// </summary>
public sealed class SkeletonJson(AtlasAttachmentLoader? loader)
{
    /// <summary>
    /// Parsing fails on deeper nesting, which also bounds how far LastKey can recurse.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Applied while reading to bone lengths and positions and to region positions and sizes;
    /// changing it later leaves skeletons already read as they were. The header's x, y, width and
    /// height are kept as exported.
    /// </summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// A null text raises ArgumentNullException rather than SkeletonFormatException. The name is
    /// the caller's label and goes into the result unchanged.
    /// </summary>
    public SkeletonData Read(string json, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        // Checked before parsing, so an oversized text never gets a document built for it.
        if (json.Length > SkeletonLimits.MaxJsonChars) throw new SkeletonFormatException($"the skeleton JSON holds {json.Length} characters, more than {SkeletonLimits.MaxJsonChars}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SkeletonFormatException("not JSON: " + ex.Message);
        }
        // Parse does not decode string escapes; a broken one surfaces only when a name or value is
        // fetched, as an InvalidOperationException from the JSON library. The filter converts only
        // those, so the same exception type from elsewhere passes through unchanged.
        try
        {
            // The result holds copied strings and numbers and no JsonElement, so it can outlive
            // the document disposed here.
            using (doc) return Read(doc.RootElement, name);
        }
        catch (InvalidOperationException ex) when (ex.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true)
        {
            // a string escape that is half a surrogate pair
            throw new SkeletonFormatException("a text that is not valid UTF-16: " + ex.Message);
        }
    }

    private SkeletonData Read(JsonElement root, string name)
    {
        {
            // Must come before any member lookup: TryGetProperty on a non-object throws
            // InvalidOperationException, which the caller would report as bad UTF-16.
            if (root.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException("the skeleton JSON is not an object");
            var data = new SkeletonData { Name = name };
            if (Member(root, "skeleton", JsonValueKind.Object) is { } sk)
            {
                data.Hash = Str(sk, "hash");
                data.Version = Str(sk, "spine");
                data.X = Num(sk, "x", 0);
                data.Y = Num(sk, "y", 0);
                data.Width = Num(sk, "width", 0);
                data.Height = Num(sk, "height", 0);
            }
            if (Member(root, "bones", JsonValueKind.Array) is { } bones)
            {
                foreach (var b in bones.EnumerateArray())
                {
                    Expect(b, JsonValueKind.Object, "a bone");
                    string bn = Str(b, "name") ?? throw new SkeletonFormatException("a bone has no name");
                    BoneData? parent = null;
                    // Only bones already added are searched, so a parent must stand earlier in the
                    // list than its children. This rules out cycles and a bone that is its own
                    // parent.
                    if (Str(b, "parent") is { } pn)
                        parent = data.FindBone(pn) ?? throw new SkeletonFormatException($"Parent bone not found: {pn}");
                    // Index is the count before adding, so it equals the bone's position in Bones.
                    // With Scale 0.01 a length of 200 becomes 2, while angles and scale factors
                    // are left alone.
                    data.Bones.Add(new BoneData
                    {
                        Index = data.Bones.Count, Name = bn, Parent = parent,
                        Length = Num(b, "length", 0) * Scale, X = Num(b, "x", 0) * Scale, Y = Num(b, "y", 0) * Scale,
                        Rotation = Num(b, "rotation", 0), ScaleX = Num(b, "scaleX", 1), ScaleY = Num(b, "scaleY", 1),
                        ShearX = Num(b, "shearX", 0), ShearY = Num(b, "shearY", 0),
                    });
                }
            }
            if (Member(root, "slots", JsonValueKind.Array) is { } slots)
            {
                foreach (var s in slots.EnumerateArray())
                {
                    Expect(s, JsonValueKind.Object, "a slot");
                    string sn = Str(s, "name") ?? throw new SkeletonFormatException("a slot has no name");
                    string bn = Str(s, "bone") ?? throw new SkeletonFormatException($"slot '{sn}' has no bone");
                    var bone = data.FindBone(bn) ?? throw new SkeletonFormatException($"Slot bone not found: {bn}");
                    // The attachment name and blend mode are stored as written, without checking
                    // that a skin holds that attachment.
                    data.Slots.Add(new SlotData
                    {
                        Index = data.Slots.Count, Name = sn, Bone = bone,
                        Color = Str(s, "color") is { } c ? Color(c) : ColorF.white,
                        AttachmentName = Str(s, "attachment"), BlendMode = Str(s, "blend") ?? "normal",
                    });
                }
            }
            // Looked up directly rather than through Member, since two kinds are valid here; a
            // JSON null counts as no skins.
            if (root.TryGetProperty("skins", out var skins))
            {
                if (skins.ValueKind == JsonValueKind.Array)
                {
                    foreach (var s in skins.EnumerateArray())
                    {
                        Expect(s, JsonValueKind.Object, "a skin");
                        string skn = Str(s, "name") ?? throw new SkeletonFormatException("a skin has no name");
                        ReadSkin(data, skn, Member(s, "attachments", JsonValueKind.Object));
                    }
                }
                else if (skins.ValueKind == JsonValueKind.Object)
                {
                    foreach (var s in skins.EnumerateObject())
                    {
                        Expect(s.Value, JsonValueKind.Object, $"skin '{s.Name}'");
                        // In this older form the skin's value is itself the table of slots, with
                        // no "attachments" level between.
                        ReadSkin(data, s.Name, s.Value);
                    }
                }
                else if (skins.ValueKind != JsonValueKind.Null) throw new SkeletonFormatException("'skins' is neither a list nor an object");
            }
            if (Member(root, "events", JsonValueKind.Object) is { } events)
            {
                foreach (var e in events.EnumerateObject())
                {
                    Expect(e.Value, JsonValueKind.Object, $"event '{e.Name}'");
                    // A fractional "int" is cut towards zero, so 2.7 is stored as 2.
                    data.Events.Add(new EventData
                    {
                        Name = e.Name, Int = (int)Math.Clamp(Num(e.Value, "int", 0), int.MinValue, int.MaxValue),
                        Float = Num(e.Value, "float", 0), String = Str(e.Value, "string"), AudioPath = Str(e.Value, "audio"),
                    });
                }
            }
            if (Member(root, "animations", JsonValueKind.Object) is { } anims)
            {
                foreach (var a in anims.EnumerateObject())
                {
                    Expect(a.Value, JsonValueKind.Object, $"animation '{a.Name}'");
                    var anim = new AnimationData { Name = a.Name };
                    // Starts outside any list, because the animation object is a table of
                    // timelines and not a key. Event keys lie below it too, so they count towards
                    // the duration.
                    anim.Duration = LastKey(a.Value, inFrames: false);
                    if (Member(a.Value, "events", JsonValueKind.Array) is { } keys)
                    {
                        foreach (var k in keys.EnumerateArray())
                        {
                            Expect(k, JsonValueKind.Object, $"an event key of '{a.Name}'");
                            string en = Str(k, "name") ?? throw new SkeletonFormatException($"an event key of '{a.Name}' has no name");
                            if (data.Events.Find(e => e.Name == en) is null) throw new SkeletonFormatException($"Event not found: {en}");
                            // LastKey has already refused a negative or non-numeric time on these
                            // keys. They are kept in file order, not sorted.
                            anim.Events.Add((Num(k, "time", 0), en));
                        }
                    }
                    data.Animations.Add(anim);
                }
            }
            return data;
        }
    }

    private void ReadSkin(SkeletonData data, string name, JsonElement? slots)
    {
        var skin = new Skin { Name = name };
        if (slots is { } sl)
        {
            foreach (var slotEntry in sl.EnumerateObject())
            {
                var slot = data.FindSlot(slotEntry.Name) ?? throw new SkeletonFormatException($"Skin slot not found: {slotEntry.Name}");
                Expect(slotEntry.Value, JsonValueKind.Object, $"the attachments of slot '{slot.Name}'");
                foreach (var att in slotEntry.Value.EnumerateObject())
                {
                    Expect(att.Value, JsonValueKind.Object, $"attachment '{att.Name}'");
                    skin.Add(slot.Index, ReadAttachment(att.Value, Str(att.Value, "name") ?? att.Name));
                }
            }
        }
        // A skin without attachments is still added, empty, so it can be found by name.
        data.Skins.Add(skin);
        if (name == "default") data.DefaultSkin = skin;
    }

    private Attachment ReadAttachment(JsonElement a, string name)
    {
        string kind = Str(a, "type") ?? "region";
        // Other kinds keep only name and kind, and no atlas lookup is made for them.
        if (kind != "region") return new Attachment { Name = name, Kind = kind };
        // An entry "head" with neither "name" nor "path" is therefore looked up in the atlas as
        // "head".
        string path = Str(a, "path") ?? name;
        var r = new RegionAttachment
        {
            Name = name, Kind = kind, Path = path,
            X = Num(a, "x", 0) * Scale, Y = Num(a, "y", 0) * Scale, Rotation = Num(a, "rotation", 0),
            ScaleX = Num(a, "scaleX", 1), ScaleY = Num(a, "scaleY", 1),
            Width = Num(a, "width", 32) * Scale, Height = Num(a, "height", 32) * Scale,
            Color = Str(a, "color") is { } c ? Color(c) : ColorF.white,
        };
        // Without a loader Region stays null; with one, a path found in no atlas makes the whole
        // read fail.
        r.Region = loader?.Find(path, name);
        return r;
    }

    /// <summary>The largest "time" of the objects held in lists anywhere below an animation.</summary>
    private static float LastKey(JsonElement e, bool inFrames)
    {
        // For {"rotate":[{"angle":5},{"time":1.5}]} the first key gives 0 and the second 1.5, so
        // the result is 1.5. An animation without keys lasts 0.
        float last = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // "time" counts only in an object that is directly an item of a list, so a bone or
                // timeline that happens to be named "time" is not taken for a key.
                if (inFrames && e.TryGetProperty("time", out var t))
                {
                    if (t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out float time) || !float.IsFinite(time) || time < 0)
                        throw new SkeletonFormatException("a key's time is not a number of seconds");
                    last = time;
                }
                // The flag is reset for a key's own members; a list among them sets it again for
                // its items.
                foreach (var p in e.EnumerateObject()) last = Math.Max(last, LastKey(p.Value, false));
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) last = Math.Max(last, LastKey(item, true));
                break;
        }
        return last;
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw new SkeletonFormatException($"{what} is {e.ValueKind}, not {kind}");
    }

    /// <summary>
    /// Gives null for an absent member and for a JSON null alike, so callers treat both as an
    /// omitted section. The element passed in must already be known to be an object.
    /// </summary>
    private static JsonElement? Member(JsonElement o, string key, JsonValueKind kind)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        Expect(v, kind, $"'{key}'");
        // a list or table is counted before anything is made of it
        int n = kind switch
        {
            JsonValueKind.Array => v.GetArrayLength(),
            JsonValueKind.Object => v.GetPropertyCount(),
            _ => 0,
        };
        // Exactly MaxItems entries still pass.
        if (n > SkeletonLimits.MaxItems) throw new SkeletonFormatException($"'{key}' holds {n} entries, more than {SkeletonLimits.MaxItems}");
        return v;
    }

    /// <summary>
    /// Null means absent or JSON null; an empty string is returned as it is and counts as present.
    /// </summary>
    private static string? Str(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        Expect(v, JsonValueKind.String, $"'{key}'");
        string s = v.GetString()!;
        if (s.Length > SkeletonLimits.MaxStringChars) throw new SkeletonFormatException($"'{key}' holds {s.Length} characters, more than {SkeletonLimits.MaxStringChars}");
        return s;
    }

    private static float Num(JsonElement o, string key, float def)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return def;
        Expect(v, JsonValueKind.Number, $"'{key}'");
        // Read as a double so that the range is tested before narrowing; the 1e30 limit lies well
        // inside what a float can hold, so the cast cannot give infinity.
        double d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > 1e30) throw new SkeletonFormatException($"'{key}' is out of range");
        return (float)d;
    }

    /// <summary>"RRGGBBAA" (alpha optional) in hexadecimal.</summary>
    internal static ColorF Color(string hex)
    {
        // AllowHexSpecifier admits digits only, so signs, spaces and a "0x" prefix are refused.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new SkeletonFormatException($"'{hex}' is not an RRGGBBAA colour");
        // Six digits mean opaque: "FF8000" becomes 0xFF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return Rgba8888(v);
    }

    /// <summary>
    /// Red sits in the highest byte and alpha in the lowest; each byte maps to 0 to 1, so 0x80
    /// gives about 0.502.
    /// </summary>
    internal static ColorF Rgba8888(uint v) =>
        new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
}
