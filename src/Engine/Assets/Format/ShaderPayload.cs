namespace Engine.Assets.Format;

/// <summary>A shader object (class 48): its source text and optional extra fields.</summary>
public sealed record ShaderData(string Source, IReadOnlyList<Field> Fields)
{
    /// <summary>The text between the first two double quotes of the source, or null without such a pair.</summary>
    public string? Name => ShaderPayload.NameFromSource(Source);
}

/// <summary>
/// Shader payload: an empty aligned m_Name, the aligned source text (<c>Shader "NAME" { … }</c>),
/// then a field block (count and fields, usually none). The block also keeps the source from
/// being the last bytes of the file, which a length-versus-bytes-left check would read as empty.
/// </summary>
public static class ShaderPayload
{
    public static byte[] Write(string source, IReadOnlyList<Field>? fields = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var writer = new ByteWriter(littleEndian: true);
        writer.WriteAlignedString("");
        writer.WriteAlignedString(source);
        FieldBlock.WriteFields(writer, fields ?? []);
        return writer.ToArray();
    }

    /// <summary>A shader payload whose source only declares <paramref name="shaderName"/>.</summary>
    public static byte[] ForName(string shaderName) => Write(SourceFor(shaderName));

    /// <summary>The smallest source text that names a shader.</summary>
    public static string SourceFor(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (shaderName.Contains('"'))
            throw new ArgumentException($"Shader name {shaderName} cannot hold a double quote.", nameof(shaderName));
        return $"Shader \"{shaderName}\" {{ }}";
    }

    /// <summary>The text between the first double quote of the source and the next one, or null.</summary>
    public static string? NameFromSource(string source)
    {
        int open = source.IndexOf('"');
        if (open < 0)
            return null;
        int close = source.IndexOf('"', open + 1);
        return close < 0 ? null : source[(open + 1)..close];
    }

    /// <exception cref="BundleFormatException">Truncated or lying payload.</exception>
    public static ShaderData Read(ReadOnlySpan<byte> payload)
    {
        var reader = new ByteReader(payload, littleEndian: true, "Shader payload");
        reader.ReadAlignedString("m_Name");
        string source = reader.ReadAlignedString("source text");
        var fields = reader.Remaining == 0 ? [] : FieldBlock.ReadFields(ref reader, 0);
        return new ShaderData(source, fields);
    }
}
