using Engine;

namespace Reader;

/// <summary>
/// The classroom line's helpers: the common ones under this class's names, with the classroom's differences (the
/// temporary copies' time stamp, five name constants, no Tamil test).
/// </summary>
public partial class HalvoCommon
{
    /// <summary>The common content reader; its temporary copies are stamped "yyyy-MM-dd-HH-mm-ss".</summary>
    public class CustomWWW : Common.CustomWWW
    {
        public const string StampFormat = "yyyy-MM-dd-HH-mm-ss";

        public CustomWWW(string path) : base(path, StampFormat, copyMissing: true) { }
    }

    public static class CommonHelper
    {
        public static Sprite TexToSprite(Texture2D texture) => Reader.CommonHelper.TexToSprite(texture);

        public static bool IsWWWCorrect(FileRequest request, string errorInfo) => Reader.CommonHelper.IsWWWCorrect(request, errorInfo);

        public static int GetStringLength(string text) => Reader.CommonHelper.GetStringLength(text);

        public static void DeEnCodeAssetBD(ref byte[] bytes) => Reader.CommonHelper.DeEnCodeAssetBD(ref bytes);

        public static bool IsArrayEmpty<T>(T[]? array, bool InCludeLengthIs0) => Reader.CommonHelper.IsArrayEmpty(array, InCludeLengthIs0);
    }

    public static class DebugLogger
    {
        public static void Log(object? message) => Reader.DebugLogger.Log(message);

        public static void LogError(object? message) => Reader.DebugLogger.LogError(message);

        public static void LogWarnning(object? message) => Reader.DebugLogger.LogWarnning(message);

        public static void LogResError(object? message) => Reader.DebugLogger.LogResError(message);
    }

    /// <summary>The classroom's node and file names.</summary>
    public static class GenelDefine
    {
        public const string m_WordCtrlName = Common.GenelDefine.m_WordCtrlName;
        public const string m_WordName = Common.GenelDefine.m_WordName;
        public const string m_BtnPointName = Common.GenelDefine.m_BtnPointName;
        public const string m_ImgPointName = Common.GenelDefine.m_ImgPointName;
        public const string BornEffectName = Common.GenelDefine.BornEffectName;
    }

    /// <summary>The common billboard, stored under "HalvoCommon.LookToCam".</summary>
    public class LookToCam : Common.LookToCam { }
}
