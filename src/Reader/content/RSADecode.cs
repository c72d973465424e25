using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Reader;

/// <summary>
/// Recognises and unwraps the RSA-tagged package form ("RSAEnCode", one 128-byte RSA block holding the
/// bundle's first bytes, then the rest of the bundle unchanged) and the XOR scramble of a bundle's first
/// seven bytes. The keys come from <see cref="ReaderSettings.Current"/>.
/// </summary>
public class RSADecode : Behaviour
{
    /// <summary>The tag that starts an RSA-tagged package.</summary>
    public const string RsaTag = "RSAEnCode";

    /// <summary>Size of the encrypted block that follows the tag.</summary>
    public const int encryptedDigitOriginal = 128;

    internal static readonly byte[] TagBytes = Encoding.ASCII.GetBytes(RsaTag);

    /// <summary>
    /// The tag test: logs the first nine bytes as text; when they are the tag, replaces <paramref name="bytes"/>
    /// by everything after it and answers true. Shorter or other data is left alone (false).
    /// </summary>
    public static bool DefineIsRSA(ref byte[] bytes)
    {
        if (bytes is null || bytes.Length < TagBytes.Length) return false;
        Log.Info(Printable(bytes.AsSpan(0, TagBytes.Length)));
        return StripTag(ref bytes);
    }

    /// <summary>
    /// The RSA unwrap of tag-stripped data: the first 128 bytes decrypted with the private key (PKCS#1 v1.5),
    /// followed by the data from byte 128 on. Throws <see cref="PackageException"/> when the data is shorter than
    /// a block, no key is set or the block does not decrypt.
    /// </summary>
    public static byte[] RSADecodePares(byte[] bytes) => Unwrap(bytes, ReaderSettings.Current);

    /// <summary>The XOR scramble in place (applying it twice gives the data back).</summary>
    public static void DeEnCodeAssetBD(ref byte[] bytes) => Scramble(bytes, ReaderSettings.Current);

    // ---- shared by every package reader ------------------------------------------------------

    internal static bool HasTag(ReadOnlySpan<byte> bytes)
        => bytes.Length >= TagBytes.Length && bytes[..TagBytes.Length].SequenceEqual(TagBytes);

    internal static bool StripTag(ref byte[] bytes)
    {
        if (!HasTag(bytes)) return false;
        bytes = bytes[TagBytes.Length..];
        return true;
    }

    internal static byte[] Unwrap(ReadOnlySpan<byte> data, ReaderSettings settings)
    {
        Span<byte> plain = stackalloc byte[encryptedDigitOriginal];
        int n = DecryptBlock(data, settings, plain);
        var result = GC.AllocateUninitializedArray<byte>(data.Length - encryptedDigitOriginal + n);
        plain[..n].CopyTo(result);
        data[encryptedDigitOriginal..].CopyTo(result.AsSpan(n));
        return result;
    }

    /// <summary>
    /// The RSA unwrap of a whole tagged file in its own buffer: the decrypted bytes are written just before the
    /// rest of the bundle, and the unwrapped bundle is the slice that starts there (no copy of the package).
    /// Throws as <see cref="Unwrap"/>; <paramref name="file"/> is unchanged then.
    /// </summary>
    internal static ReadOnlyMemory<byte> UnwrapInPlace(byte[] file, ReaderSettings settings)
    {
        var data = file.AsSpan(TagBytes.Length);
        Span<byte> plain = stackalloc byte[encryptedDigitOriginal];
        int n = DecryptBlock(data, settings, plain);
        int start = TagBytes.Length + encryptedDigitOriginal - n;
        plain[..n].CopyTo(file.AsSpan(start));
        return file.AsMemory(start);
    }

    /// <summary>Decrypts the first block of <paramref name="data"/> into <paramref name="plain"/>; the bytes written.</summary>
    private static int DecryptBlock(ReadOnlySpan<byte> data, ReaderSettings settings, Span<byte> plain)
    {
        if (data.Length < encryptedDigitOriginal)
            throw new PackageException($"the encrypted block needs {encryptedDigitOriginal} bytes, the data has {data.Length}");
        if (settings.RsaPrivateKeyXml is not { } xml)
            throw new PackageException("no RSA key is set for the reader");
        try
        {
            lock (s_keyLock)
            {
                var rsa = KeyFor(xml);
                if (rsa.TryDecrypt(data[..encryptedDigitOriginal], plain, RSAEncryptionPadding.Pkcs1, out int written)) return written;
            }
        }
        catch (CryptographicException)
        {
        }
        // the exception text says nothing useful and may differ between platforms: keep it out
        throw new PackageException("the encrypted block does not decrypt with the reader's key");
    }

    // The key of the last unwrap, parsed once: reading the XML form costs more than the decryption.
    private static readonly object s_keyLock = new();
    private static string? s_keyXml;
    private static RSA? s_key;

    private static RSA KeyFor(string xml)
    {
        if (s_key is not null && string.Equals(s_keyXml, xml, StringComparison.Ordinal)) return s_key;
        var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(xml);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
        s_key?.Dispose();
        (s_keyXml, s_key) = (xml, rsa);
        return rsa;
    }

    internal static void Scramble(byte[] bytes, ReaderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (settings.XorKey is not { } key)
        {
            Log.Error("no XOR key is set for the reader; the data is left as it is");
            return;
        }
        for (int i = 0; i < ReaderSettings.XorKeyLength && i < bytes.Length && i < key.Length; i++)
            bytes[i] ^= (byte)(key[i] & 0xFF);
    }

    private static string Printable(ReadOnlySpan<byte> head)
    {
        var s = Encoding.UTF8.GetString(head);
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
