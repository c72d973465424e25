using Engine.Assets.Format;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// The stored form of an <see cref="AnimationClip"/> (class 74), a field block:
/// <code>
/// name; m_WrapMode (Enum), m_FrameRate (Float), m_Length (Float, -1 while the clip takes its length from its keys),
/// m_Curves: list of records "CurveBinding" { m_Path, m_Property (String), m_Curve (Curve) },
/// m_Events: list of records "AnimationEvent" { time (Float), functionName, stringParameter (String),
///           intParameter (Int32), floatParameter (Float), objectReferenceParameter (Reference) }
/// </code>
/// An event's object argument is kept when it is an object of the same bundle. Reading checks every value
/// a clip would refuse (unknown wrap mode or property, a curve bound twice, times that are not finite,
/// events without a function) and throws <see cref="BundleFormatException"/> for it.
/// </summary>
internal static class ClipCodec
{
    internal const string CurveRecord = "CurveBinding";
    internal const string EventRecord = "AnimationEvent";

    public static FieldRecord Write(AnimationClip clip, Func<EngineObject?, long> idOf)
    {
        var curves = clip.Curves.Select(c => FieldValue.Record(CurveRecord, [
            new Field("m_Path", FieldValue.String(c.Path)),
            new Field("m_Property", FieldValue.String(c.Property)),
            new Field("m_Curve", FieldValue.Curve(c.Curve.keys.Select(k => new CurveKey(k.time, k.value, k.inTangent, k.outTangent)))),
        ]));
        var events = clip.Events.Select(e => FieldValue.Record(EventRecord, [
            new Field("time", FieldValue.Float(e.Time)),
            new Field("functionName", FieldValue.String(e.FunctionName)),
            new Field("stringParameter", FieldValue.String(e.StringParameter ?? "")),
            new Field("intParameter", FieldValue.Int32(e.IntParameter)),
            new Field("floatParameter", FieldValue.Float(e.FloatParameter)),
            new Field("objectReferenceParameter", FieldValue.Reference(0, idOf(e.ObjectReferenceParameter as EngineObject))),
        ]));
        return new FieldRecord(clip.Name, [
            new Field("m_WrapMode", FieldValue.Enum((int)clip.WrapMode)),
            new Field("m_FrameRate", FieldValue.Float(clip.FrameRate)),
            new Field("m_Length", FieldValue.Float(clip.StoredLength)),
            new Field("m_Curves", FieldValue.List(FieldType.Record, curves)),
            new Field("m_Events", FieldValue.List(FieldType.Record, events)),
        ]);
    }

    /// <summary>The objects the clip's events point at.</summary>
    public static IEnumerable<EngineObject> Referenced(AnimationClip clip)
        => clip.Events.Select(e => e.ObjectReferenceParameter).OfType<EngineObject>();

    /// <summary>Restores a clip; the events' object references are handed back for resolving once every object exists.</summary>
    /// <exception cref="BundleFormatException">a value the clip cannot take.</exception>
    public static AnimationClip Read(FieldRecord r, List<(AnimationEvent Event, FieldReference Target)> pending)
    {
        string where = $"animation clip \"{r.Name}\"";
        var clip = new AnimationClip(r.Name);

        int wrap = r.Get("m_WrapMode", FieldType.Enum).AsEnum();
        if (!Enum.IsDefined((WrapMode)wrap)) throw new BundleFormatException($"{where} has the unknown wrap mode {wrap}");
        clip.WrapMode = (WrapMode)wrap;

        if (r.TryGet("m_FrameRate", out var rate))
        {
            float fr = Typed(rate, FieldType.Float, where, "m_FrameRate").AsFloat();
            if (!float.IsFinite(fr) || fr <= 0f) throw new BundleFormatException($"{where} has the frame rate {fr}");
            clip.FrameRate = fr;
        }

        float length = r.Get("m_Length", FieldType.Float).AsFloat();
        if (length != -1f && !(float.IsFinite(length) && length >= 0f))
            throw new BundleFormatException($"{where} has the length {length}");
        if (length >= 0f) clip.Length = length;

        var bound = new HashSet<(string, string)>();
        foreach (var item in Records(r, "m_Curves", CurveRecord, where))
        {
            string path = item.Get("m_Path", FieldType.String).AsString();
            string property = item.Get("m_Property", FieldType.String).AsString();
            if (!AnimatedProperty.IsKnown(property)) throw new BundleFormatException($"{where} animates the unknown property \"{property}\"");
            if (!bound.Add((path, property))) throw new BundleFormatException($"{where} binds \"{path}\" {property} twice");
            var keys = item.Get("m_Curve", FieldType.Curve).AsCurve();
            var frames = new Keyframe[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                if (!float.IsFinite(k.Time)) throw new BundleFormatException($"{where}: a key of \"{path}\" {property} has the time {k.Time}");
                frames[i] = new Keyframe(k.Time, k.Value, k.InTangent, k.OutTangent);
            }
            clip.SetCurve(path, property, new Curve(frames));
        }

        foreach (var item in Records(r, "m_Events", EventRecord, where))
        {
            float time = item.Get("time", FieldType.Float).AsFloat();
            string function = item.Get("functionName", FieldType.String).AsString();
            if (!float.IsFinite(time) || function.Length == 0)
                throw new BundleFormatException($"{where} has an event \"{function}\" at {time}");
            var e = new AnimationEvent(time, function, item.Get("intParameter", FieldType.Int32).AsInt32());
            if (item.TryGet("floatParameter", out var f)) e.FloatParameter = Typed(f, FieldType.Float, where, "floatParameter").AsFloat();
            if (item.TryGet("stringParameter", out var s))
            {
                string text = Typed(s, FieldType.String, where, "stringParameter").AsString();
                e.StringParameter = text.Length == 0 ? null : text;
            }
            if (item.TryGet("objectReferenceParameter", out var o))
            {
                var target = Typed(o, FieldType.Reference, where, "objectReferenceParameter").AsReference();
                if (!target.IsNone) pending.Add((e, target));
            }
            clip.AddEvent(e);
        }
        return clip;
    }

    private static FieldValue Typed(FieldValue v, FieldType type, string where, string field)
        => v.Type == type ? v : throw new BundleFormatException($"{where}: field {field} is {v.Type}, not {type}");

    private static IEnumerable<FieldRecord> Records(FieldRecord r, string field, string recordName, string where)
    {
        if (!r.TryGet(field, out var list)) return [];
        if (list.Type != FieldType.List || list.ElementType != FieldType.Record)
            throw new BundleFormatException($"{where}: field {field} is not a list of records");
        var items = list.AsList().Select(v => v.AsRecord()).ToArray();
        foreach (var item in items)
            if (item.Name != recordName) throw new BundleFormatException($"{where}: {field} holds a \"{item.Name}\", not a \"{recordName}\"");
        return items;
    }
}
