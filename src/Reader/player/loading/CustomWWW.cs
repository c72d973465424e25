using System.Globalization;
using Engine;
using Reader;

namespace Common;

/// <summary>
/// The reader of content files: one file request per file. A local address whose path holds a character of code
/// 128 or above is first copied into the persistent data folder under an ASCII name (extension, "-", time stamp,
/// ".", extension; "-2", "-3", ... before the last dot when that name is taken), and the request reads the copy.
/// <see cref="Dispose"/> deletes the copy this request made, and only that one. The caller waits for
/// <see cref="www"/> as a deferred step, checks its error, reads it and disposes the reader.
/// </summary>
public class CustomWWW : IDisposable
{
    /// <summary>The local time of the copies' names; tests set a fixed clock.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    [StaticReset]
    private static void ResetStatics() => Now = () => DateTime.Now;

    private FileRequest? _www;
    private string? _copy;

    /// <summary>The source path holds a character of code 128 or above.</summary>
    public bool m_ContainCHS;

    /// <summary>The address requested: the given one, or "file://" and the copy's path.</summary>
    public string m_TargetPath = "";

    /// <summary>The request issued; null when the temporary copy could not be made.</summary>
    public FileRequest? www => _www;

    /// <summary>The request's error text; "WWW is Not Ready" when no request was issued.</summary>
    public string? error => _www is null ? "WWW is Not Ready" : _www.Error;

    public CustomWWW(string path) : this(path, "yyyy-MM-dd HH-mm-ss", copyMissing: true) { }

    /// <summary>A reader of at most <paramref name="maxBytes"/> bytes: a longer file is refused while it is read.</summary>
    public CustomWWW(string path, long maxBytes) : this(path, "yyyy-MM-dd HH-mm-ss", copyMissing: true, maxBytes) { }

    /// <param name="stampFormat">the time-stamp form of a copy's name.</param>
    /// <param name="copyMissing">false: a source file that does not exist is requested as given, with no copy.</param>
    /// <param name="maxBytes">the most bytes read (the file requests' own cap when not given).</param>
    protected CustomWWW(string path, string stampFormat, bool copyMissing, long maxBytes = long.MaxValue)
    {
        m_TargetPath = path ?? "";
        string source = SourcePath(m_TargetPath);
        // an address on a web server is requested as given: only a local file is copied
        if (!IsWebAddress(m_TargetPath)) CheckContainCHS(source);
        if (m_ContainCHS && (copyMissing || File.Exists(source)))
        {
            _copy = MakeCopy(source, stampFormat, maxBytes);
            if (_copy is null) return;
            m_TargetPath = "file://" + _copy;
        }
        _www = FileRequest.Get(m_TargetPath, maxBytes);
    }

    /// <summary>
    /// The local path of a "file" address: every "file://" taken out. An absolute path keeps its leading "/" (only
    /// a drive-letter path "/C:/..." loses it), so it is never read against the working folder.
    /// </summary>
    public static string SourcePath(string path)
    {
        if (!path.StartsWith("file", StringComparison.Ordinal)) return path;
        string source = path.Replace("file://", "", StringComparison.Ordinal);
        if (source.Length >= 3 && source[0] == '/' && char.IsAsciiLetter(source[1]) && source[2] == ':') source = source[1..];
        return source;
    }

    /// <summary>True for an address with a scheme other than "file" ("http://...", "https://...").</summary>
    public static bool IsWebAddress(string path)
    {
        int colon = path.IndexOf("://", StringComparison.Ordinal);
        if (colon <= 0 || path.StartsWith("file", StringComparison.Ordinal)) return false;
        for (int i = 0; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(path[i]) && path[i] is not ('+' or '-' or '.')) return false;
        return char.IsAsciiLetter(path[0]);
    }

    public void CheckContainCHS(string path)
    {
        m_ContainCHS = false;
        foreach (char c in path)
            if (c >= 128) { m_ContainCHS = true; return; }
    }

