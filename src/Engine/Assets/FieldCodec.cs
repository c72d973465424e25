/*
 * Translates between CLR values and stored field values by reflection. TypeFor picks the one
 * stored kind for a declared type, and both Encode and TryDecode follow it, recursing into lists
 * and records. EncodeFields and ApplyFields work on whole objects, taking their members from
 * TypeRegistry; TryDecode also calls ApplyFields to fill a nested record. Encode returns null for
 * a value to leave out, TryDecode returns false with a reason, and ApplyFields logs that reason
 * and carries on with the next field. The class keeps no state between calls.
 */
using System.Collections;
using System.Reflection;
using Engine.Assets.Format;
using Engine.Mathematics;

namespace Engine;

/// <summary>Converts stored field values to and from CLR values: numbers, text, math types, enums, references, bytes, lists, [Serializable] records and UI event lists (their stored calls).</summary>
internal static class FieldCodec
{
    /// <summary>
    /// Depth starts at 0 and grows by one per list item or record field: a list is at 0, its
    /// records at 1, their fields at 2. This ends the recursion for records that refer back to
    /// themselves. Past the limit Encode leaves a record field out but throws for a list item, and
    /// TryDecode fails.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>The field type a CLR type is stored as, or null when it is not storable.</summary>
    public static FieldType? TypeFor(Type t)
    {
        // The order of the tests matters. Engine objects are matched before records, so one marked
        // [Serializable] is still stored as a reference and not copied field by field.
        if (t == typeof(bool)) return FieldType.Bool;
        if (t == typeof(int)) return FieldType.Int32;
        if (t == typeof(long)) return FieldType.Int64;
        if (t == typeof(float)) return FieldType.Float;
        if (t == typeof(double)) return FieldType.Double;
        if (t == typeof(string)) return FieldType.String;
        if (t.IsEnum) return FieldType.Enum;
        if (t == typeof(Vec2)) return FieldType.Vec2;
        if (t == typeof(Vec3)) return FieldType.Vec3;
        if (t == typeof(Vec4)) return FieldType.Vec4;
        if (t == typeof(Quat)) return FieldType.Quat;
        if (t == typeof(ColorF)) return FieldType.Color;
        if (t == typeof(RectF)) return FieldType.Rect;
        if (t == typeof(Curve)) return FieldType.Curve;
        if (typeof(EngineObject).IsAssignableFrom(t)) return FieldType.Reference;
        if (t == typeof(byte[])) return FieldType.Blob;
        if (t == typeof(UiEvent)) return FieldType.List;
        // A list is storable only if its elements are, checked recursively: List<List<int>>
        // resolves through List<int> to int and is a list.
        if (ElementOf(t) is { } e) return TypeFor(e) is null ? null : FieldType.List;
        if (IsRecordType(t)) return FieldType.Record;
        return null;
    }

