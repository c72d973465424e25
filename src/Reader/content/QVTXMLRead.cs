using System.Globalization;
using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Editor tool that lays the page buttons of the tool file out as scene objects: key Q builds a "Page"
/// under "OffLineUI" holding a copy of the button template of each button's kind, placed as written.
/// </summary>
public class QVTXMLRead : Behaviour
{
    public const string OffLineUIName = "OffLineUI";

    /// <summary>Button templates by kind: video, image, audio, web site, model.</summary>
    public SceneObject?[] ButtonTemplates = new SceneObject?[5];

    private static readonly string[] s_kinds = ["VIDEO_CAPTURE", "IMAGE_CAPTURE", "AUDIO_CAPTURE", "WEBSITE_CAPTURE", "MODEL_CAPTURE"];

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Q)) XMLReadOffLine();
    }

    public void XMLReadOnline() => XMLReadOffLine();

    /// <summary>The template index of a button kind, −1 for a kind not in the table.</summary>
    public static int TemplateIndex(string kind) => Array.IndexOf(s_kinds, kind);

    /// <summary>Builds the page; returns it, or null when "OffLineUI" is missing (logged).</summary>
    public SceneObject? XMLReadOffLine()
    {
        var ui = SceneObject.Find(OffLineUIName);
        if (ui is null)
        {
            Log.Error($"Authoring layout: no scene object \"{OffLineUIName}\"");
            return null;
        }
        var page = new SceneObject("Page", ui.Transform);
        page.Transform.LocalPosition = Vec3.zero;
        page.Transform.LocalScale = Vec3.one;
        var doc = AuthoringXml.LoadIfPresent(QVTXMLParseControl.FilePath);
        if (doc is null) return page;
        int placed = 0;
        foreach (var type in ConfigXml.ElementsWithText(doc, "action_type", "DE_ACTION_3D_BUTTON").ToList())
        {
            var action = type.ParentNode;
            string id = ConfigXml.Text(ConfigXml.First(action));
            var parameters = ConfigXml.Child(action, "parameters");
            string kind = ConfigXml.Text(ConfigXml.First(parameters));
            if (!TryVector(ConfigXml.Child(parameters, "position"), out var pos) ||
                !TryVector(ConfigXml.Child(parameters, "rotation"), out var rot) ||
                !TryVector(ConfigXml.Child(parameters, "scale"), out var scale))
            {
                Log.Error($"Authoring layout: button \"{id}\" has a value that is not a number; the reading stops after {placed} buttons");
                return page;
            }
            int index = TemplateIndex(kind);
            var template = index >= 0 && index < ButtonTemplates.Length ? ButtonTemplates[index] : null;
            if (template is null || !template.Alive)
            {
                Log.Error($"Authoring layout: button \"{id}\" names the kind \"{kind}\", which has no template; skipped");
                continue;
            }
            var copy = EngineObject.Instantiate(template, page.Transform);
            copy.SetActive(true);
            copy.Name = id;
            copy.Transform.LocalPosition = pos;
            copy.Transform.LocalEulerAngles = rot;
            copy.Transform.LocalScale = scale;
            placed++;
            Log.Info($"Authoring layout: {id} ({kind}) at {pos}, turned {rot}, scaled {scale}");
        }
        Log.Info($"Authoring layout: {placed} page buttons placed under {OffLineUIName}/Page");
        return page;
    }

    private static bool TryVector(XmlElement? e, out Vec3 v)
    {
        v = Vec3.zero;
        float x = 0f, y = 0f, z = 0f;
        bool ok = Part(e, "x", ref x) && Part(e, "y", ref y) && Part(e, "z", ref z);
        if (ok) v = new Vec3(x, y, z);
        return ok;
    }

    /// <summary>A missing value is 0; a value that is not a finite number fails.</summary>
    private static bool Part(XmlElement? e, string name, ref float value)
    {
        var text = ConfigXml.ChildText(e, name);
        if (text is null) { value = 0f; return true; }
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
