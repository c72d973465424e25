using System.Globalization;

namespace Reader;

/// <summary>
/// A JSON object read in one pass over its text, for the plain form the host's book descriptor takes: members whose
/// values are strings, integers, true, false, null, or objects of those. What <see cref="JsonValue"/> gives such a
/// text (text forms, a repeated key keeping its first place and its last value) comes out without building its
/// tree. Anything else (an array, a deeper object, a fraction, a "\u" escape, a surrogate, anything not JSON) is
/// left to <see cref="JsonValue"/>, which then reads it or names its fault.
/// </summary>
internal static class FlatJson
{
    /// <summary>A member's value: its text form, or (for an object) its members (a class: lists of it then share the framework's precompiled code).</summary>
    internal sealed record Value(string? Text, List<KeyValuePair<string, string?>>? Members);

    /// <summary>The members of the object <paramref name="text"/> holds; null where <see cref="JsonValue"/> is to read it.</summary>
    public static List<KeyValuePair<string, Value>>? TryRead(string? text)
    {
        if (text is null || text.Length > JsonValue.MaxChars) return null;
        var reader = new Reader(text);
        return reader.Document();
    }

    /// <summary>
    /// Where the one-pass reading of <paramref name="text"/> differs from the tree's (a member's text, an object's
    /// members, or a reading the tree refuses), in words; null where they agree or the text is left to the tree.
    /// </summary>
    internal static string? Disagreement(string text)
    {
        if (TryRead(text) is not { } flat) return null;
        var tree = JsonValue.Parse(text, out var error);
        if (tree is null || !tree.IsObject) return "read in one pass, refused by the tree: " + (error ?? "not an object");
        if (flat.Count != tree.Members.Count) return $"{flat.Count} members, the tree {tree.Members.Count}";
        for (int k = 0; k < flat.Count; k++)
        {
            var (key, value) = (flat[k].Key, flat[k].Value);
            var other = tree.Members[k];
            if (key != other.Key) return $"member {k} is \"{key}\", the tree's \"{other.Key}\"";
            if (value.Members is null)
            {
                if (other.Value.IsObject || value.Text != other.Value.Text) return $"\"{key}\" is \"{value.Text}\", the tree's \"{other.Value.Text}\"";
                continue;
            }
            var inner = other.Value.Members;
            if (!other.Value.IsObject || inner.Count != value.Members.Count) return $"\"{key}\" has {value.Members.Count} members, the tree {inner.Count}";
            for (int j = 0; j < inner.Count; j++)
                if (inner[j].Key != value.Members[j].Key || inner[j].Value.IsObject || inner[j].Value.Text != value.Members[j].Value)
                    return $"\"{key}\" member {j} is \"{value.Members[j].Key}\": \"{value.Members[j].Value}\", the tree's \"{inner[j].Key}\": \"{inner[j].Value.Text}\"";
        }
        return null;
    }

