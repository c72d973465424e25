/*
 * Runs the command line's `bundle` command in-process on the sample cube packages and checks exit
 * codes, report text and error text. Code 0 goes with an empty error output, 1 with a package that
 * can't be opened as asked, and 2 with unusable settings or an option lacking its value. Each test
 * goes through `Run`, which hands back both outputs as strings. The failing cases write their own
 * settings into a temporary folder and delete it in a `finally`.
 */
using Cli;
using Fixtures;

using static Tests.CliRun;

namespace Tests;

// unwrapping opens bundles in a simulation of its own
[Collection("Simulation")]
public class BundleUnwrapTests
{
    /// <summary>
    /// The compiler fills `here` with this source file's path at the call, so the samples are found
    /// from the source tree and not from the test binaries. Moving this file to another depth
    /// breaks the two steps up.
    /// </summary>
    private static string Samples([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../samples/content"));

    [Theory]
    [InlineData("plain", "package plain")]
    [InlineData("text", "package text-wrapped, unwrapped")]
    [InlineData("rsa", "package RSA-tagged, unwrapped")]
    [InlineData("xor", "package XOR-scrambled, unwrapped")]
    public void Every_sample_package_reads_unwrapped_with_its_settings(string form, string firstLine)
    {
        var (code, output, err) = Run("bundle", Path.Combine(Samples(), $"cube_{form}5x_android.unity3d"),
            "--unwrap", "--settings", Path.Combine(Samples(), "settings.txt"));

        Assert.Equal("", err);
        Assert.Equal(0, code);
        Assert.StartsWith(firstLine, output);
        Assert.Contains("container UnityWeb", output);
        Assert.Contains("files 1", output);
        // The trailing `\s` makes the type name end there, so a longer name starting with Material
        // would not match. `(?m)` lets `^` match at any line of the report.
        Assert.Matches(@"(?m)^\s*\d+\s+21\s+Material\s", output);
        Assert.Matches(@"(?m)^\s*\d+\s+48\s+Shader\s", output);
        // the settings' keys never reach the output
        var settings = File.ReadAllText(Path.Combine(Samples(), "settings.txt"));
        Assert.DoesNotContain("<Modulus>", output + err);
        // `xor_key=` is 8 characters long, so `line[8..]` is the bare key value.
        foreach (var line in settings.Split('\n').Where(l => l.StartsWith("xor_key=", StringComparison.Ordinal)))
            Assert.DoesNotContain(line[8..], output + err);
    }

    [Fact]
    public void A_wrapped_package_without_unwrap_points_to_it()
    {
        var (code, _, err) = Run("bundle", Path.Combine(Samples(), "cube_rsa5x_android.unity3d"));

        Assert.Equal(1, code);
        Assert.Contains("not a bundle container", err);
        Assert.Contains("--unwrap --settings", err);
    }

    [Fact]
    public void An_rsa_package_with_the_wrong_key_or_none_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-unwrap-");
        try
        {
            // These settings are well formed but hold a different key from the sample's, so the
            // run gets past reading them and fails at decryption.
            var other = PackageFixtures.WriteSettings(dir.FullName, PackageFixtures.Settings(PackageFixtures.OtherKeyXml));
            var rsa = Path.Combine(Samples(), "cube_rsa5x_android.unity3d");

            var (code, output, err) = Run("bundle", rsa, "--unwrap", "--settings", other);
            Assert.Equal(1, code);
            Assert.Contains("does not decrypt", err);
            Assert.DoesNotContain("container", output);

            (code, _, err) = Run("bundle", rsa, "--unwrap");
            Assert.Equal(1, code);
            // Without settings the error has to name the key that is missing, which tells this
            // case from the wrong key above.
            Assert.Contains("rsa_private_key", err);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Unusable_settings_or_a_missing_option_value_are_usage_errors()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-unwrap-");
        try
        {
            var bad = Path.Combine(dir.FullName, "bad.txt");
            File.WriteAllText(bad, "colour=blue\n");
            var plain = Path.Combine(Samples(), "cube_plain5x_android.unity3d");

            var (code, _, err) = Run("bundle", plain, "--unwrap", "--settings", bad);
            Assert.Equal(2, code);
            Assert.Contains("unknown key", err);
            // `--settings` stands last with no path after it, which has to give 2 even though the
            // package itself is readable.
            Assert.Equal(2, Run("bundle", plain, "--settings").Code);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
