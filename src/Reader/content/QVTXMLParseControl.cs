using System.Globalization;
using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Editor tool that writes a page's buttons, resources and touch events into the tool file, driven by keys:
/// A, S, D, F, G add a page button of kind video, image, audio, model, web site; H moves the sample button;
/// J removes it from page 5. Each operation loads the file, changes it and writes it back whole; every
/// operation but creation does nothing while the file is missing.
/// </summary>
public class QVTXMLParseControl : Behaviour
{
    public const string ToolFile = "Quvanta/Tools/XMLParse/config.xml";
    public const string MarkerIndexKey = "markerIndex";
    public const string SampleButton = "Button20140505140004856";
    public const string SampleWebAddress = "http://www.example.com/";

    private static readonly string[] s_lists = ["videos", "images", "audios", "models"];
    private static readonly string[] s_entries = ["video", "image", "audio", "model"];
    private static readonly string[] s_extensions = [".mp4", ".png", ".mp3", ".unity3d"];
    private static readonly string[] s_captures = ["VIDEO_CAPTURE", "IMAGE_CAPTURE", "AUDIO_CAPTURE", "MODEL_CAPTURE", "WEBSITE_CAPTURE"];
    private static readonly string[] s_actions = ["DE_ACTION_VIDEO", "DE_ACTION_IMAGE", "DE_ACTION_AUDIO", "DE_ACTION_MODEL", "DE_ACTION_WEBSITE"];
    private static readonly string[] s_ids = ["video_id", "image_id", "audio_id", "model_id", "link_id"];

    /// <summary>The local time the stamps are made from (tests set a fixed clock).</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    private static DateTime s_lastStamp = DateTime.MinValue;

    /// <summary>Writes a new tool file when the component starts and none exists (the scene sets this for the tool).</summary>
    public bool CreateOnStart;

    [StaticReset]
    private static void ResetStatics()
    {
        Clock = () => DateTime.Now;
        s_lastStamp = DateTime.MinValue;
    }

    /// <summary>
    /// The time stamp "yyyyMMddHHmmssfff". Two operations within one millisecond would give two buttons the
    /// same id, so a stamp that would not be later than the last one is moved on by a millisecond.
    /// </summary>
    public static string Stamp()
    {
        var now = Clock();
        if (now <= s_lastStamp) now = s_lastStamp.AddMilliseconds(1);
        s_lastStamp = now;
        return now.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
    }

    public static string? FilePath => AuthoringXml.PathInData(ToolFile);

    private static int MarkerIndex => Prefs.GetInt(MarkerIndexKey);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void OnStarted()
    {
        Prefs.SetInt(MarkerIndexKey, 5);
        if (CreateOnStart) CreateXml();
    }

    protected override void OnFrame()
    {
        var pos = new Vec3(1.5f, 1.5f, 1.5f);
        var rot = new Vec3(20f, 20f, 20f);
        var scale = new Vec3(3.5f, 3.5f, 3.5f);
        KeyCode[] addKeys = [KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.F, KeyCode.G];
        for (int i = 0; i < addKeys.Length; i++)
            if (Input.GetKeyDown(addKeys[i])) AddXMLAddTrackEvent(i, pos, rot, scale, SampleWebAddress);
        if (Input.GetKeyDown(KeyCode.H))
            UpdateXMLUpdateButtonAttribute(SampleButton, new Vec3(4.5f, 4.5f, 4.5f), Vec3.one, Vec3.one);
        if (Input.GetKeyDown(KeyCode.J)) UpdateXMLRemoveButton(5, SampleButton);
    }

    private static bool Save(XmlDocument doc, string path, string what)
    {
        if (!AuthoringXml.Save(doc, path)) return false;
        int buttons = ConfigXml.ElementsWithText(doc, "action_type", "DE_ACTION_3D_BUTTON").Count();
        int touches = ConfigXml.ElementsWithText(doc, "event_type", "DE_EVENT_TOUCH_BUTTON").Count();
        int resources = ConfigXml.Elements(doc, "path").Count;
        Log.Info($"Authoring tool: {what}; {ToolFile} holds {buttons} page buttons, {touches} touch events, {resources} resources");
        return true;
    }

