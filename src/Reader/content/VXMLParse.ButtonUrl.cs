using System.Collections;
using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

// The click resolution of a configured button: its touch-button events, each action's parameters, the
// resource resolved into a path of the book folder or of the host's resource store, and the start of the
// content or the hand-over of the click to the scan controller.
public partial class VXMLParse
{
    /// <summary>The resource id of the action being resolved (a config id, then the book-relative path it stands for).</summary>
    public string resourceURL = "";

    /// <summary>The first action of a two-action button without a model was sent, so the second is skipped.</summary>
    public bool isAlreadySendMessage;

    /// <summary>The per-action values read from an action's parameters.</summary>
    private sealed class ActionValues
    {
        /// <summary>
        /// Stays -1 when no parameter names a content type; Resolve then changes nothing, and a
        /// single action still goes to the scan controller with -1.
        /// </summary>
        public int Type = -1;
        public float ModelScale = 1f;
        public string Loop = "false";
        public string Animation = "";
        public string ExhibitionStyle = "";
        public string Caption = "";
        public string MarkerId = "";
        /// <summary>
        /// True only for a CustomModel_IsChange of "2"; it makes a custom model of store type "2"
        /// take its second path from the book folder.
        /// </summary>
        public bool ChangedModel;
    }

    /// <summary>
    /// Resolves a tapped or fired configured button and starts its content. Every touch-button event naming the
    /// button runs in document order; a refused path or a missing resource folder ends the click. The
    /// resource-store settings a button's actions give are its own: each click starts from the defaults.
    /// </summary>
    public virtual void ReadButtonURL(int buttonType, string buttonId, Vec3 position, bool isMoreButton)
    {
        var doc = LoadConfig();
        if (doc is null || string.IsNullOrEmpty(buttonId)) return;
        try
        {
            ResolveClick(doc, buttonType, buttonId, position, isMoreButton);
        }
        finally
        {
            _clickElements.Clear();
            _clickDocument = null;
        }
    }

    /// <summary>
    /// Elements of one tag in the document of the click being resolved, listed once per click: a button with
    /// many events or actions looks its resources up again and again, and walking the whole document for each
    /// lookup made a long file cost its size squared.
    /// </summary>
    private readonly Dictionary<string, List<XmlElement>> _clickElements = new(StringComparer.Ordinal);
    private XmlDocument? _clickDocument;

    /// <summary>
    /// Gives the cached list of a tag, after dropping the lists of another document. Callers get
    /// the shared list itself, so they must only read it.
    /// </summary>
    private List<XmlElement> ElementsOf(XmlDocument doc, string tag)
    {
        if (!ReferenceEquals(doc, _clickDocument))
        {
            _clickElements.Clear();
            _clickDocument = doc;
        }
        if (!_clickElements.TryGetValue(tag, out var list)) _clickElements[tag] = list = ConfigXml.Elements(doc, tag);
        return list;
    }

    private void ResolveClick(XmlDocument doc, int buttonType, string buttonId, Vec3 position, bool isMoreButton)
    {
        var host = Host;
        // Set once per click, before the first event, so store settings given by one action stay
        // in force for later actions and events of the same click. Type "1" is neither "2" nor
        // "3", so resources come from the book folder until an action says otherwise.
        host.ResStoreType = "1";
        host.ResStorePath = "";
        host.CustomResourcePath = "";
        resourceURL = "";
        foreach (var evt in ButtonEvents(doc, buttonId))
        {
            var list = ConfigXml.ActionList(evt);
            // The count picks the route: 1 goes to DispatchSingle and 2 to DispatchOfTwo. With 3
            // or more the actions are still read and resolved, so a common model would start
            // loading, but neither dispatcher is called. A missing list counts as 0.
            int w = list?.ChildNodes.Count ?? 0;
            if (w == 0) continue;
            ResetParameter();
            bool hasModel = w == 2 && ReadIfTouchButtonEventContainModelAction(list);
            isAlreadySendMessage = false;
            host.SetModelMatConfig(DefaultMatConfig());
            foreach (var action in ConfigXml.ChildElements(list).ToList())
            {
                if (isAlreadySendMessage) continue;
                host.SetNeedCloseBackground(false);
                var values = new ActionValues();
                // Each failing step returns from the method, so the remaining actions and events
                // are dropped, and so is the closing call for a pair with a model below.
                if (!ReadActionParameters(doc, action, buttonType, values)) return;
                if (!Resolve(doc, values)) return;
                if (w == 1)
                {
                    if (!DispatchSingle(values, buttonId, position, isMoreButton)) return;
                }
                else if (w == 2)
                {
                    if (!DispatchOfTwo(values, buttonId, position, isMoreButton, hasModel)) return;
                }
            }
            // With a model in the pair, DispatchOfTwo only hands over the parameters of the
            // actions. The click itself is made here, after the loop, so either action may come
            // first in the file.
            if (w == 2 && hasModel) OnLineModelButtonClickEventTemp();
        }
    }

