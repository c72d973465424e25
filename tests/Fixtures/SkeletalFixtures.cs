using System.Buffers.Binary;
using System.Text;

namespace Fixtures;

/// <summary>
/// A small actor in the skeletal runtime's published forms, written by hand: an atlas (3.8 and current text
/// forms), a JSON skeleton (3.8 and current), and a 3.8 binary skeleton from <see cref="SkelWriter"/>. The actor
/// has bones root/body/head, slots body and head with region attachments, an event "step" and the animations
/// "idle" (1.5 s) and "walk" (0.8 s).
/// </summary>
public static class SkeletalFixtures
{
    public const string Atlas38 = """

        hero.png
        size: 64,32
        format: RGBA8888
        filter: Linear,Linear
        repeat: none
        body
          rotate: false
          xy: 0, 0
          size: 32, 32
          orig: 32, 32
          offset: 0, 0
          index: -1
        head
          rotate: true
          xy: 32, 0
          size: 16, 24
          orig: 20, 24
          offset: 2, 0
          index: -1

        """;

    public const string AtlasCurrent = """
        hero.png
        	size: 64, 32
        	filter: Linear, Linear
        	pma: true
        body
        	bounds: 0, 0, 32, 32
        head
        	bounds: 32, 0, 16, 24
        	offsets: 2, 0, 20, 24
        	rotate: 90
        """;

    public const string Json38 = """
        {
        "skeleton": { "hash": "h", "spine": "3.8.99", "x": -16, "y": 0, "width": 32, "height": 56 },
        "bones": [
          { "name": "root" },
          { "name": "body", "parent": "root", "y": 16 },
          { "name": "head", "parent": "body", "length": 20, "rotation": 90, "x": 28 }
        ],
        "slots": [
          { "name": "body", "bone": "body", "attachment": "body" },
          { "name": "head", "bone": "head", "color": "ffffffc0", "attachment": "head" }
        ],
        "skins": [
          { "name": "default", "attachments": {
            "body": { "body": { "width": 32, "height": 32 } },
            "head": { "head": { "x": 10, "rotation": -90, "width": 20, "height": 24 }, "box": { "type": "boundingbox", "vertexCount": 1, "vertices": [0, 0] } }
          } }
        ],
        "events": { "step": { "int": 2, "string": "left" } },
        "animations": {
          "idle": {
            "bones": { "head": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1.5, "angle": 10 } ] } },
            "slots": { "head": { "color": [ { "time": 0.5, "color": "ffffffff" } ] } }
          },
          "walk": {
            "bones": { "body": { "translate": [ { "time": 0.2, "x": 1 }, { "time": 0.4 } ] } },
            "events": [ { "time": 0.8, "name": "step" } ],
            "drawOrder": [ { "time": 0.6, "offsets": [ { "slot": "head", "offset": -1 } ] } ]
          }
        }
        }
        """;

    /// <summary>The same actor in the current form: skins as a list, keys at 0 without "time", rotate with "value".</summary>
    public const string JsonCurrent = """
        {
        "skeleton": { "hash": "h", "spine": "4.2.40", "width": 32, "height": 56 },
        "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 16 }, { "name": "head", "parent": "body", "length": 20, "rotation": 90, "x": 28 } ],
        "slots": [ { "name": "body", "bone": "body", "attachment": "body" }, { "name": "head", "bone": "head", "attachment": "head" } ],
        "skins": [ { "name": "default", "attachments": { "body": { "body": { "width": 32, "height": 32 } }, "head": { "head": { "x": 10, "rotation": -90, "width": 20, "height": 24 } } } } ],
        "events": { "step": {} },
        "animations": {
          "idle": { "bones": { "head": { "rotate": [ { "value": 0 }, { "time": 1.5, "value": 10, "curve": [ 1.6, 0, 1.7, 1 ] } ] } } },
          "walk": { "bones": { "body": { "translate": [ {}, { "time": 0.4, "x": 1 } ] } }, "events": [ { "time": 0.8, "name": "step" } ] }
        }
        }
        """;

