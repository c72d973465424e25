/*
 * Builds one small but complete bundle and follows its references through the layers: container,
 * serialized file, bundle table, object payloads and the companion file with bulk data.
 * BuildPackage supplies the bytes, and its path ids and file order are what the tests rely on.
 * Other tests check that only the serialized file is picked by name, that blob ranges are bounded
 * by their companion, and that CAB names are stable.
 */
using System.Text.RegularExpressions;
using Engine.Assets.Format;

namespace Engine.Tests.Formats;

/// <summary>A whole package: objects, field blocks, the bundle table, a ".resS" companion, the container.</summary>
public class BundleRoundTripTests
{
    /// <summary>
    /// Objects refer to one another by path id: the table points at 2, 3 and 5, and material 3
    /// points at shader 4. Renumbering one means changing its references too.
    /// </summary>
    private static byte[] BuildPackage(bool compressed, out string cab, out byte[] meshBytes)
    {
        cab = CabNames.ForBundle("bear5x_android.unity3d");
        var resources = new ResourceFileBuilder(CabNames.ResourceFileFor(cab));
        meshBytes = TestData.Mixed(50_000, 9);
        resources.Add(TestData.Random(10)); // something before it, so the offset is not 0
        // The returned blob records where the bytes went in the companion, so they must be added
        // before the mesh object that stores it is written.
        var meshBlob = resources.Add(meshBytes);

        var objects = new List<SerializedObject>
        {
            new(BundleTable.PathId, ClassIds.BundleTable, new BundleTable(new FieldReference(0, 2), [
                new("bear", new FieldReference(0, 2)),
                new("body", new FieldReference(0, 3)),
                new("bear_mesh", new FieldReference(0, 5)),
            ]).ToPayload("bear5x_android")),
            new(2, ClassIds.GameObject, FieldBlock.Write(FieldBlockTests.Sample())),
            new(3, ClassIds.Material, MaterialPayload.Write("body", 4, [new("_Color", FieldValue.Color(1, 1, 1, 1))])),
            new(4, ClassIds.Shader, ShaderPayload.ForName("ZUP/NotInThisBuild")),
            new(5, ClassIds.Mesh, FieldBlock.Write(new FieldRecord("bear_mesh", [
                new("m_VertexData", FieldValue.Blob(meshBlob)),
                new("m_Small", FieldValue.Blob(new byte[] { 1, 2, 3 })),
            ]))),
        };
        // The companion goes second, and the refusal test below takes it as Files[1].
        return BundleContainer.Write([(cab, SerializedFile.Write(objects)), (resources.FileName, resources.ToArray())], compressed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Package_reads_back_through_every_layer(bool compressed)
    {
        var bytes = BuildPackage(compressed, out var cab, out var meshBytes);
        var container = BundleContainer.Read(bytes);
        var file = SerializedFile.Read(container.Find(cab)!.Data.Span);

        var table = BundleTable.FromPayload(file.Find(BundleTable.PathId)!.Data);
        Assert.Equal(new[] { "bear", "body", "bear_mesh" }, table.Entries.Select(e => e.Name));
        // Starts from the table's main asset, as a loader would, and not from a known path id.
        var main = file.Find(table.MainAsset.PathId)!;
        Assert.Equal(FieldBlockTests.Sample(), FieldBlock.Read(main.Data));

        Assert.True(table.TryFind("body", out var materialRef));
        var material = MaterialPayload.Read(file.Find(materialRef.PathId)!.Data);
        var shader = ShaderPayload.Read(file.Find(material.Shader.PathId)!.Data);
        Assert.Equal("ZUP/NotInThisBuild", shader.Name);

        var mesh = FieldBlock.Read(file.Find(5)!.Data);
        // ResolveBlob serves both kinds: m_VertexData is fetched from the companion file, while
        // m_Small carries its bytes inside the field block.
        Assert.Equal(meshBytes, container.ResolveBlob(mesh["m_VertexData"]!.AsBlob()).ToArray());
        Assert.Equal(new byte[] { 1, 2, 3 }, container.ResolveBlob(mesh["m_Small"]!.AsBlob()).ToArray());
    }

    [Fact]
    public void Exactly_one_contained_file_is_selected_by_the_repair_rules()
    {
        var bytes = BuildPackage(true, out var cab, out _);
        var names = IndependentReader.ReadContainer(bytes).Files.Select(f => f.Name).ToList();
        Assert.True(CabNames.IsSerializedFileName(cab));
        Assert.False(CabNames.IsSerializedFileName(CabNames.ResourceFileFor(cab)));
        // A name with no extension must be mainData or match the pattern, which is not anchored.
        // The CAB name passes through "CAB-.*?", while the companion is ruled out by its
        // extension.
        var selected = names.Where(n => Path.GetExtension(n) is ".assets" or ".sharedAssets"
            || (Path.GetExtension(n) == "" && (n == "mainData" || Regex.IsMatch(n, "level.*?|CustomAssetBundle-.*?|CAB-.*?|BuildPlayer-.*?"))));
        Assert.Equal(cab, Assert.Single(selected));
    }

    [Fact]
    public void Blob_pointing_outside_its_companion_is_refused()
    {
        var bytes = BuildPackage(false, out _, out _);
        var container = BundleContainer.Read(bytes);
        var resS = container.Files[1];
        // Starts two bytes before the end and asks for three, so it overruns by a single byte. The
        // next line names a companion that the container does not hold.
        Assert.Throws<BundleFormatException>(() => container.ResolveBlob(FieldBlob.External(resS.Name, resS.Data.Length - 2, 3)));
        Assert.Throws<BundleFormatException>(() => container.ResolveBlob(FieldBlob.External("CAB-missing.resS", 0, 1)));
    }

    /// <summary>
    /// The name depends on the bundle name without regard to case, so "Bear5x" and "bear5x" give
    /// the same result.
    /// </summary>
    [Fact]
    public void Cab_names_are_stable_lower_case_hex()
    {
        var a = CabNames.ForBundle("Bear5x_android.unity3d");
        Assert.Equal(a, CabNames.ForBundle("bear5x_android.unity3d"));
        Assert.NotEqual(a, CabNames.ForBundle("tiger5x_android.unity3d"));
        Assert.Matches("^CAB-[0-9a-f]{32}$", a);
    }
}
