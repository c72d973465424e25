using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Reader;

/// <summary>
/// The JSON mapper's writer: a record's public instance fields, in declaration order, as one JSON object
/// without white space. Texts are written with quote and backslash escaped by a backslash, line feed,
/// carriage return, tab, form feed and backspace as "\n", "\r", "\t", "\f", "\b", and every other character
/// outside 32..126 as "\u" and four upper-case hexadecimal digits (a character beyond the basic plane as
/// its two surrogate halves). Numbers use the invariant culture; enumerations their whole number; lists and
/// arrays become JSON arrays, nested records objects, a null a JSON null. Nesting deeper than
/// <see cref="JsonMapper.MaxDepth"/> is refused.
/// </summary>
public static class JsonWriter
{
    public static string ToJson(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value, int depth)
    {
        if (depth > JsonMapper.MaxDepth) throw new InvalidOperationException($"JSON nesting deeper than {JsonMapper.MaxDepth}");
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case IFormattable n when value.GetType().IsPrimitive || value is decimal: sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); return;
            case IEnumerable list:
            {
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
            }
        }
        sb.Append('{');
        bool firstField = true;
        foreach (var field in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken))
        {
            if (!firstField) sb.Append(',');
            firstField = false;
            WriteString(sb, field.Name);
            sb.Append(':');
            Write(sb, field.GetValue(value), depth + 1);
        }
        sb.Append('}');
    }

    /// <summary>A JSON string with the escaping described above.</summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (c is < ' ' or > '~') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
