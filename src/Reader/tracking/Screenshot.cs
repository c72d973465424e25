using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// Writes the screen to a PNG file in the tracking library's external files folder, on request and once
/// per frame at most; optionally the file is also handed to the device's photo album.
/// </summary>
public class Screenshot : Behaviour
{
    public const string TimeFormat = "yyyy-MM-dd_HH-mm-ss";

    public static bool DoScreenshot;
    public static bool SaveToPhotoAlbum;

    /// <summary>The screen copy, RGB without mip maps; made at start at the screen size, resized when the screen changed.</summary>
    public static Texture2D? Tex;

    /// <summary>The local time that file names carry.</summary>
    public static Func<DateTime> Now = LocalNow;

    [StaticReset]
    private static void ResetStatics()
    {
        DoScreenshot = false;
        SaveToPhotoAlbum = false;
        Tex = null;
        Now = LocalNow;
    }

    private static DateTime LocalNow() => DateTime.Now;

    /// <summary>Asks for a screenshot at the end of the coming frame; the last request's album flag wins.</summary>
    public static bool TakeScreenshot(bool PhotoAlbum)
    {
        DoScreenshot = true;
        SaveToPhotoAlbum = PhotoAlbum;
        return true;
    }

    /// <summary>"folder/Screen_WxH_time.png" in the library's external files folder.</summary>
    public static string ScreenShotName(int width, int height) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/Screen_{1}x{2}_{3}.png", DebugFiles.ExternalFilesFolder(), width, height,
            Now().ToString(TimeFormat, CultureInfo.InvariantCulture));

    protected override void OnStarted() => Tex = NewTexture(Screen.Width, Screen.Height);

    protected override void OnAfterFrame()
    {
        if (DoScreenshot) StartStep("CaptureScreenShot");
    }

    private IEnumerator CaptureScreenShot()
    {
        yield return Wait.EndOfFrame;
        try
        {
            Capture();
        }
        finally
        {
            DoScreenshot = false;
        }
    }

    private void Capture()
    {
        int width = Screen.Width, height = Screen.Height;
        if (width < 1 || height < 1)
        {
            Log.Error($"Screenshot: the screen is {width}x{height}; no picture taken", Name);
            return;
        }
        if (Tex is null || !Exists(Tex)) Tex = NewTexture(width, height);
        else if (Tex.Width != width || Tex.Height != height) Tex.Resize(width, height, TextureFormat.RGB24, false);
        if (Tex is null) return;

        Tex.ReadPixels(new RectF(0, 0, width, height), 0, 0, false);
        Tex.Apply(false);
        byte[] png = Tex.EncodeToPNG();

        if (DebugFiles.ExternalFilesFolder().Length == 0)
        {
            Log.Error("Screenshot: the tracking library names no external files folder; no picture written", Name);
            return;
        }
        string path = ScreenShotName(width, height);
        if (!DebugFiles.WriteAtomic(path, png, "Screenshot")) return;
        Log.Info($"Screenshot written to '{path}'", Name);
        if (SaveToPhotoAlbum && !qexpc.QEX_WriteScreenShotToAlbumAndroid(path))
            Log.Warning($"Screenshot: '{path}' was not added to the photo album", Name);
    }

    private Texture2D? NewTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSide || height > Texture.MaxSide)
        {
            Log.Error($"Screenshot: no screen copy for a {width}x{height} screen", Name);
            return null;
        }
        return new Texture2D(width, height, TextureFormat.RGB24, false) { Name = "Screenshot" };
    }
}
