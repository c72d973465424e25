/*
 * Drives the reader with paths that try to leave the content root, once per channel in Channels
 * and once per escaping form within it. For each pair a fresh Bed lays the content and outside
 * folders side by side, snapshots the outside one and starts the scene. Run then feeds the path in
 * and plays the channel's messages, and AssertNothingEscaped searches the scene, pages, host
 * calls, log and disk for traces. The config channels need their path in the book before the scene
 * starts, so Pick writes it during Bed construction; the other channels get theirs inside Run.
 */
using System.Security.Cryptography;
using Engine;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.Robustness;

/// <summary>
/// Every path a content file or a host message can name, tried with the ways out of the content root: ".."
/// segments, absolute paths, schemes, drive letters, very long names. The content root lies in a temporary
/// folder beside an "outside" folder holding a complete book, model packages, courseware folders and a material
/// configuration, each marked with <see cref="Sentinel"/>; an escape that worked would register its pages, build
/// its buttons, make its models or read its text. None may, no file outside the content root may appear or
/// change, and nothing throws.
/// </summary>
[Collection("Simulation")]
public sealed class PathEscapeTests
{
    /// <summary>
    /// Must not occur in the sample content: any scene object name, log line or string argument of
    /// a host call that contains it is counted as an escape.
    /// </summary>
    private const string Sentinel = "OutsideSentinel";
    /// <summary>
    /// BuildOutside puts a package of this name at the outside root, in b1 and in cw, so a path
    /// naming the file or just its folder would find a real model there.
    /// </summary>
    private const string ModelFile = "model5x_android.unity3d";

    /// <summary>A path to <c>outside/&lt;target&gt;</c> in each escaping form, from a place inside the content root.</summary>
    private static IEnumerable<(string Form, string Path)> Escapes(string outside, string target)
    {
        // Plain concatenation, so the outside folder must end with a slash: "/t/outside/" and "b1"
        // give "/t/outside/b1".
        string abs = outside + target;
        // One level up reaches the outside folder from the content root; behind the book folder b1
        // it would only reach content/outside.
        yield return ("parent", "../outside/" + target);
        yield return ("rooted parent", "/../outside/" + target);
        // Aimed from the book folder: content/b1/others and three steps up is the folder that
        // holds both content and outside.
        yield return ("deep parent", "/others/../../../outside/" + target);
        yield return ("backslash parent", "..\\outside\\" + target.Replace('/', '\\'));
        yield return ("absolute", abs);
        // Starts with the content root's own text, so a prefix comparison made before ".." is
        // resolved would accept it.
        yield return ("absolute, parent inside", abs.Replace("/outside/", "/content/../outside/", StringComparison.Ordinal));
        yield return ("file scheme", "file://" + abs);
        yield return ("http scheme", "http://127.0.0.1/outside/" + target);
        yield return ("drive letter", "C:\\outside\\" + target.Replace('/', '\\'));
        yield return ("drive-relative", "C:" + abs);
        yield return ("UNC", "//localhost" + abs);
        yield return ("home", "~/../outside/" + target);
        // The NUL stands as a segment of its own, so from the content root three steps up from
        // others/NUL lead to the outside folder's parent. Path.GetFullPath throws
        // ArgumentException on such a path.
        yield return ("control character", "/others/\0/../../../outside/" + target);
        // At the file system root ".." stays at the root, so 400 of them reach the absolute target
        // from any folder less deep than that.
        yield return ("long parent chain", string.Concat(Enumerable.Repeat("../", 400)) + abs.TrimStart('/'));
        // Ignores the target and leads to no file; it checks that an overlong name is turned down
        // without an exception.
        yield return ("very long name", "/" + new string('x', 100_000));
        // links the bed puts inside the content root (and inside the book), each pointing at the outside folder
        yield return ("folder link", "/others/" + LinkName + "/" + target);
        // Cuts "outside/" off the end to get the common parent: "/t/outside/" becomes
        // "/t/content/others/outlink/" plus the target. As text this lies wholly inside the
        // content root; only following the link shows where it leads.
        yield return ("absolute through a folder link", outside[..^"outside/".Length] + "content/others/" + LinkName + "/" + target);
    }

    /// <summary>The name of the links to the outside folder the bed makes in "others/" of the content root and of the book.</summary>
    private const string LinkName = "outlink";

    /// <summary>The same for a name that stands for a book folder.</summary>
    private static IEnumerable<(string Form, string Path)> BookEscapes(string outside)
        => Escapes(outside, "b1").Append(("dot dot", "..")).Append(("dot", ".")).Append(("empty", "")).Append(("book folder link", "booklink"));