    /// <summary>
    /// A class needs a parameterless constructor, public or not, because TryDecode has to create it
    /// before filling its fields; a struct can be created without one. The attribute must be on the
    /// type itself, as inherited ones are not considered.
    /// </summary>
    private static bool IsRecordType(Type t) => t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive
        && !typeof(Delegate).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Gives the element type for event lists, one-dimensional arrays and exactly List&lt;T&gt;;
    /// subclasses of List&lt;T&gt; and collection interfaces give null.
    /// </summary>
    private static Type? ElementOf(Type t)
    {
        // an event list is stored as its stored calls
        if (t == typeof(UiEvent)) return typeof(PersistentCall);
        // A byte array is left out because it is stored whole as a blob.
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The stored form of <paramref name="value"/> declared as <paramref name="t"/>, or null when the type is not storable.</summary>
    public static FieldValue? Encode(object? value, Type t, Func<EngineObject?, long> idOf, int depth = 0)
    {
        if (depth > MaxDepth) return null;
        // a loosely typed field (a picture that may be a sprite or a texture) is stored when it holds an engine object
        // (left out while it holds nothing, so a bundle without pictures is written as before)
        if (t == typeof(object)) return value is EngineObject eo ? FieldValue.Reference(0, idOf(eo)) : null;
        var kind = TypeFor(t);
        switch (kind)
        {
            case null: return null;
            case FieldType.Bool: return FieldValue.Bool((bool)value!);
            case FieldType.Int32: return FieldValue.Int32((int)value!);
            case FieldType.Int64: return FieldValue.Int64((long)value!);
            case FieldType.Float: return FieldValue.Float((float)value!);
            case FieldType.Double: return FieldValue.Double((double)value!);
            // A null string is stored as "", so null does not survive a round trip. Null curves,
            // byte arrays and lists likewise come back empty.
            case FieldType.String: return FieldValue.String((string?)value ?? "");
            // A boxed enum can be unboxed to int only if int is its underlying type; going through
            // Int64 also handles enums based on byte or short.
            case FieldType.Enum: return FieldValue.Enum((int)Convert.ToInt64(value));
            case FieldType.Vec2: { var v = (Vec2)value!; return FieldValue.Vec2(v.x, v.y); }
            case FieldType.Vec3: { var v = (Vec3)value!; return FieldValue.Vec3(v.x, v.y, v.z); }
            case FieldType.Vec4: { var v = (Vec4)value!; return FieldValue.Vec4(v.x, v.y, v.z, v.w); }
            case FieldType.Quat: { var v = (Quat)value!; return FieldValue.Quat(v.x, v.y, v.z, v.w); }
            case FieldType.Color: { var v = (ColorF)value!; return FieldValue.Color(v.r, v.g, v.b, v.a); }
            case FieldType.Rect: { var v = (RectF)value!; return FieldValue.Rect(v.x, v.y, v.width, v.height); }
            case FieldType.Curve:
                return FieldValue.Curve(((Curve?)value)?.keys.Select(k => new CurveKey(k.time, k.value, k.inTangent, k.outTangent)) ?? []);
            case FieldType.Reference: return FieldValue.Reference(0, idOf(value as EngineObject));
            case FieldType.Blob: return FieldValue.Blob((byte[]?)value ?? []);
            case FieldType.List:
            {
                var e = ElementOf(t)!;
                var items = new List<FieldValue>();
                var seq = value is UiEvent ev ? ev.PersistentCalls : value as IEnumerable;
                // An item that cannot be stored throws instead of being skipped, since a gap would
                // shift the later items to other indexes.
                if (seq is not null)
                    foreach (var item in seq)
                        items.Add(Encode(item, e, idOf, depth + 1) ?? throw new InvalidOperationException($"list item of {e.Name} cannot be stored"));
                // The element kind comes from the declared type, not from the items, so an empty
                // list still carries the kind TryDecode compares.
                return FieldValue.List(TypeFor(e)!.Value, items);
            }
            case FieldType.Record:
            {
                // the record carries the value's own class, so a field of a base type keeps a derived record
                var actual = value?.GetType() is { } vt && t.IsAssignableFrom(vt) && IsRecordType(vt) ? vt : t;
                var fields = new List<Field>();
                // A null value gives a record without fields, which is read back as a new object
                // with its defaults, not as null. Members that Encode returns null for are left
                // out, and on reading they keep their defaults too.
                if (value is not null)
                    foreach (var f in TypeRegistry.StoredFields(actual))
                        if (Encode(f.GetValue(value), f.FieldType, idOf, depth + 1) is { } fv) fields.Add(new Field(f.Name, fv));
                return FieldValue.Record(TypeRegistry.NameOf(actual), fields);
            }
            default: return null;
        }
    }

    /// <summary>Reads a stored value into <paramref name="t"/>; false (and why) when the stored type does not fit.</summary>
    public static bool TryDecode(FieldValue v, Type t, Func<FieldReference, Type, EngineObject?> resolve, out object? result, out string why, int depth = 0)
    {
        result = null;
        why = "";
        // Counterpart of the loosely typed case in Encode: any engine object is acceptable, so
        // resolve is asked for the base type.
        if (t == typeof(object))
        {
            if (v.Type != FieldType.Reference) { why = $"stored {v.Type}, field is Reference"; return false; }
            var any = v.AsReference();
            result = any.IsNone ? null : resolve(any, typeof(EngineObject));
            return true;
        }
        var kind = TypeFor(t);
        if (kind is null) { why = $"{t.Name} cannot be stored"; return false; }
        // Kinds must match exactly and nothing is converted: an Int32 stored for a field that is
        // now a float fails with "stored Int32, field is Float".
        if (v.Type != kind.Value) { why = $"stored {v.Type}, field is {kind.Value}"; return false; }
        if (depth > MaxDepth) { why = "values nest too deep"; return false; }
        switch (kind.Value)
        {
            case FieldType.Bool: result = v.AsBool(); return true;
            case FieldType.Int32: result = v.AsInt32(); return true;
            case FieldType.Int64: result = v.AsInt64(); return true;
            case FieldType.Float: result = v.AsFloat(); return true;
            case FieldType.Double: result = v.AsDouble(); return true;
            case FieldType.String: result = v.AsString(); return true;
            // A number without a named member is kept as it is, not refused.
            case FieldType.Enum: result = Enum.ToObject(t, v.AsEnum()); return true;
            // The indexes here and in the next five cases follow the argument order Encode uses,
            // so both must change together.
            case FieldType.Vec2: { var f = v.AsFloats(); result = new Vec2(f[0], f[1]); return true; }
            case FieldType.Vec3: { var f = v.AsFloats(); result = new Vec3(f[0], f[1], f[2]); return true; }
            case FieldType.Vec4: { var f = v.AsFloats(); result = new Vec4(f[0], f[1], f[2], f[3]); return true; }
            case FieldType.Quat: { var f = v.AsFloats(); result = new Quat(f[0], f[1], f[2], f[3]); return true; }
            case FieldType.Color: { var f = v.AsFloats(); result = new ColorF(f[0], f[1], f[2], f[3]); return true; }
            case FieldType.Rect: { var f = v.AsFloats(); result = new RectF(f[0], f[1], f[2], f[3]); return true; }
            case FieldType.Curve:
                result = new Curve(v.AsCurve().Select(k => new Keyframe(k.Time, k.Value, k.InTangent, k.OutTangent)).ToArray());
                return true;
            case FieldType.Reference:
                var r = v.AsReference();
                result = r.IsNone ? null : resolve(r, t);
                // Reflection throws ArgumentException when a value of the wrong class is set, and
                // ApplyFields does not catch that, so the class is checked here. A reference that
                // resolves to null counts as success and clears the field.
                if (result is not null && !t.IsInstanceOfType(result)) { why = $"reference {r} is a {result.GetType().Name}, not a {t.Name}"; result = null; return false; }
                return true;
            case FieldType.Blob:
                var blob = v.AsBlob();
                // An external blob names a companion file, and nothing passed to this method can
                // open one.
                if (blob.IsExternal) { why = "external blob in a field"; return false; }
                // Copies the bytes, so the field owns an array that can be changed without
                // touching the stored value.
                result = blob.Data.ToArray();
                return true;
            case FieldType.List:
            {
                var e = ElementOf(t)!;
                // Compares only the kind of the elements; for records, the class is chosen per
                // item further down.
                if (v.ElementType != TypeFor(e)) { why = $"stored list of {v.ElementType}, field holds {TypeFor(e)}"; return false; }
                var items = v.AsList();
                bool isEvent = t == typeof(UiEvent);
                // An array gets its final length now and is filled by index, because Add throws on
                // a fixed-size list; the other two shapes start empty and grow.
                IList list = t.IsArray ? Array.CreateInstance(e, items.Count) : isEvent ? new List<PersistentCall>() : (IList)Activator.CreateInstance(t)!;
                for (int i = 0; i < items.Count; i++)
                {
                    // One bad item fails the whole list. Reasons nest from the outside in, as in
                    // "item 1: item 0: ...".
                    if (!TryDecode(items[i], e, resolve, out var item, out why, depth + 1)) { why = $"item {i}: {why}"; return false; }
                    // Null items stay in arrays and ordinary lists, so the indexes hold, but are
                    // dropped from an event's calls.
                    if (t.IsArray) list[i] = item; else if (item is not null || !isEvent) list.Add(item);
                }
                result = isEvent ? UiEvent.WithCalls((List<PersistentCall>)list) : list;
                return true;
            }
            case FieldType.Record:
            {
                var record = v.AsRecord();
                // The stored class is used only if it is known, fits the declared type, is a
                // record type and can be instantiated; otherwise the declared type is used. A
                // field of type Shape holding a record "Circle" becomes a Circle if that class
                // derives from Shape, and a plain Shape if the name is unknown.
                var actual = TypeRegistry.Resolve(record.Name) is { } rt && t.IsAssignableFrom(rt) && IsRecordType(rt) && !rt.IsAbstract ? rt : t;
                if (actual.IsAbstract) { why = $"record class \"{record.Name}\" is unknown"; return false; }
                var obj = Activator.CreateInstance(actual, nonPublic: true)!;
                // The object stays boxed, so for a struct the fields are set on the very box that
                // is returned. Mismatches inside the record are logged there and do not make this
                // call fail.
                ApplyFields(obj, record.Fields, resolve, null, depth + 1);
                result = obj;
                return true;
            }
            default: why = $"unsupported {kind}"; return false;
        }
    }

    /// <summary>Sets the stored fields of <paramref name="target"/>: unknown ones are ignored, missing ones keep their defaults, mismatches are logged and skipped.</summary>
    public static void ApplyFields(object target, IReadOnlyList<Field> stored, Func<FieldReference, Type, EngineObject?> resolve, string? context, int depth = 0)
    {
        var type = target.GetType();
        // Names are matched with case, and ToDictionary throws if two stored fields of the type
        // share one.
        var byName = TypeRegistry.StoredFields(type).ToDictionary(f => f.Name, StringComparer.Ordinal);
        var props = TypeRegistry.AdapterProperties(type);
        foreach (var field in stored)
        {
            Type? declared = null;
            Action<object?>? set = null;
            // A real field wins over a property of the same name. A property is set only if it is
            // listed as an adapter property and has a setter.
            if (byName.TryGetValue(field.Name, out var fi)) { declared = fi.FieldType; set = val => fi.SetValue(target, val); }
            else if (Array.IndexOf(props, field.Name) >= 0 && type.GetProperty(field.Name) is { CanWrite: true } pi)
            { declared = pi.PropertyType; set = val => pi.SetValue(target, val); }
            if (declared is null || set is null) continue;
            if (!TryDecode(field.Value, declared, resolve, out var value, out var why, depth))
            {
                Log.Error($"bundle field {type.Name}.{field.Name} skipped: {why}", context);
                continue;
            }
            // Null is not a value such a member can hold, so its current value is kept.
            if (value is null && declared.IsValueType) continue;
            // Reflection wraps an exception from a property setter in TargetInvocationException,
            // so a setter that rejects its value costs only that field. Other exceptions reach the
            // caller.
            try { set(value); }
            catch (TargetInvocationException ex) { Log.Error($"bundle field {type.Name}.{field.Name} skipped: {ex.InnerException?.Message}", context); }
        }
    }

    /// <summary>The stored fields of a component or data asset: its fields plus the adapter properties of built-ins.</summary>
    public static List<Field> EncodeFields(object source, Func<EngineObject?, long> idOf)
    {
        var type = source.GetType();
        var list = new List<Field>();
        // Members whose type cannot be stored give null and are left out without a message.
        foreach (var f in TypeRegistry.StoredFields(type))
            if (Encode(f.GetValue(source), f.FieldType, idOf) is { } v) list.Add(new Field(f.Name, v));
        // Properties come after the fields, and ApplyFields keeps the stored order, so a setter
        // runs when the plain fields are already restored.
        foreach (var name in TypeRegistry.AdapterProperties(type))
            if (type.GetProperty(name) is { CanRead: true } p && Encode(p.GetValue(source), p.PropertyType, idOf) is { } v)
                list.Add(new Field(name, v));
        return list;
    }
}
