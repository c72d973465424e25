namespace Reader;

/// <summary>
/// The per-book material configuration: for each model key, the shader of each of its materials.
/// <para>Grammar: the text is cut at every '*'; what stands before the first '*' is ignored and every later
/// piece is one model record. A record is cut at every '$' into fields; field 0 is "ModelName=" followed by
/// the model key. Every later field that begins with "MaterialModelName=" names a material (the rest of the
/// field), and the field right after it, minus its first 11 characters, is the shader name; each field is
/// examined in turn, the shader field included. Other fields are ignored. Nothing is trimmed: line breaks
/// and blanks belong to the field they stand in.</para>
/// </summary>
public static class MaterialConfig
{
    public const string ModelPrefix = "ModelName=";
    public const string MaterialPrefix = "MaterialModelName=";
    public const int ShaderFieldSkip = 11;

    /// <summary>Largest configuration file read.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Parses the text; throws <see cref="MaterialConfigException"/> on a malformed record.</summary>
    public static Dictionary<string, Dictionary<string, string>> Parse(string text, List<string>? modelKeys = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var records = text.Split('*');
        for (int r = 1; r < records.Length; r++)
        {
            var fields = records[r].Split('$');
            if (!fields[0].StartsWith(ModelPrefix, StringComparison.Ordinal))
                throw new MaterialConfigException($"record {r} does not begin with \"{ModelPrefix}\"");
            var key = fields[0][ModelPrefix.Length..];
            if (result.ContainsKey(key)) throw new MaterialConfigException($"record {r}: the model \"{key}\" is listed twice");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int f = 1; f < fields.Length; f++)
            {
                if (!fields[f].StartsWith(MaterialPrefix, StringComparison.Ordinal)) continue;
                var material = fields[f][MaterialPrefix.Length..];
                if (f + 1 >= fields.Length)
                    throw new MaterialConfigException($"record {r}: the material \"{material}\" has no shader field");
                var shaderField = fields[f + 1];
                if (shaderField.Length < ShaderFieldSkip)
                    throw new MaterialConfigException($"record {r}: the shader field of \"{material}\" is shorter than {ShaderFieldSkip} characters");
                if (!table.TryAdd(material, shaderField[ShaderFieldSkip..]))
                    throw new MaterialConfigException($"record {r}: the material \"{material}\" is listed twice");
            }
            result[key] = table;
            modelKeys?.Add(key);
        }
        return result;
    }
}
