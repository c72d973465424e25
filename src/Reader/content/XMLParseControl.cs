/*
 * Builds and edits one small XML file, each step working on what the earlier ones left on disk.
 * CreateXml writes a "transforms" root with one "rotation"; the other three methods load the file,
 * change the tree in memory and save it whole. No document is kept between calls, so the file is
 * the only shared state, and without a loaded root element the editing methods return without
 * saving.
 */
using System.Xml;
using Engine;

namespace Reader;

/// <summary>Demonstration of creating, changing, adding and deleting elements and attributes of a small file.</summary>
public class XMLParseControl : Behaviour
{
    public const string DemoFile = "Tools/XMLParse/xmlDemo/myTest.xml";

    public static string? FilePath => AuthoringXml.PathInData(DemoFile);

    private static XmlElement Element(XmlDocument doc, string name, string text, string? id = null)
    {
        var e = doc.CreateElement(name);
        e.InnerText = text;
        if (id is not null) e.SetAttribute("id", id);
        return e;
    }

    /// <summary>
    /// An existing file is left untouched, so edits survive a repeated call.
    /// </summary>
    public void CreateXml()
    {
        var path = FilePath;
        if (path is null || File.Exists(path)) return;
        var doc = new XmlDocument { XmlResolver = null };
        var root = doc.CreateElement("transforms");
        doc.AppendChild(root);
        var rotation = doc.CreateElement("rotation");
        rotation.SetAttribute("id", "0");
        rotation.SetAttribute("name", "first rotation");
        rotation.AppendChild(Element(doc, "x", "0"));
        rotation.AppendChild(Element(doc, "y", "1"));
        rotation.AppendChild(Element(doc, "z", "2", "1"));
        root.AppendChild(rotation);
        AuthoringXml.Save(doc, path);
    }

    public void UpdateXml()
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc?.DocumentElement is not { } root || path is null) return;
        foreach (var child in ConfigXml.ChildElements(root))
        {
            // GetAttribute gives an empty string for a missing id, so such elements are skipped.
            // Once the id is "1000", a second run matches nothing and saves the tree unchanged.
            if (child.GetAttribute("id") != "0") continue;
            child.SetAttribute("id", "1000");
            foreach (var z in ConfigXml.Children(child, "z")) z.InnerText = "update00000";
            break;
        }
        AuthoringXml.Save(doc, path);
    }

    /// <summary>
    /// Nothing checks for an earlier addition: two calls leave two rotations with id "1".
    /// </summary>
    public void AddXml()
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc?.DocumentElement is not { } root || path is null) return;
        var rotation = doc.CreateElement("rotation");
        rotation.SetAttribute("id", "1");
        rotation.SetAttribute("name", "second rotation");
        rotation.AppendChild(Element(doc, "x", "0", "1"));
        rotation.AppendChild(Element(doc, "y", "1"));
        rotation.AppendChild(Element(doc, "z", "2"));
        root.AppendChild(rotation);
        AuthoringXml.Save(doc, path);
    }

    /// <summary>
    /// The elements themselves stay. After CreateXml and AddXml, the second rotation loses its id,
    /// the first keeps "0", and the z of both goes through Empty.
    /// </summary>
    public void DeleteXml()
    {
        var path = FilePath;
        var doc = AuthoringXml.LoadIfPresent(path);
        if (doc?.DocumentElement is not { } root || path is null) return;
        // The lists are taken first so that changing the tree cannot disturb the enumeration.
        foreach (var child in ConfigXml.ChildElements(root).ToList())
        {
            if (child.GetAttribute("id") == "1") child.RemoveAttribute("id");
            foreach (var z in ConfigXml.Children(child, "z").ToList()) AuthoringXml.Empty(z);
        }
        AuthoringXml.Save(doc, path);
    }
}
