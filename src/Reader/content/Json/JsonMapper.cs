using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Engine;

namespace Reader;

/// <summary>
/// Maps a <see cref="JsonValue"/> tree onto objects of the program's own classes, the way content records are
/// read: each key of a JSON object sets the public instance field or public settable property of that exact
/// name, through the class's parameterless constructor's defaults. Keys that name no member are skipped; a
/// JSON null or a missing key leaves the member's default. Booleans map from JSON true/false, texts from JSON
/// strings, numbers to the integer types (whole numbers in range), float, double and decimal, enumerations from
/// whole numbers; arrays to arrays and lists, objects to nested records and to string-keyed dictionaries; a
/// member of type <see cref="JsonValue"/> takes the node as it is. Other collections, interfaces, abstract
/// classes, <see cref="object"/> and <see cref="char"/> members are not read (a value for one fails). A value of another JSON kind, a number that
/// does not fit, or a constructor or setter that throws fails the whole mapping with a
/// <see cref="JsonMappingException"/> naming the member path. Nesting deeper than <see cref="MaxDepth"/> and
/// more than <see cref="MaxValues"/> values are refused the same way.
/// </summary>
public static class JsonMapper
{
    /// <summary>Deepest nesting of records and lists mapped.</summary>
    public const int MaxDepth = JsonValue.MaxDepth;

    /// <summary>Most values (of every level together) one mapping visits: far more than any content record holds, few enough that the records made stay small.</summary>
    public const int MaxValues = 100_000;

    /// <summary>Maps <paramref name="node"/> onto a new <typeparamref name="T"/>; a JSON null gives the type's default.</summary>
    /// <exception cref="JsonMappingException">a value of the wrong kind, a failing setter, or the limits exceeded.</exception>
    public static T? Map<T>(JsonValue node) => (T?)Map(node, typeof(T));

