using Cli;
using Engine;
using Reader;

namespace Tests;

[Collection("Simulation")]
public class PackTests
{
    private static string SamplesFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../samples/content"));

    [Fact]
    public void The_tool_makes_keys_and_a_model_in_every_form_that_the_reader_opens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arbook-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "keys", dir], o, e));
            var settingsFile = Path.Combine(dir, "settings.txt");
            Assert.Equal(0, Arbook.Run(["pack", "model", dir, "--settings", settingsFile, "--name", "box"], o, e));
            AssertOpens(dir, "box", settingsFile);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_samples_open_with_their_settings()
        => AssertOpens(SamplesFolder(), "cube", Path.Combine(SamplesFolder(), "settings.txt"));

    [Fact]
    public void Bad_pack_arguments_are_a_usage_error()
    {
        var e = new StringWriter();
        Assert.Equal(2, Arbook.Run(["pack", "model", "x"], new StringWriter(), e));
        Assert.Equal(2, Arbook.Run(["pack", "model", "x", "--settings", "/nonexistent/settings.txt"], new StringWriter(), e));
        Assert.Equal(2, Arbook.Run(["pack", "model", "x", "--settings", "s", "--name", "../up"], new StringWriter(), e));
    }

    private static void AssertOpens(string dir, string name, string settingsFile)
    {
        using var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        var settings = ReaderSettings.Load(settingsFile);
        Assert.NotNull(settings);
        foreach (var form in Packer.Forms)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, $"{name}_{form}5x_android.unity3d"));
            Assert.True(bytes.Length < 4096);
            var opened = ModelPackage.Open(bytes, settings!, allowXor: true);
            Assert.NotNull(opened);
            Assert.Equal("Cube", opened.Value.Model.Name);
            Assert.NotNull(opened.Value.Model.Get<MeshRenderer>()!.SharedMaterial);
            Assert.Equal(24, opened.Value.Model.Get<MeshFilter>()!.SharedMesh!.Vertices.Length);
            opened.Value.Bundle.Unload(true);
        }
        Assert.Empty(sim.Log.Errors);
    }
}
