namespace Engine.Assets.Format;

/// <summary>One asset listed in a bundle table.</summary>
public readonly record struct BundleTableEntry(string Name, FieldReference Asset);

/// <summary>
/// The bundle table (class 142, path id 1): the main asset and the assets by name, in the
/// bundle's order. Stored as a field record with "m_MainAsset" (reference) and "m_Container"
/// (list of records with "name" and "asset").
/// </summary>
public sealed class BundleTable
{
    public const long PathId = 1;
    public const int ClassId = ClassIds.BundleTable;

    public BundleTable(FieldReference mainAsset, IReadOnlyList<BundleTableEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        MainAsset = mainAsset;
        Entries = entries;
    }

    public FieldReference MainAsset { get; }

    /// <summary>Named assets in the bundle's order (the order load-all follows).</summary>
    public IReadOnlyList<BundleTableEntry> Entries { get; }

    /// <summary>The first asset of that name.</summary>
    public bool TryFind(string name, out FieldReference asset, StringComparison comparison = StringComparison.Ordinal)
    {
        foreach (var entry in Entries)
            if (string.Equals(entry.Name, name, comparison))
            {
                asset = entry.Asset;
                return true;
            }
        asset = default;
        return false;
    }

    /// <summary>Every asset of that name, in the bundle's order (a texture and a material may share one).</summary>
    public IEnumerable<FieldReference> FindAll(string name, StringComparison comparison = StringComparison.Ordinal)
        => Entries.Where(e => string.Equals(e.Name, name, comparison)).Select(e => e.Asset);

    public byte[] ToPayload(string name = "")
    {
        var container = Entries.Select(e => FieldValue.Record("", [
            new Field("name", FieldValue.String(e.Name)),
            new Field("asset", FieldValue.Reference(e.Asset)),
        ]));
        return FieldBlock.Write(new FieldRecord(name, [
            new Field("m_MainAsset", FieldValue.Reference(MainAsset)),
            new Field("m_Container", FieldValue.List(FieldType.Record, container)),
        ]));
    }

    /// <exception cref="BundleFormatException">Not a bundle table payload.</exception>
    public static BundleTable FromPayload(ReadOnlySpan<byte> payload)
    {
        var record = FieldBlock.Read(payload);
        var main = record.Get("m_MainAsset", FieldType.Reference).AsReference();
        var list = record.Get("m_Container", FieldType.List);
        if (list.ElementType != FieldType.Record)
            throw new BundleFormatException($"Bundle table m_Container holds {list.ElementType}, not records.");
        var entries = list.AsList()
            .Select(item => item.AsRecord())
            .Select(r => new BundleTableEntry(r.Get("name", FieldType.String).AsString(), r.Get("asset", FieldType.Reference).AsReference()))
            .ToArray();
        return new BundleTable(main, entries);
    }
}
