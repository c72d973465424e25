/*
 * Runs the pack and bundle commands in process and checks their exit codes, messages and the files
 * they leave. Packages are then proved by opening them: AssertOpens reads every packed form with
 * its settings, once for freshly made files and once for the samples in the repository. Settings
 * and packages belong together, so a package is always opened with the settings file it was packed
 * with.
 */
using Cli;
using Engine;
using Reader;

namespace Tests;

[Collection("Simulation")]
public class PackTests
{
    private static string SamplesFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../samples/content"));

    /// <summary>
    /// Runs the command three times on one folder: the first makes the key, the second must refuse
    /// and leave it alone, and the third replaces it because of --force. Losing a key would leave
    /// packages made with it unreadable, hence the check on the file's text as well as on the exit
    /// code.
    /// </summary>
    [Fact]
    public void Pack_writes_every_package_or_none_and_keeps_an_existing_key_unless_forced()
    {
        using var files = new Fixtures.SpecialFiles();
        var dir = files.Root + "pack";
        var e = new StringWriter();
        Assert.Equal(0, Arbook.Run(["pack", "keys", dir], new StringWriter(), e));
        var settingsFile = Path.Combine(dir, "settings.txt");
        var key = File.ReadAllText(settingsFile);
        Assert.Equal(1, Arbook.Run(["pack", "keys", dir], new StringWriter(), e));
        Assert.Contains("--force", e.ToString());
        Assert.Equal(key, File.ReadAllText(settingsFile));
        Assert.Equal(0, Arbook.Run(["pack", "keys", dir, "--force"], new StringWriter(), e));
        Assert.NotEqual(key, File.ReadAllText(settingsFile));

        // the third of the four packages cannot be written (a folder stands in its place): none is written
        Directory.CreateDirectory(Path.Combine(dir, "cube_rsa5x_android.unity3d"));
        // A fresh writer, so that the message looked for below can only come from this run.
        e = new StringWriter();
        Assert.Equal(1, Arbook.Run(["pack", "model", dir, "--settings", settingsFile], new StringWriter(), e));
        Assert.Contains("nothing written", e.ToString());
        // Only the blocking folder and the earlier settings may remain. The full listing also
        // catches temporary files and the two packages that come before the blocked one. Names are
        // sorted by ordinal, because a directory listing has no promised order.
        Assert.Equal(["cube_rsa5x_android.unity3d", "settings.txt"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("fifo")]
    public void Bundle_refuses_a_special_key_or_settings_file(string what)
    {
        // Reading a fifo that nobody writes to can wait for ever, so it counts that the command
        // comes back at all. A bad key file must give code 1; for a settings file any code but 0
        // will do.
        using var files = new Fixtures.SpecialFiles();
        var bundle = Path.Combine(SamplesFolder(), "cube_plain5x_android.unity3d");
        Assert.Equal(1, Arbook.Run(["bundle", bundle, "--key-file", files[what]], new StringWriter(), new StringWriter()));
        Assert.NotEqual(0, Arbook.Run(["bundle", bundle, "--settings", files[what]], new StringWriter(), new StringWriter()));
    }

    /// <summary>
    /// Makes keys, packs with them and opens the result, so writer and reader are checked against
    /// each other. The name "box" changes the file names only: the model inside is still expected
    /// to be called Cube.
    /// </summary>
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

    /// <summary>
    /// These command lines must end with code 2, where a pack that cannot write its files ends with
    /// 1.
    /// </summary>
    [Fact]
    public void Bad_pack_arguments_are_a_usage_error()
    {
        var e = new StringWriter();
        Assert.Equal(2, Arbook.Run(["pack", "model", "x"], new StringWriter(), e));
        Assert.Equal(2, Arbook.Run(["pack", "model", "x", "--settings", "/nonexistent/settings.txt"], new StringWriter(), e));
        Assert.Equal(2, Arbook.Run(["pack", "model", "x", "--settings", "s", "--name", "../up"], new StringWriter(), e));
    }

    /// <summary>
    /// Shared check for a folder of packages. It takes the forms from Packer.Forms, so a new form
    /// is tested without a change here but needs its own sample file, named like
    /// cube_plain5x_android.unity3d.
    /// </summary>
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
            // A cube with separate corners for each face has 6 x 4 = 24 vertices.
            Assert.Equal(24, opened.Value.Model.Get<MeshFilter>()!.SharedMesh!.Vertices.Length);
            // Unloaded with its assets before the next pass, so each form is opened without the
            // last one still loaded.
            opened.Value.Bundle.Unload(true);
        }
        Assert.Empty(sim.Log.Errors);
    }
}
