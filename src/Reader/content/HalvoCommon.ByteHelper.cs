namespace Reader;

public partial class HalvoCommon
{
    /// <summary>The same tag test and RSA unwrap as <see cref="GloBalScript.ByteHelper"/>, under this class's name.</summary>
    public static class ByteHelper
    {
        /// <inheritdoc cref="GloBalScript.ByteHelper.DefineIsRSA"/>
        public static bool DefineIsRSA(ref byte[] bytes) => GloBalScript.ByteHelper.DefineIsRSA(ref bytes);

        /// <inheritdoc cref="GloBalScript.ByteHelper.DecodeBytes"/>
        public static bool DecodeBytes(ref byte[] bytes) => GloBalScript.ByteHelper.DecodeBytes(ref bytes);
    }
}
