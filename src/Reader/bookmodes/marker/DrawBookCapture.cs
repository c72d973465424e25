using System.Collections;
using System.Globalization;
using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// The colouring page's photograph: the tracking library cuts the page out of the camera frame along its four
/// corners into the page folder's "modelTexture.jpg" (768 × 768) and a marker image beside the book's markers;
/// three seconds later the texture file is read back into a 1024 × 1024 RGB texture, the tracker is retuned
/// for the coloured page and the page's model is loaded again wearing it.
/// <para>A capture the library did not save, or a texture file missing or unreadable after the wait, ends the
/// load with a logged error (the training view goes, the page is scanned again): an older photograph is never
/// used.</para>
/// </summary>
public partial class DrawBookControl
{
    public const string TextureFileName = "modelTexture.jpg";
    public const int CaptureSide = 768;
    public const int TextureSide = 1024;
    public const float ReadBackDelay = 3f;

    /// <summary>The texture made from the photographed page; owned by this controller.</summary>
    public Texture2D? selfTexture;

    /// <summary>Content-relative path of the captured page's marker image.</summary>
    public string newMarkerPath = "";

    /// <summary>The capture's files below the content root: the texture and the marker image; null (logged) when a name would leave it.</summary>
    private (string Texture, string Marker)? CapturePaths()
    {
        string name = Config?.GetMarkerIdName(markerId) ?? "";
        if (!ContentPath.IsSafeSegment(m_BookGUID) || !ContentPath.IsSafeSegment(name))
        {
            Log.Error($"Refused capture of page \"{Log.Excerpt(m_BookGUID)}/{Log.Excerpt(name)}\": not a folder of the content root", Name);
            return null;
        }
        string marker = GameGlobal.defaultResourcePath + m_BookGUID + "/markers/markerTemp" + markerId.ToString(CultureInfo.InvariantCulture) + ".jpg";
        string texture = GameGlobal.defaultResourcePath + m_BookGUID + "/" + name + "/" + TextureFileName;
        return (texture, marker);
    }

    /// <summary>Photographs the tracked page, then reads the texture back 3 s later.</summary>
    public void CaptureNewMarker()
    {
        if (CapturePaths() is not { } paths)
        {
            LoadFailed("the colouring page cannot be photographed");
            return;
        }
        newMarkerPath = paths.Marker;
        var corners = Tracker?.GetCornersTempValue() ?? new vecPt2D();
        var frame = qexpc.QEXThread_RequestImgPtrDirect();
        Log.Info("==QEXThread_SaveTexImg==");
        string texture = GameGlobal.appPath + paths.Texture, marker = GameGlobal.appPath + paths.Marker;
        if (!ContentPath.IsInside(ContentRoot, texture) || !ContentPath.IsInside(ContentRoot, marker))
        {
            LoadFailed("the colouring page's photograph would leave the content folder");
            return;
        }
        if (!MarkerFolders.Ensure(texture, marker))
        {
            LoadFailed("the colouring page's photograph has no folder to go to");
            return;
        }
        if (!qexpc.QEXThread_SaveTexImg(texture, CaptureSide, CaptureSide, corners, frame, 640, 480, marker, CaptureSide, CaptureSide))
        {
            LoadFailed("the tracking library did not save the colouring page's photograph " + texture);
            return;
        }
        Log.Info("=CaptureNewMarker==Time.time===" + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture));
        readBackStep = StartStep(nameof(ReLoadModelMaterials), paths.Texture);
    }

    /// <summary>Three seconds after the capture: the texture file read into a new texture, then the model loaded again.</summary>
    public IEnumerator ReLoadModelMaterials(string modelTexturePath)
    {
        yield return Wait.Seconds(ReadBackDelay);
        DropTexture();
        string absolute = GameGlobal.appPath + modelTexturePath;
        Log.Info("==modelTexturePathTemp==" + absolute);
        if (!File.Exists(absolute))
        {
            LoadFailed("the colouring page's texture " + absolute + " is missing");
            yield break;
        }
        var request = FileRequest.Get("file://" + absolute);
        yield return request;
        var texture = request.Error is null ? ReadPhotograph(request.Bytes) : null;
        request.Dispose();
        if (texture is null)
        {
            LoadFailed("the colouring page's texture " + absolute + " is not a readable picture");
            yield break;
        }
        selfTexture = texture;
        Log.Info("=ReLoadModelMaterials==Time.time===" + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture));
        TrainNewDrawBookMarker();
    }

    /// <summary>
    /// The page's photograph as a texture: made 1024 × 1024 RGB without mip chain and filled with the picture
    /// (which gives it its own size); null, with nothing kept, when the bytes are not a readable picture.
    /// </summary>
    public static Texture2D? ReadPhotograph(byte[] bytes)
    {
        var texture = new Texture2D(TextureSide, TextureSide, TextureFormat.RGB24, mipChain: false) { Name = "modelTexture" };
        if (texture.LoadImage(bytes)) return texture;
        DestroyNow(texture);
        Log.Error("the colouring page's photograph is not a readable picture");
        return null;
    }

    /// <summary>The tracker retuned for the coloured page, the book's material configuration named, the model loaded keeping the texture.</summary>
    public void TrainNewDrawBookMarker()
    {
        FreeModel();
        qexpc.QEXThread_SetNFTSize(20000, 0.7);
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(0);
        if (Scan is { } scan && ContentPath.IsSafeSegment(scan.bookName))
            scan.GetModelMatConfig(GameGlobal.appPath + scan.bookName + "/" + scan.bookName + ".txt");
        var draw = GameGlobal.m_drawbookcontrol ? GameGlobal.m_drawbookcontrol! : this;
        draw.ReloadDefaultModel(1);
    }

    // the photograph's read-back and the model load, while they run
    private DeferredStep? readBackStep, modelLoadStep;

    /// <summary>
    /// The photograph's read-back is dropped (the host's rescan, back, the reset, another book): a pending wait ends
    /// without reading, retuning the tracker or loading a model, and a model load it started places nothing. The
    /// host's training view, which the read-back would have removed, is removed. True when something was still pending.
    /// </summary>
    public bool StopReadBack()
    {
        bool pending = readBackStep is { IsDone: false } || modelLoadStep is { IsDone: false };
        StopStep(nameof(ReLoadModelMaterials));
        // the model load is dropped rather than stopped: a loader already running ends and its model is freed, where a
        // stopped step would leave that model at the scene's root
        DropModelLoad();
        readBackStep = modelLoadStep = null;
        if (pending) GameInteraction.MsgRemoveTrainMarkerLoading();
        return pending;
    }

    /// <summary>
    /// Back in the colouring book: a read-back or model load still pending is dropped and the page is judged again when
    /// it is next found, as after a failed load; a model already shown stays, as before.
    /// </summary>
    public void DrawBookBack()
    {
        if (!StopReadBack()) return;
        Log.Info("==DrawBookBack== the pending read-back is dropped", Name);
        JudgeAgain();
    }

    private void DropTexture()
    {
        if (selfTexture is not null) Destroy(selfTexture);
        selfTexture = null;
    }
}