    /// <summary>Writes a new file: declaration, config, the four empty resource lists and the page event.</summary>
    public void CreateXml()
    {
        var path = FilePath;
        if (path is null || File.Exists(path)) return;
        var doc = new XmlDocument { XmlResolver = null };
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "utf-8", null));
        var config = AuthoringXml.Add(doc, "config");
        var resources = AuthoringXml.Add(config, "resources");
        foreach (var list in s_lists) AuthoringXml.Add(resources, list);
        var events = AuthoringXml.Add(config, "events");
        var evt = AuthoringXml.Add(events, "event");
        AuthoringXml.AddText(evt, "event_type", "DE_EVENT_TRACKED");
        AuthoringXml.AddText(evt, "marker_id", "P" + MarkerIndex);
        AuthoringXml.Add(evt, "actions");
        Save(doc, path, "created");
    }

    private static void AddVector(XmlNode parameters, string name, Vec3 v)
    {
        var e = AuthoringXml.Add(parameters, name);
        AuthoringXml.AddText(e, "x", F(v.x));
        AuthoringXml.AddText(e, "y", F(v.y));
        AuthoringXml.AddText(e, "z", F(v.z));
    }

    private static XmlElement? FirstPath(XmlDocument doc, params string[] names)
    {
        XmlNode? n = doc;
        foreach (var name in names) n = ConfigXml.Child(n, name);
        return n as XmlElement;
    }

    /// <summary>Adds a page button of kind <paramref name="index"/> to the page event, then its resource and touch event.</summary>
    public void AddXMLAddTrackEvent(int index, Vec3 position, Vec3 rotation, Vec3 scale, string wwwName)
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc is null || path is null) return;
        var actions = FirstPath(doc, "config", "events", "event", "actions");
        if (actions is null)
        {
            Log.Error($"Authoring tool: {path} has no config/events/event/actions; no button added");
            return;
        }
        string ts = Stamp();
        var action = AuthoringXml.Add(actions, "action");
        AuthoringXml.AddText(action, "id", "Button" + ts);
        AuthoringXml.AddText(action, "action_type", "DE_ACTION_3D_BUTTON");
        var parameters = AuthoringXml.Add(action, "parameters");
        AuthoringXml.AddText(parameters, "image_id", index is >= 0 and < 5 ? s_captures[index] : "");
        AddVector(parameters, "position", position);
        AddVector(parameters, "rotation", rotation);
        AddVector(parameters, "scale", scale);
        if (!Save(doc, path, "page button Button" + ts + " added")) return;
        AddXMLAddRes(index, "Button" + ts, wwwName);
    }

    /// <summary>Adds the resource entry of a video, image, audio or model, then the button's touch event.</summary>
    public void AddXMLAddRes(int index, string buttonName, string wwwName)
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc is null || path is null) return;
        string resourceName = "";
        if (index is >= 0 and < 4)
        {
            string ts = Stamp();
            resourceName = ts + s_extensions[index];
            foreach (var list in ConfigXml.ChildElements(FirstPath(doc, "config", "resources")))
            {
                if (list.Name != s_lists[index]) continue;
                var entry = AuthoringXml.Add(list, s_entries[index]);
                AuthoringXml.AddText(entry, "id", ts);
                AuthoringXml.AddText(entry, "path", "/P" + MarkerIndex + "/" + resourceName);
            }
            if (!Save(doc, path, s_entries[index] + " " + resourceName + " added")) return;
        }
        AddXMLAddTouchEvent(index, buttonName, resourceName, wwwName);
    }

    /// <summary>Adds the touch event of a button: one action of the kind, naming its resource or web address.</summary>
    public void AddXMLAddTouchEvent(int index, string buttonName, string resourceName, string wwwName)
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc is null || path is null) return;
        var events = FirstPath(doc, "config", "events");
        if (events is null)
        {
            Log.Error($"Authoring tool: {path} has no config/events; no touch event added");
            return;
        }
        string ts = Stamp();
        var evt = AuthoringXml.Add(events, "event");
        AuthoringXml.AddText(evt, "event_type", "DE_EVENT_TOUCH_BUTTON");
        AuthoringXml.AddText(evt, "action_id", buttonName);
        var action = AuthoringXml.Add(AuthoringXml.Add(evt, "actions"), "action");
        AuthoringXml.AddText(action, "id", "Name" + ts);
        AuthoringXml.AddText(action, "action_type", index is >= 0 and < 5 ? s_actions[index] : "");
        var parameters = AuthoringXml.Add(action, "parameters");
        if (index is >= 0 and < 4) AuthoringXml.AddText(parameters, s_ids[index], resourceName);
        else if (index == 4) AuthoringXml.AddText(parameters, s_ids[4], wwwName);
        Save(doc, path, "touch event of " + buttonName + " added");
    }

    /// <summary>Sets position, rotation and scale of every page button with that id.</summary>
    public void UpdateXMLUpdateButtonAttribute(string buttonName, Vec3 position, Vec3 rotation, Vec3 scale)
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc is null || path is null) return;
        foreach (var id in ConfigXml.ElementsWithText(doc, "id", buttonName).ToList())
        {
            var parameters = ConfigXml.Child(id.ParentNode, "parameters");
            SetVector(ConfigXml.Child(parameters, "position"), position);
            SetVector(ConfigXml.Child(parameters, "rotation"), rotation);
            SetVector(ConfigXml.Child(parameters, "scale"), scale);
        }
        Save(doc, path, buttonName + " updated");
    }

    private static void SetVector(XmlElement? e, Vec3 v)
    {
        if (e is null) return;
        foreach (var (name, value) in new[] { ("x", v.x), ("y", v.y), ("z", v.z) })
            if (ConfigXml.Child(e, name) is { } c) c.InnerText = F(value);
    }

    /// <summary>Empties the page button, the resource its touch event names and the touch event.</summary>
    public void UpdateXMLRemoveButton(int pageIndex, string buttonName)
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc is null || path is null) return;
        foreach (var id in ConfigXml.ElementsWithText(doc, "id", buttonName).ToList())
            AuthoringXml.Empty(id.ParentNode);
        foreach (var actionId in ConfigXml.ElementsWithText(doc, "action_id", buttonName).ToList())
        {
            var evt = actionId.ParentNode;
            var firstAction = ConfigXml.Child(ConfigXml.Child(evt, "actions"), "action");
            var parameters = ConfigXml.Child(firstAction, "parameters");
            if (parameters?.FirstChild is { } first)
            {
                string resourcePath = "/P" + pageIndex + "/" + first.InnerText;
                foreach (var p in ConfigXml.ElementsWithText(doc, "path", resourcePath).ToList())
                    AuthoringXml.Empty(p.ParentNode);
            }
            AuthoringXml.Empty(evt);
        }
        Save(doc, path, buttonName + " removed from page " + pageIndex);
    }
}
