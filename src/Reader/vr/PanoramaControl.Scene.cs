using System.Globalization;
using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Reading one 360° scene from the book's config.xml. The reading is positional: it walks by parent, first and
// last child and checks element names only where named below; any other name at a position is accepted.
//
//   scene button event: a child "action_id" = the button id; its last child (actions) -> first child (action) ->
//     last child P (parameters); the scene id is the text of the first child of P's last entry; in every entry's
//     last child (value group) "audio_id" and "image_id" name the background audio and the panorama picture.
//   hot-spot event: "event_type" = DE_EVENT_TOUCH_360_SCENE, "action_id" = the scene id; its "parameters"
//     children give the look; A = last(last(first(last(event)))) holds "action_type" children (the kinds), and
//     B = last(A) the values (first child: resource id or address; "tag_id": label; last child: jump target).
//
// The panorama viewer reads the same part with its variant's differences: no hot-spot looks (the position is the
// first child of the first "parameters", x not mirrored; labels from "tag_id"), "marker_id" values reported as
// pages, jumps of the kind DE_ACTION_360_SCENE_IMAGE whose target is A's first child, no leave-book hot spots.
//
// A file that is missing or not well-formed XML gives an empty scene, logged by the configuration reader.
public abstract partial class PanoramaControl
{
    public const string HotSpotEvent = "DE_EVENT_TOUCH_360_SCENE";
    public const string ButtonEvent = "DE_EVENT_TOUCH_BUTTON";
    public const string SceneAction = "DE_ACTION_360_SCENE_IMAGE";

    /// <summary>What a model path's extension becomes: the package of the bundle version.</summary>
    public const string ModelSuffix = "5x_android.unity3d";

    /// <summary>The size of model and scene hot spots before their scale factor.</summary>
    public static readonly Vec3 PictureHotSpotSize = new(2f, 2f, 2f);

    // the configuration cache: one parsed document and its element lists, for one book at a time
    public string? configPath;
    public XmlDocument? xmlDoc;
    public List<XmlElement>? actionIds, eventtypes, actiontype2, images, audios, models;

    /// <summary>Reads the scene started by the button event <paramref name="buttonId"/> into a fresh <see cref="infoData"/>.</summary>
    private protected void ReadScene(string? buttonId)
    {
        creatPanomaraSphere();
        var info = new InfoData { bookFolderPath = BookFolder() };
        infoData = info;
        if (info.bookFolderPath.Length == 0) return;
        var path = info.bookFolderPath + "/others/config.xml";
        if (!File.Exists(path)) return;
        if (!LoadConfig(path)) return;
        buttonId ??= "";

        string sceneId = "";
        foreach (var actionId in actionIds!)
        {
            if (!string.Equals(actionId.InnerText, buttonId, StringComparison.Ordinal)) continue;
            var p = ConfigXml.Last(ConfigXml.First(ConfigXml.Last(actionId.ParentNode)));
            if (p is null) continue;
            sceneId = ConfigXml.Text(ConfigXml.First(ConfigXml.Last(p)));
            foreach (XmlNode entry in p.ChildNodes)
            {
                if (ConfigXml.Last(entry) is not { } values) continue;
                foreach (XmlNode value in values.ChildNodes)
                {
                    if (value.Name == "audio_id") info.backAudio = getAbsluteAudioPath(value.InnerText);
                    else if (value.Name == "image_id") info.imageName = getAbsluteImgPath(value.InnerText);
                    else if (value.Name == "marker_id" && Variant.ReportsMarkers) ReportMarker(value.InnerText);
                }
            }
        }

        foreach (var eventType in eventtypes!)
        {
            if (!string.Equals(eventType.InnerText, HotSpotEvent, StringComparison.Ordinal)) continue;
            var evt = eventType.ParentNode;
            if (evt is null) continue;
            foreach (var actionId in ConfigXml.Children(evt, "action_id"))
                if (string.Equals(actionId.InnerText, sceneId, StringComparison.Ordinal)) ReadHotSpot(info, evt);
        }
    }

    private bool LoadConfig(string path)
    {
        if (Variant.KeepsConfig && xmlDoc is not null && string.Equals(configPath, path, StringComparison.Ordinal)) return true;
        xmlDoc = null;
        configPath = null;
        var doc = ConfigXml.Load(path);
        if (doc is null) return false;
        xmlDoc = doc;
        configPath = path;
        actionIds = ConfigXml.Elements(doc, "action_id");
        eventtypes = ConfigXml.Elements(doc, "event_type");
        actiontype2 = ConfigXml.Elements(doc, "action_type");
        images = ConfigXml.Elements(doc, "image");
        audios = ConfigXml.Elements(doc, "audio");
        models = ConfigXml.Elements(doc, "model");
        return true;
    }

    /// <summary>A decimal number of the configuration, or null when it is none (or not finite).</summary>
    /// <summary>The largest page number a "marker_id" may give.</summary>
    public const int MaxMarkerId = 1_000_000;

