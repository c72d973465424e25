/*
 * Runs readers of outside files over damaged copies of valid samples and checks that each input is
 * either accepted whole or refused in the agreed way. Each test wraps one reader in a ReaderTarget
 * and hands it to MutationRunner.Run with its samples, a seed, the count and a mutation set. The
 * Read delegate feeds in one damaged input, calls the reader, throws ContractViolation when an
 * accepted result breaks a rule, and returns whether the input was accepted. A LogWatch mark taken
 * before the call ties a refusal to an error logged by that same call. Simulation, scene objects
 * and file paths are set up once per test and reused for every input, so a delegate must overwrite
 * or clear what the previous input left.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Tests.Content;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The module's smaller outside files (camera choice, settings, material configuration, cut-out data, template
/// settings, the authoring tool file) and the config.xml readings behind cards, button clicks and model touches,
/// over thousands of damaged copies of valid ones: each reading works or is dropped with its logged or
/// documented error, never an exception of another kind, a hang or an unbounded allocation.
/// </summary>
[Collection("Simulation")]
public class ReaderFileRobustnessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to every run in the class, so raising it lengthens all of these tests together.
    /// </summary>
    private const int Count = 3000;

    /// <summary>
    /// Exception types that an XML reader may meet and catch inside itself while refusing an input.
    /// They differ from a target's Documented types, which may leave the reader, as
    /// MaterialConfigException does below. A strict UTF-8 decoder raises DecoderFallbackException
    /// on bytes that form no character.
    /// </summary>
    private static readonly Type[] XmlInternal = [typeof(XmlException), typeof(DecoderFallbackException)];
    /// <summary>
    /// The JSON counterpart. Tests whose reader maps the parsed text onto a record add
    /// JsonMappingException, and those with vector texts add FormatException as well.
    /// </summary>
    private static readonly Type[] JsonInternal = [typeof(System.Text.Json.JsonException), typeof(DecoderFallbackException)];

    /// <summary>
    /// GetBytes writes no byte order mark, so each sample begins with its first visible character.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // ---- camera choice -------------------------------------------------------------------------

    [Fact]
    public void DamagedCameraChoicesReadOrLogAnError()
    {
        // The simulation has to exist first because its DataRoot supplies the folder for the file.
        // The log watch is declared later and is therefore disposed before the simulation.
        using var sim = new Simulation();
        string path = Path.Combine(sim.DataRoot, "VideoCamSelection.txt");
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "camera choice",
            Read = bytes =>
            {
                // WriteAllBytes replaces the whole file, so a short input is not followed by the
                // tail of a longer one from the round before.
                File.WriteAllBytes(path, bytes);
                // The error count before the read. A null result must come with an error logged
                // after this point; errors from earlier inputs do not count.
                int mark = log.Errors;
                var name = VideoCamSelection.ReadSelectionFile(path);
                log.ErrorLoggedIf(name is null, mark, "the camera choice");
                // The length is in characters and the limit in bytes. This holds for any accepted
                // file because UTF-8 text never decodes to more characters than it has bytes. A
                // tab or line break left inside the name counts as a control character and breaks
                // the rule.
                if (name is not null && (name.Length > VideoCamSelection.MaxSelectionFileBytes || name.Any(char.IsControl)))
                    throw new ContractViolation($"camera name of {name.Length} characters with control characters");
                log.Trim();
                return name is not null;
            },
            Internal = [typeof(DecoderFallbackException)],
        };
        // The second sample has characters of several bytes each, so damage can cut through one
        // and leave bytes that are not valid UTF-8; the plain ASCII sample alone has no such place
        // to cut.
        output.WriteLine(MutationRunner.Run(target, [Utf8("Front Camera"), Utf8("USB2.0 HD UVC WebCam #2 (0bda:58b0) 摄像头")], 81, Count, MutationSet.PlainText).ToString());
    }

    // ---- module settings -----------------------------------------------------------------------

    [Fact]
    public void DamagedSettingsFilesReadOrLogAnError()
    {
        using var sim = new Simulation();
        string path = Path.Combine(sim.DataRoot, "settings.txt");
        var full = PackageFixtures.TestLoaderSettings("/sdcard/qj test");
        // ToFileText writes the valid part, so the sample follows the format of the settings class
        // itself. The text added after it brings in what SwitchesOn cannot express: a switch that
        // is off, an empty line and a line starting with a hash sign.
        var sample = new ReaderSettings
        {
            RsaPrivateKeyXml = full.RsaPrivateKeyXml, XorKey = full.XorKey, ModelAssetName = full.ModelAssetName, TestPaths = full.TestPaths,
            SwitchesOn = new HashSet<string> { "authoring", "capture", ReaderSettings.TestLoadersSwitch },
        }.ToFileText() + "debug=off\n\n# end\n";
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "reader settings",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                int mark = log.Errors;
                var s = ReaderSettings.Load(path);
                log.ErrorLoggedIf(s is null, mark, "the settings file");
                if (s is not null)
                {
                    // The pattern matches only a string that is present, so a null key passes: a
                    // setting may be missing, but one that is kept must have exactly the required
                    // length. The asset name below follows the same rule with 32 characters.
                    if (s.XorKey is { Length: not ReaderSettings.XorKeyLength }) throw new ContractViolation($"an XOR key of {s.XorKey.Length} characters");
                    if (s.ModelAssetName is { Length: not 32 }) throw new ContractViolation("an asset name of " + s.ModelAssetName.Length + " characters");
                    // Each kept test path must have 1 to MaxPathLength characters and no control
                    // characters. An empty value is a violation too, so the reader has to drop
                    // such an entry or refuse the file.
                    foreach (var (key, value) in s.TestPaths)
                        if (value.Length is 0 or > ReaderSettings.MaxPathLength || value.Any(char.IsControl)) throw new ContractViolation($"test path {key} taken as is");
                }
                log.Trim();
                return s is not null;
            },
            // the key check lets the platform's XML key import fail on the damaged key
            Internal = [typeof(DecoderFallbackException), typeof(CryptographicException), typeof(FormatException), typeof(XmlException)],
        };
        output.WriteLine(MutationRunner.Run(target, Utf8(sample), 82, Count, MutationSet.XmlText).ToString());
    }

    // ---- material configuration ----------------------------------------------------------------

    [Fact]
    public void DamagedMaterialConfigurationsReadOrFailWithTheirError()
    {
        using var sim = new Simulation();
        var game = new SceneObject("Game");
        // TipCofig takes no arguments, so its input comes from the scene assembled here:
        // modelMatConfig names the file that each round rewrites, and m_ModelLoadID is also the
        // first model name in the sample.
        var control = game.Add<GameControl>();
        var shaders = game.Add<QJ_ChanageShader>();
        var overlay = new SceneObject("Overlay");
        var tips = overlay.Add<QJ_TipTestUI>();
        tips.problem_Text = overlay.Add<TextLabel>();
        tips.resource_Text = new SceneObject("Resource").Add<TextLabel>();
        control.m_ModelLoadType = ModelLoadType.Local;
        control.m_ModelLoadID = "m1";
        string path = Path.Combine(Application.PersistentDataPath, "b1.txt");
        control.modelMatConfig = path;
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "material configuration",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                // A refused file leaves the delegate here as MaterialConfigException, the one
                // documented type, and the checks below are then skipped for that input.
                shaders.TipCofig();
                // the table is used on a loaded model's materials
                foreach (var name in new[] { "body", "wing", "eye" })
                {
                    // In the sample, body and wing belong to m1 and eye only to m2, so with m1 as
                    // the load id the lookup also meets a name its model does not list. A new
                    // material each time keeps a shader set for one input from showing up in the
                    // next.
                    var m = new Material(Shader.Find("Standard")) { Name = name };
                    shaders.FindModelShader(m);
                }
                // The two collections must stay the same size. The same component loads every
                // input, so an entry left over in only one of them from an earlier input would be
                // noticed as well.
                if (shaders.modelName.Count != shaders.my_Cofig_Dictionary.Count) throw new ContractViolation("model keys and tables differ");
                log.NoExceptionLogged();
                log.Trim();
                // Reaching this point counts as accepted, since this reader reports a refusal by
                // throwing and not through a null result.
                return true;
            },
            Documented = [typeof(MaterialConfigException)],
            Internal = [typeof(DecoderFallbackException)],
        };
        // In each material section the shader name follows eleven filler characters, as
        // abcdefghijk stands before Unlit/Texture. The sample also has text ahead of the first
        // model, a closing note after a dollar sign, and a model that runs straight into the next
        // star.
        string sample = "exported 2019-04-01\n*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture$MaterialModelName=wing$abcdefghijkStandard$note"
            + "*ModelName=m2$MaterialModelName=eye$12345678901Unlit/Transparent*ModelName=Model(Clone)$MaterialModelName=body$xxxxxxxxxxxStandard\n";
        output.WriteLine(MutationRunner.Run(target, Utf8(sample), 83, Count, MutationSet.PlainText).ToString());
    }

    // ---- cut-out model data --------------------------------------------------------------------

    [Fact]
    public void DamagedCutOutDataReadsOrLogsAnError()
    {
        using var sim = new Simulation();
        string root = BookFixtures.EmptyRoot();
        // The reader receives only a relative name, so it needs this static folder to find the
        // file. It must be set before the first input is read.
        GameGlobal.appPath = root;
        GameGlobal.defaultResourcePath = "";
        string path = Path.Combine(root, "b1/cut/m.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "cut-out model data",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                int mark = log.Errors;
                // The argument names the bundle m.unity3d while the bytes were written to m.json
                // in the same folder, so the reader itself has to get from one name to the other.
                var data = ZUPSDKFunction.ReadCutOutModel("b1/cut/m.unity3d");
                log.ErrorLoggedIf(data is null, mark, "the cut-out data");
                if (data is not null)
                {
                    // Covers the texture and the three paths of every model; an empty path is
                    // exempt. GetFullPath resolves parent steps before the comparison, so
                    // b1/cut/../x becomes b1/x and fails the prefix. The slash closing the prefix
                    // keeps a neighbour such as b1/cut2 from matching, and root must itself end in
                    // a separator for the joined prefix to be right.
                    foreach (var file in data.Models.SelectMany(m => new[] { m.VerticesPath, m.TrianglesPath, m.SoundsPath }).Append(data.TexturePath))
                        if (file.Length > 0 && !Path.GetFullPath(file).StartsWith(root + "b1/cut/", StringComparison.Ordinal))
                            throw new ContractViolation($"cut-out file \"{file}\" lies outside the model's folder");
                    // Parsing alone is not enough, because a text such as NaN can be read as a
                    // float without an error and would then place the entry nowhere.
                    if (data.Models.Any(m => !float.IsFinite(m.LocalPosX) || !float.IsFinite(m.LocalPosZ) || !float.IsFinite(m.LocalScale)))
                        throw new ContractViolation("a cut-out entry placed at a number that is not finite");
                }
                log.Trim();
                return data is not null;
            },
            Internal = JsonInternal,
            InternalWhen = LibraryRefusals.Json,
        };
        // Builds one model entry. The numbers are written as quoted texts, so damage to a digit
        // reaches the number conversion and not just the JSON syntax.
        string entry(string v, string x) => "{\"verticlesPath\":\"" + v + "\",\"trianglesPath\":\"t.txt\",\"soundsPath\":\"s/a.mp3\",\"localPosX\":\"" + x + "\",\"localPosZ\":\"-1\",\"localScale\":\"2\"}";
        // One entry keeps its vertices file in the model's folder and the other one level below
        // it, so a path into a subfolder stays a valid case for the folder check.
        string sample = "{\"texturePath\":\"tex.png\",\"markerResolutionX\":\"640\",\"markerResolutionY\":\"480\",\"models\":[" + entry("v.txt", "0.5") + "," + entry("sub/v2.txt", "12.25") + "]}";
        output.WriteLine(MutationRunner.Run(target, Utf8(sample), 84, Count, MutationSet.JsonText).ToString());
    }

    // ---- template settings ---------------------------------------------------------------------

    [Fact]
    public void DamagedTemplateSettingsReadOrLogAnError()
    {
        using var sim = new Simulation();
        string path = Path.Combine(sim.DataRoot, PreProcessData.FileName);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "template settings",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                int mark = log.Errors;
                var data = PreProcessData.Read(path);
                log.ErrorLoggedIf(data is null, mark, "the template settings");
                // A record that names none of these parts, such as the empty object among the
                // samples, may be accepted only if the reader fills them in. A null word inside
                // deleteWords, which the second sample contains, must have been removed from an
                // accepted record.
                if (data is not null && (data.bornEffData is null || data.deleteWords is null || data.deleteWords.Contains(null!) || data.scale is null))
                    throw new ContractViolation("a settings record with a missing part");
                log.Trim();
                return data is not null;
            },
            // a pose value that is no number is refused by the vector record's setter, inside the mapping
            Internal = [.. JsonInternal, typeof(JsonMappingException), typeof(FormatException)],
            InternalWhen = LibraryRefusals.Json,
        };
        // The second sample puts a null, a number list under a key the full sample lacks and a
        // null word into otherwise valid JSON, so even its lightly damaged copies go past the
        // parser and test the mapping.
        output.WriteLine(MutationRunner.Run(target, [Utf8(PreProcessSample), Utf8("{\"bgmName\":null,\"editMode\":1,\"other\":[1,2],\"deleteWords\":[\"x\",null]}"), Utf8("{}")],
            85, Count, MutationSet.JsonText).ToString());
    }

    [Fact]
    public void DamagedJoystickTemplateDataReadsOrLogsAnError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "joystick template data",
            Read = bytes =>
            {
                int mark = log.Errors;
                // This reader takes text, so no file is written. Encoding.UTF8.GetString replaces
                // invalid bytes with the replacement character instead of throwing, which means
                // broken bytes reach the JSON parser as odd characters.
                var data = JoystickTemplet.JoyStickData.Json2JoystickData(System.Text.Encoding.UTF8.GetString(bytes));
                log.ErrorLoggedIf(data is null, mark, "the joystick template data");
                // A number in the JSON can map to an enum value that does not exist, for instance
                // when a digit is added to b_Type, hence the IsDefined test. joystickDubbingDatas
                // is used without a null test, so a record lacking it would end in a
                // NullReferenceException here.
                if (data is not null && (data.animNames_A is null || data.animNames_B is null || data.joystickDubbingDatas.Values.Any(l => l is null || l.Contains(null!))
                    || !Enum.IsDefined(data.b_Type) || !double.IsFinite(data.moveSpeed)))
                    throw new ContractViolation("a joystick record with a missing or impossible part");
                log.Trim();
                return data is not null;
            },
            Internal = [.. JsonInternal, typeof(JsonMappingException)],
            InternalWhen = LibraryRefusals.Json,
        };
        output.WriteLine(MutationRunner.Run(target, [Utf8(JoystickSample), Utf8("{\"animNames_A\":null,\"b_Type\":2,\"other\":[1,2]}"), Utf8("{}")],
            86, Count, MutationSet.JsonText).ToString());
    }

    /// <summary>
    /// Holds a dictionary of lists, whole and fractional numbers, enum numbers and string lists, so
    /// damage can strike each kind of value the mapping handles. The key wave also appears among
    /// the names in animNames_A.
    /// </summary>
    private const string JoystickSample =
        "{\"joystickDubbingDatas\":{\"wave\":[{\"audioClipName\":\"wave.wav\"},{\"audioClipName\":\"w2.wav\"}]},\"moveSpeed\":10,\"moveSpeed_UpDown\":5," +
        "\"rotateSpeed\":1.5,\"b_Type\":1,\"imageName_A\":\"a.png\",\"groundHeight\":2,\"animName_Move\":\"walk\",\"animNames_A\":[\"wave\",\"jump\"],\"animNames_B\":[\"apple\"],\"BLoopType\":1}";

    /// <summary>
    /// The coordinates are quoted texts, so a damaged digit still parses as JSON and fails only
    /// later, in the vector record, as a FormatException.
    /// </summary>
    private const string PreProcessSample =
        "{\"bgmName\":\"bg.mp3\",\"bornEffData\":{\"effName\":\"Grow\"},\"idleAnimName\":\"idle\",\"editMode\":2,\"postion\":{\"x\":\"0\",\"y\":\"-0.5\",\"z\":\"5\"}," +
        "\"angle\":{\"x\":\"0\",\"y\":\"180\",\"z\":\"0\"},\"scale\":{\"x\":\"1\",\"y\":\"1\",\"z\":\"1\"},\"deleteWords\":[\"a\",\"b\"],\"peopleSound\":\"p.mp3\",\"peoSoundType\":1,\"ttsStr\":\"hi\"}";

    // ---- custom-template content files ---------------------------------------------------------

    [Fact]
    public void DamagedCustomTemplateContentFilesReadOrLogAnError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "custom-template content file",
            Read = bytes =>
            {
                int mark = log.Errors;
                var data = CustomTemplet.CustomData.TryRead(Encoding.UTF8.GetString(bytes));
                log.ErrorLoggedIf(data is null, mark, "the content file");
                // Every level is checked: the interactions, their data, their trigger vectors and
                // the word tag lists. animInteractions and wordTagDic are read directly, so an
                // accepted record must have both, even from the second sample, which leaves
                // wordTagDic out.
                if (data is not null && (data.animInteractions.Any(a => a is null || a.interactionDatas is null || a.interactionDatas.Any(d => d is null)
                        || a.triggerScale is null || a.triggerPos is null) || data.wordTagDic.Values.Any(l => l is null)))
                    throw new ContractViolation("a content record with a missing part");
                log.Trim();
                return data is not null;
            },
            // the parser's and the mapper's refusals (a vector text that is no number among them) are caught inside the reader
            Internal = [.. JsonInternal, typeof(JsonMappingException), typeof(FormatException)],
            InternalWhen = LibraryRefusals.Json,
        };
        output.WriteLine(MutationRunner.Run(target, [Utf8(CustomTemplet.CustomLessonSample.ContentJson), Utf8("{\"animInteractions\":[]}")],
            86, Count, MutationSet.JsonText).ToString());
    }

    // ---- entrance-effect bundles ---------------------------------------------------------------

    [Fact]
    public void DamagedEntranceEffectBundlesLoadOrLogAnError()
    {
        using var sim = new Simulation();
        // Starts empty because the compiler does not count an assignment made inside a lambda; the
        // real bundle is built within sim.Load on the next line.
        byte[] sample = [];
        sim.Load(() => sample = BornEffectFixtures.Bundle());
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "entrance-effect bundle",
            Read = bytes =>
            {
                int mark = log.Errors;
                // The bytes go in from memory, so the path argument does not have to exist on
                // disk. Acceptance is judged by the result not being null, and the effect's
                // contents are not examined.
                var effect = BornEffects.FromBytes(bytes, "e/" + GlobalPath.BornEffectName, BornEffectReader.Classroom);
                log.ErrorLoggedIf(effect is null, mark, "the entrance-effect bundle");
                log.Trim();
                return effect is not null;
            },
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(DecoderFallbackException)],
        };
        output.WriteLine(MutationRunner.Run(target, sample, 86, Count, MutationSet.BinaryFile).ToString());
    }

    // ---- authoring tool file -------------------------------------------------------------------

    private const string ToolSample =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?><config><resources><videos><video><id>20140505140004857</id><path>/P5/20140505140004857.mp4</path></video></videos><images /><audios /><models /></resources>" +
        "<events><event><event_type>DE_EVENT_TRACKED</event_type><marker_id>P5</marker_id><actions>" +
        "<action><id>Button1</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><image_id>VIDEO_CAPTURE</image_id><position><x>1.5</x><y>1.5</y><z>1.5</z></position><rotation><x>20</x><y>20</y><z>20</z></rotation><scale><x>3.5</x><y>3.5</y><z>3.5</z></scale></parameters></action>" +
        "<action><id>Button2</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><image_id>MODEL_CAPTURE</image_id><position><x>-0.25</x><z>4</z></position><rotation><y>90</y></rotation><scale><x>1</x><y>1</y><z>1</z></scale></parameters></action>" +
        "</actions></event>" +
        "<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>Button1</action_id><actions><action><id>Name20140505140004858</id><action_type>DE_ACTION_VIDEO</action_type><parameters><video_id>20140505140004857.mp4</video_id></parameters></action></actions></event></events></config>";

    [Fact]
    public void DamagedAuthoringToolFilesLayOutOrLogAnError()
    {
        using var sim = new Simulation();
        QVTXMLRead read = null!;
        SceneObject ui = null!;
        // Builds the scene the reader needs: the object it knows by OffLineUIName, the reader
        // itself and an inactive template in each of the button slots 0 to 4. Both variables start
        // as null! because they are assigned only in here.
        sim.Load(() =>
        {
            ui = new SceneObject(QVTXMLRead.OffLineUIName);
            read = new SceneObject("XMLParse").Add<QVTXMLRead>();
            for (int i = 0; i < 5; i++)
            {
                var t = new SceneObject("Template" + i);
                t.SetActive(false);
                read.ButtonTemplates[i] = t;
            }
        });
        sim.Step();
        // Taken after the load and one step, and must not be null by then, since the folder is
        // created from it before the first input.
        string path = QVTXMLParseControl.FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "authoring tool file",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                int mark = log.Errors;
                // Even a refused file must yield a page object; null here is a violation and not a
                // refusal.
                var page = read.XMLReadOffLine() ?? throw new ContractViolation("no page was made");
                // Counted before the page is destroyed below, as the result of the round depends
                // on it.
                int placed = page.Transform.ChildCount;
                // Inactive objects are included because the templates are switched off, and a
                // button in that state must have finite numbers too.
                foreach (var child in page.GetAllInChildren<Transform>(includeInactive: true))
                    if (!IsFinite(child.LocalPosition) || !IsFinite(child.LocalScale) || !IsFinite(child.LocalEulerAngles))
                        throw new ContractViolation($"button \"{child.SceneObject.Name}\" placed at {child.LocalPosition}, scaled {child.LocalScale}");
                // Without this the pages of thousands of inputs would pile up in the scene and
                // slow down the later rounds.
                EngineObject.DestroyNow(page);
                log.NoExceptionLogged();
                log.Trim();
                // Accepted means at least one child on the page and no error since the mark.
                // Errors is compared after Trim, so trimming must leave that count alone.
                return placed > 0 && log.Errors == mark;
            },
            Internal = XmlInternal,
            InternalWhen = LibraryRefusals.XmlDecoder,
        };
        output.WriteLine(MutationRunner.Run(target, Utf8(ToolSample), 86, Count, MutationSet.XmlText).ToString());
    }

    /// <summary>
    /// One NaN or infinite component is enough to reject the whole vector.
    /// </summary>
    private static bool IsFinite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    // ---- config.xml: cards, button clicks, model touches ---------------------------------------

    private static (string, string)[] P(params string[] nameValue)
        => Enumerable.Range(0, nameValue.Length / 2).Select(i => (nameValue[2 * i], nameValue[2 * i + 1])).ToArray();

    /// <summary>Buttons of every kind the card, click and touch readers tell apart, on two pages.</summary>
    private static string ClickConfig() => new ConfigBuilder()
        .MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/others/p1.jpg")
        .Resource("model", "mod1", "/others/lion.zupfbx").Resource("model", "deep", "/a/b/c").Resource("video", "vid1", "/others/v.mp4")
        .Resource("game", "g1", "/others/g/run.game").Resource("image", "img", "/others/i.png")
        .Button("b0", "m0", "0.5", "0.3").Button("b1", "m0", "-0.5", "1").Button("b2", "m1", "2", "2").Button("b3", "m1", "0", "0")
        .Touch("b0", "a0", "DE_ACTION_3D_MODEL", P("CommonModelTypy", "cml", "model_id", "mod1", "scale", "2.5", "loop", "true", "animation", "Run"))
        .Touch("b1", "a1", "DE_ACTION_AUDIO", P("audio_id", "au1", "AssociButton_type", "1", "AssociButton_name", "s.png"))
        .Touch("b2", "a2", "DE_ACTION_WEBSITE", P("link", "http://127.0.0.1/x"))
        .TouchActions("b3", ("a3", "DE_ACTION_3D_MODEL", P("ResStore_Type", "3", "model_id", "deep")), ("a4", "DE_ACTION_2D_IMAGE", P("image_id", "img", "scale", "1.5")))
        .Touch("b1", "a5", "DE_ACTION_2D_VIDEO", P("video_id", "vid1", "showtype", "1"))
        .Touch("b2", "a6", "DE_ACTION_GAME", P("game_id", "g1", "operatingMode", "1"))
        .ModelTouch("a0", ["head", "tail"], ("t1", "DE_ACTION_3D_MODEL", P("model_id", "mod1", "loop", "true", "animation", "Jump", "scale", "2")))
        .ModelTouch("a3", ["head"], ("t2", "DE_ACTION_2D_VIDEO", P("video_id", "vid1")))
        .Build();

    /// <summary>
    /// Click type and button id pairs for the button clicks reading. b1 and b2 appear twice under
    /// different types, as ClickConfig gives each of them two touch actions.
    /// </summary>
    private static readonly (int Type, string Id)[] Clicks = [(2, "b0"), (1, "b1"), (3, "b2"), (2, "b3"), (5, "b1"), (7, "b2")];

    /// <summary>
    /// Each row is a reading and a seed; model touches runs under three seeds. The names are
    /// matched as text in the switch below, where anything other than cards or button clicks falls
    /// through to the touches.
    /// </summary>
    public static TheoryData<string, int> ClickReadings => new() { { "cards", 87 }, { "button clicks", 88 }, { "model touches", 89 }, { "model touches", 27 }, { "model touches", 15 } };

    [Theory]
    [MemberData(nameof(ClickReadings))]
    public void DamagedConfigurationsBehindClicksReadOrLogAnError(string reading, int seed)
    {
        string root = BookFixtures.EmptyRoot();
        // The undamaged file has to be in place before bed.Open, which must succeed on it; only
        // afterwards do the rounds overwrite it.
        string configPath = BookFixtures.WriteConfig(root, "bk", ClickConfig());
        using var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "22", null, ("0", "m0"), ("1", "m1"))));
        bed.Host.ScanBookName = "bk";
        bed.Xml.Resolve = reading != "cards";
        string fullRoot = Path.GetFullPath(root);
        using var log = new LogWatch();
        int round = 0;
        var target = new ReaderTarget
        {
            Name = "config.xml " + reading,
            Read = bytes =>
            {
                File.WriteAllBytes(configPath, bytes);
                var xml = bed.Xml;
                // Drops the documents and the list kept from the previous input, so that the
                // readers work from the file just written and not from an older parse.
                xml.xmlDocRavAz = null;
                xml.xmlDocClassSchedule = null;
                xml.xmlDocModeo = null;
                xml._ModeoList = null;
                // The recorded calls decide the result of the round and are searched for parent
                // steps, so calls from an earlier input must not remain.
                bed.Host.Calls.Clear();
                bed.Host.Buttons.Clear();
                // The page uses the counter before the increment and the switch below uses it
                // afterwards. Inputs 1 to 4 give pages 0, 1, 0, 1 and card cases 0, 1, 1, 2; by
                // the eighth input each card reader has been called for both pages.
                int page = round++ % 2;
                switch (reading)
                {
                    case "cards":
                        // one card reading an input: each reads the file once
                        switch (round / 2 % 4)
                        {
                            case 0: xml.ReadRavAzMarkerButton(page); break;
                            case 1: xml.ReadClassScheduleMarkerButton(page); break;
                            case 2: xml.ReadRavAzMarkerButtonLast(page); break;
                            default: xml.ReadClassScheduleMarkerButtonLast(page); break;
                        }
                        break;
                    case "button clicks":
                        var (type, id) = Clicks[round / 2 % Clicks.Length];
                        // The three calls belong together: the click is read first, then both
                        // event methods act on it. The index moves on every second input, so each
                        // pair in Clicks is tried with page 0 and page 1.
                        xml.ReadButtonURL(type, id, new Vec3(1, 0, 2), page == 1);
                        xml.OnLineButtonClickEventTemp();
                        xml.OnLineModelButtonClickEventTemp();
                        foreach (var call in bed.Host.Calls)
                            if (call.Contains("..", StringComparison.Ordinal)) throw new ContractViolation($"a click went up a folder: {call}");
                        break;
                    default:
                        // a0 lists head and tail while a3 lists only head, so on page 1 the loop
                        // below also touches a name its action lacks. The empty name stands for a
                        // touch on no named part.
                        xml.ReadModelColliderName(page == 0 ? "a0" : "a3");
                        foreach (var name in new[] { "head", "tail", "" }) xml.TouchModelColliderEvent(name);
                        xml.ReadModelColliderEvent("head");
                        xml.ReadModeo();
                        xml.currentModelID = "mod1";
                        xml.NewTouchEvent("head");
                        // The list was cleared at the start of the round and may still be null
                        // after a refused file, so the loop then runs over nothing. A video path
                        // may be empty, but otherwise must resolve to a place under the content
                        // root.
                        foreach (var m in xml._ModeoList ?? [])
                            if (m.video_id.Length > 0 && !Path.GetFullPath(m.video_id).StartsWith(fullRoot, StringComparison.Ordinal))
                                throw new ContractViolation($"model-touch video \"{m.video_id}\" lies outside the content root");
                        break;
                }
                log.NoExceptionLogged();
                log.Trim();
                // An input counts as accepted when the host received at least one call, since
                // these readers act through the host and return nothing that is checked here.
                return bed.Host.Calls.Count > 0;
            },
            Internal = XmlInternal,
            InternalWhen = LibraryRefusals.XmlDecoder,
            // the touches read the file four times
            AllocationFactor = reading == "model touches" ? 4 * 64 : 64,
        };
        output.WriteLine(MutationRunner.Run(target, Utf8(ClickConfig()), seed, Count, MutationSet.XmlText).ToString());
    }
}
