using System.Globalization;
using System.Text;
using Engine.Mathematics;

namespace ZeRovu.Data;

/// <summary>A courseware text file that cannot be read: the file, the 1-based row (0: the file as a whole) and why.</summary>
public sealed class CoursewareFormatException : FormatException
{
    public CoursewareFormatException(string file, int row, string reason)
        : base(row > 0 ? $"{file}, row {row}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        Row = row;
        Reason = reason;
    }

    public string File { get; }
    public int Row { get; }
    public string Reason { get; }
}

/// <summary>
/// The grammar shared by the courseware's tab-separated text files: splitting that keeps empty pieces, invariant
/// numbers with blanks allowed around them, booleans in any case, "(x, y, z)" vectors, and the size cap every file
/// is held to before it is read.
/// </summary>
public static class CoursewareText
{
    /// <summary>Largest text file read (bytes); anything larger is refused unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Largest text handed to a reader (characters).</summary>
    public const int MaxChars = MaxFileBytes;

    public const string RecordSeparator = "\r\n";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The nine text files of a package's text folder.</summary>
    public static readonly string[] FileNames =
    [
        "action.txt", "audio.txt", "sound.txt", "view.txt", "zhishidianbtn.txt", "uiimage.txt", "uiimageframe.txt", "modelbtn.txt", "modeltag.txt",
    ];

    /// <summary>
    /// One of the nine files from its bytes, by its name (the byte-order mark skipped only in uiimageframe.txt): its
    /// record, a list of groups for the two image files, or none where the file's grammar says so. Throws
    /// <see cref="CoursewareFormatException"/> for a file that cannot be read (oversized included).
    /// </summary>
    public static object? Read(string file, byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new CoursewareFormatException(file, 0, $"larger than {MaxFileBytes} bytes");
        var text = Decode(bytes, file == UIImageData_FrameAnim.File);
        switch (file)
        {
            case ActionData.File: return ActionData.Convert(text);
            case AudioClipData.File: return AudioClipData.Convert(text);
            case SoundClipData.File: return SoundClipData.Convert(text);
            case CameraViewData.File: return CameraViewData.Convert(text);
            case UIButtonData.File: return UIButtonData.Convert(text);
            case ModelBtnDatas.File: return ModelBtnDatas.Convert(text);
            case Reader.ModelTagData.File: return Reader.ModelTagData.Convert(text);
            case UIImageData.File:
            {
                var groups = new List<UIImageData?>();
                UIImageData.ConvertFile(text, file, UIImageData.Convert, groups);
                return groups;
            }
            case UIImageData_FrameAnim.File:
            {
                var groups = new List<UIImageData_FrameAnim?>();
                UIImageData.ConvertFile(text, file, UIImageData_FrameAnim.Convert, groups);
                return groups;
            }
            default: throw new ArgumentException($"not a courseware text file: {file}", nameof(file));
        }
    }

    /// <summary>Thrown by the row readers; the file readers turn it into a <see cref="CoursewareFormatException"/> with the row.</summary>
    public sealed class FieldException(string message) : FormatException(message);

    public static string[] Split(string text, char separator) => text.Split(separator);

    public static string[] Split(string text, string separator) => text.Split(separator);

    public static void CheckSize(string? text, string file)
    {
        if (text is not null && text.Length > MaxChars)
            throw new CoursewareFormatException(file, 0, $"longer than {MaxChars} characters");
    }

    /// <summary>UTF-8 text of a file's bytes; with <paramref name="skipBom"/> a leading EF BB BF is left out (a mark anywhere else stays).</summary>
    public static string Decode(byte[] bytes, bool skipBom)
    {
        int start = skipBom && bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false, false).GetString(bytes, start, bytes.Length - start);
    }

    public static int Int(string s, string what)
    {
        if (int.TryParse(s.Trim(' '), NumberStyles.AllowLeadingSign, Inv, out int v)) return v;
        throw new FieldException($"{what} \"{Excerpt(s)}\" is not an integer");
    }

    public static float Float(string s, string what)
    {
        if (float.TryParse(s.Trim(' '), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, Inv, out float v) && float.IsFinite(v)) return v;
        throw new FieldException($"{what} \"{Excerpt(s)}\" is not a number");
    }

    public static bool Bool(string s, string what)
    {
        var t = s.Trim(' ');
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FieldException($"{what} \"{Excerpt(s)}\" is not True or False");
    }

    /// <summary>
    /// "(x, y, z)": the first and last characters dropped, the rest split at "," and the first three pieces read. A vector
    /// of more pieces (a decimal comma, "(1,5, 2, 3)") is read so, its first three pieces taken, with a line that says so.
    /// </summary>
    public static Vec3 Vector(string s, string what)
    {
        if (s.Length < 2) throw new FieldException($"{what} \"{Excerpt(s)}\" is not a vector");
        var parts = s[1..^1].Split(',');
        if (parts.Length < 3) throw new FieldException($"{what} \"{Excerpt(s)}\" has fewer than three numbers");
        var v = new Vec3(Float(parts[0], what), Float(parts[1], what), Float(parts[2], what));
        if (parts.Length > 3)
        {
            string at = t_at is { } a ? $"{a.File}, row {a.Row}: " : "";
            Engine.Log.Warning(string.Create(Inv, $"{at}{what} \"{Engine.Log.Excerpt(s, 64)}\" holds {parts.Length} numbers, not three (a decimal comma?); the first three are taken: ({v.x:R}, {v.y:R}, {v.z:R})"));
        }
        return v;
    }

    /// <summary>The file and 1-based row a row reader is reading, for the lines a field writes.</summary>
    [ThreadStatic] private static (string File, int Row)? t_at;

    public static string Write(Vec3 v) =>
        "(" + v.x.ToString("F4", Inv) + ", " + v.y.ToString("F4", Inv) + ", " + v.z.ToString("F4", Inv) + ")";

    public static string Write(float f) => f.ToString(Inv);

    public static string Write(bool b) => b ? "True" : "False";

    public static string Write(int i) => i.ToString(Inv);

    /// <summary>The fields of a row, at least <paramref name="count"/> of them.</summary>
    public static string[] Fields(string row, int count, string what)
    {
        var f = row.Split('\t');
        if (f.Length < count) throw new FieldException($"{what} needs {count} fields, has {f.Length}");
        return f;
    }

    internal static string Excerpt(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Runs a row reader, naming the file and the row when it fails.</summary>
    internal static T Row<T>(string file, int index, Func<T> read)
    {
        var outer = t_at;
        t_at = (file, index + 1);
        try
        {
            return read();
        }
        catch (FieldException e)
        {
            throw new CoursewareFormatException(file, index + 1, e.Message);
        }
        finally
        {
            t_at = outer;
        }
    }
}
