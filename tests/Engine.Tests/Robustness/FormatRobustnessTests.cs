/*
 * Valid samples are damaged thousands of times from a fixed seed and handed to the engine's
 * readers, to check that they accept or refuse each input in an orderly way. A test builds its
 * sample, wraps the reader in a ReaderTarget and passes both to MutationRunner.Run, whose summary
 * goes to the test output. The Read delegate returns whether the input was accepted and throws
 * ContractViolation when an accepted result contradicts itself. Documented names the exceptions
 * that may leave a reader as a refusal, while Internal names those raised deeper down that the
 * reader has to convert. The bundle and file tests also need a running simulation.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Audio.Formats;
using Engine.Compression;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;
using Tests.Assets;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The engine's readers of outside bytes over thousands of damaged copies of valid files: each input reads,
/// or is refused with the reader's documented exception, within its time and allocation budget.
/// </summary>
public class FormatRobustnessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to the runner for each format in this class; the slower bundle and file tests below
    /// pass smaller counts of their own.
    /// </summary>
    private const int Count = 5000;

    private void Report(RobustnessSummary summary) => output.WriteLine(summary.ToString());

    // ---- pictures ----------------------------------------------------------------------------------

    /// <summary>Corrupt pictures reach the decoder library, which signals them with plain exceptions; the codec turns those into its own.</summary>
    private static readonly Type[] StbInternal = [typeof(Exception)];

    [Theory]
    [InlineData(ImageFileKind.Png, 11, false)]
    [InlineData(ImageFileKind.Jpeg, 12, false)]
    // damaged copies of a PNG whose data inflates to a thousand times its header's rows
    [InlineData(ImageFileKind.Png, 13, true)]
    public void DamagedPicturesDecodeOrAreRefused(ImageFileKind kind, int seed, bool bomb)
    {
        // Width and height differ, so an exchange of the two would show in the size check below.
        var rgba = FormatSamples.Rgba(9, 7);
        // 16L << 20 is 16,777,216 bytes, while a 64 by 64 picture at 4 bytes a pixel needs 16,384,
        // so the data inflates to 1,024 times the picture's size.
        var sample = bomb ? Fixtures.PictureBombs.Png(64, 64, 16L << 20)
            : kind == ImageFileKind.Png ? ImageCodec.EncodePng(9, 7, rgba) : ImageCodec.EncodeJpg(9, 7, rgba, 90);
        var target = new ReaderTarget
        {
            Name = kind + " decode",
            Read = bytes =>
            {
                // Read before decoding and kept, so that the header reader meets each damaged
                // input too and its answer can be held against the decoded picture.
                var header = ImageCodec.TryReadHeader(bytes, out _, out int w, out int h);
                DecodedImage image;
                try
                {
                    // Outside the bomb case the filter below is false, so a refusal leaves the
                    // delegate as an ImageFormatException and is judged against Documented.
                    image = ImageCodec.Decode(bytes);
                }
                catch (ImageFormatException e) when (bomb && e.Message.Contains("inflates to more than", StringComparison.Ordinal))
                {
                    return true; // the bomb's own refusal: what the run checks is its time and memory
                }
                // Decoding a picture whose header was refused counts as a violation as well. The
                // length check expects 4 bytes a pixel, so the undamaged 9 by 7 sample gives 252.
                if (!header || image.Width != w || image.Height != h || image.Rgba.Length != w * h * 4)
                    throw new ContractViolation($"decoded {image.Width}x{image.Height} against a header of {w}x{h}");
                return true;
            },
            Documented = [typeof(ImageFormatException)],
            Internal = StbInternal,
        };
        Report(MutationRunner.Run(target, sample, seed, Count, MutationSet.BinaryFile));
    }

    // ---- audio -------------------------------------------------------------------------------------

    public static TheoryData<string, byte[], string?, int> AudioSamples => new()
    {
        { "wav", AudioBytes.Wav(8000, 2, 0.05), "a.wav", 21 },
        { "mp3", FormatSamples.Mp3(), "a.mp3", 22 },
        { "mp3 tagged", FormatSamples.Mp3(4, id3: true), null, 23 },
        { "ogg", FormatSamples.Ogg(), "a.ogg", 24 },
    };

    [Theory]
    [MemberData(nameof(AudioSamples))]
    public void DamagedAudioHeadersReadOrAreRefused(string kind, byte[] sample, string? name, int seed)
    {
        // No exceptions are documented here because this reader refuses by returning false.
        var target = new ReaderTarget
        {
            Name = "audio header " + kind,
            Read = bytes =>
            {
                // The tagged MP3 comes with a null name, so only its bytes can tell what it is.
                if (!AudioHeader.TryRead(bytes, name, out var info)) return false;
                // Zero samples and zero length are allowed, but channels and frequency must be
                // positive. The finite test is needed beside the sign test, because NaN < 0 is
                // false and NaN would otherwise pass.
                if (info.Channels <= 0 || info.Frequency <= 0 || info.Samples < 0 || !float.IsFinite(info.Length) || info.Length < 0)
                    throw new ContractViolation($"accepted with {info}");
                return true;
            },
        };
        Report(MutationRunner.Run(target, sample, seed, Count, MutationSet.BinaryFile));
    }

    // ---- compression -------------------------------------------------------------------------------

    private static byte[] Payload() => [.. System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("page 7 marker k7; ", 40))), .. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))];

    [Fact]
    public void DamagedLz4BlocksDecodeOrAreRefused()
    {
        // The payload is 1,020 bytes: an 18-character text 40 times over, then 300 bytes of i * 37
        // cut to a byte, which repeat only after 256. The sample thus mixes highly repetitive data
        // with data that hardly repeats.
        var payload = Payload();
        var block = Lz4.EncodeBlock(payload);
        var target = new ReaderTarget
        {
            Name = "lz4 block",
            Read = bytes =>
            {
                // the caller knows the size from its own header; a lying block must not get past it
                Lz4.DecodeBlock(bytes, payload.Length);
                // Reached only when the first call accepted the block. The destination has 64
                // bytes to spare, so this overload is tried with a buffer that does not match the
                // payload's size.
                var into = new byte[payload.Length + 64];
                Lz4.DecodeBlock(bytes, into);
                return true;
            },
            Documented = [typeof(CompressionException)],
        };
        Report(MutationRunner.Run(target, block, 31, Count, MutationSet.BinaryFile));
    }

    [Fact]
    public void DamagedLz4WrappersDecodeOrAreRefused()
    {
        // The limit of 1 << 20 is 1,048,576 bytes, roughly a thousand times the payload, so the
        // undamaged sample fits easily while a damaged size field cannot ask for unlimited output.
        var target = new ReaderTarget
        {
            Name = "lz4 wrapper",
            Read = bytes => Lz4.DecodeWrapped(bytes, 1 << 20) is not null,
            Documented = [typeof(CompressionException)],
        };
        Report(MutationRunner.Run(target, Lz4.EncodeWrapped(Payload()), 32, Count, MutationSet.BinaryFile));
    }

    [Fact]
    public void DamagedLzmaStreamsDecodeOrAreRefused()
    {
        var payload = Payload();
        var target = new ReaderTarget
        {
            Name = "lzma alone",
            Read = bytes =>
            {
                // The decoded bytes are dropped, since damage may change them without being
                // detectable; what counts is how the call ends.
                Lzma.DecodeAlone(bytes, 1 << 20);
                // The size comes from the damaged header, so it is bound only when it lies within
                // 0 to 1 << 20. A negative one would make the array creation throw, and a huge one
                // would charge the test's own allocation to the reader.
                if (Lzma.ReadAloneUnpackedSize(bytes) is >= 0 and <= 1 << 20 and var size)
                    Lzma.DecodeAlone(bytes, new byte[size]);
                return true;
            },
            Documented = [typeof(CompressionException)],
        };
        // The same payload encoded in two ways, so the damage starts from two different valid
        // streams.
        Report(MutationRunner.Run(target, [Lzma.EncodeAlone(payload), Lzma.EncodeAlone(payload, 0)], 33, Count, MutationSet.BinaryFile));
    }

    // ---- bundle layers -----------------------------------------------------------------------------

    [Fact]
    public void DamagedContainersReadOrAreRefused()
    {
        // One tiny file and one of 1,020 bytes, so the container has to keep two entries of very
        // different length apart.
        byte[] a = "first file"u8.ToArray(), b = Payload();
        var samples = new[]
        {
            BundleContainer.Write([("CAB-a", a), ("CAB-a.resS", b)], compressed: false),
            BundleContainer.Write([("CAB-a", a), ("CAB-a.resS", b)], compressed: true, lzmaPreset: 0),
        };
        var target = new ReaderTarget
        {
            Name = "bundle container",
            Read = bytes =>
            {
                var c = BundleContainer.Read(bytes, 1 << 20);
                // Touches the data of each file, so that an entry pointing outside the container
                // shows up within this call instead of going unnoticed.
                foreach (var f in c.Files) _ = f.Data.Span.Length;
                return true;
            },
            Documented = [typeof(BundleFormatException)],
            Internal = [typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
        };
        Report(MutationRunner.Run(target, samples, 41, Count, MutationSet.BinaryFile));
    }

    /// <summary>
    /// A strict UTF-8 decoder throws this on malformed bytes, which damage to a stored string
    /// easily produces. It is internal, not documented: callers are to see a BundleFormatException.
    /// </summary>
    private static readonly Type[] Utf8Internal = [typeof(System.Text.DecoderFallbackException)];

    /// <summary>
    /// The names are matched in the switch below, where the shader payload is the default arm. A
    /// layer added here without an arm of its own would run as the shader case under a wrong name.
    /// </summary>
    public static TheoryData<string, int> Layers => new() { { "serialized file", 42 }, { "field block", 43 }, { "material payload", 44 }, { "shader payload", 45 } };

    [Theory]
    [MemberData(nameof(Layers))]
    public void DamagedSerializedFilesAndPayloadsReadOrAreRefused(string layer, int seed)
    {
        // The fields use different kinds of value, among them inline and external blobs, a list, a
        // curve and a nested record, so that damage can fall into each of these encodings.
        var record = new FieldRecord("Thing", [
            new Field("m_Name", FieldValue.String("thing")),
            new Field("m_Count", FieldValue.Int32(3)),
            new Field("m_At", FieldValue.Floats(FieldType.Vec3, [1f, 2f, 3f])),
            new Field("m_Ref", FieldValue.Reference(0, 5)),
            new Field("m_Blob", FieldValue.Blob(FieldBlob.Inline(new byte[] { 1, 2, 3, 4, 5 }))),
            new Field("m_Ext", FieldValue.Blob(FieldBlob.External("CAB-a.resS", 4, 8))),
            new Field("m_List", FieldValue.List(FieldType.Int32, [FieldValue.Int32(1), FieldValue.Int32(2)])),
            new Field("m_Curve", FieldValue.Curve([new CurveKey(0, 1, 0, 0), new CurveKey(1, 2, 0, 0)])),
            new Field("m_Nested", FieldValue.Record(new FieldRecord("Inner", [new Field("x", FieldValue.Bool(true))]))),
        ]);
        // Both payloads are written for every layer, because the serialized file carries them as
        // its two objects; damage to it can therefore land in the outer table or in either
        // payload.
        var fields = FieldBlock.Write(record);
        var material = MaterialPayload.Write("skin", 7, [new Field("_Color", FieldValue.Floats(FieldType.Color, [1f, 0f, 0f, 1f]))]);
        // Picks the sample together with the reader that belongs to it. The casts name the
        // delegate type, which a lambda deconstructed into var cannot supply.
        var (sample, read) = layer switch
        {
            "serialized file" => (SerializedFile.Write([new SerializedObject(1, ClassIds.BundleTable, fields), new SerializedObject(2, ClassIds.Material, material)]),
                (Func<byte[], bool>)(b => SerializedFile.Read(b) is not null)),
            "field block" => (fields, b => FieldBlock.Read(b) is not null),
            "material payload" => (material, b => MaterialPayload.Read(b) is not null),
            _ => (ShaderPayload.ForName("Standard"), (Func<byte[], bool>)(b => ShaderPayload.Read(b) is not null)),
        };
        var target = new ReaderTarget { Name = layer, Read = read, Documented = [typeof(BundleFormatException)], Internal = Utf8Internal };
        Report(MutationRunner.Run(target, sample, seed, Count, MutationSet.BinaryFile));
    }
}

/// <summary>Whole bundles through <see cref="AssetBundle.LoadFromMemory"/>: a bundle or null with a logged error, and nothing left behind.</summary>
[Collection("Simulation")]
public class BundleRobustnessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The arguments are compressed, seed, count and clips. Stored and compressed bundles are both
    /// run because damage to a stored one reaches the objects directly, while in a compressed one
    /// it has to pass the decompressor first.
    /// </summary>
    [Theory]
    [InlineData(false, 51, 3000, false)]
    [InlineData(true, 52, 3000, false)]
    [InlineData(false, 53, 3000, true)]
    [InlineData(true, 54, 3000, true)]
    public void DamagedBundlesOpenWholeOrLogAndLeaveNothing(bool compressed, int seed, int count, bool clips)
        => Run(compressed, seed, count, clips, media: false);

    /// <summary>A model with an animator and its controller, a sound on an audio source, particles and a line.</summary>
    [Theory]
    [InlineData(false, 55, 3000)]
    [InlineData(true, 56, 3000)]
    public void DamagedMediaBundlesOpenWholeOrLogAndLeaveNothing(bool compressed, int seed, int count)
        => Run(compressed, seed, count, clips: false, media: true);

    /// <summary>
    /// Writes one valid bundle from a small model, then opens damaged copies of it within the same
    /// simulation. Sharing the simulation matters: objects left by one input would still be there
    /// when the scene is counted.
    /// </summary>
    private void Run(bool compressed, int seed, int count, bool clips, bool media)
    {
        using var sim = new Simulation();
        // No pixels are checked here, so drawing is switched off.
        RenderSystem.RasterEnabled = false;
        byte[] sample = null!;
        sim.Load(() =>
        {
            var tex = BundleFixtures.Checker();
            var mesh = BundleFixtures.QuadMesh();
            var root = new SceneObject("Model") { Tag = "Player", Layer = 3 };
            var child = new SceneObject("Child", root.Transform);
            child.Add<MeshFilter>().SharedMesh = mesh;
            var skin = new Material(Shader.Find("Standard")) { Name = "skin", MainTexture = tex, Color = new ColorF(1f, 0.5f, 0.25f, 1f) };
            child.Add<MeshRenderer>().SharedMaterials = [skin];
            child.Add<BoxCollider>().Size = new Vec3(1f, 2f, 3f);
            var tuned = root.Add<Tuned>();
            tuned.title = "t";
            tuned.steps = [1, 2];
            // Two element types sit in one list, so the sample holds entries whose fields differ.
            tuned.path = [new Waypoint { label = "w" }, new TimedWaypoint { label = "v", wait = 1f }];
            // The target points back into the model's own hierarchy, and the skin is shared with
            // the renderer, so the sample contains references between objects as well as plain
            // values.
            tuned.target = child.Transform;
            tuned.skin = skin;
            // These are stored as assets in their own right. The texture is also reached through
            // the skin, so it is referred to from two places.
            var extras = new List<EngineObject> { root, tex, new TextAsset("hello"u8.ToArray(), "notes") };
            if (clips)
            {
                // a model with clips: a clip list on the child, one clip also an asset of its own
                var walk = AnimFixtures.Clip("Walk", 2f, WrapMode.Loop, toX: 3f, events: (1f, "Note", 4));
                var wave = AnimFixtures.Clip("Wave", 0.5f, WrapMode.Once);
                wave.SetCurve("", AnimatedProperty.EulerY, Curve.EaseInOut(0f, 0f, 0.5f, 90f));
                wave.AddEvent(new AnimationEvent(0.25f, "Ping") { StringParameter = "s", FloatParameter = 2f });
                var anim = child.Add<ClipAnimation>();
                anim.WrapMode = WrapMode.PingPong;
                anim.AddClip(walk);
                // Listed under a name other than the clip's own, so the two names have to be kept
                // apart.
                anim.AddClip(wave, "Hello");
                anim.Clip = wave;
                extras.Add(walk);
            }
            if (media)
            {
                var singer = MediaFixtures.Singer();
                singer.Transform.SetParent(root.Transform, false);
                // The controller is reachable through the animator and is also listed as an asset
                // of its own.
                extras.Add(singer.Get<Animator>()!.Controller!);
            }
            sample = BundleFixtures.WriteBundle(root, compressed, extras.ToArray());
            // The model must be gone before the objects are counted below, or the baseline would
            // include it.
            EngineObject.DestroyNow(root);
        });
        // The baseline that the scene has to return to after each input, whether the bundle opened
        // or not.
        int objects = SceneObject.All.Count;
        using var log = new LogWatch();
        // No exception is documented: a damaged bundle is refused by returning null, so one that
        // escapes the opener is not an accepted refusal.
        var target = new ReaderTarget
        {
            Name = compressed ? "bundle (compressed)" : "bundle (stored)",
            Read = bytes =>
            {
                // The error count before loading, so that the check after it looks only at errors
                // from this input.
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the bundle");
                if (bundle is not null)
                {
                    // Opening alone might leave assets unread; loading them all and asking for
                    // their names puts the restored objects to use.
                    foreach (var a in bundle.LoadAllAssets()) _ = a.Name;
                    // Must come before the count, or the objects of a bundle that opened properly
                    // would be taken for leftovers.
                    bundle.Unload(true);
                }
                if (SceneObject.All.Count != objects)
                    throw new ContractViolation($"{SceneObject.All.Count - objects} scene objects left behind");
                log.Trim();
                return bundle is not null;
            },
            // the opener turns the format readers' exceptions into its logged error
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
            // a mesh refuses indices outside its vertices; the restorer turns that into a format error
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh),
        };
        output.WriteLine(MutationRunner.Run(target, sample, seed, count, MutationSet.BinaryFile).ToString());
    }
}

/// <summary>The one bounded whole-file read (and the engine's file requests over it) over damaged copies of a file.</summary>
[Collection("Simulation")]
public class BoundedReadRobustnessTests(ITestOutputHelper output)
{
    // ---- whole-file reads under a cap ------------------------------------------------------------------

    /// <summary>
    /// Damaged copies of a file read whole under a cap of the sample's own size: each reads back byte for byte when
    /// it keeps to the cap and is refused (no exception) when it is longer; the engine's file request agrees.
    /// </summary>
    [Fact]
    public void FilesReadWholeKeepToTheCap()
    {
        using var sim = new Simulation();
        // Without latency the request below has its result as soon as it is made, so the delegate
        // can read it without stepping the simulation.
        sim.Runtime.Files.LatencyFrames = 0;
        var sample = ImageCodec.EncodePng(9, 7, FormatSamples.Rgba(9, 7));
        // The file requests get the same cap as the direct read, which lets one expected outcome
        // serve for both.
        sim.Runtime.Files.MaxBytes = sample.Length;
        var path = Path.Combine(sim.DataRoot, "bounded.bin");
        var target = new ReaderTarget
        {
            Name = "bounded read",
            Read = bytes =>
            {
                // Each input overwrites the same file, and WriteAllBytes cuts it to the new
                // length, so no tail of a longer copy remains.
                File.WriteAllBytes(path, bytes);
                // The cap is inclusive: a copy of exactly the sample's length must be read, and
                // one byte more must be refused.
                bool fits = bytes.Length <= sample.Length;
                var result = SafeFile.TryReadAllBytes(path, sample.Length, out var read, out _);
                // The && binds before the ||, so the contents are compared only for a copy that
                // fits; a refused one needs just the right result.
                if (result != (fits ? ReadResult.Read : ReadResult.Refused) || fits && !read.AsSpan().SequenceEqual(bytes))
                    throw new ContractViolation($"{bytes.Length} bytes under a cap of {sample.Length}: {result}, {read.Length} read");
                var request = FileRequest.Get(path);
                // An accepted request has no error and the full length, while a refused one has an
                // error and no bytes at all.
                if ((request.Error is null) != fits || request.Bytes.Length != (fits ? bytes.Length : 0))
                    throw new ContractViolation($"file request of {bytes.Length} bytes: {request.Error}");
                return fits;
            },
        };
        output.WriteLine(MutationRunner.Run(target, sample, 31, 1000, MutationSet.BinaryFile).ToString());
    }
}
