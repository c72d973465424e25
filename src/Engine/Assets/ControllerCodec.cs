/*
 * Converts an animator controller to a tree of named field records and rebuilds a controller from
 * such a tree. Write nests parameters, layers, states and transitions, and turns clips into ids
 * through a caller's delegate; Read walks the same shape and turns references back into clips
 * through another. Read goes through Records for lists and Optional for fields that may be
 * missing, so type, size and record name checks sit in those two helpers. Failures surface as
 * BundleFormatException with a message that names the place, and the half-built controller is then
 * never returned.
 */
using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// The stored form of an <see cref="AnimatorController"/> (class 91), a field block:
/// <code>
/// name;
/// m_Parameters: list of records "AnimatorParameter" { m_Name, m_Type (Enum), m_DefaultFloat (Float), m_DefaultInt (Int32), m_DefaultBool (Bool) }
/// m_Layers: list of records "AnimatorLayer" {
///     m_Name, m_EntryState (String, "" for a layer without states),
///     m_States: list of records "AnimatorState" { m_Name, m_Clip (Reference), m_Speed (Float), m_Tag (String), m_Transitions },
///     m_AnyStateTransitions }
/// transitions: list of records "AnimatorTransition" { m_Destination (String), m_HasExitTime (Bool), m_ExitTime, m_Duration,
///     m_Offset (Float), m_CanTransitionToSelf (Bool), m_Conditions: list of records "AnimatorCondition" { m_Parameter (String), m_Mode (Enum), m_Threshold (Float) } }
/// </code>
/// A state's clip is an animation clip of the same bundle (or none). Reading refuses, with <see cref="BundleFormatException"/>,
/// a controller without layers, more than <see cref="MaxItems"/> parameters, layers, states, transitions or conditions
/// in one list, two parameters or two states of one layer with the same name, an entry state the layer does not have,
/// an unknown parameter type or condition mode, numbers that are not finite, a negative fade, and a clip reference
/// that is no clip.
/// </summary>
internal static class ControllerCodec
{
    /// <summary>
    /// Limit for a single list, not for the whole controller: Records checks it separately for each
    /// list it opens, and exactly 4096 items still pass.
    /// </summary>
    public const int MaxItems = 4096;

    /// <summary>
    /// These names tag the records in Write and are compared in Records, so changing one makes
    /// bundles stored under the old name unreadable.
    /// </summary>
    private const string ParameterRecord = "AnimatorParameter";
    private const string LayerRecord = "AnimatorLayer";
    private const string StateRecord = "AnimatorState";
    private const string TransitionRecord = "AnimatorTransition";
    private const string ConditionRecord = "AnimatorCondition";

    /// <summary>The clips the controller's states play.</summary>
    public static IEnumerable<EngineObject> Referenced(AnimatorController c) => c.AnimationClips;

    /// <summary>
    /// The controller's own name becomes the name of the outer record, where Read picks it up. The
    /// delegate idOf is called for each state's clip, also with null for a state that plays none,
    /// so it must accept null.
    /// </summary>
    public static FieldRecord Write(AnimatorController c, Func<EngineObject?, long> idOf)
    {
        // All three defaults are written whatever the parameter's type is, so neither side has to
        // branch on the type.
        var parameters = c.Parameters.Select(p => FieldValue.Record(ParameterRecord, [
            new Field("m_Name", FieldValue.String(p.Name)),
            new Field("m_Type", FieldValue.Enum((int)p.Type)),
            new Field("m_DefaultFloat", FieldValue.Float(p.DefaultFloat)),
            new Field("m_DefaultInt", FieldValue.Int32(p.DefaultInt)),
            new Field("m_DefaultBool", FieldValue.Bool(p.DefaultBool)),
        ]));
        // States are named, not numbered: the entry state is stored by name, and a layer without
        // one stores "", which Read turns back into null.
        var layers = c.Layers.Select(l => FieldValue.Record(LayerRecord, [
            new Field("m_Name", FieldValue.String(l.Name)),
            new Field("m_EntryState", FieldValue.String(l.Entry?.Name ?? "")),
            new Field("m_States", FieldValue.List(FieldType.Record, l.States.Select(s => FieldValue.Record(StateRecord, [
                new Field("m_Name", FieldValue.String(s.Name)),
                new Field("m_Clip", FieldValue.Reference(0, idOf(s.Clip))),
                new Field("m_Speed", FieldValue.Float(s.Speed)),
                new Field("m_Tag", FieldValue.String(s.Tag)),
                new Field("m_Transitions", Transitions(s.Transitions)),
            ])))),
            new Field("m_AnyStateTransitions", Transitions(l.AnyStateTransitions)),
        ]));
        return new FieldRecord(c.Name, [
            new Field("m_Parameters", FieldValue.List(FieldType.Record, parameters)),
            new Field("m_Layers", FieldValue.List(FieldType.Record, layers)),
        ]);
    }

