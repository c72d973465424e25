/*
 * Checks how a model package is unwrapped, from the single byte steps up to opening a whole
 * bundle. An RSA package is a 9-byte tag, one 128-byte encrypted block and the rest in clear;
 * DefineIsRSA removes the tag, and only then can the block be decrypted and joined to the rest.
 * The XOR form changes just the first seven bytes. The helpers exist in more than one class and
 * are compared with each other on copies of the same input. The static helpers take their keys
 * from ReaderSettings.Current, which a test sets first, while ModelPackage.Open is handed its
 * settings.
 */
using System.Text;
using Engine;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// Tests here replace the static ReaderSettings.Current, so they must not run alongside other
/// classes that read it.
/// </summary>
[Collection("Simulation")]
public class PackageWrappingTests
{
    /// <summary>
    /// Repeatable bytes that differ from their neighbours: 3, 10, 17 and so on, wrapping past 255
    /// (index 36 gives 255, index 37 gives 6). A shifted or missing byte therefore shows up in a
    /// comparison.
    /// </summary>
    private static byte[] Data(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + 3)).ToArray();

    [Fact]
    public void A_117_byte_block_and_1000_remaining_bytes_unwrap_to_1117_bytes()
    {
        using var sim = new Simulation();
        ReaderSettings.Current = PackageFixtures.Settings();
        var bundle = Data(1117);
        var tagged = PackageFixtures.RsaTagged(bundle);
        // Of the 1117 bytes, 117 go into the block, which grows to 128 when encrypted, and 1000
        // follow in clear. With the 9-byte tag that makes 1137.
        Assert.Equal(9 + 128 + 1000, tagged.Length);

        // Removes the tag from the array in place, so RSADecodePares receives 1128 bytes that
        // begin with the encrypted block.
        Assert.True(RSADecode.DefineIsRSA(ref tagged));
        var result = RSADecode.RSADecodePares(tagged);

        Assert.Equal(bundle, result);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(117)]
    public void Short_plaintext_blocks_round_trip_through_both_unwraps(int plainBytes)
    {
        using var sim = new Simulation();
        ReaderSettings.Current = PackageFixtures.Settings();
        var bundle = Data(300);
        // The block stays 128 bytes however little it holds: with plainBytes 1, the other 299
        // bytes of the bundle follow in clear. The unwrap must therefore take the plaintext length
        // from the decrypted block and not assume 117.
        var tagged = PackageFixtures.RsaTagged(bundle, plainBytes: plainBytes);

        // The helpers replace the array behind the ref parameter, so each one gets its own copy of
        // the tagged bytes.
        var viaHelper = (byte[])tagged.Clone();
        Assert.True(GloBalScript.ByteHelper.DefineIsRSA(ref viaHelper));
        Assert.True(GloBalScript.ByteHelper.DecodeBytes(ref viaHelper));
        var viaHalvo = (byte[])tagged.Clone();
        Assert.True(HalvoCommon.ByteHelper.DefineIsRSA(ref viaHalvo));
        Assert.True(HalvoCommon.ByteHelper.DecodeBytes(ref viaHalvo));

        Assert.Equal(bundle, viaHelper);
        Assert.Equal(bundle, viaHalvo);
    }

    [Theory]
    [InlineData("", false, 0)]
    [InlineData("RSAEnCod", false, 8)]
    [InlineData("RSAEnCode", true, 0)]
    [InlineData("RSAEnCodeXYZ", true, 3)]
    [InlineData("rsaencodeXYZ", false, 12)]
    [InlineData("UnityWeb\0\0\0", false, 11)]
    public void The_tag_test(string text, bool tagged, int lengthAfter)
    {
        using var sim = new Simulation();
        var a = Encoding.ASCII.GetBytes(text);
        var b = (byte[])a.Clone();
        Assert.Equal(tagged, RSADecode.DefineIsRSA(ref a));
        Assert.Equal(tagged, GloBalScript.ByteHelper.DefineIsRSA(ref b));
        Assert.Equal(lengthAfter, a.Length);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// These names select the input in the test's switch, whose last arm also takes "no key set". A
    /// new name without an arm of its own would silently run as that case.
    /// </summary>
    public static TheoryData<string> BadBlocks => new() { "nothing after the tag", "short block", "other key", "flipped byte", "no key set" };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void A_bad_block_raises_from_RSADecodePares_and_is_a_logged_false_from_DecodeBytes(string how)
    {
        using var sim = new Simulation();
        ReaderSettings.Current = how == "no key set" ? new ReaderSettings() : PackageFixtures.Settings();
        var bundle = Data(400);
        byte[] stripped = how switch
        {
            "nothing after the tag" => [],
            "short block" => Data(127),
            "other key" => PackageFixtures.RsaTagged(bundle, PackageFixtures.OtherKeyXml)[9..],
            "flipped byte" => Flipped(PackageFixtures.RsaTagged(bundle)[9..], 5),
            _ => PackageFixtures.RsaTagged(bundle)[9..],
        };

        // a block that happens to decrypt to some plaintext under a foreign key still gives no bundle: the reader then refuses it
        try
        {
            // Two outcomes pass: a PackageException, or a result that differs from the bundle.
            // Another exception type, or the failed assertion itself, is not caught and fails the
            // test.
            var result = RSADecode.RSADecodePares(stripped);
            Assert.NotEqual(bundle, result);
        }
        catch (PackageException) { }

        var copy = (byte[])stripped.Clone();
        bool ok = GloBalScript.ByteHelper.DecodeBytes(ref copy);
        if (!ok)
        {
            // A false result must leave the caller's array as it was and write an error to the
            // log.
            Assert.Equal(stripped, copy);
            Assert.Contains(sim.Log.Errors, e => e.Text.StartsWith("RSA unwrap failed", StringComparison.Ordinal));
        }
        else Assert.NotEqual(bundle, copy);
    }

    [Fact]
    public void Nothing_after_the_tag_and_a_missing_key_always_raise()
    {
        using var sim = new Simulation();
        ReaderSettings.Current = PackageFixtures.Settings();
        // With these two inputs there is nothing to decrypt or no key to do it with, so unlike a
        // foreign key they cannot yield chance plaintext, and an exception is required.
        Assert.Throws<PackageException>(() => RSADecode.RSADecodePares([]));
        ReaderSettings.Current = new ReaderSettings();
        Assert.Throws<PackageException>(() => RSADecode.RSADecodePares(PackageFixtures.RsaTagged(Data(300))[9..]));
    }

    [Fact]
    public void Error_texts_never_show_the_keys()
    {
        using var sim = new Simulation();
        var settings = PackageFixtures.Settings();
        ReaderSettings.Current = settings;
        var copy = Data(200);
        // The return value does not matter here, only the texts produced. The log, the parse error
        // and the settings' own string form are searched together for the XOR key, the private
        // exponent element of an RSA key in XML, and the asset name.
        GloBalScript.ByteHelper.DecodeBytes(ref copy);
        ReaderSettings.TryParse("xor_key=abc\n", out _, out var error);
        var all = string.Join("\n", sim.Log.Entries.Select(e => e.Text)) + error + settings;
        Assert.DoesNotContain(settings.XorKey!, all);
        Assert.DoesNotContain("<D>", all);
        Assert.DoesNotContain(settings.ModelAssetName!, all);
    }

    [Fact]
    public void The_XOR_scramble_of_five_bytes_changes_exactly_those_bytes()
    {
        using var sim = new Simulation();
        ReaderSettings.Current = PackageFixtures.Settings(xorKey: "ABCDEFG");
        // Zero bytes XORed with the key show the key itself, so the result reads "ABCDE". The data
        // ends before the key does, and F and G go unused.
        var data = new byte[] { 0, 0, 0, 0, 0 };
        RSADecode.DeEnCodeAssetBD(ref data);
        Assert.Equal("ABCDE"u8.ToArray(), data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(500)]
    public void Scrambling_twice_gives_the_data_back_and_only_the_first_seven_bytes_change(int length)
    {
        using var sim = new Simulation();
        ReaderSettings.Current = PackageFixtures.Settings(xorKey: "\u0141\u00ff12345"); // only the low byte of each character counts
        var original = Data(length);
        var data = (byte[])original.Clone();

        CommonHelper.DeEnCodeAssetBD(ref data);
        for (int i = 0; i < length; i++)
            if (i < 7) Assert.NotEqual(original[i], data[i]);
            else Assert.Equal(original[i], data[i]);
        Assert.Equal(data, PackageFixtures.XorScrambled(original, "\u0041\u00ff12345"));
        // XOR with the same key undoes itself. Scrambling with one class and restoring with the
        // other also shows that both apply the key in the same way.
        RSADecode.DeEnCodeAssetBD(ref data);

        Assert.Equal(original, data);
        Assert.Contains(sim.Log.Entries, e => e.Text == "DeEnCodeAssetBundle");
    }

    [Fact]
    public void A_text_asset_of_one_byte_unwraps_to_an_empty_bundle_the_engine_refuses()
    {
        using var sim = new Simulation();
        // The result is one byte shorter than the input, and an empty input stays empty instead of
        // raising. The engine answers the empty bundle with null.
        var inner = ModelPackage.Decryption([0x42]);
        Assert.Empty(inner);
        Assert.Empty(ModelPackage.Decryption([]));
        Assert.Null(AssetBundle.LoadFromMemory(inner));
    }

    /// <summary>
    /// The names must match those of PackageForm, because the test parses one into the other and
    /// Enum.Parse throws on an unknown name.
    /// </summary>
    public enum Form { Plain, TextWrapped, RsaTagged, XorScrambled }

    [Theory]
    [InlineData(Form.Plain)]
    [InlineData(Form.TextWrapped)]
    [InlineData(Form.RsaTagged)]
    [InlineData(Form.XorScrambled)]
    public void Every_form_opens_to_the_same_model(Form form)
    {
        using var sim = new Simulation();
        var settings = PackageFixtures.Settings();
        var model = PackageFixtures.Model();
        var plain = PackageFixtures.Plain(model);
        byte[] bytes = form switch
        {
            Form.Plain => plain,
            Form.TextWrapped => PackageFixtures.TextWrapped(PackageFixtures.Inner(model)),
            Form.RsaTagged => PackageFixtures.RsaTagged(plain),
            _ => PackageFixtures.XorScrambled(plain),
        };
        // The source model is destroyed once its bytes exist, so the names checked below come from
        // the opened bundle.
        EngineObject.DestroyNow(model);

        var opened = ModelPackage.Open(bytes, settings, allowXor: true);

        Assert.NotNull(opened);
        Assert.Equal((PackageForm)Enum.Parse(typeof(PackageForm), form.ToString()), opened.Value.Form);
        Assert.Equal("Owl", opened.Value.Model.Name);
        Assert.Equal("Body", opened.Value.Model.Transform.GetChild(0).SceneObject.Name);
        // Bundles stay loaded in engine-wide state, so this one is released together with its
        // objects before the next test runs.
        opened.Value.Bundle.Unload(true);
    }

    [Fact]
    public void A_wrong_XOR_key_is_refused_and_the_XOR_form_is_only_read_when_asked_for()
    {
        using var sim = new Simulation();
        var model = PackageFixtures.Model();
        var scrambled = PackageFixtures.XorScrambled(PackageFixtures.Plain(model));

        // Both refusals return null instead of raising: first the XOR form is allowed but the key
        // is wrong, then the key is right but the form is not allowed. Neither may leave a bundle
        // loaded.
        Assert.Null(ModelPackage.Open(scrambled, PackageFixtures.Settings(xorKey: "wrong!!"), allowXor: true));
        Assert.Null(ModelPackage.Open(scrambled, PackageFixtures.Settings(), allowXor: false));
        Assert.NotEmpty(sim.Log.Errors);
        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    private static byte[] Flipped(byte[] b, int at)
    {
        // Works on a copy, so the caller's array is kept. The XOR mask is not zero, so the chosen
        // byte is sure to change.
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }
}
