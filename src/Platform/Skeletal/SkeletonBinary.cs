/*
 * Turns the bytes of a binary skeleton into a SkeletonData in one forward pass. Read drives the
 * pass, and ReadSkin, ReadAttachment and ReadAnimation take their parts of it, all sharing one
 * Input that holds the read position and the table of shared strings. Nothing seeks back, so
 * fields that are not kept must still be consumed at their exact size, or the data after them is
 * misread. Tables read early set the limits for indexes read later: bones for slots, slots for
 * skins, constraint counts for skins and timelines, events for event keys.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Mathematics;

namespace Platform.Skeletal;

/// <summary>
/// Reads the skeletal runtime's binary export (.skel) of version 3.8: big-endian ints and floats, varints, strings
/// with a length prefix and the table of shared strings, then bones, slots, the three kinds of constraints, skins
/// with all attachment kinds, events and animations with all timeline kinds. Only what the drawn actor needs is
/// kept (bones, slots, region attachments, events, animation names and durations); the rest is read past. Every
/// count and length is checked against the bytes that are left before anything is set aside for it, so a damaged
/// or cut file is refused with <see cref="SkeletonFormatException"/>.
/// </summary>
public sealed class SkeletonBinary(AtlasAttachmentLoader? loader)
{
    /// <summary>
    /// Indexed by the kind byte in the file, so the order must stay in step with the cases in
    /// ReadAttachment.
    /// </summary>
    private static readonly string[] AttachmentKinds = ["region", "boundingbox", "mesh", "linkedmesh", "path", "point", "clipping"];

    /// <summary>
    /// Set it before Read. It multiplies bone positions and lengths and region positions and sizes,
    /// but not angles, scale factors or the header's X, Y, Width and Height. At 0.01 a bone x of
    /// 200 becomes 2.
    /// </summary>
    public float Scale { get; set; } = 1f;

    public SkeletonData Read(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var r = new Input(bytes);
        var data = new SkeletonData { Name = name };
        data.Hash = r.String();
        data.Version = r.String();
        // A prefix test: "3.8.99" passes, "4.0.1" or a missing version is refused. It comes before
        // the rest because the reads below follow one fixed layout.
        if (data.Version is null || !data.Version.StartsWith("3.8", StringComparison.Ordinal))
            throw new SkeletonFormatException($"binary skeleton version '{data.Version}' is not read (3.8 only)");
        data.X = r.Float();
        data.Y = r.Float();
        data.Width = r.Float();
        data.Height = r.Float();
        // This flag decides whether bones and most attachment kinds carry extra fields, so it is
        // passed down to the skin readers; ignoring it would shift the reads that follow.
        bool nonessential = r.Bool();
        if (nonessential)
        {
            r.Float();
            r.String();
            r.String();
        }
        int strings = r.Count(1);
        // Must be filled before the first StringRef, which looks names up here by position. A null
        // entry is stored as an empty string so that the later positions still match.
        for (int i = 0; i < strings; i++) r.Strings.Add(r.String() ?? "");

        // The smallest bone takes 35 bytes: one for the name length, eight floats, and one each
        // for the transform mode and the skin flag. With 100 bytes left a count of 3 is refused,
        // since it needs 105.
        int bones = r.Count(1 + 4 * 8 + 2);
        for (int i = 0; i < bones; i++)
        {
            string bn = r.String() ?? throw new SkeletonFormatException("a bone has no name");
            // The first bone has no parent field in the file. For the others the limit is i, so a
            // parent comes before its children, which Skeleton.WorldTransforms relies on when it
            // goes through the list once.
            BoneData? parent = i == 0 ? null : data.Bones[r.Index(i, "parent bone")];
            // Initializers run in the order they are written, and here that is the order of the
            // fields in the file. Reordering them would put values into the wrong properties.
            var b = new BoneData
            {
                Index = i, Name = bn, Parent = parent,
                Rotation = r.Float(), X = r.Float() * Scale, Y = r.Float() * Scale, ScaleX = r.Float(), ScaleY = r.Float(),
                ShearX = r.Float(), ShearY = r.Float(), Length = r.Float() * Scale,
            };
            r.Varint(true); // transform mode
            r.Bool(); // skin required
            if (nonessential) r.Int();
            data.Bones.Add(b);
        }

        int slots = r.Count(1 + 1 + 8 + 2);
        for (int i = 0; i < slots; i++)
        {
            string sn = r.String() ?? throw new SkeletonFormatException("a slot has no name");
            var bone = data.Bones[r.Index(data.Bones.Count, "slot bone")];
            var color = SkeletonJson.Rgba8888((uint)r.Int());
            r.Int(); // dark colour, -1 for none
            string? attachment = r.StringRef();
            int blend = r.Varint(true);
            data.Slots.Add(new SlotData
            {
                Index = i, Name = sn, Bone = bone, Color = color, AttachmentName = attachment,
                BlendMode = blend switch { 0 => "normal", 1 => "additive", 2 => "multiply", 3 => "screen", _ => throw new SkeletonFormatException($"blend mode {blend}") },
            });
        }

        // Constraints are read past, but the three counts are kept as limits for the constraint
        // indexes in skins and timelines. The 4 passed to Count is only a loose lower bound; the
        // reads inside the loop check their own bytes.
        int ik = r.Count(4);
        for (int i = 0; i < ik; i++)
        {
            r.String(); r.Varint(true); r.Bool();
            Indices(r, data.Bones.Count);
            r.Index(data.Bones.Count, "ik target");
            r.Float(); r.Float(); r.Byte(); r.Bool(); r.Bool(); r.Bool();
        }
        int transform = r.Count(4);
        for (int i = 0; i < transform; i++)
        {
            r.String(); r.Varint(true); r.Bool();
            Indices(r, data.Bones.Count);
            r.Index(data.Bones.Count, "transform target");
            r.Bool(); r.Bool();
            for (int k = 0; k < 10; k++) r.Float();
        }
        int path = r.Count(4);
        for (int i = 0; i < path; i++)
        {
            r.String(); r.Varint(true); r.Bool();
            Indices(r, data.Bones.Count);
            r.Index(data.Slots.Count, "path target");
            r.Varint(true); r.Varint(true); r.Varint(true);
            for (int k = 0; k < 5; k++) r.Float();
        }

        // The default skin comes first and has its own layout. It and the named skins must be in
        // the list before the animations, whose deform timelines check their skin index against
        // data.Skins.Count.
        if (ReadSkin(r, data, isDefault: true, nonessential, ik, transform, path) is { } def)
        {
            data.Skins.Add(def);
            data.DefaultSkin = def;
        }
        int skins = r.Count(2);
        // ReadSkin returns null only for an empty default skin, so the result here is not null.
        for (int i = 0; i < skins; i++) data.Skins.Add(ReadSkin(r, data, isDefault: false, nonessential, ik, transform, path)!);

        int events = r.Count(4);
        for (int i = 0; i < events; i++)
        {
            var e = new EventData { Name = r.StringRef() ?? throw new SkeletonFormatException("an event has no name") };
            e.Int = r.Varint(false);
            e.Float = r.Float();
            e.String = r.String();
            e.AudioPath = r.String();
            // Two more floats follow only when there is an audio path. ReadAnimation tests the
            // same AudioPath for each event key, so it has to be stored.
            if (e.AudioPath is not null)
            {
                r.Float();
                r.Float();
            }
            data.Events.Add(e);
        }

        // The minimum of 9 is one byte for the name and one for each of the eight group counts
        // that ReadAnimation reads.
        int animations = r.Count(9);
        for (int i = 0; i < animations; i++)
        {
            var anim = new AnimationData { Name = r.String() ?? throw new SkeletonFormatException("an animation has no name") };
            ReadAnimation(r, data, anim, ik, transform, path);
            data.Animations.Add(anim);
        }
        return data;
    }

    /// <summary>
    /// Checks a constraint's bone list against the number of bones and drops it.
    /// </summary>
    private static void Indices(Input r, int limit)
    {
        int n = r.Count(1);
        for (int k = 0; k < n; k++) r.Index(limit, "constraint bone");
    }

    private Skin? ReadSkin(Input r, SkeletonData data, bool isDefault, bool nonessential, int ik, int transform, int path)
    {
        Skin skin;
        if (isDefault)
        {
            // A zero here is a slot count of 0, meaning no default skin, and is consumed before
            // returning. Any other byte is left in place, because it begins the slot count read
            // below.
            if (r.PeekZero())
            {
                r.Varint(true);
                return null;
            }
            skin = new Skin { Name = "default" };
        }
        else
        {
            skin = new Skin { Name = r.StringRef() ?? throw new SkeletonFormatException("a skin has no name") };
            // Each loop reads its count once, then checks and drops that many indexes. Only named
            // skins have these four lists.
            for (int k = r.Count(1); k > 0; k--) r.Index(data.Bones.Count, "skin bone");
            for (int k = r.Count(1); k > 0; k--) r.Index(ik, "skin ik constraint");
            for (int k = r.Count(1); k > 0; k--) r.Index(transform, "skin transform constraint");
            for (int k = r.Count(1); k > 0; k--) r.Index(path, "skin path constraint");
        }
        int slotCount = r.Count(2);
        for (int s = 0; s < slotCount; s++)
        {
            int slot = r.Index(data.Slots.Count, "skin slot");
            int count = r.Count(2);
            for (int a = 0; a < count; a++)
            {
                string key = r.StringRef() ?? throw new SkeletonFormatException("an attachment has no name");
                // Stored under the key, not the attachment's own name, because drawing looks it up
                // by slot index and the slot's AttachmentName.
                skin.Add(slot, ReadAttachment(r, key, nonessential, data.Slots.Count));
            }
        }
        return skin;
    }

    /// <summary>
    /// Only a region keeps its values. Other kinds are consumed field by field and come back with
    /// just a name and kind, which the mesh builder skips.
    /// </summary>
    private Attachment ReadAttachment(Input r, string key, bool nonessential, int slots)
    {
        // Names fall back in steps: no name means the key, and a region with no path uses the
        // name.
        string name = r.StringRef() ?? key;
        int type = r.Byte();
        if (type >= AttachmentKinds.Length) throw new SkeletonFormatException($"attachment '{name}' has kind {type}");
        string kind = AttachmentKinds[type];
        switch (type)
        {
            case 0:
            {
                string path = r.StringRef() ?? name;
                var a = new RegionAttachment
                {
                    Name = name, Kind = kind, Path = path,
                    Rotation = r.Float(), X = r.Float() * Scale, Y = r.Float() * Scale, ScaleX = r.Float(), ScaleY = r.Float(),
                    Width = r.Float() * Scale, Height = r.Float() * Scale, Color = SkeletonJson.Rgba8888((uint)r.Int()),
                };
                // Without a loader the region stays null, and the attachment is read but not
                // drawn.
                a.Region = loader?.Find(path, name);
                return a;
            }
            case 1:
                Vertices(r, r.Count(1));
                if (nonessential) r.Int();
                break;
            case 2:
            {
                r.StringRef();
                r.Int();
                // The count is used twice: for 8 bytes per vertex here, and again by Vertices
                // after the list of 2-byte values. Four vertices skip 32 bytes first.
                int vertices = r.Count(8);
                r.Skip(8L * vertices);
                r.Skip(2L * r.Count(2));
                Vertices(r, vertices);
                r.Varint(true);
                if (nonessential)
                {
                    r.Skip(2L * r.Count(2));
                    r.Float();
                    r.Float();
                }
                break;
            }
            case 3:
                r.StringRef(); r.Int(); r.StringRef(); r.StringRef(); r.Bool();
                if (nonessential) { r.Float(); r.Float(); }
                break;
            case 4:
            {
                r.Bool(); r.Bool();
                int vertices = r.Count(1);
                Vertices(r, vertices);
                // One float for every three vertices: 12 vertices skip 16 bytes.
                r.Skip(4L * (vertices / 3));
                if (nonessential) r.Int();
                break;
            }
            case 5:
                r.Float(); r.Float(); r.Float();
                if (nonessential) r.Int();
                break;
            case 6:
                r.Index(slots, "clipping end slot");
                Vertices(r, r.Count(1));
                if (nonessential) r.Int();
                break;
        }
        return new Attachment { Name = name, Kind = kind };
    }

    /// <summary>
    /// A false flag means two floats per vertex, so 4 vertices take 32 bytes. A true flag means
    /// each vertex has its own bone list, whose entries are a varint and three floats, at least 13
    /// bytes each.
    /// </summary>
    private static void Vertices(Input r, int count)
    {
        if (!r.Bool())
        {
            r.Skip(8L * count);
            return;
        }
        for (int v = 0; v < count; v++)
        {
            int bones = r.Count(1 + 12);
            for (int b = 0; b < bones; b++)
            {
                r.Varint(true);
                r.Skip(12);
            }
        }
    }

    /// <summary>
    /// Reads the eight timeline groups in file order. Only event times with their names, and the
    /// latest key time as the duration, are kept; an animation with no keys gets duration 0.
    /// </summary>
    private static void ReadAnimation(Input r, SkeletonData data, AnimationData anim, int ik, int transform, int path)
    {
        float last = 0;
        void Key(float t)
        {
            // Refused here because Math.Max would carry a NaN or infinity into the duration, which
            // playback divides by.
            if (!float.IsFinite(t) || t < 0) throw new SkeletonFormatException($"animation '{anim.Name}' has a key at {t}");
            last = Math.Max(last, t);
        }
        void Frames(int frames, int floats, int curve)
        {
            for (int f = 0; f < frames; f++)
            {
                Key(r.Float());
                r.Skip(4L * floats);
                // A curve leads from one key to the next, so the last key has none. Three keys of
                // two floats take 36 bytes plus two curves.
                if (curve > 0 && f < frames - 1) r.Curve();
            }
        }

        for (int n = r.Count(2); n > 0; n--)
        {
            r.Index(data.Slots.Count, "timeline slot");
            for (int t = r.Count(2); t > 0; t--)
            {
                int type = r.Byte();
                int frames = r.Count(5);
                switch (type)
                {
                    case 0:
                        // Attachment keys hold a time and a string reference, with no curve
                        // between them.
                        for (int f = 0; f < frames; f++) { Key(r.Float()); r.StringRef(); }
                        break;
                    case 1: Frames(frames, 1, 1); break;
                    case 2: Frames(frames, 2, 1); break;
                    default: throw new SkeletonFormatException($"slot timeline kind {type}");
                }
            }
        }
        for (int n = r.Count(2); n > 0; n--)
        {
            r.Index(data.Bones.Count, "timeline bone");
            for (int t = r.Count(2); t > 0; t--)
            {
                int type = r.Byte();
                int frames = r.Count(8);
                if (type > 3) throw new SkeletonFormatException($"bone timeline kind {type}");
                Frames(frames, type == 0 ? 1 : 2, 1);
            }
        }
        for (int n = r.Count(2); n > 0; n--)
        {
            r.Index(ik, "ik timeline");
            // 15 bytes of key plus one for the curve. The last key has no curve, but at least five
            // group counts still follow, so a whole file passes the check.
            int frames = r.Count(16);
            for (int f = 0; f < frames; f++)
            {
                Key(r.Float());
                r.Skip(8 + 3);
                if (f < frames - 1) r.Curve();
            }
        }
        for (int n = r.Count(2); n > 0; n--)
        {
            r.Index(transform, "transform timeline");
            Frames(r.Count(20), 4, 1);
        }
        for (int n = r.Count(2); n > 0; n--)
        {
            r.Index(path, "path timeline");
            for (int t = r.Count(2); t > 0; t--)
            {
                int type = r.Byte();
                int frames = r.Count(8);
                if (type > 2) throw new SkeletonFormatException($"path timeline kind {type}");
                Frames(frames, type == 2 ? 2 : 1, 1);
            }
        }
        for (int n = r.Count(2); n > 0; n--)
        {
            r.Index(data.Skins.Count, "deform skin");
            for (int s = r.Count(2); s > 0; s--)
            {
                r.Index(data.Slots.Count, "deform slot");
                for (int a = r.Count(2); a > 0; a--)
                {
                    r.StringRef();
                    int frames = r.Count(5);
                    for (int f = 0; f < frames; f++)
                    {
                        Key(r.Float());
                        int end = r.Varint(true);
                        // The start offset is present only when the length is not zero. A length
                        // of 6 skips 24 bytes.
                        if (end != 0)
                        {
                            r.Varint(true);
                            if (end < 0) throw new SkeletonFormatException("a deform key with a negative length");
                            r.Skip(4L * end);
                        }
                        if (f < frames - 1) r.Curve();
                    }
                }
            }
        }
        // Draw order changes are not kept, but their times still count towards the duration.
        for (int n = r.Count(5); n > 0; n--)
        {
            Key(r.Float());
            for (int o = r.Count(2); o > 0; o--)
            {
                r.Index(data.Slots.Count, "draw order slot");
                r.Varint(true);
            }
        }
        for (int n = r.Count(7); n > 0; n--)
        {
            float time = r.Float();
            Key(time);
            var e = data.Events[r.Index(data.Events.Count, "event")];
            r.Varint(false);
            r.Float();
            if (r.Bool()) r.String();
            // These floats are present only if the event's definition has an audio path, so the
            // events table must be read before the animations.
            if (e.AudioPath is not null) { r.Float(); r.Float(); }
            anim.Events.Add((time, e.Name));
        }
        anim.Duration = last;
    }

    private sealed class Input(byte[] b)
    {
        private int _pos;
        public readonly List<string> Strings = new();

        private int Left => b.Length - _pos;

        /// <summary>
        /// Takes a long so that products such as 4L * count cannot wrap round and pass. Callers run
        /// it before moving the position.
        /// </summary>
        private void Need(long n, string what)
        {
            if (n < 0 || n > Left) throw new SkeletonFormatException($"{what} at byte {_pos} needs {n} bytes, {Left} are left (the file is cut or damaged)");
        }

        public int Byte()
        {
            Need(1, "a byte");
            return b[_pos++];
        }

        public bool Bool() => Byte() != 0;

        /// <summary>
        /// Does not move the position. At the end of the data it gives false, and the next real
        /// read then throws the format error.
        /// </summary>
        public bool PeekZero() => Left > 0 && b[_pos] == 0;

        public int Int()
        {
            Need(4, "an int");
            int v = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(_pos));
            _pos += 4;
            return v;
        }

        public float Float() => BitConverter.Int32BitsToSingle(Int());

        public int Varint(bool positive)
        {
            // Seven bits per byte, lowest first, at most five bytes: AC 02 gives 44 + 256 = 300.
            // The fifth byte can set the sign bit, so callers that need a count or index test for
            // negatives.
            int v = 0;
            for (int shift = 0; ; shift += 7)
            {
                int x = Byte();
                v |= (x & 0x7F) << shift;
                if ((x & 0x80) == 0 || shift == 28) break;
            }
            // Signed values alternate around zero: 1 is -1, 2 is 1, 3 is -2.
            return positive ? v : (int)((uint)v >> 1) ^ -(v & 1);
        }

        /// <summary>A count of items each at least <paramref name="minBytes"/> long, checked against what is left.</summary>
        public int Count(int minBytes)
        {
            int at = _pos;
            int n = Varint(true);
            // Multiplied as a long so a huge count cannot overflow. Refusing it here keeps the
            // callers' loops and lists within what the file can hold.
            if (n < 0 || (long)n * minBytes > Left) throw new SkeletonFormatException($"a count of {n} at byte {at} is more than the {Left} bytes left can hold");
            if (n > SkeletonLimits.MaxItems) throw new SkeletonFormatException($"a count of {n} at byte {at} is more than {SkeletonLimits.MaxItems}");
            return n;
        }

        /// <summary>
        /// Accepts 0 up to limit - 1, so with a limit of 0 any index is refused.
        /// </summary>
        public int Index(int limit, string what)
        {
            int at = _pos;
            int i = Varint(true);
            if (i < 0 || i >= limit) throw new SkeletonFormatException($"{what} {i} at byte {at} is not one of the {limit} there are");
            return i;
        }

        public void Skip(long n)
        {
            Need(n, "data");
            _pos += (int)n;
        }

        public string? String()
        {
            int at = _pos;
            int n = Varint(true);
            // The stored length is one more than the byte count: 0 is null, 1 is an empty string,
            // 6 is five bytes.
            if (n == 0) return null;
            if (n < 0) throw new SkeletonFormatException($"a string length of {n} at byte {at}");
            n--;
            Need(n, "a string");
            // The limit is tested in bytes, at UTF-8's four per character, before the text is
            // decoded.
            if (n > 4 * SkeletonLimits.MaxStringChars) throw new SkeletonFormatException($"a string of {n} bytes at byte {at} is longer than {SkeletonLimits.MaxStringChars} characters");
            string s = Encoding.UTF8.GetString(b, _pos, n);
            _pos += n;
            return s;
        }

        public string? StringRef()
        {
            // References start at 1, with 0 for null, hence the limit of Count + 1: three strings
            // allow 0 to 3.
            int i = Index(Strings.Count + 1, "string reference");
            return i == 0 ? null : Strings[i - 1];
        }

        public void Curve()
        {
            int type = Byte();
            // Kind 2 carries four floats; kinds 0 and 1 have nothing after the kind byte.
            if (type == 2) Skip(16);
            else if (type > 2) throw new SkeletonFormatException($"curve kind {type}");
        }
    }
}
