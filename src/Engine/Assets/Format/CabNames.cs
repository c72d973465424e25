using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Assets.Format;

/// <summary>
/// Names of the files inside a bundle: one serialized file "CAB-" + 32 lower-case hex digits,
/// no extension, and optionally its companion "CAB-….resS" for large payloads.
/// </summary>
public static partial class CabNames
{
    public const string Prefix = "CAB-";
    public const string ResourceExtension = ".resS";

    /// <summary>A stable serialized-file name for a bundle: "CAB-" and the MD5 of the lower-cased bundle name.</summary>
    public static string ForBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(bundleName.ToLowerInvariant()));
        return Prefix + Convert.ToHexStringLower(hash);
    }

    public static string ResourceFileFor(string cabName) => cabName + ResourceExtension;

    /// <summary>True for "CAB-" followed by exactly 32 lower-case hex digits.</summary>
    public static bool IsSerializedFileName(string name) => CabPattern().IsMatch(name);

    [GeneratedRegex("^CAB-[0-9a-f]{32}$")]
    private static partial Regex CabPattern();
}

/// <summary>Collects large payloads into a companion ".resS" file and hands out external blobs for them.</summary>
public sealed class ResourceFileBuilder(string fileName)
{
    private const int Alignment = 16;
    private readonly ByteWriter _writer = new(littleEndian: true, capacity: 4096);

    public string FileName { get; } = !string.IsNullOrEmpty(fileName) ? fileName : throw new ArgumentException("A resource file needs a name.", nameof(fileName));

    public int Length => _writer.Position;

    /// <summary>Appends <paramref name="data"/> (16-aligned) and returns the blob that points at it.</summary>
    public FieldBlob Add(ReadOnlySpan<byte> data)
    {
        _writer.Align(Alignment);
        long offset = _writer.Position;
        _writer.WriteBytes(data);
        return FieldBlob.External(FileName, offset, data.Length);
    }

    public byte[] ToArray() => _writer.ToArray();
}