    /// <summary>
    /// Shared by a state's own transitions and a layer's any-state transitions, which therefore
    /// have one stored form and are both read by ReadTransitions.
    /// </summary>
    private static FieldValue Transitions(IEnumerable<AnimatorTransition> list)
        => FieldValue.List(FieldType.Record, list.Select(t => FieldValue.Record(TransitionRecord, [
            new Field("m_Destination", FieldValue.String(t.Destination)),
            new Field("m_HasExitTime", FieldValue.Bool(t.HasExitTime)),
            new Field("m_ExitTime", FieldValue.Float(t.ExitTime)),
            new Field("m_Duration", FieldValue.Float(t.Duration)),
            new Field("m_Offset", FieldValue.Float(t.Offset)),
            new Field("m_CanTransitionToSelf", FieldValue.Bool(t.CanTransitionToSelf)),
            new Field("m_Conditions", FieldValue.List(FieldType.Record, t.Conditions.Select(k => FieldValue.Record(ConditionRecord, [
                new Field("m_Parameter", FieldValue.String(k.Parameter)),
                new Field("m_Mode", FieldValue.Enum((int)k.Mode)),
                new Field("m_Threshold", FieldValue.Float(k.Threshold)),
            ])))),
        ])));

    /// <summary>Restores a controller; <paramref name="clipOf"/> resolves a state's clip reference.</summary>
    /// <exception cref="BundleFormatException">a value the controller cannot take.</exception>
    public static AnimatorController Read(FieldRecord r, Func<FieldReference, EngineObject?> clipOf)
    {
        // Prefix for error messages; layers and transitions extend it, so a message can read:
        // animator controller "Hero", layer "Base": transition to "Run" ...
        string where = $"animator controller \"{r.Name}\"";
        var c = new AnimatorController(r.Name);
        // Drops whatever layers the constructor made, so the result holds just the stored ones.
        c.Layers.Clear();

        foreach (var p in Records(r, "m_Parameters", ParameterRecord, where))
        {
            string name = p.Get("m_Name", FieldType.String).AsString();
            int type = p.Get("m_Type", FieldType.Enum).AsEnum();
            // A cast from int to an enum succeeds for any number, so an undefined value has to be
            // caught here before it reaches the controller.
            if (!Enum.IsDefined((AnimatorParameterType)type)) throw new BundleFormatException($"{where}: parameter \"{name}\" has the unknown type {type}");
            // Has to run before AddParameter, or the lookup would find the new parameter itself.
            // It goes by the name's hash, not by the text.
            if (c.FindParameter(Animator.StringToHash(name)) is not null) throw new BundleFormatException($"{where} has two parameters \"{name}\"");
            var param = c.AddParameter(name, (AnimatorParameterType)type);
            // A missing default falls back to zero or false, while one that is present with
            // another field type throws in Optional.
            param.DefaultFloat = Finite(Optional(p, "m_DefaultFloat", FieldType.Float, where)?.AsFloat() ?? 0f, where, $"parameter \"{name}\"");
            param.DefaultInt = Optional(p, "m_DefaultInt", FieldType.Int32, where)?.AsInt32() ?? 0;
            param.DefaultBool = Optional(p, "m_DefaultBool", FieldType.Bool, where)?.AsBool() ?? false;
        }

        // A missing m_Layers field gives an empty array and so ends in the same error as an empty
        // list.
        var layers = Records(r, "m_Layers", LayerRecord, where);
        if (layers.Length == 0) throw new BundleFormatException($"{where} has no layers");
        foreach (var l in layers)
        {
            var layer = c.AddLayer(l.Get("m_Name", FieldType.String).AsString());
            string lw = $"{where}, layer \"{layer.Name}\"";
            foreach (var s in Records(l, "m_States", StateRecord, lw))
            {
                string name = s.Get("m_Name", FieldType.String).AsString();
                // Names are compared within this layer only, so two layers may each have a state
                // "Idle".
                if (layer.FindState(name) is not null) throw new BundleFormatException($"{lw} has two states \"{name}\"");
                AnimationClip? clip = null;
                // A missing field or a none reference leaves the state without a clip. Any other
                // reference must resolve to an AnimationClip; null or another kind of object from
                // clipOf is refused.
                if (Optional(s, "m_Clip", FieldType.Reference, lw) is { } cref && !cref.AsReference().IsNone)
                    clip = clipOf(cref.AsReference()) as AnimationClip
                        ?? throw new BundleFormatException($"{lw}: state \"{name}\" plays {cref.AsReference()}, which is no animation clip");
                // A missing speed means 1, normal playback, where a fallback to 0 would freeze the
                // state. Zero and negative speeds are accepted as stored.
                var state = layer.AddState(name, clip, Finite(Optional(s, "m_Speed", FieldType.Float, lw)?.AsFloat() ?? 1f, lw, $"state \"{name}\""));
                state.Tag = Optional(s, "m_Tag", FieldType.String, lw)?.AsString() ?? "";
                ReadTransitions(s, "m_Transitions", lw, state.Transitions);
            }
            ReadTransitions(l, "m_AnyStateTransitions", lw, layer.AnyStateTransitions);
            string entry = l.Get("m_EntryState", FieldType.String).AsString();
            // Runs after the states are added, since it looks them up. An empty entry passes only
            // for a layer with no states; "Idle" passes only if a state "Idle" was read above.
            if (entry.Length == 0 ? layer.States.Count > 0 : layer.FindState(entry) is null)
                throw new BundleFormatException($"{lw} enters at the state \"{entry}\", which it does not have");
            layer.EntryState = entry.Length == 0 ? null : entry;
        }
        return c;
    }

