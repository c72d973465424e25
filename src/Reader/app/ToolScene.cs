using Engine;

namespace Reader;

/// <summary>
/// The tools part of the reader's scene: nothing unless the settings ask for it. The authoring tools are
/// editor tools; the debug tools save camera and screen pictures and stay out of a release scene.
/// </summary>
public static partial class ToolScene
{
    public const string AuthoringObjectName = "XMLParse";

    /// <summary>Names of the five button templates of the layout reader, by template index.</summary>
    public static readonly string[] ButtonTemplateNames = ["VideoButton", "ImageButton", "AudioButton", "WebsiteButton", "ModelButton"];

    public static void Build(SceneBuild b)
    {
        if (b.Settings.AuthoringTools) BuildAuthoring(b);
        if (b.Settings.DebugTools) BuildDebug(b);
        if (b.Settings.TestLoaders) BuildTestLoaders(b);
    }

    private static void BuildAuthoring(SceneBuild b)
    {
        b.Object(QVTXMLRead.OffLineUIName);
        var tool = b.Object(AuthoringObjectName, typeof(QVTXMLParseControl), typeof(QVTXMLRead), typeof(XMLParseControl));
        tool.Get<QVTXMLParseControl>()!.CreateOnStart = true;
        var templates = b.Object("ButtonTemplates");
        var read = tool.Get<QVTXMLRead>()!;
        for (int i = 0; i < ButtonTemplateNames.Length; i++)
        {
            var t = b.Object(ButtonTemplateNames[i], templates.Transform);
            t.SetActive(false);
            read.ButtonTemplates[i] = t;
        }
    }

    static partial void BuildDebugTools(SceneBuild b);

    private static void BuildDebug(SceneBuild b) => BuildDebugTools(b);
}
