namespace Engine.Imaging;

/// <summary>
/// Bytes that are not a decodable PNG or JPEG image, or an image larger than the decoder allows.
/// (An <see cref="IOException"/>: <see cref="InvalidDataException"/> is sealed.)
/// </summary>
public sealed class ImageFormatException : IOException
{
    public ImageFormatException(string message) : base(message) { }

    public ImageFormatException(string message, Exception inner) : base(message, inner) { }
}