    // a page number goes to the host as it stands; anything else ("NaN", "-5", twenty digits) is refused, logged
    private static void ReportMarker(string text)
    {
        if (ContentNumbers.TryReadInt("config.xml", "marker_id", text, 0, MaxMarkerId, "no page change is sent", out _))
            GameInteraction.MsgChangePage(text);
    }

    public static float? Number(string? text)
        => float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    private void ReadHotSpot(InfoData info, XmlNode evt)
    {
        Vec3 position = Vec3.zero;
        string label = "", undone = "", done = "", loadingAnimation = "", loadingSound = "", scale = "1";
        if (!Variant.HotSpotLooks)
        {
            // the position alone: the children of the first child of the first "parameters", whatever its name
            if (ConfigXml.Child(evt, "parameters") is { } first)
                if (!PointOf(ConfigXml.First(first), out position)) return;
        }
        else foreach (var parameters in ConfigXml.Children(evt, "parameters"))
        {
            foreach (XmlNode p in parameters.ChildNodes)
            {
                switch (p.Name)
                {
                    case "position":
                        if (!PointOf(p, out position)) return;
                        break;
                    case "undone_image": undone = getAbsluteImgPath(p.InnerText); break;
                    case "done_image": done = getAbsluteImgPath(p.InnerText); break;
                    case "loading_animation": loadingAnimation = p.InnerText; break;
                    case "loading_sound": loadingSound = getAbsluteAudioPath(p.InnerText); break;
                    case "description": label = p.InnerText; break;
                    case "image_scale": scale = p.InnerText; break;
                }
            }
        }

        var a = ConfigXml.Last(ConfigXml.Last(ConfigXml.First(ConfigXml.Last(evt))));
        if (a is null) return;
        var b = ConfigXml.Last(a);
        if (b is null) return;
        string bFirst = ConfigXml.Text(ConfigXml.First(b));
        string tag = ConfigXml.Children(b, "tag_id").LastOrDefault()?.InnerText ?? "";
        foreach (var kind in ConfigXml.Children(a, "action_type"))
        {
            switch (kind.InnerText)
            {
                case "DE_ACTION_2D_IMAGE":
                    if (FirstEntry(images!, bFirst) is { } image)
                        InfoData.Add(ref info.images, new ImageData { imageName = image, imagePos = position, pointName = tag });
                    break;
                case "DE_ACTION_AUDIO":
                    if (FirstEntry(audios!, bFirst) is { } audio)
                        InfoData.Add(ref info.audios, new AudioData { audioName = audio, audioPos = position, pointName = tag });
                    break;
                case "DE_ACTION_2D_VIDEO":
                {
                    var video = new VideoData { videoPos = position };
                    foreach (XmlNode c in b.ChildNodes)
                    {
                        if (c.Name == "video_id") video.videoName = getAbsluteVideoPath(c.InnerText);
                        else if (c.Name == "tag_id") video.pointName = c.InnerText;
                    }
                    InfoData.Add(ref info.videos, video);
                    break;
                }
                case "DE_ACTION_WEBSITE":
                    InfoData.Add(ref info.websites, new WebsiteData { websiteName = bFirst, websitePos = position, pointName = tag });
                    break;
                case "DE_ACTION_3D_MODEL":
                    InfoData.Add(ref info.modelDatas, Variant.HotSpotLooks
                        ? new ThreeDModelData
                        {
                            modelName = getAbsluteModelath(bFirst), modelPos = position, pointName = label, undone_image = undone,
                            done_image = done, loading_sound = loadingSound, sceneScale = PictureHotSpotSize, imageScale = scale,
                        }
                        : new ThreeDModelData { modelName = getAbsluteModelath(bFirst), modelPos = position, pointName = tag });
                    break;
                case var jump when jump == Variant.JumpKind:
                {
                    var target = ConfigXml.Text(Variant.JumpTargetInEntry ? ConfigXml.First(a) : ConfigXml.Last(b));
                    foreach (var button in JumpTargets(target))
                        InfoData.Add(ref info.scenes, Variant.HotSpotLooks
                            ? new SceneData
                            {
                                sceneButton = button, scenePos = position, pointName = label, undone_image = undone,
                                loading_animation = loadingAnimation, loading_sound = loadingSound, sceneScale = PictureHotSpotSize,
                                imageScale = scale,
                            }
                            : new SceneData { sceneButton = button, scenePos = position, pointName = tag });
                    break;
                }
                case "DE_ACTION_EXIT" when Variant.HasExit:
                    InfoData.Add(ref info.gameOutDatas, new GameOutData { gameOutDataPos = position, undone_image = undone });
                    break;
            }
        }
    }