    // ---- parameters ------------------------------------------------------------------------------

    /// <summary>Reads an action's parameter block in order; false (error logged) when the click must stop.</summary>
    private bool ReadActionParameters(XmlDocument doc, XmlElement action, int buttonType, ActionValues v)
    {
        var host = Host;
        // The action's first child holds its id and its last child the parameter block. Names the
        // switch does not know are ignored, and where two parameters set the same value the later
        // one wins.
        string actionId = ConfigXml.Text(ConfigXml.First(action));
        foreach (var p in ConfigXml.ChildElements(ConfigXml.Last(action)))
        {
            string text = p.InnerText;
            switch (p.Name)
            {
                // Only button type 5 gives type 5, which is looked up and played by path;
                // otherwise type 0 goes out as a click event. A showtype further down overrides
                // this: button type 5 with showtype "0" ends as type 0.
                case "video_id": resourceURL = text; v.Type = buttonType == 5 ? 5 : 0; break;
                case "showtype": v.Type = text == "0" ? 0 : 5; break;
                case "audio_id": resourceURL = text; v.Type = 1; break;
                case "model_id":
                    resourceURL = text;
                    // The button type decides what the same parameter means: 6 is a common model,
                    // 10 a content-line model, and any other value a plain model.
                    if (buttonType == 6)
                    {
                        v.Type = 6;
                        host.MsgIsNewCwScreenShotMode(true);
                        host.MsgSetHeadFooterVisibility(false);
                        host.SetCWModel();
                    }
                    else if (buttonType == 10) v.Type = 10;
                    else
                    {
                        v.Type = 2;
                        ReadModelColliderName(actionId, doc);
                        host.MsgIsNewCwScreenShotMode(false);
                        host.MsgIsNewResetModel(false);
                        host.MsgSetHeadFooterVisibility(true);
                    }
                    break;
                case "link": resourceURL = text; v.Type = 3; break;
                case "image_id": resourceURL = text; v.Type = 4; break;
                case "game_id": resourceURL = text; v.Type = 7; break;
                case "custommodel_id": resourceURL = text; v.Type = 8; break;
                case "animationRes_path": resourceURL = text; v.Type = 9; break;
                case "Animation_id": v.Type = 9; break;
                case "CustomResource_Path": host.CustomResourcePath = text; break;
                case "ResStore_Type": host.ResStoreType = text; break;
                case "ResStore_Path":
                    host.ResStorePath = text;
                    host.SetModelMatConfig(text.Length == 0 ? DefaultMatConfig() : CommonMatConfig(text));
                    break;
                case "operatingMode":
                    if (text == "1")
                    {
                        host.IsABBtnGameMode = true;
                        host.MsgIsJoystickGameModel(true);
                    }
                    else host.IsABBtnGameMode = false;
                    break;
                case "CustomModel_Type":
                    host.SetCourseWareMode((int)(text == "0" ? NewCourseWareModes.ZeRovu_PML : NewCourseWareModes.CustomTemplete_PML));
                    break;
                case "CustomModel_IsChange": v.ChangedModel = text == "2"; break;
                case "show_style": host.SetShowStyle(text); break;
                case "camera_background": host.SetNeedCloseBackground(text == "1"); break;
                case "AssociatedAudio":
                    if (text.Length == 0) break;
                    string current = text;
                    // At a match, current changes from the id to the path, and the loop goes on
                    // with that path as its key. If several elements match, the last path set
                    // counts; with no match the host's audio path is left as it was.
                    foreach (var audio in ElementsOf(doc, "audio"))
                    {
                        if (ConfigXml.Text(ConfigXml.First(audio)) != current) continue;
                        current = ConfigXml.Text(ConfigXml.Last(audio));
                        host.SetSpineAnimationAudioPath(current);
                    }
                    break;
                case "scale":
                    // The number is read from the parameter's first child, not from its whole
                    // text. Empty text keeps the scale at 1.
                    string s = ConfigXml.Text(ConfigXml.First(p));
                    if (s.Length == 0) break;
                    if (!ContentNumbers.TryParseFloat(s, out v.ModelScale))
                    {
                        Log.Error($"config.xml: action \"{Log.Excerpt(actionId, 64)}\" scale \"{Log.Excerpt(s, 64)}\" is not a number; the button action stops");
                        return false;
                    }
                    break;
                case "linked_resources": host.SetLinkModelID(text); break;
                case "exhibition_style": v.ExhibitionStyle = text; break;
                case "caption": v.Caption = text; break;
                case "marker_id": v.MarkerId = text; break;
                case "loop": v.Loop = text; break;
                case "animation": v.Animation = text; break;
            }
        }
        return true;
    }

