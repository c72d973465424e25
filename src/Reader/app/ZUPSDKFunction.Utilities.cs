using System.Text.RegularExpressions;
using Engine;
using Engine.Imaging;
using Engine.Mathematics;

namespace Reader;

public partial class ZUPSDKFunction
{
    private static readonly Regex Chinese = new("[\u4e00-\u9fa5]", RegexOptions.CultureInvariant);

    /// <summary>Whether the text holds a character from U+4E00 to U+9FA5.</summary>
    public static bool HasChinese(string? text) => !string.IsNullOrEmpty(text) && Chinese.IsMatch(text);

    /// <summary>The number of the last "ZUP" code the host sent (<see cref="ParseQRcode"/>); null before any.</summary>
    public int? qrCodeNumber { get; private set; }

    /// <summary>
    /// Host message: a scanned code's text. The number of a "ZUP" code is read and kept (and logged); nothing
    /// more is done with it. Any other text is ignored.
    /// </summary>
    public void ParseQRcode(string text)
    {
        if (ReadQRcodeNumber(text) is not { } n) return;
        qrCodeNumber = n;
        Log.Info("QR code number: " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), Name);
    }

    /// <summary>
    /// Reads a scanned code of the form "ZUP", any line, an integer (spaces and carriage returns removed, lines
    /// split at line feeds): the number, or null for any other text.
    /// </summary>
    public static int? ReadQRcodeNumber(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var lines = text.Replace(" ", "").Replace("\r", "").Split('\n');
        if (lines.Length < 3 || lines[0] != "ZUP") return null;
        return ContentNumbers.TryParseInt(lines[2], out int n) ? n : null;
    }

    /// <summary>The content root followed by "/tmp/" and the file name of <paramref name="path"/>.</summary>
    public static string GetDestinationPath(string path) => GameGlobal.appPath + "/tmp/" + Path.GetFileName(path ?? "");

    /// <summary>Width and height in pixels of an image file; (0, 0) when it does not exist or is not a picture (logged).</summary>
    public static Vec2 GetMarkerWidthAndHeight(string markerPath)
    {
        if (string.IsNullOrEmpty(markerPath) || !File.Exists(markerPath)) return Vec2.zero;
        try
        {
            using var f = SafeFile.OpenRegular(markerPath);
            var head = new byte[Math.Min(f.Length, 64 * 1024)];
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (ImageCodec.TryReadSize(head.AsSpan(0, n), out int w, out int h)) return new Vec2(w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Marker picture couldn't be read: {e.Message}");
            return Vec2.zero;
        }
        Log.Error("Marker picture is not a picture that can be read: " + markerPath);
        return Vec2.zero;
    }
}
