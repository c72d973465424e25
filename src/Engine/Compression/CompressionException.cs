namespace Engine.Compression;

/// <summary>
/// Compressed data that cannot be decoded: a corrupt or truncated stream, a header that
/// announces more output than the caller allows, or a size that does not match.
/// (An <see cref="IOException"/>: <see cref="InvalidDataException"/> is sealed.)
/// </summary>
public sealed class CompressionException : IOException
{
    public CompressionException(string message) : base(message) { }

    public CompressionException(string message, Exception inner) : base(message, inner) { }
}
