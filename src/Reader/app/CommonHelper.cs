using System.Reflection;
using Engine;
using Engine.Mathematics;

namespace Reader;

public static class CommonHelper
{
    private static System.Text.RegularExpressions.Regex? s_tamil;

    /// <summary>True when the text holds a character of the Tamil block (U+0B80 to U+0BFF).</summary>
    public static bool DefineTaiMiErYu(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        s_tamil ??= new System.Text.RegularExpressions.Regex("[\u0b80-\u0bff]+", System.Text.RegularExpressions.RegexOptions.Compiled);
        return s_tamil.IsMatch(text);
    }

    /// <summary>A sprite covering the whole texture, pivot at its lower left corner.</summary>
    public static Sprite TexToSprite(Texture2D texture)
        => Sprite.Create(texture, new RectF(0f, 0f, texture.Width, texture.Height), new Vec2(0f, 0f));

    /// <summary>True when the finished request has no error; otherwise logs <paramref name="errorInfo"/> and the error.</summary>
    public static bool IsWWWCorrect(FileRequest request, string errorInfo)
    {
        if (string.IsNullOrEmpty(request.Error)) return true;
        Log.Error(errorInfo + request.Error);
        return false;
    }

    /// <summary>The text's length with every character above code 128 counted twice.</summary>
    public static int GetStringLength(string text)
    {
        int length = 0;
        foreach (char c in text) length += c > 128 ? 2 : 1;
        return length;
    }

    /// <summary>True for a missing array, and for an empty one when <paramref name="InCludeLengthIs0"/> is set.</summary>
    public static bool IsArrayEmpty<T>(T[]? array, bool InCludeLengthIs0) => array is null || (InCludeLengthIs0 && array.Length == 0);

    /// <summary>True when a property of the same name is in the list.</summary>
    public static bool containProperty(PropertyInfo property, IEnumerable<PropertyInfo> properties)
    {
        foreach (var p in properties)
            if (p.Name == property.Name) return true;
        return false;
    }

    /// <summary>The public properties of the item's type that its base type does not have (by name).</summary>
    public static List<PropertyInfo> GetCustomProperties<T>(T item)
    {
        var type = item?.GetType() ?? typeof(T);
        var result = new List<PropertyInfo>();
        if (type.BaseType is not { } baseType) return result;
        var inherited = baseType.GetProperties();
        foreach (var p in type.GetProperties())
            if (!containProperty(p, inherited)) result.Add(p);
        return result;
    }

    /// <summary>
    /// Adds a new <typeparamref name="T"/> to <paramref name="gObject"/> and copies the item's own property
    /// values to the properties at the same positions of the new component's list.
    /// </summary>
    public static T AddComponent<T>(T item, SceneObject gObject) where T : Component
    {
        var added = gObject.Add<T>();
        var from = GetCustomProperties(item);
        var to = GetCustomProperties(added);
        for (int i = 0; i < from.Count && i < to.Count; i++)
        {
            var source = from[i];
            var target = to[i];
            if (!source.CanRead || !target.CanWrite || source.GetIndexParameters().Length > 0 || target.GetIndexParameters().Length > 0) continue;
            try
            {
                target.SetValue(added, source.GetValue(item));
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException)
            {
                Log.Error($"cannot copy {source.Name} to the new {typeof(T).Name}: {(e.InnerException ?? e).Message}");
            }
        }
        return added;
    }

    /// <summary>Logs "DeEnCodeAssetBundle", then XOR-scrambles the first seven bytes in place with the reader's key (twice gives the data back).</summary>
    public static void DeEnCodeAssetBD(ref byte[] bytes)
    {
        Log.Info("DeEnCodeAssetBundle");
        RSADecode.Scramble(bytes, ReaderSettings.Current);
    }
}
