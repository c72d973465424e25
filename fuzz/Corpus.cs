/*
 * Builds the fuzzers' starting inputs in memory and writes them to disk. Write is the entry point:
 * it takes text constants, bytes laid out by hand and bundles made from live scene objects, maps
 * them to target names, then writes the ordinary inputs as numbered files and the hostile ones
 * under their own names. The bundle helpers share one shape: build objects, add them to a
 * BundleWriter, take the stored bytes, destroy the scene object. The simulation and the key come
 * from Content, and some inputs are read from a relative "samples" folder, so the working
 * directory has to be the one that holds it.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Compression;
using Engine.Imaging;
using Engine.Mathematics;

namespace Fuzz;

/// <summary>The seed inputs: small valid files of each kind, written one folder per target.</summary>
public static class Corpus
{
    /// <summary>A panorama book's config.xml: two scenes, a hot spot of each kind, the jumps between them.</summary>
    public const string Panorama = """
        <config><resources><image><id>p1</id><path>/others/p1.png</path></image><image><id>pic</id><path>/others/pic.png</path></image>
        <audio><id>bg</id><path>/others/bg.wav</path></audio><video><id>v</id><path>/others/v.mp4</path></video><model><id>m</id><path>/others/m.unity3d</path></model></resources>
        <events>
        <event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>Button1</action_id><actions><action><parameters><parameter><scene_id>s1</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values><audio_id>bg</audio_id><image_id>p1</image_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>Button2</action_id><actions><action><parameters><parameter><scene_id>s2</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values><image_id>pic</image_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>s1</action_id><parameters><position><x>0.1</x><y>0.2</y></position><undone_image>pic</undone_image><image_scale>0.5</image_scale></parameters><actions><action><parameters><parameter><action_type>DE_ACTION_2D_IMAGE</action_type><action_type>DE_ACTION_AUDIO</action_type><action_type>DE_ACTION_3D_MODEL</action_type><values><id>m</id><tag_id>t</tag_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>s1</action_id><parameters><position><x>-0.4</x><y>0</y></position><undone_image>pic</undone_image></parameters><actions><action><parameters><parameter><action_type>DE_ACTION_JUMP_360_SCENE_IMAGE</action_type><action_type>DE_ACTION_2D_VIDEO</action_type><action_type>DE_ACTION_WEBSITE</action_type><action_type>DE_ACTION_EXIT</action_type><values><video_id>v</video_id><target>s2</target></values></parameter></parameters></action></actions></event>
        </events></config>
        """;

    /// <summary>A config.xml as the panorama viewer reads it: two scenes with markers, a position first and second, the jumps between them.</summary>
    public const string PanoramaViewer = """
        <config><resources><image><id>p1</id><path>/others/p1.png</path></image><image><id>pic</id><path>/others/pic.png</path></image>
        <audio><id>bg</id><path>/others/bg.wav</path></audio><model><id>m</id><path>/others/m.unity3d</path></model></resources>
        <events>
        <event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>Button1</action_id><actions><action><parameters><parameter><scene_id>s1</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values><audio_id>bg</audio_id><image_id>p1</image_id><marker_id>3</marker_id><marker_id>4</marker_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>Button2</action_id><actions><action><parameters><parameter><scene_id>s2</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values><image_id>pic</image_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>s1</action_id><parameters><position><x>0.1</x><y>0.2</y></position></parameters><actions><action><parameters><parameter><action_type>DE_ACTION_2D_IMAGE</action_type><action_type>DE_ACTION_3D_MODEL</action_type><values><id>m</id><tag_id>t</tag_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>s1</action_id><parameters><description>d</description><position><x>-0.4</x></position></parameters><actions><action><parameters><parameter><scene_id>s2</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values><tag_id>go</tag_id></values></parameter></parameters></action></actions></event>
        <event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>s2</action_id><parameters><position><x>0</x><y>0</y></position></parameters><actions><action><parameters><parameter><scene_id>s1</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values/></parameter></parameters></action></actions></event>
        </events></config>
        """;

    /// <summary>
    /// One text feeds several targets: "config", "config-records" and "clicks" take it whole, and
    /// "bounded-read" takes its first 200 bytes, so it must not become shorter than that. The
    /// hostile "bidi-override" config is made by replacing the exact strings
    /// &lt;model_id&gt;mod1&lt;/model_id&gt; and &lt;x&gt;0.5&lt;/x&gt;. If an edit here removes
    /// them, Replace finds nothing, raises no error, and the override is lost from that seed.
    /// </summary>
    public const string Config = """
        <config><markers><marker><id>k0</id><path>/others/p0.jpg</path></marker><marker><id>k1</id><path>/others/p1.jpg</path></marker></markers>
        <pages><page><page_index>0</page_index><marker_id>k0</marker_id></page><page><page_index>1</page_index><marker_id>k1</marker_id></page></pages>
        <resources><models><model><id>mod1</id><path>/others/lion.zupfbx</path></model></models><images><image><id>img1</id><path>/others/b1.png</path></image></images>
        <videos><video><id>v1</id><path>/others/v1.mp4</path></video></videos></resources>
        <events><event><event_type>DE_EVENT_TRACKED</event_type><marker_id>m0</marker_id><actions><group><list>
        <action><id>btnA</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><image_id>img1</image_id><position><x>0.5</x><z>0.3</z></position><marker_id>m0</marker_id></parameters></action>
        <action><id>btnB</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><position><x>-0.5</x><z>0.3</z></position><marker_id>m0</marker_id></parameters></action>
        </list></group></actions></event>
        <event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>btnA</action_id><actions><group><list>
        <action><id>a1</id><action_type>DE_ACTION_3D_MODEL</action_type><parameters><model_id>mod1</model_id><marker_id>m0</marker_id></parameters></action></list></group></actions></event>
        <event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>btnB</action_id><actions><group><list>
        <action><id>a2</id><action_type>DE_ACTION_AUDIO</action_type><parameters><audio_id>au1</audio_id><AssociButton_type>1</AssociButton_type><AssociButton_name>s.png</AssociButton_name></parameters></action></list></group></actions></event>
        <event><event_type>DE_EVENT_TOUCH_MODEL</event_type><action_id>mod1</action_id><collider>c1</collider><actions><group><list>
        <action><id>t1</id><action_type>DE_ACTION_2D_VIDEO</action_type><parameters><video_id>v1</video_id></parameters></action></list></group></actions></event>
        </events></config>
        """;

    /// <summary>
    /// GetBytes writes no byte order mark, so a seed that needs one carries U+FEFF in its own
    /// string, as the "uiimageframe.txt" sample does. Control characters pass through unchanged:
    /// the NUL in the "nul-path" script becomes one zero byte.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A page of 64 × 32 with one region in its left half. The region's size equals its original
    /// size and its offset is zero, so no trimmed border has to be put back. Its name, "body", is
    /// also the attachment name in both skeleton seeds, so the three agree if they are used
    /// together.
    /// </summary>
    public const string Atlas = "hero.png\nsize: 64,32\nformat: RGBA8888\nfilter: Linear,Linear\nrepeat: none\nbody\n  rotate: false\n  xy: 0, 0\n  size: 32, 32\n  orig: 32, 32\n  offset: 0, 0\n  index: -1\n";

    /// <summary>
    /// The slot, its default attachment and the skin entry are tied together only by the name
    /// "body", so a rename has to reach them all. The "step" event must be declared under "events"
    /// for the animation to refer to it, and its key at 0.8 s falls inside the 1.5 s rotation from
    /// 0 to 10 degrees.
    /// </summary>
    private const string SkeletonJson = """
        {"skeleton":{"spine":"3.8.99"},"bones":[{"name":"root"},{"name":"body","parent":"root","y":16}],
         "slots":[{"name":"body","bone":"body","attachment":"body"}],"skins":[{"name":"default","attachments":{"body":{"body":{"width":32,"height":32}}}}],
         "events":{"step":{}},"animations":{"idle":{"bones":{"body":{"rotate":[{"time":0,"angle":0},{"time":1.5,"angle":10}]}},"events":[{"time":0.8,"name":"step"}]}}}
        """;

    /// <summary>A 3.8 binary skeleton: one bone, one slot with a region, one animation with a rotate timeline.</summary>
    // the whole-file scramble of 2D animation actor files
    private static byte[] ScrambledWhole(byte[] data, string key)
    {
        // The work is done on a clone, so the caller's array keeps its plain bytes.
        var copy = (byte[])data.Clone();
        // Only the first seven characters of the key take part, each cut to its low byte: byte 0
        // and byte 7 both use key[0], byte 8 uses key[1]. A key of fewer than seven characters
        // throws once the data is long enough to reach the missing index. XOR is its own inverse,
        // so a second pass with the same key restores the data. Xor, further down, differs in that
        // it changes only the start of the file.
        for (int i = 0; i < copy.Length; i++) copy[i] ^= (byte)(key[i % 7] & 0xFF);
        return copy;
    }

    /// <summary>
    /// The format has no field tags or offsets: a reader knows what a byte means only from what
    /// came before it. The writes below must therefore keep their order, and a field added or
    /// dropped shifts the meaning of all that follows.
    /// </summary>
    private static byte[] SkeletonBinary()
    {
        var o = new List<byte>();
        // Writes an integer seven bits at a time, lowest first, with the high bit set on each byte
        // that has a successor: 5 is the one byte 05, and 300 becomes AC 02. It is for
        // non-negative values only; a negative one fails the loop test at once and would leave
        // just its low byte.
        void V(int v) { while (v >= 0x80) { o.Add((byte)(v | 0x80)); v >>= 7; } o.Add((byte)v); }
        // The prefix is the length plus one, which leaves 0 free to mean no string at all: "h" is
        // written as 02 68. The length counts characters while the body is UTF-8 bytes, so the two
        // agree only for ASCII text, which is what the calls below pass.
        void S(string s) { V(s.Length + 1); o.AddRange(Encoding.UTF8.GetBytes(s)); }
        // Floats go out as their IEEE bits with the highest byte first: 1f becomes 3F 80 00 00.
        void F(float f) { int i = BitConverter.SingleToInt32Bits(f); o.AddRange([(byte)(i >> 24), (byte)(i >> 16), (byte)(i >> 8), (byte)i]); }
        // Header: hash, version, then x, y, width and height. The closing 0 says that the optional
        // editor data is absent, so nothing is written for it.
        S("h"); S("3.8.99"); F(0); F(0); F(32); F(32); o.Add(0);
        // The shared string table, with one entry. Later references to it are the index plus one,
        // so 1 means "body" and 0 means none.
        V(1); S("body");
        // One bone. As the first bone it has no parent field. Its eight floats are rotation, x, y,
        // scale x, scale y, shear x, shear y and length, so indexes 3 and 4 are the scales and are
        // set to 1; at 0 the bone would flatten what hangs on it. The transform mode and the
        // skin-required flag follow.
        V(1); S("root"); for (int i = 0; i < 8; i++) F(i is 3 or 4 ? 1 : 0); V(0); o.Add(0);
        // One slot on bone 0: two four-byte colour fields, then string reference 1 for its
        // attachment "body", then blend mode 0.
        V(1); S("body"); V(0); F(-1f); F(-1f); V(1); V(0);
        // Zero counts for the IK, transform and path constraints. An empty list still needs its
        // count, or the reader would take the next section for it.
        V(0); V(0); V(0);
        // The default skin: one slot entry, slot 0, with one attachment keyed by string reference
        // 1. The attachment's own name and path are 0, so both fall back to that key. Type 0 is a
        // region: rotation, x and y at 0, both scales 1, 32 × 32 in size, then its colour field.
        V(1); V(0); V(1); V(1); V(0); o.Add(0); V(0); F(0); F(0); F(0); F(1); F(1); F(32); F(32); F(-1f);
        // No further skins and no events.
        V(0); V(0);
        // The animation "idle": no slot timelines, then one bone (index 0) with one timeline of
        // type 0, rotate, holding two keys: 0 degrees at 0 s and 10 degrees at 1.5 s. The single 0
        // byte between the keys is the linear curve from the first to the second; the last key has
        // none, since no key follows it. The six closing zeros are the empty IK, transform, path,
        // deform, draw-order and event lists.
        V(1); S("idle"); V(0); V(1); V(0); V(1); o.Add(0); V(2); F(0); F(0); o.Add(0); F(1.5f); F(10); V(0); V(0); V(0); V(0); V(0); V(0);
        return [.. o];
    }

    /// <summary>
    /// Holds just enough boxes to state a duration and a picture size. There are no sample tables
    /// and no coded frames, so it suits a reader of the headers, not a player.
    /// </summary>
    private static byte[] Mp4()
    {
        // A box is a four-byte big-endian length, a four-character type and the body, and nests by
        // passing finished boxes as the body of another. A type of any other length would make the
        // stated size wrong, as 8 is counted for the header whatever is passed.
        static byte[] Box(string type, params byte[][] body)
        {
            // The length includes the header itself: the "mdat" box with 16 body bytes states 24,
            // written 00 00 00 18.
            int len = 8 + body.Sum(b => b.Length);
            return [(byte)(len >> 24), (byte)(len >> 16), (byte)(len >> 8), (byte)len, .. Encoding.ASCII.GetBytes(type), .. body.SelectMany(b => b)];
        }
        // In version 0 of this box the time scale fills bytes 12 to 15 and the duration bytes 16
        // to 19, both big-endian. The two writes set only the lowest byte of each, which is enough
        // for values up to 255; 250 units at 100 a second give the 2.5 s.
        var mvhd = new byte[100];
        mvhd[15] = 100; // time scale 100
        mvhd[19] = 250; // 2.5 s
        // The offset adds up the version 0 layout: 4 bytes of version and flags, 20 of times,
        // track number and duration, and 52 up to the end of the matrix, which puts the width at
        // 76 and the height at 80. Setting the top byte to 2 gives 0x02000000, and dividing by
        // 65,536 gives 512.
        var tkhd = new byte[84];
        tkhd[4 + 20 + 52] = 2; // 512 wide (16.16 fixed point)
        tkhd[4 + 20 + 52 + 4] = 1; // 256 high
        // The file type box has the brand "isom" and a zero minor version. "trak" sits inside
        // "moov" beside "mvhd", because a reader finds the track size by going down through the
        // nesting.
        return [.. Box("ftyp", Encoding.ASCII.GetBytes("isom"), new byte[4]), .. Box("moov", Box("mvhd", mvhd), Box("trak", Box("tkhd", tkhd))), .. Box("mdat", new byte[16])];
    }

    /// <summary>
    /// Writes the whole corpus under the given folder, creating target folders as needed and
    /// replacing files of the same name. All seeds are built before the first write, so a missing
    /// sample file or a failed lookup throws while the folder is still untouched.
    /// </summary>
    public static void Write(string dir)
    {
        var sim = Content.Sim;
        // Raw RGBA for a picture of 9 × 7, 252 bytes. The sides are odd and unequal, so swapped
        // width and height or a rounded row length would show.
        var rgba = new byte[9 * 7 * 4];
        // The cast wraps at 256 (index 20 gives 260, stored as 4), so the colours and the alpha
        // vary from pixel to pixel.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 13);
        // 18 characters repeated 40 times make 720 bytes. The repetition gives the LZ4 and LZMA
        // encoders matches to find, so the seeds can hold back-references as well as literals.
        var payload = Utf8(string.Concat(Enumerable.Repeat("page 7 marker k7; ", 40)));
        // These start empty because the compiler does not count an assignment made inside a
        // lambda, and the variables are read after it.
        byte[] bundle = [];
        byte[] wrapped = [];
        byte[] media = [];
        byte[] lesson = [];
        byte[] classroom = [];
        byte[] bornEffect = [];
        byte[] minigame = [];
        // The callback fills the variables above, and the code right after the call parses the
        // finished bundle, so it relies on Load having run the callback before it returns.
        sim.Load(() =>
        {
            // Four pixels with three different alpha values (255, 128 and 6), so transparency has
            // something to carry through a bundle.
            var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = "Checker" };
            tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128), new Color32(9, 8, 7, 6)]);
            tex.Apply();
            var root = new SceneObject("Model");
            root.Add<MeshFilter>().SharedMesh = Mesh.Quad(1f, 1f);
            root.Add<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Standard")) { Name = "skin", MainTexture = tex }];
            // The plain model bundle, with the texture added as an asset of its own besides being
            // used by the material. Passing false asks for the stored form, whose records can be
            // mutated directly instead of through a compressed stream.
            var writer = new BundleWriter("seed");
            writer.Add(root);
            writer.Add(tex);
            writer.MainAsset = root;
            bundle = writer.Write(false);
            // The same model packed twice over: a bundle holding it under the configured asset
            // name becomes, with one extra byte at its end, the content of a text asset in an
            // outer bundle. The inner one has to be written first, because its bytes are what the
            // outer one stores.
            var inner = new BundleWriter("inner");
            inner.Add(root, Content.Settings.ModelAssetName!);
            inner.MainAsset = root;
            var text = new TextAsset([.. inner.Write(false), 0x42], "wrapped");
            var outer = new BundleWriter("outer");
            outer.Add(text);
            outer.MainAsset = text;
            wrapped = outer.Write(false);
            media = MediaSeed();
            lesson = LessonSeed();
            classroom = ClassroomSeed();
            bornEffect = BornEffectSeed();
            minigame = MiniGameSeed();
            // Comes after the plain and the inner bundle are both written, since both are made
            // from this object. It keeps the model from staying behind in the simulation.
            EngineObject.DestroyNow(root);
        });
        // Takes the plain bundle apart layer by layer: the container, the serialized file in it,
        // and the data of that file's first object. Each layer seeds its own target, so mutations
        // reach the inner parsers without having to get past the outer ones. First throws if no
        // file in the container has a serialized file's name.
        var container = Engine.Assets.Format.BundleContainer.Read(bundle);
        var serialized = container.Files.First(f => Engine.Assets.Format.CabNames.IsSerializedFileName(f.Name)).Data.ToArray();
        var fields = Engine.Assets.Format.SerializedFile.Read(serialized).Objects[0].Data;
        // Sixteen numbers, a 4 × 4 matrix row by row: a turn of 1 degree about x (cosine
        // 0.9998477, sine 0.01745241) with offsets 0.5, 0 and -12.25 in the last column. The
        // invariant culture keeps the decimal point on machines that use a comma. Each number is
        // followed by a space, the last one too.
        var calibration = string.Concat(new[] { 1f, 0f, 0f, 0.5f, 0f, 0.9998477f, -0.01745241f, 0f, 0f, 0.01745241f, 0.9998477f, -12.25f, 0f, 0f, 0f, 1f }
            .Select(f => f.ToString("G7", CultureInfo.InvariantCulture) + " "));

        // Each key is a folder name and each position in its array becomes the number in "seed-N",
        // so inserting in the middle renames the later files. A key given twice does not throw:
        // the later entry replaces the earlier. The "courseware-text" files start with a byte
        // giving the name's index in FileNames, and each name there needs an entry in
        // CoursewareSamples, or the lookup throws.
        var seeds = new Dictionary<string, byte[][]>
        {
            ["descriptor"] = [Utf8(Content.Descriptor), Utf8("""{"book_id":"b1","template_id":"22","track_mode":"5","is_full":"1","progressbar":"1","page":{"0":"m0","12":"m12"}}""")],
            ["config"] = [Utf8(Config)],
            ["config-records"] = [Utf8(Config)],
            ["descriptor-flat"] = [Utf8(Content.Descriptor), Utf8("""{"book_id":"b\"1\n","template_id":22,"is_full":true,"x":null,"book_id":"b2","page":{"0":"m0","12":-3,"0":"m1"}}""")],
            ["custom-buttons"] = [Utf8("""{"0":[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"2","url":"u"},{"btn_x":1.5,"btn_y":-2,"actionId":"c2","type":5}],"1":[]}""")],
            ["calibration"] = [Utf8(calibration)],
            ["image"] = [ImageCodec.EncodePng(9, 7, rgba), ImageCodec.EncodeJpg(9, 7, rgba, 90)],
            ["cover"] = [ImageCodec.EncodePng(9, 7, rgba)],
            ["fish-data"] = [Utf8("red fish\nblue fish\ngold fish\nstar fish\nsea  horse \ncrab\r\nwhale\n")],
            ["audio"] = [Wav(), Mp3()],
            ["lz4"] = [Lz4.EncodeWrapped(payload)],
            ["lzma"] = [Lzma.EncodeAlone(payload, 0)],
            // the stored form and the compressed one, whose data block is the LZMA stream the container holds
            ["container"] = [bundle, Repacked(bundle, compressed: true)],
            ["serialized"] = [serialized],
            ["fields"] = [fields],
            ["bundle"] = [bundle, media],
            ["camera-choice"] = [Utf8("Front Camera")],
            ["settings"] = [Utf8(new Reader.ReaderSettings
            {
                RsaPrivateKeyXml = SampleKeyXml(), XorKey = Content.Settings.XorKey, ModelAssetName = Content.Settings.ModelAssetName,
                SwitchesOn = new HashSet<string> { "authoring", Reader.ReaderSettings.TestLoadersSwitch },
                TestPaths = new Dictionary<string, string> { [Reader.ReaderSettings.TestModelListKey] = "/sdcard/qj/modelsName.txt" },
            }.ToFileText())],
            ["material-config"] = [Utf8("exported\n*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture$MaterialModelName=wing$abcdefghijkStandard*ModelName=m2$MaterialModelName=eye$12345678901Standard")],
            ["package"] = [bundle, wrapped, Xor(bundle)],
            ["bundle-file"] = [bundle, Xor(bundle)],
            ["cut-out"] = [Utf8("""{"texturePath":"tex.png","markerResolutionX":"640","markerResolutionY":"480","models":[{"verticlesPath":"v.txt","trianglesPath":"t.txt","soundsPath":"s.mp3","localPosX":"0.5","localPosZ":"-1","localScale":"2"}]}""")],
            ["preprocess"] = [Utf8("""{"bgmName":"bg.mp3","bornEffData":{"effName":"Grow"},"idleAnimName":"idle","editMode":2,"postion":{"x":"0","y":"0.5","z":"0"},"deleteWords":["a"],"peopleSound":"p.mp3","peoSoundType":1,"ttsStr":""}"""), Utf8("{}")],
            ["custom-data"] = [Utf8(CustomTemplet.CustomLessonSample.ContentJson), Utf8("""{"animInteractions":[]}""")],
            ["born-effect"] = [bornEffect],
            ["clicks"] = [Utf8(Config)],
            ["lesson"] = [lesson],
            ["classroom"] = [classroom],
            ["minigame"] = [minigame],
            ["joystick-data"] = [Utf8("""{"joystickDubbingDatas":{"wave":[{"audioClipName":"wave.wav"},{"audioClipName":"w2.wav"}]},"moveSpeed":10,"rotateSpeed":1.5,"b_Type":1,"imageName_A":"a.png","groundHeight":2,"animName_Move":"walk","animNames_A":["wave"],"animNames_B":["apple"],"BLoopType":1}"""), Utf8("{}")],
            ["classroom-start"] = [classroom],
            ["bounded-read"] = [[4, .. Utf8(Config)[..200]], [1, .. new byte[100]]],
            ["json-mapper"] =
            [
                Utf8("""[{"spineData":{"isResLib":false,"spineName":"Cat","spinePos":{"x":"0","y":"1"},"audioName":"a.mp3"},"dialogData":{"dialogImageName":"d","dialogPos":{"x":"2","y":"1"},"fontSize":30,"contentSpeed":10}},{"spineData":null}]"""),
                Utf8("""{"count":4,"big":-12,"scale":0.25,"speed":3,"mood":1,"on":true,"words":["a"],"steps":[1,2],"Name":"n","tags":{"k":["x"]},"raw":[1,{}],"nested":{"spineData":{"spinePos":{"x":"1.5"}}}}"""),
            ],
            ["mp4"] = [Mp4()],
            ["panorama"] = [Utf8(Panorama)],
            ["panorama-viewer"] = [Utf8(PanoramaViewer)],
            ["atlas"] = [Utf8(Atlas)],
            ["skeleton-json"] = [Utf8(SkeletonJson)],
            ["skeleton-binary"] = [SkeletonBinary()],
            ["anim2d-json"] = [Utf8("""[{"x":"800","y":"1200","z":"0"},{"spineData":{"isResLib":false,"spineName":"hero","spinePos":{"x":"10","y":"20"},"audioName":"a.wav"},"dialogData":{"dialogImageName":"talk","dialogPos":{"x":"1","y":"2"},"dialogScale":{"x":"3","y":"4"},"dialogContent":"Hi","fontSize":20,"contentSpeed":5}},null,{"dialogData":null}]""")],
            ["skeletal-actor"] = [ScrambledWhole(SkeletonBinary(), Content.Settings.XorKey!)],
            ["courseware-text"] = [.. ZeRovu.Data.CoursewareText.FileNames.Select((f, i) => (byte[])[(byte)i, .. Utf8(CoursewareSamples[f])])],
            ["courseware-effects"] = [CoursewareEffectSeed()],
            ["subtitles"] = [Utf8("Once upon a time/2.5\r\nthere was a fox/1.25\r\n*\r\nwho ran/3\r\n")],
            ["mesh-animation"] = [MeshAnimationSeed()],
            // the marker courseware sample's model (`arbook pack coursewaremarker`), read from the repository
            ["courseware-list"] = [Utf8("#/content/a@Foo_1#/content/b@Bar_2#end"), Utf8("")],
            // (compressed as packed, and stored: mutations of the stored form reach the records, not only the LZMA stream)
            ["courseware"] = Both(File.ReadAllBytes(Path.Combine("samples", "coursewaremarker", "b1", "others", "cw5x_android.unity3d"))),
            // the VR-scene sample's ride scene (`arbook pack vrscene`), read from the repository, compressed and stored
            ["ride-scene"] = Both(File.ReadAllBytes(Path.Combine("samples", "vrscene", "vr1", "others", "ride5x_android.unity3d"))),
            ["play-script"] = [.. ScriptSeeds.Select(SampleScript)],
            ["photograph"] = [ImageCodec.EncodePng(6, 4, [.. Enumerable.Range(0, 96).Select(i => (byte)(i * 11))])],
            ["photo-voice"] = [Utf8("x^0.2573^x|y^-0.3271^y|file^demo.mp3^file|scale^1^scale"), Utf8("scale^-3^scale y^0.0361^y x^-0.4771^x file^waterfall.mp3^file")],
        };
        // hostile seeds by name: picture data inflating far past its header, a right-to-left override in the names a log line quotes
        const string rtl = "\u202e";
        // These keep a name of their own in place of a number. The "bidi-override" ones are valid
        // texts with U+202E (three bytes, E2 80 AE) put next to a value by exact string
        // replacement, so the searched fragments must match the constants and Content.Descriptor
        // to the letter; a fragment that is not found leaves the text as it was, without an error.
        var hostile = new (string Target, string Name, byte[] Bytes)[]
        {
            ("image", "png-bomb", PngBomb()),
            ("cover", "png-bomb", PngBomb()),
            ("mesh-animation", "stored-playable", MeshAnimationSeed(storedPlayableMisfit: true)),
            // the line that stopped the runner with an unhandled exception: a NUL character in a path
            ("play-script", "nul-path", Utf8("settings a\0b\nrun 1\n")),
            // and a terminal's escape sequence in a path, which the refusal quoted raw
            ("play-script", "escape-in-path", Utf8("# road\nsettings ../content/settings\u001b[2J.txt\nrun 1\n")),
            ("descriptor", "bidi-override", Utf8(Content.Descriptor.Replace("\"m1\"", "\"m1" + rtl + "\"", StringComparison.Ordinal).Replace("\"b1\"", "\"b1" + rtl + "\"", StringComparison.Ordinal))),
            ("config", "bidi-override", Utf8(Config.Replace("<model_id>mod1</model_id>", "<model_id>mod1" + rtl + "</model_id>", StringComparison.Ordinal)
                .Replace("<x>0.5</x>", "<x>0.5" + rtl + "</x>", StringComparison.Ordinal))),
            ("panorama", "bidi-override", Utf8(Panorama.Replace("<undone_image>pic</undone_image><image_scale>", "<undone_image>pic" + rtl + "</undone_image><image_scale>" + rtl, StringComparison.Ordinal)
                .Replace("<tag_id>t</tag_id>", "<tag_id>t" + rtl + "</tag_id>", StringComparison.Ordinal))),
        };
        // Files are overwritten but not cleared away: if a target goes from three seeds to two, an
        // old "seed-2" stays in its folder and is still part of the corpus.
        foreach (var (target, files) in seeds)
        {
            var folder = Path.Combine(dir, target);
            Directory.CreateDirectory(folder);
            for (int i = 0; i < files.Length; i++) File.WriteAllBytes(Path.Combine(folder, $"seed-{i}"), files[i]);
        }
        // Creates no folders, so it must follow the loop above, and a hostile target needs a key
        // in seeds as well; without one the write throws unless the folder already exists.
        foreach (var (target, name, bytes) in hostile) File.WriteAllBytes(Path.Combine(dir, target, name), bytes);
    }

    /// <summary>
    /// A PNG whose header says 512 × 512 RGBA (about 1 MB of rows) and whose one IDAT chunk inflates to 64 MB of
    /// zeros: about 64 KB on disk.
    /// </summary>
    private static byte[] PngBomb()
    {
        // The inner block has to end before the bytes are taken: disposing the compressor writes
        // its last block and checksum. leaveOpen keeps that from closing the memory stream too.
        using var data = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            // One buffer of 1,048,576 zeros is written 64 times, so the 64 MB never exist at once
            // here; only the small compressed result does.
            var zero = new byte[1 << 20];
            for (int i = 0; i < 64; i++) z.Write(zero);
        }
        // The 13 header bytes are width, height, bit depth, colour type, compression, filter and
        // interlace; the last three stay 0. For 512 rows of 2,049 bytes (a filter byte and 512 ×
        // 4) a decoder should expect 1,049,088 bytes, and the stream gives about 64 times as many.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, 512);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 512);
        // 8 bits a channel, and below it colour type 6, which is RGB with alpha.
        header[8] = 8;
        header[9] = 6;
        // The signature and the chunk checksums are correct, so a decoder that verifies them still
        // gets as far as inflating the data.
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. PngChunk("IHDR", header), .. PngChunk("IDAT", data.ToArray()), .. PngChunk("IEND", [])];
    }

    /// <summary>
    /// Lays out one chunk: length, type, payload, checksum. The 12 extra bytes are the three
    /// four-byte fields around the payload, so the empty "IEND" chunk is 12 bytes long. The type
    /// has to be four ASCII characters, as the payload is copied to offset 8 whatever the type's
    /// length.
    /// </summary>
    private static byte[] PngChunk(string type, byte[] payload)
    {
        byte[] typed = Encoding.ASCII.GetBytes(type);
        var chunk = new byte[12 + payload.Length];
        // Counts the payload alone, not the type or the checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, payload.Length);
        typed.CopyTo(chunk, 4);
        payload.CopyTo(chunk, 8);
        // The standard CRC-32, worked out bit by bit without a table: it starts with all bits set
        // and is inverted at the end.
        uint crc = 0xFFFFFFFFu;
        // Starts at offset 4, so the checksum covers the type and the payload but not the length
        // field.
        foreach (byte b in chunk.AsSpan(4, 4 + payload.Length))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + payload.Length), crc ^ 0xFFFFFFFFu);
        return chunk;
    }

    /// <summary>A 6-vertex strip with a looping mesh animation player of three keys (key k lifts every vertex to height k).</summary>
    private static readonly Dictionary<string, string> CoursewareSamples = new()
    {
        ["action.txt"] = "fly\t0\tfly;land\t(10, 20, 0)/3/(0, 0, 0)/1\n1\tidle\t",
        ["audio.txt"] = "a0.wav\tTrue\na1.wav\tfalse\n",
        ["sound.txt"] = "bgm.wav\ns0.wav\tFALSE",
        ["view.txt"] = "(0, 0, 0)/5/(0, 0, 0)/0\t-30/30\t-1/1\t-1/1\t0/2\n(10, 0, 0)/4/(0, 1, 0)/1\t",
        ["zhishidianbtn.txt"] = "b0.png\twing\n\tbody",
        ["uiimage.txt"] = "i0.png\tModel/Body\t0\ni1.png\tModel/Wing\t-1\r\nsub/i2.png\tModel/Body\t2",
        ["uiimageframe.txt"] = "\uFEFFModel/Body\t1\tf0.png\tf1.png",
        ["modelbtn.txt"] = "(0, 1, 0);(0.5, 0.5, 0.5)\nTrue\nZeRovu.Data.EffectModelBtnData:0\\ZeRovu.Data.AnimModelBtnData:0\tidle\t\r\n(1, 0, 0)\nfalse\nZeRovu.Data.AudioModelBtnData:1",
        ["modeltag.txt"] = "wing\tModel/Wing\tModel/Body",
    };

    /// <summary>An effect bundle with a record of each kind, named out of order.</summary>
    private static byte[] CoursewareEffectSeed()
    {
        // Registers the record types before any record is built or written, as the lesson,
        // classroom, entrance effect and mini-game seeds do with theirs.
        Reader.CoursewareTypes.Register();
        // The numbers in the names run 2, 0, 1, 3, 4, 5, so a reader that takes stored order for
        // numeric order gives a different result from one that sorts by name.
        ZeRovu.Data.BaseEffData[] records =
        [
            new ZeRovu.Data.ToggleAbleEffData { Name = "EffData2_w", m_ToggleObjPath = "Model/Wing" },
            new ZeRovu.Data.ChangeMatEffData { Name = "EffData0_b", m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) },
            new ZeRovu.Data.TextureChangeEffData { Name = "EffData1_l", m_TexChangeObjPath = "Model/Lamp", m_Duration = 0.1f },
            new ZeRovu.Data.ChangeMutiMatEffData { Name = "EffData3_m", m_ChangeMatObjPath = ["Model/Body", "Model/Wing"] },
            new ZeRovu.Data.ColorSwipeEffData { Name = "EffData4_c", m_ColorSwipeObjPath = "Model/Body", m_Duration = 0.2f },
            new ZeRovu.Data.AnimEffData { Name = "EffData5_a", m_AnimObjPath = "Model/Wing" },
        ];
        // The records are stored under their names and no main asset is set, unlike in the other
        // bundle seeds, so a reader has to look through the assets.
        var w = new BundleWriter("effect");
        foreach (var r in records) w.Add(r, r.Name);
        return w.Write(compressed: false);
    }

    /// <summary>A strip of 6 vertices with 3 key frames; the hostile one stores its player as playable over keys that do not fit the mesh.</summary>
    private static byte[] MeshAnimationSeed(bool storedPlayableMisfit = false)
    {
        const int n = 6;
        // All keys lie in one flat array, key after key: vertex i of key k is at k × n + i. Vertex
        // 3 of key 2 is at index 15 and holds (3, 2, 0), so both numbers can be read back from the
        // value.
        var flat = new Vec3[n * 3];
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < n; i++) flat[k * n + i] = new Vec3(i, k, 0f);
        // The hostile form claims 7 vertices a key. Three keys would then need 21 entries where
        // the array has 18, and the mesh itself has 6 vertices.
        var asset = new Reader.MeshAnimationAsset { Name = "keys", _VertexNumber = storedPlayableMisfit ? n + 1 : n, _FrameNumber = 3, _VerticesAnimationArray = flat };
        var o = new SceneObject("Drape");
        // The mesh starts in the pose of key 0, the first n entries. The vertices are set before
        // the triangles that index them.
        var mesh = new Mesh { Name = "strip", Vertices = flat[..n] };
        mesh.Triangles = [0, 1, 2, 3, 4, 5];
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>();
        var p = o.Add<Reader.MeshAnimationPlayer>();
        p._MeshAnimationAsset = asset;
        p._IsLoop = true;
        p._IsPlayOnAwake = true;
        p._AnimationPlaySpeed = 4;
        // True only in the hostile form: the stored player says it may play already, so a loader
        // that trusts the flag would run it over keys that do not fit.
        p._IsCanPlay = storedPlayableMisfit;
        var writer = new BundleWriter("drape");
        writer.Add(o);
        writer.Add(asset);
        writer.MainAsset = o;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(o);
        return bytes;
    }

    /// <summary>A model with an animator and its controller (states with clips and events, transitions, parameters), a sound on an audio source, particles and a line.</summary>
    private static byte[] MediaSeed()
    {
        var root = new SceneObject("Singer");
        // The parameter, the state and the clip are all called "Jump", so a reader that keeps the
        // three kinds in one name table would mix them up.
        var controller = new AnimatorController("Hero");
        controller.AddParameter("Jump", AnimatorParameterType.Trigger);
        // The default of 0.5 is below the 0.75 that the Idle transition asks for, so the
        // controller stays in Idle until something raises Mood or sets the trigger.
        controller.AddParameter("Mood", AnimatorParameterType.Float).DefaultFloat = 0.5f;
        var idle = new AnimationClip("Idle") { WrapMode = WrapMode.Loop, Length = 1f };
        idle.SetCurve("", AnimatedProperty.PositionX, Curve.Linear(0f, 0f, 1f, 1f));
        // Halfway through the one-second looping clip, so the event comes round once a loop.
        idle.AddEvent(0.5f, "Note", 3);
        var jump = new AnimationClip("Jump") { WrapMode = WrapMode.Once, Length = 0.5f };
        // The target is given by name, as the Jump state is added only on the next line. Jump then
        // returns to Idle at exit time 1, and the any-state transition below gives a second way
        // in, through the trigger.
        controller.AddState("Idle", idle).AddTransition("Jump").When("Mood", ConditionMode.Greater, 0.75f).Fade(0.1f);
        controller.AddState("Jump", jump).AddTransition("Idle").AtExitTime(1f);
        controller.AddAnyStateTransition("Jump").When("Jump");
        root.Add<Animator>().Controller = controller;
        var voice = new SceneObject("Voice", root.Transform).Add<AudioSource>();
        voice.PlayOnAwake = false;
        // 22,050 samples on one channel at 22,050 Hz: one second of sound.
        voice.Clip = AudioClip.Create("song", 22050, 1, 22050);
        voice.Loop = true;
        var sparks = new SceneObject("Sparks", root.Transform).Add<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.StartSize = 0.3f;
        new SceneObject("Rope", root.Transform).Add<LineRenderer>().SetPositions([Vec3.zero, new Vec3(0f, 1f, 0f), new Vec3(1f, 1f, 0f)]);
        // The controller is added as an asset of its own next to the object whose animator refers
        // to it.
        var writer = new BundleWriter("media");
        writer.Add(root);
        writer.Add(controller);
        writer.MainAsset = root;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(root);
        return bytes;
    }

    /// <summary>A lesson record: a model with a ground and a 3-D word, one clip with a switch effect and a sound.</summary>
    private static byte[] LessonSeed()
    {
        Reader.TemplateLineTypes.Register();
        var model = new SceneObject("Model");
        new SceneObject("Floor", model.Transform);
        // Reads from the inside out: Text_Ctrl is made under the model, w0 under it, and Text_0
        // under that, giving the path Model/Text_Ctrl/w0/Text_0.
        new SceneObject("Text_0", new SceneObject("w0", new SceneObject("Text_Ctrl", model.Transform).Transform).Transform);
        // The effect finds its object by the path "Model/Floor", and so does the ground data
        // below; both must follow the names given to the scene objects above. The sound has 2,205
        // samples at 22,050 Hz, a tenth of a second.
        var clip = new NetModel.Data.BaseAnimClipInfoData("a")
        {
            soundDatas = [new NetModel.Data.AudioClipData(AudioClip.Create("s", 2205, 1, 22050))],
            effectDatas = [new NetModel.Data.EffectData(new NetModel.Data.ToggleAbleEffData { m_ToggleObjPath = "Model/Floor" })],
        };
        var data = new NetModel.Data.Data_Nml(new NetModel.Data.ResInfoData("android", ""), [clip]);
        data.SetModel(model, null, new NetModel.Data.ModelGroundData { m_ModelGroundObjs = ["Model/Floor"] }, null);
        // The main asset is the data record, not the model: a loader starts at the record and
        // reaches the model through the reference that SetModel stored.
        var writer = new BundleWriter("NmlBundle");
        writer.Add(model);
        writer.Add(data, "Data_Nml");
        writer.MainAsset = data;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(model);
        return bytes;
    }

    /// <summary>A classroom package: one model with two states, a label with audio, text and a part, and a red button.</summary>
    private static byte[] ClassroomSeed()
    {
        Reader.ClassroomLineTypes.Register();
        var model = new SceneObject("Toy");
        model.Add<CapsuleCollider>();
        // The word tag's text, line and highlight targets name this child as "Part", and the red
        // button's target names the next one as "Button". They are plain strings, so a rename here
        // breaks the link without a compile error.
        var part = new SceneObject("Part", model.Transform);
        part.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
        new SceneObject("Button", model.Transform).Add<BoxCollider>();
        var data = new HalvoModel.Data.Data_Nml { Name = "ToyData" };
        data.SetModel(model, null);
        // The two states carry different things: the first a sound and a word tag, the second only
        // a red button, so a reader also meets a state whose other members were left at their
        // defaults.
        data.modelStateDatas.Add(new HalvoModel.Data.ModelStateData
        {
            stateAnimName = "root0",
            defaultAudio = AudioClip.Create("say", 2205, 1, 22050),
            wordTags = [new HalvoModel.Data.WordTag { textTarget = "Part", lineTarget = "Part", textString = "ab", m_DialogText = "t", m_HighlightRenderTargets = ["Part"] }],
        });
        data.modelStateDatas.Add(new HalvoModel.Data.ModelStateData { stateAnimName = "s1", redButtonDatas = [new HalvoModel.Data.RedButtonData { redButtonTarget = "Button" }] });
        // The chain a loader follows: the room lists the model data, and the data refers to the
        // model. All three are added to the bundle, with the room as its main asset.
        var room = new Reader.HalvoData { Name = "HalvoData", m_ModelDatas = [data] };
        var writer = new BundleWriter("classroom");
        writer.Add(model);
        writer.Add(data, "ToyData");
        writer.Add(room, "HalvoData");
        writer.MainAsset = room;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(model);
        return bytes;
    }

    /// <summary>An entrance effect: a grow clip, an effect object with a sound, and their timing.</summary>
    private static byte[] BornEffectSeed()
    {
        // The type is registered under its bare class name before the record that uses it is
        // written.
        TypeRegistry.Register<Reader.BornEffect>(nameof(Reader.BornEffect));
        var fx = new SceneObject("Sparkle");
        fx.Add<AudioSource>().Clip = AudioClip.Create("whoosh", 2205, 1, 22050);
        // The record ties the effect object and the clip together. Its two delays, 0.5 s for the
        // clip and 0.2 s for the sound, both fall inside the 1.5 s of bornTime.
        var effect = new Reader.BornEffect
        {
            Name = "BornEffect", bornTime = 1.5f, m_ActorAnimDelyTime = 0.5f, m_SoundDelyTime = 0.2f, m_EffectObj = fx,
            m_ActorAnim = new AnimationClip { Name = "grow" },
        };
        var writer = new BundleWriter("BornEffect");
        writer.Add(fx);
        writer.Add(effect.m_ActorAnim);
        writer.Add(effect, "BornEffect");
        writer.MainAsset = effect;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(fx);
        return bytes;
    }

    /// <summary>A mini-game page: a canvas with a runner of two levels, a drag game with an item and a target, a choose game.</summary>
    private static byte[] MiniGameSeed()
    {
        Engine.TypeRegistry.RegisterAssembly(typeof(Reader.NormalGameRunner).Assembly);
        var root = new SceneObject("Page");
        root.Add<Canvas>();
        // Makes a tagged picture under the page at a given x. The item and the target differ in
        // their tag and stand 600 units apart, so they do not begin in the same place.
        SceneObject Ui(string name, string tag, float x)
        {
            var o = new SceneObject(name, root.Transform) { Tag = tag };
            o.Add<UiRect>().AnchoredPosition = new Vec2(x, 0f);
            o.Add<Image>();
            return o;
        }
        var item = Ui("item-1", "item", -300f);
        item.Add<CanvasGroup>();
        var target = Ui("target-1", "itemp", 300f);
        // The first level needs one item, while the second is left at its defaults, so a level
        // with nothing filled in is stored too.
        var drag = root.Add<Reader.NormalDargController>();
        drag.canvas = root.Get<Canvas>();
        drag.m_initCanvas = root;
        drag.Levels = [new() { Needitemcount = 1, MaxCount = 1, Answers = [1] }, new()];
        var choose = root.Add<Reader.NormalChooseController>();
        choose.Levels = [new() { answer = [1], Choosen = [item, target] }];
        var runner = root.Add<Reader.NormalGameController>();
        runner.ExitDelayTime = 0.1f;
        // The indexes count from 0. The one operation of level 0 runs at the beginning, turns the
        // choose game on and names level 1, operation 0 as its successor, which moves the item to
        // the target. A change to either list has to keep that pair pointing at an operation that
        // exists.
        runner.Levels =
        [
            new() { NextLevelDelayTime = 0.1f, Operations = [new() { OperateDoTime = Reader.NormalGameRunner.DoTime.Begin, operateMode = Reader.NormalGameRunner.OperateMode.EnableNormalChoose, Nextoperation = [new() { LevelIndex = 1, OperationIndex = 0 }] }] },
            new() { Operations = [new() { operateMode = Reader.NormalGameRunner.OperateMode.Move, Move = new() { MoveObj = item, AimObj = target, Moveto = Reader.NormalGameRunner.Move.MoveTo.AimObj, speed = 0.2f } }] },
        ];
        var writer = new BundleWriter("Page");
        writer.Add(root);
        writer.MainAsset = root;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(root);
        return bytes;
    }

    /// <summary>A bundle as it is and in the container's other form (compressed and stored, in the order the bundle has them).</summary>
    private static byte[][] Both(byte[] bundle)
        => [bundle, Repacked(bundle, !Engine.Assets.Format.BundleContainer.Read(bundle).IsCompressed)];

    /// <summary>The bundle's files in a container written again, compressed ("UnityWeb") or stored ("UnityRaw").</summary>
    private static byte[] Repacked(byte[] bundle, bool compressed)
        => Engine.Assets.Format.BundleContainer.Write([.. Engine.Assets.Format.BundleContainer.Read(bundle).Files.Select(f => (f.Name, f.Data.ToArray()))], compressed);

    /// <summary>The samples whose scripts seed the play-script parser: together they hold every command of the table.</summary>
    private static readonly string[] ScriptSeeds =
    [
        "road/road.play", "minigames/drag.play", "minigames/finger.play", "tools/capture.play", "road/freeview.play", "covers/covers.play",
        "joystick/template.play", "tracking/see-unsee.play", "back/turnwait.play", "colouring/colouring.play", "speech/speech.play",
        "joystick/walk.play", "freeview/daynight-early.play", "extras/video.play", "road/missing.play",
    ];

    /// <summary>
    /// A sample's script as a seed: a first line naming its folder as a comment ("# road": the target reads it there),
    /// then its lines without its comment lines (what the sample shows, which the parser skips whole).
    /// </summary>
    private static byte[] SampleScript(string sample)
    {
        // Comment lines are dropped before the heading is put in front, so the heading is the only
        // "#" line left. Blank lines stay, and each line ends in a bare line feed whatever the
        // sample used. For "road/road.play" the seed opens with "# road"; backslashes are turned
        // round so that the heading is the same on Windows.
        var lines = File.ReadAllLines(Path.Combine("samples", sample)).Where(l => !l.TrimStart().StartsWith('#'));
        return Utf8($"# {Path.GetDirectoryName(sample)!.Replace('\\', '/')}\n" + string.Concat(lines.Select(l => l + "\n")));
    }

    /// <summary>The sample settings' key, read from the repository: the seed is the same at every writing.</summary>
    private static string SampleKeyXml()
    {
        // Returns what follows this prefix on the first line that starts with it, compared exactly
        // and with case. First throws if the settings have no such line.
        const string key = "rsa_private_key=";
        return File.ReadLines(Path.Combine("samples", "content", "settings.txt")).First(l => l.StartsWith(key, StringComparison.Ordinal))[key.Length..];
    }

    /// <summary>The bundle with its first seven bytes XOR-ed with the fuzzing key.</summary>
    private static byte[] Xor(byte[] bundle)
    {
        var b = (byte[])bundle.Clone();
        // Only these bytes change and the rest of the bundle stays readable; a shorter array is
        // changed up to its end. The key must have a character for each byte touched.
        for (int i = 0; i < 7 && i < b.Length; i++) b[i] ^= (byte)(Content.Settings.XorKey![i] & 0xFF);
        return b;
    }

    private static byte[] Wav() => Engine.Audio.Formats.SilentWav.Pcm16(8000, 1, 200);

    private static byte[] Mp3()
    {
        var o = new List<byte>();
        // Four silent frames. The header stands for MPEG-1 Layer III at 128 kbit/s and 44,100 Hz
        // without padding, where a frame is 144 × 128,000 / 44,100 = 417 bytes, rounded down: 4 of
        // header and 413 of zeros. With another count the next header would not lie where a
        // decoder looks for it.
        for (int f = 0; f < 4; f++) o.AddRange([0xFF, 0xFB, 0x90, 0x44, .. new byte[413]]);
        return o.ToArray();
    }
}
