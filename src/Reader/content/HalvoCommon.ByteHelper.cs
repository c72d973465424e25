using Engine;

namespace Reader;

public partial class HalvoCommon
{
    /// <summary>Tag test and in-place RSA unwrap of RSA-tagged packages; a failed unwrap is logged, not thrown.</summary>
    public static class ByteHelper
    {
        private const string RsaTag = "RSAEnCode";

        /// <summary>True when the data starts with the tag; <paramref name="bytes"/> then holds what follows it.</summary>
        public static bool DefineIsRSA(ref byte[] bytes)
        {
            if (bytes is null || bytes.Length < RsaTag.Length) return false;
            for (int i = 0; i < RsaTag.Length; i++)
                if (bytes[i] != (byte)RsaTag[i]) return false;
            bytes = bytes[RsaTag.Length..];
            return true;
        }

        /// <summary>Replaces tag-stripped data by the unwrapped bundle; false (logged error, data unchanged) on any failure.</summary>
        public static bool DecodeBytes(ref byte[] bytes)
        {
            if (bytes is null) { Log.Error("RSA unwrap: no data"); return false; }
            try
            {
                bytes = RSADecode.Unwrap(bytes, ReaderSettings.Current);
                return true;
            }
            catch (PackageException e)
            {
                Log.Error("RSA unwrap failed: " + e.Message);
                return false;
            }
        }
    }
}