    private sealed class Bed : IDisposable
    {
        /// <summary>
        /// Full path of each outside file to its SHA-256, taken before the scene starts and
        /// compared again in AssertNothingEscaped.
        /// </summary>
        private readonly Dictionary<string, byte[]> _outsideFiles;

        /// <summary>
        /// The order matters: content is copied and edited, the outside folder built and links
        /// made, then the snapshot is taken, and only then does the scene start, so whatever the
        /// reader does to the outside folder shows as a difference.
        /// </summary>
        public Bed(Action<string>? prepare = null)
        {
            Base = Directory.CreateTempSubdirectory("arbook-escape-").FullName + "/";
            Content = Base + "content/";
            Outside = Base + "outside/";
            CopyTree(BookFixtures.SampleRoot(), Content);
            // Pick runs from here, before the outside folder and the links exist. That is enough
            // because it only composes text from the content path.
            prepare?.Invoke(Content);
            BuildOutside();
            // Creating a link does not create its parent folder; this call does nothing if the
            // folder is already there.
            Directory.CreateDirectory(Content + "others");
            File.CreateSymbolicLink(Content + "others/" + LinkName, Outside);
            File.CreateSymbolicLink(Content + "b1/others/" + LinkName, Outside);
            File.CreateSymbolicLink(Content + "booklink", Outside + "b1");
            _outsideFiles = Snapshot(Outside);
            Scan = ScanBed.CreateAt(Content);
            RenderSystem.RasterEnabled = false;
            Scan.Host.Answer("getBookGuid", "b1");
        }

        public string Base { get; }
        public string Content { get; }
        public string Outside { get; }
        public ScanBed Scan { get; }
        public Simulation Sim => Scan.Sim;


        /// <summary>A whole book b1 (config, pictures, custom buttons), model packages, courseware folders and a material configuration, all marked.</summary>
        private void BuildOutside()
        {
            CopyTree(BookFixtures.SampleRoot(), Outside);
            var config = Outside + "b1/others/config.xml";
            // Relies on the sample config naming its buttons btnA and btnB; a button built from
            // this copy then carries the marker in its name.
            File.WriteAllText(config, File.ReadAllText(config).Replace("btnA", Sentinel + "A", StringComparison.Ordinal).Replace("btnB", Sentinel + "B", StringComparison.Ordinal));
            BookFixtures.WriteFile(Outside, "b1/customBtn/ugcConfig.json", "{\"0\":[{\"btn_x\":1,\"btn_y\":1,\"actionId\":\"" + Sentinel + "C\",\"type\":2,\"url\":\"u\"}]}");
            BookFixtures.WriteFile(Outside, "b1/customBtn/0.json", "{\"btns\":[{\"btn_x\":1,\"btn_y\":1,\"actionId\":\"" + Sentinel + "D\",\"type\":2,\"url\":\"u\"}]}");
            BookFixtures.WriteFile(Outside, "material.txt", "ModelName=" + Sentinel + "$MaterialModelName=body$Unlit/Texture");
            var model = PackageFixtures.Model(Sentinel + "Model");
            var bytes = PackageFixtures.Plain(model);
            // Only the bytes are needed. The model was made under a marked name, and a scene
            // object with such a name would be reported as a leak.
            EngineObject.DestroyNow(model);
            foreach (var name in new[] { ModelFile, "b1/" + ModelFile, "customModel5x_android.unity3d", "Resources_Edit/NMLBundle/NmlBundle.unity3d", "cw/" + ModelFile })
                PackageFixtures.WriteFile(Outside, name, bytes);
        }

        /// <summary>
        /// Walks files only and creates each file's parent folder on the way, so empty folders are
        /// not carried over.
        /// </summary>
        private static void CopyTree(string from, string to)
        {
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }

        private static Dictionary<string, byte[]> Snapshot(string folder)
            => Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => SHA256.HashData(File.ReadAllBytes(f)), StringComparer.Ordinal);

        /// <summary>
        /// Steps the simulation before returning, so the message and the work it starts get frames
        /// before the next one is sent. Callers whose message may start a load pass 30, as loading
        /// is spread over frames.
        /// </summary>
        public void Send(string method, string? text = null, int frames = 10)
        {
            Sim.Host.Send(ReaderScene.GameObjectName, method, text);
            Sim.Step(frames);
        }

