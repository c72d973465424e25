namespace Engine.Assets.Format;

/// <summary>
/// Bundle bytes that do not hold what they claim: an unknown signature or version, a count,
/// size or offset that runs past the data, a duplicate path id, a payload of the wrong shape,
/// or a data block that does not decompress. (An <see cref="IOException"/>:
/// <see cref="InvalidDataException"/> is sealed.)
/// </summary>
public sealed class BundleFormatException : IOException
{
    public BundleFormatException(string message) : base(message) { }

    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
