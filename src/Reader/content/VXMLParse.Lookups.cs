using System.Xml;
using Engine;

namespace Reader;

public partial class VXMLParse
{
    /// <summary>
    /// The picture of a 3D button from its parameter block: &lt;book&gt; + the image's book-relative path when its
    /// image id is found, the bare id when not, empty without an image id or when the path is refused.
    /// </summary>
    public string ReadButtonImagePath(XmlNode? parameters) => ReadButtonImagePath(parameters, null);

    /// <summary>As <see cref="ReadButtonImagePath(XmlNode?)"/>, looking the image up in <paramref name="doc"/> when the caller has the configuration loaded already.</summary>
    private string ReadButtonImagePath(XmlNode? parameters, XmlDocument? doc)
    {
        string result = "";
        foreach (var imageId in ConfigXml.Children(parameters, "image_id"))
        {
            string x = imageId.InnerText;
            doc ??= LoadConfig();
            if (doc is not null)
            {
                foreach (var image in ConfigXml.Elements(doc, "image"))
                {
                    if (ConfigXml.Text(ConfigXml.First(image)) != imageId.InnerText) continue;
                    string path = ConfigXml.Text(ConfigXml.Last(image));
                    x = ContentPath.CheckRelative(path, "button image") ? bookGUID + path : "";
                }
            }
            result = x;
        }
        return result;
    }

    /// <summary>
    /// The book-relative path of a page's default model (the last matching 3D-model action and model win),
    /// with its resource-store settings and background switch; empty when there is none or it is refused.
    /// </summary>
    public string ReadU3dModelPathFromXML(string markerIdName)
    {
        var doc = LoadConfig();
        if (doc is null) return "";
        var host = Host;
        string result = "";
        foreach (var type in ConfigXml.ElementsWithText(doc, "action_type", "DE_ACTION_3D_MODEL"))
        {
            var parameters = ConfigXml.Child(type.ParentNode, "parameters");
            if (ConfigXml.ChildText(parameters, "marker_id") != markerIdName) continue;
            if (ConfigXml.ChildText(parameters, "ResStore_Type") is { } storeType) host.ResStoreType = storeType;
            if (ConfigXml.ChildText(parameters, "ResStore_Path") is { } storePath) host.ResStorePath = storePath;
            host.SetNeedCloseBackground(ConfigXml.ChildText(parameters, "camera_background") == "1");
            string? modelId = ConfigXml.ChildText(parameters, "model_id");
            foreach (var model in ConfigXml.Elements(doc, "model"))
                if (ConfigXml.ChildText(model, "id") == modelId && ConfigXml.ChildText(model, "path") is { } path)
                    result = path;
        }
        return result.Length == 0 || ContentPath.CheckRelative(result, "model") ? result : "";
    }

    /// <summary>The book-relative model path of a colouring page, with its action's resource-store settings.</summary>
    public string ReadDrawBookModelPathTempFromXML(string markerIdName)
    {
        var doc = LoadConfig();
        if (doc is null) return "";
        var host = Host;
        string result = "";
        foreach (var model in ConfigXml.Elements(doc, "model"))
        {
            var last = ConfigXml.Last(model);
            if (last is not XmlElement { Name: "path" }) continue;
            string path = last.InnerText;
            if (path.Contains(markerIdName, StringComparison.Ordinal) || path.Contains("others", StringComparison.Ordinal))
            {
                result = path;
                break;
            }
        }
        foreach (var button in PageButtons(doc, markerIdName))
        {
            string id = ConfigXml.Text(ConfigXml.First(button));
            foreach (var evt in ButtonEvents(doc, id))
            {
                var action = ConfigXml.First(ConfigXml.ActionList(evt));
                if (action is null) continue;
                var p = ConfigXml.Last(action);
                host.ResStoreType = "";
                host.ResStorePath = "";
                if (ConfigXml.ChildText(p, "ResStore_Type") is { } storeType) host.ResStoreType = storeType;
                if (ConfigXml.ChildText(p, "ResStore_Path") is { } storePath) host.ResStorePath = storePath;
                host.SetNeedCloseBackground(ConfigXml.ChildText(p, "camera_background") == "1");
                host.MsgChangeReadPercent(ConfigXml.Text(ConfigXml.First(action)));
            }
        }
        return result.Length == 0 || ContentPath.CheckRelative(result, "model") ? result : "";
    }

    /// <summary>
    /// The model-touch events of the current book (as the host names it). The table is kept and rebuilt only
    /// when the book's configuration file is another one.
    /// </summary>
    public void ReadModeo()
    {
        string name = Host.MsgGetCurrentBookName();
        var config = ConfigPathOf(name);
        if (config is null) return;
        if (_ModeoList is not null && _modeoPath == config) return;
        bookName = name;
        filePath = config;
        if (!File.Exists(filePath)) return;
        if (xmlDocModeo is null || xmlDocModeoPath != filePath)
        {
            xmlDocModeo = ConfigXml.Load(filePath);
            xmlDocModeoPath = filePath;
            videos = null;
            if (xmlDocModeo is null) return;
        }
        var list = new List<Modeo>();
        foreach (var type in ConfigXml.ElementsWithText(xmlDocModeo, "event_type", "DE_EVENT_TOUCH_MODEL"))
        {
            var evt = type.ParentNode;
            var action = ConfigXml.First(ConfigXml.ActionList(evt));
            list.Add(new Modeo
            {
                model_id = ConfigXml.ChildText(evt, "action_id") ?? "",
                coliderName = ConfigXml.ChildText(evt, "collider") ?? "",
                action_type = ConfigXml.ChildText(action, "action_type") ?? "",
                video_id = getAbsluteVideoPath(ConfigXml.ChildText(ConfigXml.Child(action, "parameters"), "video_id") ?? ""),
            });
        }
        _ModeoList = list;
        _modeoPath = config;
    }

    /// <summary>The absolute path of the video whose id is <paramref name="path"/> (the last match wins); empty when none or refused.</summary>
    public string getAbsluteVideoPath(string path)
    {
        if (xmlDocModeo is null) return "";
        videos ??= ConfigXml.Elements(xmlDocModeo, "video");
        string result = "";
        foreach (var video in videos)
        {
            if (ConfigXml.Text(ConfigXml.First(video)) != path) continue;
            result = BookPath(bookName, ConfigXml.Text(ConfigXml.Last(video)), "video") ?? "";
        }
        return result;
    }
}
