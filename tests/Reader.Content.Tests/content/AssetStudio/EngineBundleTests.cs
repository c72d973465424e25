/*
 * Writes a small bundle with the engine's writer and reads it back twice, with the engine's own
 * BundleContainer and SerializedFile and with BundleFile and AssetsFile. The two results are
 * compared layer by layer: the bundle header, the list of contained files, the serialized file's
 * header, then the bytes of each object. It ends by following a material's shader reference, which
 * works only if the stream stands exactly after the material's name.
 */
using AssetStudio;
using Engine;
using Engine.Assets.Format;
using Fixtures;
using Reader;

namespace Tests.Content.AssetStudio;

/// <summary>Bundles written by the engine's own writer are read by the bundle file reader.</summary>
[Collection("Simulation")]
public sealed class EngineBundleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Engine_bundle_reads_with_the_same_objects_as_the_engines_reader(bool compressed)
    {
        using var sim = new Simulation();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var skin = new Material(Shader.Find(ShaderLibrary.Names.First())) { Name = "Skin", MainTexture = BundleFixtures.Checker() };
            var model = new SceneObject("Model");
            model.Add<MeshFilter>().SharedMesh = BundleFixtures.QuadMesh();
            model.Add<MeshRenderer>().SharedMaterials = [skin];
            bytes = BundleFixtures.WriteBundle(model, compressed, model, new TextAsset("notes", "N"));
            // The bundle bytes are already taken, so the model can go; the rest of the test works
            // on bytes alone.
            EngineObject.DestroyNow(model);
        });

        var bundle = new BundleFile("model5x_android.unity3d", bytes);
        Assert.Equal(compressed ? "UnityWeb" : "UnityRaw", bundle.Signature);
        Assert.Equal(BundleContainer.WrittenFormatVersion, bundle.ver1);
        Assert.Equal(BundleContainer.WrittenEngineVersion, bundle.ver3);

        var container = BundleContainer.Read(bytes);
        Assert.Equal(container.Files.Select(f => f.Name), bundle.MemoryAssetsFileList.Select(f => f.fileName));
        // The container may hold other files beside the serialized one, so it is picked by its
        // name pattern and must be unique.
        var cab = Assert.Single(container.Files, f => CabNames.IsSerializedFileName(f.Name));
        var mine = bundle.MemoryAssetsFileList.Single(f => f.fileName == cab.Name);
        Assert.Equal(cab.Data.ToArray(), mine.memStream.ToArray());

        var engineFile = SerializedFile.Read(cab.Data.Span);
        var file = new AssetsFile(cab.Name, new EndianStream(new MemoryStream(mine.memStream.ToArray()), EndianType.BigEndian));
        Assert.Equal(SerializedFile.WrittenGeneration, file.fileGen);
        Assert.Equal(SerializedFile.WrittenEngineVersion, file.m_Version);
        Assert.Equal(SerializedFile.WrittenPlatform, file.platform);
        // The stream was handed over big-endian; parsing the file has switched it to
        // little-endian, and the field reads further down depend on that.
        Assert.Equal(EndianType.LittleEndian, file.a_Stream.endian);
        // The sequences are compared in order, so preloadTable has to list its objects in the same
        // order as the engine's reader.
        Assert.Equal(engineFile.Objects.Select(o => (o.PathId, o.ClassId, o.Data.Length)),
            file.preloadTable.Values.Select(p => (p.m_PathID, (int)p.Type2, p.Size)));
        foreach (var o in engineFile.Objects)
        {
            var p = file.preloadTable[o.PathId];
            file.a_Stream.Position = p.Offset;
            Assert.Equal(o.Data, file.a_Stream.ReadBytes(p.Size));
        }

        // what the material repair needs: the material's name and the shader it references
        var material = Assert.Single(file.preloadTable.Values, p => p.TypeString == "Material");
        file.a_Stream.Position = material.Offset;
        // The name is stored as a length followed by padded text. Reading both moves the stream to
        // the shader reference, so ReadPPtr must come straight after.
        Assert.Equal("Skin", file.a_Stream.ReadAlignedString(file.a_Stream.ReadInt32()));
        var shaderRef = file.ReadPPtr();
        Assert.Equal("Shader", file.preloadTable[shaderRef.m_PathID].TypeString);
    }
}
