using System.Text;
using System.Xml;
using Engine;

namespace Reader;

/// <summary>
/// File handling of the authoring tools: files are read with the configuration reader's rules (no DTD, no
/// external resources, size bounded) and written whole to a temporary file that then replaces the old one,
/// so a failed write never leaves half a file. Paths are fixed names below the engine's data folder.
/// </summary>
public static class AuthoringXml
{
    /// <summary>The file below the data folder, or null (logged) when the data folder is not set.</summary>
    public static string? PathInData(string relative)
    {
        var data = Application.DataPath;
        if (string.IsNullOrEmpty(data))
        {
            Log.Error("Authoring tools: the engine's data folder is not set");
            return null;
        }
        return ContentPath.Join(data, relative, "authoring file");
    }

    /// <summary>The parsed file; null silently when it is missing, null with a logged error when it is refused.</summary>
    public static XmlDocument? LoadIfPresent(string? path)
    {
        if (path is null || !File.Exists(path)) return null;
        return ConfigXml.Load(path);
    }

    /// <summary>Writes the document (UTF-8, no byte-order mark, indented); false with a logged error when it could not.</summary>
    public static bool Save(XmlDocument doc, string path)
    {
        try
        {
            var data = Application.DataPath;
            if (data.Length == 0 || !ContentPath.IsInside(data, path))
            {
                Log.Error($"Authoring file not written ({path}): its real location is not inside the data folder");
                return false;
            }
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
            using var buffer = new MemoryStream();
            using (var writer = XmlWriter.Create(buffer, settings))
            {
                doc.Save(writer);
            }
            if (AtomicFile.TryReplace(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out var error, data)) return true;
            Log.Error($"Authoring file not written ({path}): {error}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Authoring file not written ({path}): {e.Message}");
            return false;
        }
    }

    /// <summary>A new element with text content under <paramref name="parent"/>.</summary>
    public static XmlElement AddText(XmlNode parent, string name, string text)
    {
        var doc = parent as XmlDocument ?? parent.OwnerDocument!;
        var e = doc.CreateElement(name);
        e.InnerText = text;
        parent.AppendChild(e);
        return e;
    }

    /// <summary>A new empty element under <paramref name="parent"/>.</summary>
    public static XmlElement Add(XmlNode parent, string name)
    {
        var doc = parent as XmlDocument ?? parent.OwnerDocument!;
        var e = doc.CreateElement(name);
        parent.AppendChild(e);
        return e;
    }

    /// <summary>Removes every child and attribute of an element.</summary>
    public static void Empty(XmlNode? node)
    {
        if (node is XmlElement e) e.RemoveAll();
    }
}
