/*
 * Checks how the reader's key=value settings are parsed from text, loaded from a file and made
 * current. `TryParse` works on text and returns its error, `Load` returns null for a file it
 * refuses, and `LoadCurrent` replaces the static `ReaderSettings.Current` only when the file is
 * good. The last test goes the whole way, from a file named in the scene's settings to the value a
 * scene object uses.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// In the shared collection because `ReaderSettings.Current` is static: a test running at the same
/// time could replace it between a load and its check.
/// </summary>
[Collection("Simulation")]
public class ReaderSettingsTests
{
    [Fact]
    public void A_settings_file_round_trips_and_becomes_current()
    {
        using var sim = new Simulation();
        var written = PackageFixtures.Settings();
        var path = PackageFixtures.WriteSettings(Path.Combine(sim.DataRoot, "s"), written);

        Assert.True(ReaderSettings.LoadCurrent(path));

        Assert.Equal(written.RsaPrivateKeyXml, ReaderSettings.Current.RsaPrivateKeyXml);
        Assert.Equal(written.XorKey, ReaderSettings.Current.XorKey);
        Assert.Equal(written.ModelAssetName, ReaderSettings.Current.ModelAssetName);
    }

    /// <summary>
    /// Each row pairs one bad line with a part of the message it must cause. The `xor_key` rows
    /// have 6 and 8 characters, one on either side of the required 7. The first asset name has the
    /// right 32 characters but some in lower case. A repeated key is refused even when both values
    /// are the same.
    /// </summary>
    [Theory]
    [InlineData("xor_key=abcdef", "xor_key must have 7")]
    [InlineData("xor_key=abcdefgh", "xor_key must have 7")]
    [InlineData("model_asset_name=0123456789abcdef0123456789ABCDEF", "32 upper-case")]
    [InlineData("model_asset_name=0123", "32 upper-case")]
    [InlineData("rsa_private_key=<RSAKeyValue><Modulus>AQAB</Modulus></RSAKeyValue>", "RSA key pair")]
    [InlineData("rsa_private_key=not xml", "RSA key pair")]
    [InlineData("xor_key=abcdefg\nxor_key=abcdefg", "given twice")]
    [InlineData("colour=blue", "unknown key")]
    [InlineData("test_model_list=", "test_model_list must be a path")]
    [InlineData("test_rsa_package=/sd/a\tb", "test_rsa_package must be a path")]
    [InlineData("test_bundle_folder=/a\ntest_bundle_folder=/b", "given twice")]
    [InlineData("testloaders=yes", "testloaders must be on or off")]
    [InlineData("just text", "not key=value")]
    public void A_malformed_file_is_a_logged_error_and_keeps_the_settings(string text, string expected)
    {
        using var sim = new Simulation();
        var before = PackageFixtures.Settings();
        // A known object is made current first, so that `Assert.Same` can show that the failed
        // load left that very instance in place.
        ReaderSettings.Current = before;
        var path = Path.Combine(sim.DataRoot, "bad.txt");
        // A comment and an empty line come before the bad line in each file; both are allowed, and
        // the expected message is about the line after them.
        File.WriteAllText(path, "# comment\n\n" + text + "\n");

        Assert.False(ReaderSettings.LoadCurrent(path));

        Assert.Same(before, ReaderSettings.Current);
        Assert.Contains(sim.Log.Errors, e => e.Text.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Test_paths_and_the_test_loader_switch_round_trip()
    {
        // The folder name has a space in it, which must survive being written and read.
        var written = PackageFixtures.TestLoaderSettings("/sdcard/qj test");

        Assert.True(ReaderSettings.TryParse(written.ToFileText(), out var read, out var error), error);

        Assert.True(read.Switch(ReaderSettings.TestLoadersSwitch));
        foreach (var key in ReaderSettings.TestPathKeys)
            Assert.Equal(written.TestPath(key), read.TestPath(key));
        // A path that was not set reads as null, which differs from an empty path: that is refused
        // when parsing.
        Assert.Null(PackageFixtures.Settings().TestPath(ReaderSettings.TestModelListKey));
        // `ToString` must not show the paths, though `ToFileText` has to write them.
        Assert.DoesNotContain("/sdcard", read.ToString());
    }

    /// <summary>
    /// `ToXmlString(false)` writes only the modulus and the exponent. That is well-formed key XML,
    /// but without the private part it must be refused.
    /// </summary>
    [Fact]
    public void A_public_key_alone_is_not_enough()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        Assert.False(ReaderSettings.TryParse("rsa_private_key=" + rsa.ToXmlString(false), out _, out var error));
        Assert.Contains("RSA key pair", error);
    }

    [Fact]
    public void Missing_oversized_and_non_text_files_are_refused()
    {
        using var sim = new Simulation();
        Assert.Null(ReaderSettings.Load(Path.Combine(sim.DataRoot, "none.txt")));
        var big = Path.Combine(sim.DataRoot, "big.txt");
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(big, new byte[ReaderSettings.MaxFileBytes + 1]);
        Assert.Null(ReaderSettings.Load(big));
        var binary = Path.Combine(sim.DataRoot, "bin.txt");
        // These bytes are not valid UTF-8, so the file cannot be read as text.
        File.WriteAllBytes(binary, [0xC3, 0x28, 0xFF]);
        Assert.Null(ReaderSettings.Load(binary));
        // One error for each of the three refused files, so none is refused silently or reported
        // twice.
        Assert.Equal(3, sim.Log.Errors.Count());
    }

    [Fact]
    public void The_scene_reads_the_settings_file_it_is_given()
    {
        // The file lies outside the simulation's own folder, hence the unique name and the
        // deletion in `finally`, which also runs when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "arbook-settings-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            using var sim = new Simulation();
            // Written before the scene is loaded, because the building of the scene reads it.
            File.WriteAllText(path, PackageFixtures.Settings().ToFileText());
            sim.Load(() => ReaderScene.Build(new ReaderSceneSettings { SettingsFile = path }));
            Assert.Equal(PackageFixtures.AssetName, ModelOperate.Instance!.AssetName);
            Assert.Equal(PackageFixtures.XorKey, ReaderSettings.Current.XorKey);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
