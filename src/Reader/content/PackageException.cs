namespace Reader;

/// <summary>A content package that cannot be unwrapped: wrong key, malformed or short block, missing settings.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message) : base(message) { }

    public PackageException(string message, Exception inner) : base(message, inner) { }
}