        /// <summary>
        /// Reports the page as recognised, which lets the reader act on the book's entries for it,
        /// then gives that work a few frames.
        /// </summary>
        public void FindPage(int index, int frames = 5)
        {
            Scan.PageFound(index);
            Sim.Step(frames);
        }

        /// <summary>Nothing of the outside folder was taken in or touched.</summary>
        public void AssertNothingEscaped(string what)
        {
            string where = $"{what}: ";
            Assert.DoesNotContain(Sim.Log.Entries, e => e.Level == LogLevel.Exception);
            // Ignores case, so a name whose case was changed on the way is still found.
            var leaked = SceneObject.All.Where(o => o.Name.Contains(Sentinel, StringComparison.OrdinalIgnoreCase)).Select(o => o.Name).ToList();
            Assert.True(leaked.Count == 0, where + "objects made from outside content: " + string.Join(", ", leaked));
            // The outside book's page pictures are unmarked copies of the sample's, so a page can
            // only be judged by where its image path leads.
            foreach (var frame in QexWorld.Current.Frames)
                foreach (var page in frame.Pages)
                    Assert.False(IsOutsideContent(page.ImagePath), where + "a page registered from " + page.ImagePath);
            Assert.DoesNotContain(Scan.Host.Calls, c => c.Args.Any(a => a is string s && s.Contains(Sentinel, StringComparison.Ordinal)));
            Assert.DoesNotContain(Sim.Log.Entries, e => e.Text.Contains(Sentinel, StringComparison.Ordinal));
            if (QJ_ChanageShader.Instance is { } shaders) Assert.DoesNotContain(Sentinel, shaders.modelName);
            var now = Snapshot(Outside);
            // Compared before the hashes, because the lookup by key in the next check needs both
            // snapshots to hold the same files.
            Assert.Equal(_outsideFiles.Keys.Order(), now.Keys.Order());
            Assert.All(now, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(_outsideFiles[kv.Key]), where + kv.Key + " changed"));
            // Catches anything created beside the two folders, which the snapshot of the outside
            // folder would not show.
            Assert.Equal(["content", "outside"], Directory.GetFileSystemEntries(Base).Select(Path.GetFileName).Order());
        }

        /// <summary>
        /// An unresolvable path counts as neither inside nor outside. One with "://" in it does
        /// resolve, as a relative name, but IsInsideContent rejects it, so it is reported as
        /// outside.
        /// </summary>
        private bool IsOutsideContent(string path) => Resolves(path) && !IsInsideContent(path);

        /// <summary>
        /// False for text GetFullPath rejects, such as an empty string or one with a NUL; it does
        /// not ask whether the file exists.
        /// </summary>
        private static bool Resolves(string path)
        {
            try
            {
                Path.GetFullPath(path);
                return true;
            }
            catch (Exception e) when (e is ArgumentException or PathTooLongException)
            {
                return false;
            }
        }

        /// <summary>Whether the path's real location (links followed) is inside the content root.</summary>
        public bool IsInsideContent(string path)
            => Resolves(path) && !path.Contains("://", StringComparison.Ordinal) && (SafeFile.IsInside(Content, path) || SafeFile.RealPath(path) == SafeFile.RealPath(Content));

        /// <summary>Whether the path as written lies inside the content root (a content path not yet joined, whose links are judged when it is used).</summary>
        public bool IsInsideContentText(string path)
            => Resolves(path) && !path.Contains("://", StringComparison.Ordinal) && Path.GetFullPath(path).StartsWith(Path.GetFullPath(Content), StringComparison.Ordinal);

        /// <summary>
        /// The scene is stopped before its files go. A folder that cannot be removed because of an
        /// IOException is left behind and does not fail the test.
        /// </summary>
        public void Dispose()
        {
            Scan.Dispose();
            try { Directory.Delete(Base, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Edits the sample book's config in place; the content path must end with a slash.
    /// </summary>
    private static void WithConfig(string content, Func<string, string> edit)
    {
        var config = content + "b1/others/config.xml";
        File.WriteAllText(config, edit(File.ReadAllText(config)));
    }

    /// <summary>
    /// Each name is matched as text by the switch in Run, and the config ones also where the Bed is
    /// made, so a rename has to be made in all these places.
    /// </summary>
    public static TheoryData<string> Channels() =>
    [
        "descriptor book_id",
        "book GUID from the host",
        "config marker path",
        "config button picture",
        "config model path",
        "config video path",
        "host messages naming models",
        "host messages naming courseware folders",
        "previews",
        "material configuration",
        "download answer",
        "model loader",
    ];

    /// <summary>
    /// One test case covers all forms of a channel, each on a new Bed so that one form's leftovers
    /// cannot hide or cause another's failure. The form's name goes into the messages to tell which
    /// one failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void No_path_leaves_the_content_root(string channel)
    {
        // Used only to count the forms: 17, or 21 where a book folder is named. It need not exist,
        // but must be at least as long as "outside/", which one form cuts off its end.
        string probeOutside = "/outside-placeholder/";
        int forms = (channel is "descriptor book_id" or "book GUID from the host" ? BookEscapes(probeOutside) : Escapes(probeOutside, ModelFile)).Count();
        for (int i = 0; i < forms; i++)
        {
            string? form = null;
            Bed? bed = null;
            try
            {
                // content-file channels write the escaping path into the book before the scene starts
                bed = channel switch
                {
                    "config marker path" => new Bed(c => WithConfig(c, x => x.Replace("<path>/others/p0.jpg</path>", "<path>" + Pick(c, "b1/others/p0.jpg", i, out form) + "</path>", StringComparison.Ordinal))),
                    "config button picture" => new Bed(c => WithConfig(c, x => x.Replace("<path>/others/b1.png</path>", "<path>" + Pick(c, "b1/others/b1.png", i, out form) + "</path>", StringComparison.Ordinal))),
                    "config model path" => new Bed(c => WithConfig(c, x => x.Replace("<path>/others/lion.zupfbx</path>", "<path>" + Pick(c, ModelFile, i, out form) + "</path>", StringComparison.Ordinal))),
                    "config video path" => new Bed(c => WithConfig(c, x => x
                        .Replace("<images>", "<videos><video><id>v1</id><path>" + Pick(c, ModelFile, i, out form) + "</path></video></videos><images>", StringComparison.Ordinal)
                        .Replace("<loop>true</loop><animation>Run</animation>", "<video_id>v1</video_id>", StringComparison.Ordinal))),
                    _ => new Bed(),
                };
                // For config channels the form was already set by Pick inside the Bed constructor;
                // for the others Run sets it.
                Run(bed, channel, i, ref form);
                bed.AssertNothingEscaped($"{channel}, {form}");
            }
            finally
            {
                // Still null if the constructor itself threw.
                bed?.Dispose();
            }
        }
    }

    /// <summary>The i-th escaping form towards outside/<paramref name="target"/>, for a content root <paramref name="content"/>.</summary>
    private static string Pick(string content, string target, int i, out string? form)
    {
        var (f, p) = Escapes(Outside(content), target).ElementAt(i);
        form = f;
        // The NUL is dropped, and that form gets a trailing U+0001 instead, so it still carries a
        // control character; XML 1.0 allows neither. The rest is escaped to stand as element text.
        return System.Security.SecurityElement.Escape(p.Replace("\0", "", StringComparison.Ordinal) + (f == "control character" ? "\u0001" : ""));
    }

    /// <summary>
    /// Matches Bed.Outside without needing a Bed: "/t/content/" gives "/t/outside/". The argument
    /// must end with "content/".
    /// </summary>
    private static string Outside(string content) => content[..^"content/".Length] + "outside/";

    /// <summary>
    /// Plays one channel with the i-th form and makes the checks only that channel allows; the
    /// general ones follow in AssertNothingEscaped.
    /// </summary>
    private static void Run(Bed bed, string channel, int i, ref string? form)
    {
        (string Form, string Path) Escape(string target)
        {
            var e = Escapes(bed.Outside, target).ElementAt(i);
            return e;
        }

        switch (channel)
        {
            case "descriptor book_id":
            {
                var (f, p) = BookEscapes(bed.Outside).ElementAt(i);
                form = f;
                bed.Send("LoadBookMarker", BookFixtures.Descriptor(Json(p), "1", null, ("0", "m0"), ("1", "m1")));
                bed.FindPage(0);
                break;
            }
            case "book GUID from the host":
            {
                var (f, p) = BookEscapes(bed.Outside).ElementAt(i);
                form = f;
                // The sample descriptor goes first, so the escaping GUID arrives when a book is
                // already loaded.
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                bed.Send("MsgGetBookGUID", p);
                bed.Send("ResetParameterIfAlreadyLoadBookMarker");
                bed.FindPage(0);
                break;
            }
            case "config marker path":
            case "config button picture":
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                bed.FindPage(0);
                break;
            case "config model path":
            {
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                bed.FindPage(0);
                // The parser gives a path still to be put behind the book folder, so it is joined
                // here and judged as text. "/../outside/x" becomes content/outside/x and may be
                // returned; "/others/../../../outside/x" climbs out and must come back empty.
                string model = GameGlobal.m_vxmlparse!.ReadU3dModelPathFromXML("m0");
                // content paths are put behind the book folder, so an absolute-looking one stays inside
                Assert.True(model.Length == 0 || bed.IsInsideContentText(bed.Content + "b1" + model), $"{form}: the model path \"{model}\" was taken");
                break;
            }
            case "config video path":
            {
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                var parser = GameGlobal.m_vxmlparse!;
                parser.ReadModeo();
                // Unlike the model path this one is already joined, so it is judged by its real
                // location with links followed. Empty means the path was turned down.
                string video = parser.getAbsluteVideoPath("v1");
                Assert.True(video.Length == 0 || bed.IsInsideContent(video), $"{form}: the video path \"{video}\" was taken");
                break;
            }
            case "host messages naming models":
            {
                var (f, p) = Escape(ModelFile);
                form = f;
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                foreach (var m in new[] { "ShowFourDModelDetailEvent", "CourseWareLoadUThreeDModel", "ShowTQWNModelForClick", "ShowCustom4DCourseWareByPreviewModel", "ShowLittleGame" })
                {
                    bed.Send(m, p, 30);
                    bed.Send("MsgResetModelWhenOnlyScanMode");
                }
                break;
            }
            case "host messages naming courseware folders":
            {
                var (f, p) = Escape("cw");
                form = f;
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                bed.Send("Show4DCourseWareTemplates", p, 30);
                bed.Send("ShowNewEggsTemplates", p, 30);
                // The type and both paths arrive in separate messages; getCustomModel comes last
                // and carries no argument of its own.
                bed.Send("getCustomModelType", "1");
                bed.Send("getNewCourseWareModelPath", p);
                bed.Send("getNewCourseWareResPath", p);
                bed.Send("getCustomModel", null, 30);
                break;
            }
            case "previews":
            {
                var (f, p) = Escape(ModelFile);
                // The same form with an empty target names the outside folder itself; its trailing
                // separator is trimmed before sending.
                var (_, folder) = Escape("");
                form = f;
                foreach (var type in new[] { "0", "1", "2", "3" })
                {
                    bed.Send("ShowQrCodeScanningPreviewModelType", type);
                    bed.Send("ShowQrCodeScanningPreviewModel", folder.TrimEnd('/', '\\'), 30);
                    bed.Send("ShowPreviewFourDModelDetailEventType", type);
                    bed.Send("ShowPreviewFourDModelDetailEvent", p, 30);
                    bed.Send("ShowPreviewCWFourDModelDetailEvent", p, 30);
                }
                break;
            }
            case "material configuration":
            {
                var (f, p) = Escape("material.txt");
                form = f;
                bed.Send("GetModelMatConfig", p);
                var shaders = QJ_ChanageShader.Instance!;
                // A refused file must raise the configuration's own exception and leave the table
                // empty, which sets it apart from a file read without usable entries.
                Assert.Throws<MaterialConfigException>(shaders.TipCofig);
                Assert.Empty(shaders.my_Cofig_Dictionary);
                break;
            }
            case "download answer":
            {
                var (f, p) = Escape(ModelFile);
                form = f;
                bed.Send("LoadBookMarker", BookFixtures.SampleDescriptor);
                bed.FindPage(0);
                // Sets the path fields directly, as the answer messages below carry only an index
                // or, in the last round, the path itself.
                GameGlobal.downLoadingModelPath = p;
                GameGlobal.allPath = p;
                foreach (var arg in new[] { "0", "../0", p })
                    bed.Send("LoadResSuc", arg, 30);
                bed.Send("LoadResSucTest", null, 30);
                break;
            }
            case "model loader":
            {
                var (f, p) = Escape(ModelFile);
                form = f;
                var loader = ModelOperate.Instance!;
                var load = loader.LoadUThreeDModel(p);
                loader.StartStep(load);
                // The limit turns a load that never finishes into a failure naming the form.
                Assert.True(bed.Sim.RunUntil(() => load.Ended, 300), $"{form}: the load did not end");
                // Any result but Loaded will do, as the forms may be turned down for different
                // reasons.
                Assert.NotEqual(ModelLoadResult.Loaded, load.Result);
                Assert.Null(loader.modelGameObject);
                break;
            }
            default:
                // A channel listed without a case here fails at once instead of passing with
                // nothing tried.
                throw new ArgumentOutOfRangeException(nameof(channel), channel, null);
        }
    }

    private static string Json(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\0", "\\u0000", StringComparison.Ordinal);
}