    /// <summary>
    /// The place of a hot spot whose picture point is given by the "x" and "y" children of <paramref name="point"/>
    /// (each 0 when missing, a later one replacing an earlier one): on the sphere, a quarter of the way from the
    /// camera. False (logged) when a coordinate is no number or the sphere cannot place it: the hot spot is skipped.
    /// </summary>
    private bool PointOf(XmlNode? point, out Vec3 position)
    {
        position = Vec3.zero;
        float x = 0f, y = 0f;
        foreach (var c in point?.ChildNodes.Cast<XmlNode>() ?? [])
        {
            if (c.Name is not ("x" or "y")) continue;
            if (Number(c.InnerText) is not { } v)
            {
                Log.Error($"config.xml: panorama hot spot position {c.Name} \"{Log.Excerpt(c.InnerText, 64)}\" is not a number; the hot spot is skipped");
                return false;
            }
            if (c.Name == "x") x = v; else y = v;
        }
        if (InferentPosition(Variant.MirrorsX ? -x : x, y) is not { } surface)
        {
            Log.Error("Panorama hot spot skipped: the sphere's mesh has no texture coordinates to place it by");
            return false;
        }
        position = PanoPlacement.TowardViewer(surface, CameraPosition());
        return true;
    }

    /// <summary>The button ids of the scene button events that open scene <paramref name="sceneId"/>, in document order.</summary>
    private IEnumerable<string> JumpTargets(string sceneId)
    {
        foreach (var kind in actiontype2!)
        {
            if (!string.Equals(kind.InnerText, SceneAction, StringComparison.Ordinal)) continue;
            var entry = kind.ParentNode;
            if (!string.Equals(ConfigXml.Text(ConfigXml.First(entry)), sceneId, StringComparison.Ordinal)) continue;
            var evt = entry?.ParentNode?.ParentNode?.ParentNode?.ParentNode;
            if (evt is null) continue;
            bool isButton = ConfigXml.Children(evt, "event_type").Any(t => string.Equals(t.InnerText, ButtonEvent, StringComparison.Ordinal));
            if (isButton && ConfigXml.Child(evt, "action_id") is { } id) yield return id.InnerText;
        }
    }

    /// <summary>The path of the first entry (document order) whose id is <paramref name="id"/>, or null.</summary>
    private static string? FirstEntry(List<XmlElement> table, string id)
    {
        foreach (var entry in table)
            if (string.Equals(ConfigXml.Text(entry.FirstChild), id, StringComparison.Ordinal)) return ConfigXml.Text(entry.LastChild);
        return null;
    }

    /// <summary>The path of the last entry whose id is <paramref name="id"/>, or the empty text.</summary>
    public string getAbsPath(IEnumerable<XmlNode>? table, string? id)
    {
        string found = "";
        if (table is null) return found;
        foreach (var entry in table)
            if (string.Equals(ConfigXml.Text(entry.FirstChild), id, StringComparison.Ordinal)) found = ConfigXml.Text(entry.LastChild);
        return found;
    }

    public string getAbsluteAudioPath(string? path) => getAbsPath(audios, path);

    public string getAbsluteImgPath(string? path) => getAbsPath(images, path);

    /// <summary>The video table is taken from the document anew at each lookup.</summary>
    public string getAbsluteVideoPath(string? path) => xmlDoc is null ? "" : getAbsPath(ConfigXml.Elements(xmlDoc, "video"), path);

    /// <summary>A model id's package: its path with the extension (from the last ".") replaced by the bundle suffix.</summary>
    public string getAbsluteModelath(string? path)
    {
        var found = getAbsPath(models, path);
        return found.Length == 0 ? "" : ModelPackagePath(found);
    }

    public static string ModelPackagePath(string path)
    {
        int dot = path.LastIndexOf('.');
        return (dot < 0 ? path : path[..dot]) + ModelSuffix;
    }

    // ---- placement --------------------------------------------------------------------------------------------

    private Vec3 CameraPosition()
    {
        if (!cameraTran?.SceneObject) cameraTran = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        return cameraTran?.Position ?? Vec3.zero;
    }

    /// <summary>
    /// The world vertex of the sphere nearest to the picture point (x, y), or null when the sphere's mesh has
    /// no texture coordinates. The world vertices are computed at the first call and kept.
    /// </summary>
    public Vec3? InferentPosition(float x, float y)
    {
        if (mesh is null)
        {
            var filter = panoSphere ? panoSphere!.Get<MeshFilter>() : null;
            if (filter?.SharedMesh is not { } sphereMesh) return null;
            mesh = sphereMesh;
            uvInfo = sphereMesh.Uv;
            vertices = sphereMesh.Vertices;
            verticesList = PanoPlacement.WorldVertices(vertices, panoSphere!.Transform);
        }
        int i = GetNearlyPosition(PanoPlacement.TextureCoordinate(x, y));
        return i >= 0 && i < verticesList!.Count ? verticesList[i] : null;
    }

    public int GetNearlyPosition(Vec2 uv) => uvInfo is null ? -1 : PanoPlacement.Nearest(uvInfo, uv);

    public Vec2 CalculatePosition(float x, float y) => PanoPlacement.TextureCoordinate(x, y);

    public void SetTransform(Transform objTran, Vec3 PosVec) => PanoPlacement.Place(objTran, pointParent, PosVec, CameraPosition());

    public void SetTransform(Transform objTran, Vec3 PosVec, Vec3 scale) => PanoPlacement.Place(objTran, pointParent, PosVec, CameraPosition(), scale);
}