    /// <summary>The copy's name for a source path at a time: "ext-STAMP.ext" (a file name without extension uses "bin").</summary>
    public static string CopyName(string source, DateTime time, string stampFormat)
    {
        string ext = Path.GetExtension(Path.GetFileName(source)).TrimStart('.');
        if (ext.Length == 0 || ext.Any(c => c >= 128 || !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))) ext = "bin";
        string stamp = time.ToString(stampFormat, CultureInfo.InvariantCulture);
        return ext + "-" + stamp + "." + ext;
    }

    // the copy in the persistent data folder under a name no other file has; null (logged) when it cannot be made
    private static string? MakeCopy(string source, string stampFormat, long maxBytes)
    {
        string folder = Application.PersistentDataPath;
        string name = CopyName(source, Now(), stampFormat);
        int dot = name.LastIndexOf('.');
        try
        {
            // only a regular file, read under the file requests' cap while it is read (a FIFO or device is refused)
            long cap = Math.Min(maxBytes, EngineRuntime.Current.Files.MaxBytes);
            switch (SafeFile.TryReadAllBytes(source, cap, out var bytes, out var error))
            {
                case ReadResult.Missing:
                    Log.Error($"CustomWWW: no file to read at {source}");
                    return null;
                case ReadResult.Refused:
                    Log.Error($"CustomWWW: cannot copy {source}: {error}");
                    return null;
            }
            Directory.CreateDirectory(folder);
            for (int n = 1; n < 10_000; n++)
            {
                string candidate = Path.Combine(folder, n == 1 ? name : name[..dot] + "-" + n + name[dot..]);
                try
                {
                    using var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write);
                    stream.Write(bytes);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate)) { }
            }
            Log.Error($"CustomWWW: no free name for the copy of {source}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"CustomWWW: cannot copy {source}: {e.Message}");
            return null;
        }
    }

    /// <summary>Disposes the request and deletes the copy it read.</summary>
    public void Dispose()
    {
        _www?.Dispose();
        if (_copy is null) return;
        try
        {
            File.Delete(_copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"CustomWWW: cannot delete the copy {_copy}: {e.Message}");
        }
        _copy = null;
    }
}

/// <summary>File and node names of the templates' content.</summary>
public static class GenelDefine
{
    public const string s_DataName_Custom = "CustomData.nml";
    public const string s_CustomDubbingPath = "Audio";
    public const string s_CustomImagePath = "UIImage";
    public const string s_CustomVideoPath = "Video";
    public const string DataName_Joystick = "Joystick.nml";
    public const string s_JoyStickDubbingPath = "Dubbings";
    public const string s_JoyStickImagePath = "Images";
    public const string DataName_Custom = "CustomData.nml";
    public const string ArtResPath_Interaction = "InteractionRes";
    public const string BornEffectName = "BornEffect_Android.unity3d";
    public const string m_WordCtrlName = "Text_Ctrl";
    public const string m_WordName = "Text_{0}";
    public const string m_BtnPointName = "btnpoint_{0}";
    public const string m_ImgPointName = "uiimgpoint_{0}_{1}";

    // the 4D courseware package: bundle assets and files, the model-button tag, the play-all label
    public const string FBXDATANAME = "Model";
    public const string ANIMCTRLDATANAME = "AnimCtrl";
    public const string MODELMIRRORDATANAME = "ModelMirrorData";
    public const string ModelBundleName = "modelAnim.unity3d";
    public const string EffectBundleName = "effect.unity3d";
    public const string ActionBundleName = "action.txt";
    public const string AudioBundleName = "audio.txt";
    public const string SoundBundleName = "sound.txt";
    public const string UIImageBundleName = "uiimage.txt";
    public const string UIImageBundleName_Frame = "uiimageframe.txt";
    public const string ViewBundleName = "view.txt";
    public const string ZhiShiDianBtnBundleName = "zhishidianbtn.txt";
    public const string ModelBtnDatasBundleName = "modelbtn.txt";
    public const string ModelTagDatasBundleName = "modeltag.txt";
    public const string ACTIONOBJTAG = "ActorBtn";
    public const string AUTOPLAYBTNNAME = "播放全部";
}