    /// <inheritdoc cref="Map{T}(JsonValue)"/>
    public static object? Map(JsonValue node, Type type)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(type);
        var ctx = new Context();
        return ctx.Value(node, type, "", 0);
    }

    /// <summary>Sets the members of an existing object from a JSON object (the members the object lacks keep their values).</summary>
    /// <exception cref="JsonMappingException">as for <see cref="Map{T}(JsonValue)"/>; members set before the failure stay set.</exception>
    public static void Fill(object target, JsonValue node)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(node);
        if (node.Kind == JsonKind.Null) return;
        var ctx = new Context();
        if (node.Kind != JsonKind.Object) throw Wrong("", target.GetType(), node);
        ctx.Members(target, node, "", 0);
    }

    /// <summary>Parses <paramref name="text"/> and maps it; null, with an error naming <paramref name="what"/> logged, when either fails.</summary>
    public static T? Read<T>(string? text, string what) where T : class
    {
        var node = JsonValue.Parse(text, what);
        if (node is null) return null;
        return Read<T>(node, what);
    }

    /// <summary>Maps a node; null, with an error naming <paramref name="what"/> logged, when the mapping fails or the node is JSON null.</summary>
    public static T? Read<T>(JsonValue node, string what) where T : class
    {
        try
        {
            var v = Map<T>(node);
            if (v is null) Log.Error($"{what} holds no value");
            return v;
        }
        catch (JsonMappingException e)
        {
            Log.Error($"{what} could not be read: {e.Message}");
            return null;
        }
    }

    // ---- the mapping ---------------------------------------------------------------------------------

    private sealed class Context
    {
        private int _values;

        public object? Value(JsonValue node, Type type, string path, int depth)
        {
            if (++_values > MaxValues) throw new JsonMappingException(path, $"more than {MaxValues} values");
            if (depth > MaxDepth) throw new JsonMappingException(path, $"nested deeper than {MaxDepth}");
            if (type == typeof(JsonValue)) return node;
            var nullable = Nullable.GetUnderlyingType(type);
            if (node.Kind == JsonKind.Null) return nullable is not null || !type.IsValueType ? null : Activator.CreateInstance(type);
            if (nullable is not null) type = nullable;

            if (type == typeof(string)) return node.Kind == JsonKind.String ? node.Text ?? "" : throw Wrong(path, type, node);
            if (type == typeof(bool)) return node.Kind == JsonKind.Bool ? node.Text == "True" : throw Wrong(path, type, node);
            if (type.IsEnum) return Enumeration(node, type, path);
            if (Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal) return Number(node, type, path);
            if (type.IsArray)
            {
                if (type.GetArrayRank() != 1) throw Unsupported(path, type);
                var items = Items(node, type.GetElementType()!, path, depth);
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                items.CopyTo(array, 0);
                return array;
            }
            if (ListElement(type) is { } element) return Items(node, element, path, depth);
            if (DictionaryValue(type) is { } valueType) return Dictionary(node, valueType, path, depth);
            // other collections, and types with no members to map by name, are not read
            if (type.IsAbstract || type.IsInterface || type == typeof(object) || type == typeof(char) || typeof(Delegate).IsAssignableFrom(type)
                || typeof(IEnumerable).IsAssignableFrom(type) || type.IsPointer || type.IsByRef || type.ContainsGenericParameters)
                throw Unsupported(path, type);
            if (node.Kind != JsonKind.Object) throw Wrong(path, type, node);
            var obj = Create(type, path);
            Members(obj, node, path, depth);
            return obj;
        }

        public void Members(object obj, JsonValue node, string path, int depth)
        {
            var members = MembersOf(obj.GetType());
            foreach (var (key, value) in node.Members)
            {
                if (!members.TryGetValue(key, out var member)) continue;
                if (value.Kind == JsonKind.Null) continue; // keeps the default
                string at = path.Length == 0 ? key : path + "." + key;
                var v = Value(value, member.Type, at, depth + 1);
                member.Set(obj, v, at);
            }
        }

        private IList Items(JsonValue node, Type element, string path, int depth)
        {
            if (node.Kind != JsonKind.Array) throw Wrong(path, typeof(List<>).MakeGenericType(element), node);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), node.Items.Count)!;
            for (int i = 0; i < node.Items.Count; i++)
                list.Add(Value(node.Items[i], element, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1));
            return list;
        }

        private IDictionary Dictionary(JsonValue node, Type valueType, string path, int depth)
        {
            if (node.Kind != JsonKind.Object) throw Wrong(path, typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType), node);
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
            foreach (var (key, value) in node.Members)
                dict[key] = Value(value, valueType, path.Length == 0 ? key : path + "." + key, depth + 1);
            return dict;
        }
    }

    private static object Number(JsonValue node, Type type, string path)
    {
        if (node.Kind != JsonKind.Number || node.Text is not { } text) throw Wrong(path, type, node);
        var code = Type.GetTypeCode(type);
        if (code is TypeCode.Single or TypeCode.Double)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                throw new JsonMappingException(path, $"the number {text} is out of range");
            if (code == TypeCode.Double) return d;
            float f = (float)d;
            return float.IsFinite(f) ? f : throw new JsonMappingException(path, $"the number {text} is out of range for a float");
        }
        if (code == TypeCode.Decimal)
            return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal m) ? m
                : throw new JsonMappingException(path, $"the number {text} is out of range for a decimal");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
        {
            // a whole number beyond a long, or a fraction
            if (code == TypeCode.UInt64 && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return u;
            throw new JsonMappingException(path, $"the number {text} is not a whole number that fits a {type.Name}");
        }
        return code switch
        {
            TypeCode.SByte when l is >= sbyte.MinValue and <= sbyte.MaxValue => (sbyte)l,
            TypeCode.Byte when l is >= byte.MinValue and <= byte.MaxValue => (byte)l,
            TypeCode.Int16 when l is >= short.MinValue and <= short.MaxValue => (short)l,
            TypeCode.UInt16 when l is >= ushort.MinValue and <= ushort.MaxValue => (ushort)l,
            TypeCode.Int32 when l is >= int.MinValue and <= int.MaxValue => (int)l,
            TypeCode.UInt32 when l is >= uint.MinValue and <= uint.MaxValue => (uint)l,
            TypeCode.Int64 => l,
            TypeCode.UInt64 when l >= 0 => (ulong)l,
            TypeCode.Char when l is >= char.MinValue and <= char.MaxValue => (char)l,
            _ => throw new JsonMappingException(path, $"the number {text} is not a whole number that fits a {type.Name}"),
        };
    }

    private static object Enumeration(JsonValue node, Type type, string path)
    {
        var underlying = Enum.GetUnderlyingType(type);
        var raw = Number(node, underlying, path);
        return Enum.ToObject(type, raw);
    }

    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static Type? DictionaryValue(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = type.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    private static object Create(Type type, string path)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                   ?? throw new JsonMappingException(path, $"{type.Name} has no public constructor without arguments");
        try
        {
            return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new JsonMappingException(path, $"{type.Name} could not be made: {e.Message}", e);
        }
    }

    // ---- members by name -----------------------------------------------------------------------------

    private sealed class Member(Type type, FieldInfo? field, PropertyInfo? property)
    {
        public Type Type { get; } = type;

        public void Set(object obj, object? value, string path)
        {
            if (field is not null)
            {
                field.SetValue(obj, value);
                return;
            }
            try
            {
                property!.SetValue(obj, value, BindingFlags.DoNotWrapExceptions, null, null, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a setter that checks its text (a number written as text that is not a number) refuses the whole file
                throw new JsonMappingException(path, $"{e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> s_members = new();

    private static Dictionary<string, Member> MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, new Member(f.FieldType, f, null));
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true } setter) continue;
            // an init-only setter belongs to construction, not to mapping
            if (setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit")) continue;
            map.TryAdd(p.Name, new Member(p.PropertyType, null, p));
        }
        return map;
    });

    private static JsonMappingException Wrong(string path, Type type, JsonValue node)
        => new(path, $"expected {KindFor(type)}, found {Article(node.Kind)}");

    private static JsonMappingException Unsupported(string path, Type type) => new(path, $"a {type.Name} cannot be read from JSON");

    private static string KindFor(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type.IsEnum || Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal) return "a number";
        if (type.IsArray || ListElement(type) is not null) return "an array";
        return "an object";
    }

    private static string Article(JsonKind kind) => kind switch
    {
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.Bool => "true or false",
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        _ => "null",
    };
}

/// <summary>A JSON tree did not fit the class it was mapped onto; <see cref="Member"/> is the path of the member that failed ("" for the top).</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string member, string problem, Exception? inner = null)
        : base(member.Length == 0 ? problem : $"{member}: {problem}", inner)
    {
        Member = member;
    }

    public string Member { get; }
}