    private ref struct Reader(string text)
    {
        private readonly ReadOnlySpan<char> _s = text;
        private int _i;

        public List<KeyValuePair<string, Value>>? Document()
        {
            Space();
            if (!Take('{')) return null;
            var members = new List<KeyValuePair<string, Value>>();
            Dictionary<string, int>? places = null;
            if (!Members(members, ref places, nested: true)) return null;
            Space();
            return _i == _s.Length ? members : null;
        }

        /// <summary>The members after an opening brace, through the closing one.</summary>
        private bool Members<T>(List<KeyValuePair<string, T>> members, ref Dictionary<string, int>? places, bool nested)
        {
            Space();
            if (Take('}')) return true;
            while (true)
            {
                Space();
                if (String() is not { } key) return false;
                Space();
                if (!Take(':')) return false;
                Space();
                T value;
                if (nested && At('{'))
                {
                    _i++;
                    var inner = new List<KeyValuePair<string, string?>>();
                    Dictionary<string, int>? innerPlaces = null;
                    if (!Members(inner, ref innerPlaces, nested: false)) return false;
                    value = (T)(object)new Value(null, inner);
                }
                else
                {
                    if (!Scalar(out string? scalar)) return false;
                    value = nested ? (T)(object)new Value(scalar, null) : (T)(object)scalar!;
                }
                Put(members, ref places, key, value);
                Space();
                if (Take(',')) continue;
                return Take('}');
            }
        }

        /// <summary>A repeated key keeps its first place and takes the later value, as <see cref="JsonValue"/> keeps it.</summary>
        private static void Put<T>(List<KeyValuePair<string, T>> members, ref Dictionary<string, int>? places, string key, T value)
        {
            if (places is null && members.Count >= 8)
            {
                places = new Dictionary<string, int>(StringComparer.Ordinal);
                for (int k = 0; k < members.Count; k++) places[members[k].Key] = k;
            }
            int at = -1;
            if (places is not null)
            {
                if (places.TryGetValue(key, out int found)) at = found;
            }
            else
            {
                for (int k = 0; k < members.Count; k++)
                    if (members[k].Key == key) { at = k; break; }
            }
            if (at >= 0) members[at] = new(key, value);
            else
            {
                places?.Add(key, members.Count);
                members.Add(new(key, value));
            }
        }

        private readonly bool At(char c) => _i < _s.Length && _s[_i] == c;

        private bool Take(char c)
        {
            if (!At(c)) return false;
            _i++;
            return true;
        }

        private void Space()
        {
            while (_i < _s.Length && _s[_i] is ' ' or '\t' or '\n' or '\r') _i++;
        }

        /// <summary>A string, an integer, true, false or null in its text form; false for anything else.</summary>
        private bool Scalar(out string? text)
        {
            text = null;
            if (At('"')) return (text = String()) is not null;
            var rest = _s[_i..];
            if (rest.StartsWith("true")) { _i += 4; text = "True"; return true; }
            if (rest.StartsWith("false")) { _i += 5; text = "False"; return true; }
            if (rest.StartsWith("null")) { _i += 4; return true; }
            int start = _i;
            if (At('-')) _i++;
            int digits = _i;
            while (_i < _s.Length && char.IsAsciiDigit(_s[_i])) _i++;
            int count = _i - digits;
            // an integer alone: a leading zero only as the whole number, no fraction or exponent after it
            if (count == 0 || count > 18 || (count > 1 && _s[digits] == '0')) return false;
            if (_i < _s.Length && _s[_i] is '.' or 'e' or 'E') return false;
            text = long.Parse(_s[start.._i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            return true;
        }

        /// <summary>A string with the short escapes; null for one with a "\u" escape, a surrogate or a control character.</summary>
        private string? String()
        {
            if (!Take('"')) return null;
            int start = _i;
            while (_i < _s.Length && _s[_i] != '"' && _s[_i] != '\\' && _s[_i] >= ' ' && !char.IsSurrogate(_s[_i])) _i++;
            if (_i >= _s.Length) return null;
            if (_s[_i] == '"') return new string(_s[start.._i++]);
            if (_s[_i] != '\\') return null;
            var built = new System.Text.StringBuilder();
            built.Append(_s[start.._i]);
            while (_i < _s.Length)
            {
                char c = _s[_i++];
                if (c == '"') return built.ToString();
                if (c < ' ' || char.IsSurrogate(c)) return null;
                if (c != '\\') { built.Append(c); continue; }
                if (_i >= _s.Length) return null;
                char e = _s[_i++];
                switch (e)
                {
                    case '"' or '\\' or '/': built.Append(e); break;
                    case 'b': built.Append('\b'); break;
                    case 'f': built.Append('\f'); break;
                    case 'n': built.Append('\n'); break;
                    case 'r': built.Append('\r'); break;
                    case 't': built.Append('\t'); break;
                    default: return null;
                }
            }
            return null;
        }
    }
}
