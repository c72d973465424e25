using Reader;

namespace Tests.Content;

/// <summary>
/// The config.xml records as the document gives them, to hold the one-pass reading against: the record tests and the
/// configuration robustness run (tests/Reader.Robustness.Tests) share this file by a link.
/// </summary>
internal static class ConfigRecordReading
{
    internal static readonly (string Tag, string[] Children)[] MarkerKinds = [("marker", ["id", "path"]), ("page", ["page_index", "marker_id"])];

    /// <summary>The answer read through the document: <see cref="ConfigXml.Load"/>, <see cref="ConfigXml.Elements"/>, <see cref="ConfigXml.ChildText"/>.</summary>
    internal static List<string?[]>[]? DocumentRecords(string path, (string Tag, string[] Children)[] kinds)
    {
        var doc = ConfigXml.Load(path);
        if (doc is null) return null;
        return kinds.Select(k => ConfigXml.Elements(doc, k.Tag).Select(e => k.Children.Select(c => ConfigXml.ChildText(e, c)).ToArray()).ToList()).ToArray();
    }

    /// <summary>Both answers as one comparable text ("refused" for null).</summary>
    internal static string Show(List<string?[]>[]? records)
        => records is null ? "refused" : string.Join(" | ", records.Select(kind => string.Join(";", kind.Select(r => "[" + string.Join(",", r.Select(v => v is null ? "null" : "'" + v + "'")) + "]"))));
}
