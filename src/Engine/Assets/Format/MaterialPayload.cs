namespace Engine.Assets.Format;

/// <summary>A material object (class 21): name, shader reference and its own properties.</summary>
public sealed record MaterialData(string Name, FieldReference Shader, IReadOnlyList<Field> Fields);

/// <summary>
/// Material payload: aligned m_Name, then the shader reference as int32 file index and
/// int32 path id (the generation-9 reference form), then a field block (count and fields).
/// </summary>
public static class MaterialPayload
{
    public static byte[] Write(MaterialData material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.Shader.PathId is < int.MinValue or > int.MaxValue)
            throw new ArgumentException($"Shader path id {material.Shader.PathId} does not fit the int32 reference of this file generation.");
        var writer = new ByteWriter(littleEndian: true);
        writer.WriteAlignedString(material.Name);
        writer.WriteInt32(material.Shader.FileIndex);
        writer.WriteInt32((int)material.Shader.PathId);
        FieldBlock.WriteFields(writer, material.Fields);
        return writer.ToArray();
    }

    public static byte[] Write(string name, long shaderPathId, IReadOnlyList<Field>? fields = null)
        => Write(new MaterialData(name, new FieldReference(0, shaderPathId), fields ?? []));

    /// <exception cref="BundleFormatException">Truncated or lying payload.</exception>
    public static MaterialData Read(ReadOnlySpan<byte> payload)
    {
        var reader = new ByteReader(payload, littleEndian: true, "Material payload");
        string name = reader.ReadAlignedString("m_Name");
        int fileIndex = reader.ReadInt32();
        int pathId = reader.ReadInt32();
        var fields = FieldBlock.ReadFields(ref reader, 0);
        return new MaterialData(name, new FieldReference(fileIndex, pathId), fields);
    }
}