    /// <summary>
    /// Appends to the list it is given without clearing it. Destinations are kept as plain names
    /// and not looked up, since a state may point to one that Read adds later.
    /// </summary>
    private static void ReadTransitions(FieldRecord owner, string field, string where, List<AnimatorTransition> into)
    {
        foreach (var t in Records(owner, field, TransitionRecord, where))
        {
            var tr = new AnimatorTransition(t.Get("m_Destination", FieldType.String).AsString());
            string tw = $"{where}: transition to \"{tr.Destination}\"";
            tr.HasExitTime = Optional(t, "m_HasExitTime", FieldType.Bool, tw)?.AsBool() ?? false;
            // Missing fields take the values set here: exit time 1, no fade, no offset, and a
            // transition to itself allowed.
            tr.ExitTime = Finite(Optional(t, "m_ExitTime", FieldType.Float, tw)?.AsFloat() ?? 1f, tw, "exit time");
            tr.Duration = Finite(Optional(t, "m_Duration", FieldType.Float, tw)?.AsFloat() ?? 0f, tw, "fade");
            // Finite has to come first: NaN < 0 is false, so this test alone would let NaN
            // through. A fade of 0 is valid.
            if (tr.Duration < 0f) throw new BundleFormatException($"{tw} fades over {tr.Duration} s");
            tr.Offset = Finite(Optional(t, "m_Offset", FieldType.Float, tw)?.AsFloat() ?? 0f, tw, "offset");
            tr.CanTransitionToSelf = Optional(t, "m_CanTransitionToSelf", FieldType.Bool, tw)?.AsBool() ?? true;
            foreach (var k in Records(t, "m_Conditions", ConditionRecord, tw))
            {
                string parameter = k.Get("m_Parameter", FieldType.String).AsString();
                int mode = k.Get("m_Mode", FieldType.Enum).AsEnum();
                if (!Enum.IsDefined((ConditionMode)mode)) throw new BundleFormatException($"{tw}: condition on \"{parameter}\" has the unknown mode {mode}");
                float threshold = Finite(Optional(k, "m_Threshold", FieldType.Float, tw)?.AsFloat() ?? 0f, tw, $"threshold of \"{parameter}\"");
                tr.Conditions.Add(new AnimatorCondition(parameter, (ConditionMode)mode, threshold));
            }
            // Added once its conditions are complete, so the list never holds a partly read
            // transition.
            into.Add(tr);
        }
    }

    /// <summary>
    /// Passes a number through unchanged and throws for NaN and both infinities, which lets it wrap
    /// a value inside an expression.
    /// </summary>
    private static float Finite(float v, string where, string what)
        => float.IsFinite(v) ? v : throw new BundleFormatException($"{where}: {what} is {v}");

    /// <summary>
    /// Null means only that the field is absent, which lets callers supply a default with ??. A
    /// field of the wrong type throws instead of quietly becoming that default.
    /// </summary>
    private static FieldValue? Optional(FieldRecord r, string field, FieldType type, string where)
    {
        if (!r.TryGet(field, out var v)) return null;
        return v.Type == type ? v : throw new BundleFormatException($"{where}: field {field} is {v.Type}, not {type}");
    }

    private static FieldRecord[] Records(FieldRecord r, string field, string recordName, string where)
    {
        if (!r.TryGet(field, out var list)) return [];
        // The element type is checked even when the list is empty, so an empty list of another
        // type is refused too.
        if (list.Type != FieldType.List || list.ElementType != FieldType.Record)
            throw new BundleFormatException($"{where}: field {field} is not a list of records");
        var items = list.AsList();
        // Tested before the array below is allocated, so an oversized list costs no further memory
        // here.
        if (items.Count > MaxItems) throw new BundleFormatException($"{where}: {field} holds {items.Count} items, more than {MaxItems}");
        var records = new FieldRecord[items.Count];
        for (int i = 0; i < records.Length; i++)
        {
            records[i] = items[i].AsRecord();
            // The tag must match exactly, including case; a state record placed in a layer list,
            // for example, is refused.
            if (records[i].Name != recordName) throw new BundleFormatException($"{where}: {field} holds a \"{records[i].Name}\", not a \"{recordName}\"");
        }
        return records;
    }
}