    /// <summary>The older form of skins, an object of skins by name.</summary>
    public const string JsonSkinsByName = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "s": { "body": {} } } }, "animations": { "a": { "slots": { "s": { "attachment": [ { "time": 2, "name": null } ] } } } } }
        """;

    /// <summary>The actor as a 3.8 binary skeleton, with a mesh, an ik constraint and every kind of timeline the actor has.</summary>
    public static byte[] Skel38(string version = "3.8.99")
    {
        var w = new SkelWriter();
        w.Str("hash").Str(version).F(-16).F(0).F(32).F(56).Bool(false);
        string[] strings = ["body", "head", "box", "step", "mesh"];
        w.V(strings.Length);
        foreach (var s in strings) w.Str(s);
        // bones: name, parent, rotation, x, y, scaleX, scaleY, shearX, shearY, length, transform mode, skin required
        w.V(3);
        w.Str("root").F(0).F(0).F(0).F(1).F(1).F(0).F(0).F(0).V(0).Bool(false);
        w.Str("body").V(0).F(0).F(0).F(16).F(1).F(1).F(0).F(0).F(0).V(0).Bool(false);
        w.Str("head").V(1).F(90).F(28).F(0).F(1).F(1).F(0).F(0).F(20).V(0).Bool(false);
        // slots: name, bone, colour, dark colour, attachment, blend
        w.V(2);
        w.Str("body").V(1).I(-1).I(-1).Ref(1).V(0);
        w.Str("head").V(2).I(unchecked((int)0xFFFFFFC0)).I(-1).Ref(2).V(0);
        // ik: one, over body and head aiming at head
        w.V(1).Str("aim").V(0).Bool(false).V(2).V(1).V(2).V(2).F(1).F(0).B(1).Bool(false).Bool(false).Bool(false);
        w.V(0).V(0); // transform, path
        // default skin: two slots
        w.V(2);
        w.V(0).V(2);
        w.Ref(1).Ref(0).B(0).Ref(0).F(0).F(0).F(0).F(1).F(1).F(32).F(32).I(-1); // body region
        w.Ref(5).Ref(0).B(2).Ref(0).I(-1).V(3).F(0).F(0).F(1).F(0).F(1).F(1).V(3).Sh(0).Sh(1).Sh(2).Bool(false).F(0).F(0).F(1).F(0).F(1).F(1).V(3); // mesh
        w.V(1).V(2);
        w.Ref(2).Ref(0).B(0).Ref(0).F(-90).F(10).F(0).F(1).F(1).F(20).F(24).I(-1); // head region
        w.Ref(3).Ref(0).B(1).V(1).Bool(true).V(1).V(2).F(0).F(0).F(1); // weighted bounding box
        w.V(0); // no further skins
        w.V(1).Ref(4).V(2, positive: false).F(0).Str("left").Str(null); // event "step"
        w.V(2);
        // idle: a head rotate timeline to 1.5 s (bezier between the keys), a slot colour key at 0.5
        w.Str("idle");
        w.V(1).V(1).V(1).B(1).V(1).F(0.5f).I(-1);
        w.V(1).V(2).V(1).B(0).V(2).F(0).F(0).B(2).F(0.25f).F(0).F(0.75f).F(1).F(1.5f).F(10);
        w.V(1).V(0).V(2).F(0.25f).F(1).F(0).B(1).Bool(false).Bool(false).B(0).F(1).F(1).F(0).B(1).Bool(false).Bool(false); // ik keys
        w.V(0).V(0);
        w.V(1).V(0).V(1).V(0).V(1).Ref(5).V(1).F(1.25f).V(2).V(0).F(0.1f).F(0.2f); // deform key of the mesh
        w.V(0).V(0);
        // walk: a body translate to 0.4 s, a draw order key at 0.6, an event at 0.8
        w.Str("walk");
        w.V(0);
        w.V(1).V(1).V(1).B(1).V(2).F(0.2f).F(1).F(0).B(1).F(0.4f).F(0).F(0);
        w.V(0).V(0).V(0).V(0);
        w.V(1).F(0.6f).V(1).V(1).V(0);
        w.V(1).F(0.8f).V(0).V(2, positive: false).F(0).Bool(false);
        return w.ToArray();
    }
}

/// <summary>Writes the data types of the runtime's binary skeleton form: big-endian ints and floats, varints, strings.</summary>
public sealed class SkelWriter
{
    private readonly MemoryStream _o = new();

    public SkelWriter B(int b) { _o.WriteByte((byte)b); return this; }
    public SkelWriter Bool(bool b) => B(b ? 1 : 0);
    public SkelWriter Sh(int s) => B(s >> 8).B(s);

    public SkelWriter I(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        _o.Write(b);
        return this;
    }

    public SkelWriter F(float f) => I(BitConverter.SingleToInt32Bits(f));

    public SkelWriter V(int value, bool positive = true)
    {
        uint v = positive ? (uint)value : (uint)((value << 1) ^ (value >> 31));
        while (v >= 0x80)
        {
            _o.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        _o.WriteByte((byte)v);
        return this;
    }

    /// <summary>A string: null as length 0, else length + 1 and the UTF-8 bytes.</summary>
    public SkelWriter Str(string? s)
    {
        if (s is null) return V(0);
        var b = Encoding.UTF8.GetBytes(s);
        V(b.Length + 1);
        _o.Write(b);
        return this;
    }

    /// <summary>A reference into the string table: 0 for null, else index + 1.</summary>
    public SkelWriter Ref(int index) => V(index);

    public byte[] ToArray() => _o.ToArray();
}