    // ---- resolution ------------------------------------------------------------------------------

    /// <summary>Resolves the action's resource by its type; false when the click stops.</summary>
    private bool Resolve(XmlDocument doc, ActionValues v)
    {
        switch (v.Type)
        {
            case 2:
                LookUp(doc, "model");
                Host.MsgSetResetType(0);
                return true;
            case 5: LookUp(doc, "video"); return true;
            case 7: LookUp(doc, "game"); return true;
            case 6: return ResolveCommonModel(doc, v);
            case 8: return ResolveCustomModel(doc, v);
            case 10: return ResolveContentLineModel();
            default: return true;
        }
    }

    /// <summary>The resource id becomes the last child's text of each element of that kind whose first child names it.</summary>
    private void LookUp(XmlDocument doc, string kind)
    {
        // The comparison uses the field that is being rewritten, so a later element can match the
        // path just found. For the id "m1", the elements (m1, /model/a) and (m2, /model/b) give
        // "/model/a". Without a match the id itself stays and is later used as the path.
        foreach (var e in ElementsOf(doc, kind))
            if (ConfigXml.Text(ConfigXml.First(e)) == resourceURL) resourceURL = ConfigXml.Text(ConfigXml.Last(e));
    }

    /// <summary>
    /// Cuts at the last slash: "/model/12/a.zip" gives "/model/12", while "a.zip" has no slash and
    /// comes back whole.
    /// </summary>
    private static string FolderOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[..slash] : path;
    }

    private bool ResolveCommonModel(XmlDocument doc, ActionValues v)
    {
        var host = Host;
        host.SetCourseWareMode((int)NewCourseWareModes.NewFourDCourseWare);
        host.SetModelType(true);
        string common = "";
        foreach (var e in ElementsOf(doc, "common_model"))
        {
            if (ConfigXml.ChildText(e, "id") != resourceURL) continue;
            resourceURL = FolderOf(ConfigXml.ChildText(e, "path") ?? "");
            common = "";
            string? fileId = ConfigXml.ChildText(e, "file_id"), version = ConfigXml.ChildText(e, "version");
            // The rs_name element only has to be present; its text is not used. File id "7" and
            // version "3" give the path 7/3 under the host's prefix, and each must be a valid
            // folder name by itself before they are joined. Without all three, the common path
            // stays empty and SetCommonPath is not called.
            if (ConfigXml.Child(e, "rs_name") is not null && !string.IsNullOrEmpty(fileId) && !string.IsNullOrEmpty(version))
            {
                string prefix = host.MsgGetCommonPathPrefix();
                if (!ContentPath.IsSafeSegment(fileId) || !ContentPath.IsSafeSegment(version) || !ContentPath.TryJoin(prefix, fileId + "/" + version, out common))
                {
                    Log.Error($"Refused common model path \"{fileId}/{version}\": it leaves the shared folder");
                    return false;
                }
                host.SetCommonPath(common);
            }
        }
        string? folder = host.ResStoreType == "2" ? StorePath("_2") : BookResource(resourceURL, "common model");
        if (folder is null) return false;
        host.SetAllPath(folder + "/");
        host.SetNormalModel(false);
        if (!Directory.Exists(folder))
        {
            Log.Warning("Common model folder missing: " + folder);
            host.MsgMissingResources();
            return false;
        }
        host.SetCourseWareBookName(v.Caption);
        // Any other style keeps the NewFourDCourseWare mode set at the top. The mode is settled
        // before the loading routine starts.
        if (v.ExhibitionStyle == "0") host.SetCourseWareMode((int)NewCourseWareModes.NewFourDModel);
        else if (v.ExhibitionStyle == "1") host.SetCourseWareMode((int)NewCourseWareModes.NewFourDCourseWare);
        PrepareShowing(clearButtonId: true);
        StartHostStep(host.LoadNewCourseWareModel(folder + "/", common));
        // Recognition is stopped once the model is loading, except in the list word-card mode,
        // where it is left as it is.
        if (host.ReadingMode != (int)FolimoModes.WordRecognitionModeForBtnList) host.SetRunRecognition(false);
        return true;
    }

    private bool ResolveCustomModel(XmlDocument doc, ActionValues v)
    {
        var host = Host;
        host.SetModelType(true);
        foreach (var e in ElementsOf(doc, "CustomModel"))
            if (ConfigXml.ChildText(e, "id") == resourceURL) resourceURL = FolderOf(ConfigXml.ChildText(e, "path") ?? "");
        string? p1, p2;
        string custom = host.CustomResourcePath ?? "";
        if (custom.Length == 0)
        {
            string? folder;
            if (host.ResStoreType == "2")
            {
                folder = StorePath("_4");
                p1 = folder is null ? null : folder + "/Resources_Edit";
                // With resource path "/m" and store path "s9", a changed model takes p2 from
                // /m/s9_5/Resources_Edit in the book, while p1 remains s9_4/Resources_Edit in the
                // store. An unchanged one uses p1 for both.
                p2 = v.ChangedModel ? BookResource(resourceURL + "/" + (host.ResStorePath ?? "") + "_5/Resources_Edit", "custom model") : p1;
            }
            else
            {
                folder = BookResource(resourceURL, "custom model");
                p1 = folder is null ? null : folder + "/";
                p2 = "";
            }
            if (folder is null || p1 is null || p2 is null) return false;
            host.SetAllPath(p1);
            if (!Directory.Exists(folder))
            {
                Log.Warning("Custom model folder missing: " + folder);
                return false;
            }
        }
        else
        {
            // A custom resource path takes p1 from the store whatever the store type is, and p2
            // from the book. The host's allPath keeps its earlier value on this branch.
            p1 = StorePath("_4") is { } store ? store + "/Resources_Edit" : null;
            p2 = BookResource(custom + "/Resources_Edit", "custom resource");
            if (p1 is null || p2 is null) return false;
        }
        host.SetNormalModel(false);
        host.SetCourseWareBookName(v.Caption);
        // The same host calls as in PrepareShowing, except that the model button id is not
        // cleared. They come before the loading routine is started, so the presenter is told to
        // drop its loaded children first.
        host.MsgIsShowModel(true);
        host.SetIsShowModel(true);
        host.DestroyLoadModelChilds();
        host.ButtonsAndModelsShowControl(1);
        host.SetRavAzShowModel(true);
        host.SetAimAtUITex(-1);
        StartHostStep(host.ShowCustom4DCourseWareByScan(false, p1, p2));
        if (host.ReadingMode != (int)FolimoModes.WordRecognitionModeForBtnList) host.SetRunRecognition(false);
        host.MsgSetResetType(1);
        return true;
    }

    private bool ResolveContentLineModel()
    {
        var host = Host;
        host.SetCourseWareMode((int)NewCourseWareModes.HalvoModel);
        host.SetModelType(true);
        string? folder, load;
        if (host.ResStoreType == "2")
        {
            folder = StorePath("_17");
            // A store model is passed as the full name of a bundle file, a book model as a folder
            // with an ending slash. The existence check below looks at the folder only, not at the
            // file.
            load = folder is null ? null : folder + "/TQWN5x_android.unity3d";
        }
        else
        {
            folder = BookResource(resourceURL, "content-line model");
            load = folder is null ? null : folder + "/";
        }
        if (folder is null || load is null) return false;
        host.SetAllPath(load);
        host.SetNormalModel(false);
        if (!Directory.Exists(folder))
        {
            Log.Warning("Content-line model folder missing: " + folder);
            host.MsgMissingResources();
            return false;
        }
        PrepareShowing(clearButtonId: true);
        StartHostStep(host.LoadNewCourseWareModel(load, ""));
        if (host.ReadingMode != (int)FolimoModes.WordRecognitionModeForBtnList) host.SetRunRecognition(false);
        return true;
    }

    private static void PrepareShowing(bool clearButtonId)
    {
        var host = Host;
        host.SetIsShowModel(true);
        host.MsgIsShowModel(true);
        host.DestroyLoadModelChilds();
        if (clearButtonId) host.ClearModelButtonId();
        host.ButtonsAndModelsShowControl(1);
        host.SetRavAzShowModel(true);
        host.SetAimAtUITex(-1);
    }

    // ---- dispatch --------------------------------------------------------------------------------

    /// <summary>The single action of a button; false when the click stops.</summary>
    private bool DispatchSingle(ActionValues v, string buttonId, Vec3 position, bool isMoreButton)
    {
        var host = Host;
        switch (v.Type)
        {
            case 2:
            {
                host.SetNormalModel(true);
                if (host.IsABBtnGameMode)
                {
                    host.MsgIsShowModel(true);
                    host.SetIsShowModel(true);
                    if (BookRelative(resourceURL, "joystick game") is { } game) host.LoadABBtnGame(game);
                    // False even when the game was started: the click is over, and later events of
                    // the button do not run.
                    return false;
                }
                string path = resourceURL;
                if (host.ResStoreType == "3") path = StoreTypeThreeModelPath(path);
                if (BookRelative(path, "model") is not { } model) return false;
                host.OnLineModelButtonClickEvent(buttonId, model, position, v.ModelScale, v.Loop, v.Animation);
                return true;
            }
            case 5:
                if (BookResource(resourceURL, "video") is not { } video) return false;
                host.PlayVideo(video);
                return true;
            case 6:
            case 8:
                return true;
            case 7:
                return DispatchGame(resourceURL);
            case 9:
                return DispatchAnimation(v, buttonId);
            default:
                host.OnLineButtonClickEvent(v.Type, buttonId, "", position, isMoreButton);
                return true;
        }
    }

    /// <summary>One action of a two-action button.</summary>
    private bool DispatchOfTwo(ActionValues v, string buttonId, Vec3 position, bool isMoreButton, bool hasModel)
    {
        // In a pair, types 7 and 9 do not reach DispatchGame or DispatchAnimation: whatever is not
        // a plain model goes out as a click event or is kept for the joint model click.
        if (v.Type == 2)
        {
            if (BookRelative(resourceURL, "model") is not { } model) return false;
            SetModelButtonClickParameter(buttonId, model, position, v.ModelScale, v.Loop, v.Animation);
        }
        else if (hasModel) SetOtherButtonClickParameter(v.Type, buttonId, "", position, isMoreButton);
        else
        {
            Host.OnLineButtonClickEvent(v.Type, buttonId, "", position, isMoreButton);
            isAlreadySendMessage = true;
        }
        return true;
    }

    private bool DispatchGame(string path)
    {
        var host = Host;
        host.SetNormalModel(true);
        string? game;
        bool fromStore = host.ResStoreType == "2";
        if (fromStore)
        {
            game = StorePath("_15");
            if (game is null) return false;
            // A package is sought only when the folder exists. If it does not, or holds no .game
            // entry, the store path itself is passed on.
            if (Directory.Exists(game))
            {
                // the folder inside the content folders, a package that is a link out of it left out
                if (SafeFile.TryListFolder(game, ".game", out var games, out var refusal) != ReadResult.Read)
                {
                    Log.Error($"Game folder unreadable ({game}): {refusal}");
                    return false;
                }
                if (games.Length > 0) game = games[0];
            }
        }
        else
        {
            if (host.ResStoreType == "3")
            {
                int slash = path.LastIndexOf('/');
                // Keeps the last part with its slash: "/a/b/c.game" becomes "/c.game".
                if (slash >= 0) path = path[slash..];
            }
            game = BookRelative(path, "game");
            if (game is null) return false;
        }
        host.SetIsShowModel(true);
        host.LoadGame(game, fromStore);
        return true;
    }

    private bool DispatchAnimation(ActionValues v, string buttonId)
    {
        var host = Host;
        // A repeated tap on the same button leaves the helper as it is; a different button clears
        // it first and takes it over.
        if (host.SpineRelativeButtonId != buttonId)
        {
            host.SpineClearAll();
            host.SpineRelativeButtonId = buttonId;
        }
        host.SetFootViewInVisible();
        string? animation, audio;
        if (host.ResStoreType == "2")
        {
            animation = StorePath("_11");
            // Marker "12" and button "b3" give /others/animationRes/12/12_b3 in the scan
            // controller's book. Both names become folder names, so they are checked before the
            // path is built; a refusal leaves audio null and stops the click below.
            audio = ContentPath.IsSafeSegment(v.MarkerId) && ContentPath.IsSafeSegment(v.MarkerId + "_" + buttonId)
                ? ScanBookPath("/others/animationRes/" + v.MarkerId + "/" + v.MarkerId + "_" + buttonId, "2D animation audio")
                : null;
        }
        else animation = audio = ScanBookPath(resourceURL, "2D animation");
        if (animation is null || audio is null)
        {
            Log.Error($"2D animation of button \"{buttonId}\" not played: its folders could not be formed");
            return false;
        }
        host.SetSpineAnimationPath(animation);
        host.SetSpineAnimationAudioPath(audio);
        StartHostStep(host.StartPlaySpineAnimation());
        return true;
    }

    /// <summary>A store-type "3" model path keeps only its third (and fourth) part: "/a/b/c" becomes "/b/c".</summary>
    public static string StoreTypeThreeModelPath(string path)
    {
        var parts = path.Split('/');
        // A slash in front makes an empty first part, so "/a/b" has three parts and gives "/b",
        // and "/a/b/c" has four. Other lengths, such as "/a/b/c/d" with five, come back unchanged.
        return parts.Length switch
        {
            3 => "/" + parts[2],
            4 => "/" + parts[2] + "/" + parts[3],
            _ => path,
        };
    }

    // ---- paths -----------------------------------------------------------------------------------

    /// <summary>&lt;book&gt; + a book-relative path, as the scan controller takes it; null (error logged) when it would leave the book.</summary>
    private string? BookRelative(string relative, string what)
    {
        if (!ContentPath.IsSafeSegment(bookGUID))
        {
            Log.Error($"Refused book name \"{bookGUID}\": it is not a folder of the content root");
            return null;
        }
        // Joined without a separator, so the relative path must bring its own leading slash: "b1"
        // and "/model/x" give "b1/model/x".
        return ContentPath.CheckRelative(relative, what) ? bookGUID + relative : null;
    }

    /// <summary>&lt;root&gt;&lt;book&gt; + a book-relative path; null (error logged) when refused.</summary>
    private string? BookResource(string relative, string what) => BookPath(bookGUID, relative, what);

    /// <summary>&lt;root&gt;&lt;scan controller's book name&gt; + a relative path; null (error logged) when refused.</summary>
    private static string? ScanBookPath(string relative, string what) => BookPath(Host.ScanBookName, relative, what);

    /// <summary>
    /// The host's resource-store root + "/" + the stored path stem + <paramref name="suffix"/>; null (error
    /// logged) when there is no store root or the stem would leave it.
    /// </summary>
    private static string? StorePath(string suffix)
    {
        var host = Host;
        string root = host.MsgGetResStoreRootPath();
        string stem = (host.ResStorePath ?? "") + suffix;
        // An empty root is refused, and a root without an ending slash gets one: "/store" and
        // "s9_4" give /store/s9_4. The suffix is part of the last folder's name, not a folder of
        // its own.
        if (root.Length > 0 && ContentPath.TryJoin(root.EndsWith('/') ? root : root + "/", stem, out var full)) return full;
        Log.Error($"Refused resource-store path \"{stem}\" under \"{root}\": it leaves the resource store");
        return null;
    }

    private static string DefaultMatConfig()
    {
        string name = Host.ScanBookName;
        // Book "b1" gives the file b1.txt inside its own folder. A refused path becomes a fallback
        // text instead of null, so the click goes on without this file.
        return BookPath(name, "/" + name + ".txt", "material configuration") ?? "";
    }

    private static string CommonMatConfig(string storePath)
    {
        // The join is made against the content root only. The store path gets a check of its own
        // because one such as "../x" would leave NurvelCommon and still lie under the root.
        if (ContentPath.TryJoin(Root, "/NurvelCommon/" + storePath + ".txt", out var full) && ContentPath.IsSafeRelative(storePath)) return full;
        Log.Error($"Refused material configuration \"{storePath}\": it leaves the content folder");
        return "";
    }
}
