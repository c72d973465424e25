using System.Text;
using Engine;
using Engine.Assets.Format;
using Engine.Audio.Formats;
using Engine.Compression;
using Engine.Imaging;
using Engine.Mathematics;
using Reader;

namespace Fuzz;

/// <summary>
/// One entry per reader of outside files. Each takes the bytes, runs the reader and swallows only its documented
/// refusal; anything else (an undocumented exception, an exception the engine logged, a broken contract) escapes
/// and the fuzzer reports it as a crash. Every input is judged on what it logged itself (<see cref="Find"/>): the log
/// is emptied before it reads, so what an earlier input left there neither fails it nor makes it run otherwise (a log
/// that fills up drops its oldest entries, code a later input would run only now and then). Adding a reader is one
/// line here and a seed file in the corpus.
/// </summary>
public static class Targets
{
    private static readonly Dictionary<string, Action<byte[]>> All = new(StringComparer.Ordinal)
    {
        ["descriptor"] = b => Logged(() => Book.instance().initWithJsonString(Encoding.UTF8.GetString(b)) && Book.instance().getMarkHashTable() is not null),
        ["config"] = Config,
        ["config-records"] = ConfigRecords,
        ["descriptor-flat"] = b =>
        {
            if (FlatJson.Disagreement(Encoding.UTF8.GetString(b)) is { } wrong) throw new InvalidOperationException("descriptor read in one pass: " + wrong);
        },
        ["custom-buttons"] = CustomButtons,
        ["calibration"] = b => Logged(() => TrackerManager.ReadCalibrationFile(Content.WriteFile("CubeCalibrationTransform.txt", b)) is not null),
        ["image"] = b => Refusing<ImageFormatException>(() => ImageCodec.Decode(b)),
        ["audio"] = b => AudioHeader.TryRead(b, "a.mp3", out _),
        ["lz4"] = b => Refusing<CompressionException>(() => Lz4.DecodeWrapped(b, 1 << 20)),
        ["lzma"] = b => Refusing<CompressionException>(() => Lzma.DecodeAlone(b, 1 << 20)),
        ["container"] = b => Refusing<BundleFormatException>(() => BundleContainer.Read(b, 1 << 24)),
        ["serialized"] = b => Refusing<BundleFormatException>(() => SerializedFile.Read(b)),
        ["fields"] = b => Refusing<BundleFormatException>(() => FieldBlock.Read(b)),
        ["bundle"] = b => Logged(() =>
        {
            var bundle = AssetBundle.LoadFromMemory(b);
            bundle?.Unload(true);
            return bundle is not null;
        }),
        ["camera-choice"] = b => Logged(() => VideoCamSelection.ReadSelectionFile(Content.WriteFile("VideoCamSelection.txt", b)) is not null),
        ["settings"] = b => Logged(() => ReaderSettings.Load(Content.WriteFile("settings.txt", b)) is not null),
        ["material-config"] = b => Refusing<MaterialConfigException>(() => MaterialConfig.Parse(Encoding.UTF8.GetString(b))),
        ["package"] = b => Logged(() =>
        {
            var opened = ModelPackage.Open(b, Content.Settings, allowXor: true);
            opened?.Bundle.Unload(true);
            return opened is not null;
        }),
        ["bundle-file"] = b => Refusing<BundleFormatException>(() => new BundleFile("m.unity3d", b, Content.Settings.XorKey)),
        ["cut-out"] = b => Logged(() =>
        {
            Content.WriteFile("b1/cut/m.json", b);
            GameGlobal.appPath = Content.Root;
            GameGlobal.defaultResourcePath = "";
            return ZUPSDKFunction.ReadCutOutModel("b1/cut/m.unity3d") is not null;
        }),
        ["preprocess"] = b => Logged(() => PreProcessData.Read(Content.WriteFile(PreProcessData.FileName, b)) is not null),
        ["custom-data"] = b => Logged(() => CustomTemplet.CustomData.TryRead(Encoding.UTF8.GetString(b)) is not null),
        ["born-effect"] = b => Logged(() => RegisteredBornEffect() && BornEffects.FromBytes(b, "Res_BornEffects/e/" + GlobalPath.BornEffectName, BornEffectReader.Joystick) is not null),
        ["clicks"] = Clicks,
        ["bounded-read"] = BoundedRead,
        ["json-mapper"] = b => Logged(() => MapperRecords.Map(Encoding.UTF8.GetString(b))),
        ["lesson"] = Lesson,
        ["classroom"] = Classroom,
        ["classroom-start"] = ClassroomStart,
        ["mp4"] = b => Refusing<Platform.Video.Mp4FormatException>(() => Platform.Video.Mp4Boxes.Read(b)),
        ["atlas"] = b => Refusing<Platform.Skeletal.AtlasFormatException>(() => Platform.Skeletal.Atlas.Parse(Encoding.UTF8.GetString(b))),
        ["skeleton-json"] = b => Refusing<Platform.Skeletal.SkeletonFormatException>(() => new Platform.Skeletal.SkeletonJson(SkeletalAtlas) { Scale = 0.01f }.Read(Encoding.UTF8.GetString(b))),
        ["skeleton-binary"] = b => Refusing<Platform.Skeletal.SkeletonFormatException>(() => new Platform.Skeletal.SkeletonBinary(SkeletalAtlas) { Scale = 0.01f }.Read(b)),
        ["anim2d-json"] = b => Logged(() => ZUPSpine.TwoDimensionPlayer.Parse(Encoding.UTF8.GetString(b)) is not null),
        ["skeletal-actor"] = SkeletalActor,
        ["courseware-text"] = b => Refusing<ZeRovu.Data.CoursewareFormatException>(() =>
            ZeRovu.Data.CoursewareText.Read(ZeRovu.Data.CoursewareText.FileNames[b.Length == 0 ? 0 : b[0] % 9], b.Length == 0 ? b : b[1..])),
        ["courseware-effects"] = CoursewareEffects,
        ["subtitles"] = b => Logged(() => SubTitle.Parse(Encoding.UTF8.GetString(b)) is not null),
        ["mesh-animation"] = MeshAnimation,
        ["fish-data"] = FishData,
        ["photograph"] = b => Logged(() => DrawBookControl.ReadPhotograph(b) is { } t && t.Width > 0),
        ["cover"] = b => Logged(() => ScanCoverToBookControl.ReEncodedCover(b, "cover.png") is not { } jpeg || ImageCodec.Decode(jpeg).Width > 0),
        ["panorama"] = Panorama,
        ["panorama-viewer"] = PanoramaViewer,
        ["minigame"] = MiniGame,
        ["courseware"] = Courseware,
        ["joystick-data"] = b => Logged(() => JoystickTemplet.JoyStickData.Json2JoystickData(Encoding.UTF8.GetString(b)) is not null),
        ["photo-voice"] = PhotoVoice,
        ["courseware-list"] = CoursewareList,
        ["ride-scene"] = RideScene,
        ["play-script"] = PlayScriptText,
    };

    /// <summary>
    /// A play script as the runner reads it, in the sample folder its first line names as a comment ("# minigames": the
    /// seeds are the samples' scripts, each read in its own folder; a first line naming no sample folder reads the
    /// script in the samples' folder). It is read, or refused by the parser's own refusal, which names a line of the
    /// script and has its quoted words escaped; any other exception is a fault.
    /// </summary>
    private static void PlayScriptText(byte[] b)
    {
        var text = Encoding.UTF8.GetString(b);
        try
        {
            var script = Cli.PlayScript.Parse(text, SampleFolder(text));
            if (!script.Commands.Any(c => c.Kind == Cli.CommandKind.Run)) throw new InvalidOperationException("a script without a 'run' line was read");
        }
        catch (Cli.ScriptException e)
        {
            int lines = text.Replace("\r\n", "\n").Split('\n').Length;
            if (e.Line < 1 || e.Line > lines || !e.Message.StartsWith($"line {e.Line}: ", StringComparison.Ordinal) || InputCheck.HoldsRawCharacter(e.Message))
                throw new InvalidOperationException($"a refusal out of its form (the script has {lines} lines): {Log.Excerpt(e.Message)}");
        }
    }

    /// <summary>The sample folder a script's first line names ("# minigames"), or the samples' folder itself.</summary>
    private static string SampleFolder(string text)
    {
        var (samples, folders) = s_samples.Value;
        int end = text.IndexOf('\n');
        var first = (end < 0 ? text : text[..end]).Trim();
        return first.StartsWith('#') && folders.Contains(first[1..].Trim()) ? Path.Combine(samples, first[1..].Trim()) : samples;
    }

    /// <summary>
    /// The repository's samples folder (above the harness, or in the working folder) and its folders that hold play
    /// scripts, found at the first script input.
    /// </summary>
    private static readonly Lazy<(string Samples, HashSet<string> Folders)> s_samples = new(() =>
    {
        var samples = Path.GetFullPath("samples");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) { samples = Path.Combine(dir.FullName, "samples"); break; }
        var folders = Directory.Exists(samples)
            ? Directory.EnumerateFiles(samples, "*.play", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(samples, Path.GetDirectoryName(f)!).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal)
            : [];
        return (samples, folders);
    });

    /// <summary>A photo player's voice hot-spot text: a finite point, a clamped scale and a file, or a refusal that says why.</summary>
    private static void PhotoVoice(byte[] b)
    {
        if (!PhotoVoiceText.TryParse(Encoding.UTF8.GetString(b), out var spot, out _, out var error))
        {
            if (error is null) throw new InvalidOperationException("refused without a reason");
            return;
        }
        if (!float.IsFinite(spot.X) || !float.IsFinite(spot.Y) || spot.File is null || !(spot.Scale > 0f && spot.Scale <= PhotoVoiceText.MaxScale))
            throw new InvalidOperationException($"a voice hot spot out of its contract: {spot}");
    }

    /// <summary>A ride scene: copied, its actors started, every timed event index tried and each actor selected, run, destroyed.</summary>
    private static void RideScene(byte[] b) => Logged(() =>
    {
        TypeRegistry.RegisterAssembly(typeof(MagicModelSystem_v1).Assembly);
        TypeRegistry.RegisterAssembly(typeof(Platform.Paths.PathAnimator).Assembly);
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        if (bundle.MainAsset is SceneObject template)
        {
            var copy = EngineObject.Instantiate(template);
            Content.Sim.Step(2);
            foreach (var actor in copy.GetAllInChildren<RideActor>(includeInactive: true))
            {
                for (int i = -1; i < 8; i++) actor.TriggerPlayIE(i);
                actor.TouchEvent(actor.SceneObject);
            }
            Content.Sim.RunFor(3);
            EngineObject.DestroyNow(copy);
        }
        bundle.Unload(true);
        return true;
    });

    /// <summary>A marker courseware model bundle: prepared, its part list started, opened and picked, its parts touched, freed.</summary>
    private static void Courseware(byte[] b) => Logged(() =>
    {
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        if (bundle.MainAsset is SceneObject template)
        {
            var copy = EngineObject.Instantiate(template);
            var holder = new SceneObject("courseware holder").Add<CourseWareControl>();
            holder.setCourseWareModelGameObject(copy);
            holder.StartStep(CourseWareControl.PrepareModel(copy, markerGestures: true));
            Content.Sim.Step(36);
            foreach (var list in copy.GetAllInChildren<ComboBox>(includeInactive: true)) list.OnClick();
            Content.Sim.Step(3);
            foreach (var item in copy.GetAllInChildren<ComboBoxItem>(includeInactive: true)) item.OnClicked();
            holder.ModelTagClickEvent(1);
            holder.TouchModelColliderEventRQB("Collider1");
            Content.Sim.Step(3);
            holder.StartStep(holder.DestroyModel());
            Content.Sim.Step();
            EngineObject.DestroyNow(holder.SceneObject);
        }
        bundle.Unload(true);
        return true;
    });

    /// <summary>A mini-game page bundle: opened, its page placed, started, sent the games' messages and dragged across.</summary>
    private static void MiniGame(byte[] b) => Logged(() =>
    {
        TypeRegistry.RegisterAssembly(typeof(NormalGameRunner).Assembly);
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        if (bundle.MainAsset is SceneObject page)
        {
            var copy = EngineObject.Instantiate(page);
            Content.Sim.Step(4);
            foreach (var m in new[] { "MessageOnPointerDown", "MessageOnPointerUp", "MessageDoWrong", "MessageDoRight", "Sure", "Choose", "turnright", "ButtonClickEvent" })
                if (copy.Alive) copy.SendByName(m, 1, requireReceiver: false);
            Content.Sim.Touch.Drag(100f, 1500f, 900f, 500f, 0.2);
            Content.Sim.RunFor(0.6);
            EngineObject.DestroyNow(copy);
        }
        bundle.Unload(true);
        return true;
    });

    /// <summary>A bundle whose main object carries mesh animation players: copied, played for a few frames, destroyed.</summary>
    private static void MeshAnimation(byte[] b) => Logged(() =>
    {
        TypeRegistry.RegisterAssembly(typeof(MeshAnimationPlayer).Assembly);
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        if (bundle.MainAsset is SceneObject template)
        {
            var copy = EngineObject.Instantiate(template);
            Content.Sim.Step(8);
            foreach (var p in copy.GetAllInChildren<MeshAnimationPlayer>(includeInactive: true))
            {
                p.Play();
                p.Stop();
            }
            EngineObject.DestroyNow(copy);
        }
        bundle.Unload(true);
        return true;
    });

    /// <summary>The speech game's keyword file, held to what <see cref="FishDataCheck"/> says of the game's own reader.</summary>
    private static void FishData(byte[] b)
        => FishDataCheck.Run(Content.Sim.Log, Encoding.UTF8.GetString(b), SpeechRecognitionGame.GameControl.ApplyFishData);

    private static PanoramaBookControl? s_panorama;
    private static PointControl? s_viewer;

    /// <summary>The panorama part of config.xml: the first scene and every scene its hot spots jump to.</summary>
    private static void Panorama(byte[] b)
    {
        var pano = PanoramaOf(ref s_panorama, "PanoramaBook", b);
        pano.xmlDoc = null;
        pano.configPath = null;
        ReadScenes(pano, pano.InitPanoSphere);
    }

    /// <summary>The panorama part of config.xml as the panorama viewer reads it: the first scene and every scene its jumps lead to.</summary>
    private static void PanoramaViewer(byte[] b)
    {
        var viewer = PanoramaOf(ref s_viewer, "Game", b);
        ReadScenes(viewer, viewer.ReadButtonURL);
    }

    /// <summary>The panorama controller of one kind (made once, with the sphere's template) reading book "b1" whose config.xml is <paramref name="b"/>.</summary>
    private static T PanoramaOf<T>(ref T? held, string objectName, byte[] b) where T : PanoramaControl
    {
        Content.WriteFile("b1/others/config.xml", b);
        if (held is null)
        {
            PanoramaScene.RegisterSphere();
            held = new SceneObject(objectName).Add<T>();
        }
        GameGlobal.appPath = Content.Root;
        GameGlobal.defaultResourcePath = "";
        held.bookID = "b1";
        return held;
    }

    private static void ReadScenes(PanoramaControl pano, Action<string> read) => Logged(() =>
    {
        read("Button1");
        foreach (var jump in pano.infoData?.scenes ?? []) read(jump.sceneButton);
        return pano.xmlDoc is not null;
    });

    private static bool s_lessonTypes;

    /// <summary>A lesson model bundle: opened, and a lesson record in it builds its effects and avatar on an actor.</summary>
    private static void Lesson(byte[] b) => Logged(() =>
    {
        if (!s_lessonTypes) { TemplateLineTypes.Register(); s_lessonTypes = true; }
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        if (bundle.MainAsset is NetModel.Data.Data_Nml data)
        {
            var actor = new SceneObject("Actor");
            new SceneObject("EffectPlayer", actor.Transform);
            var model = data.prefab_Model ? EngineObject.Instantiate(data.prefab_Model!, actor.Transform) : new SceneObject("Model", actor.Transform);
            model.Name = "Model";
            var effects = actor.Add<NetModel.Player.BaseEffectPlayer>();
            foreach (var clip in (data.animClipInfoDatas ?? new()).Take(Math.Clamp(data.animClipNum, 0, 16)))
                if (clip is not null) effects.StartStep(effects.InitEffect(clip.animClipName, clip.effectDatas, actor.Transform));
            model.GetOrAdd<Animator>();
            model.Add<NetModel.Player.BaseAvatar>().Init(data.animCtrl, data.modelGroundData, data.modelMirrorData, data.animClipInfoDatas, null, null, null);
            Content.Sim.Step(8);
            effects.Reset();
            EngineObject.DestroyNow(actor);
            // the lesson bench's whole build: actor, players, labels; both clips played
            var built = LessonBench.BuildActor();
            built.m_WordTagPlayer!.isStartShowTag = true;
            var manager = built.SceneObject.GetOrAdd<NetModel.Resource.ResourcesManager>();
            manager.StartStep(manager.LoadNetworkResources<NetModel.Player.BaseAvatar>(data, built));
            Content.Sim.Step(16);
            built.PlayAnimation("a", "b");
            Content.Sim.Step(8);
            var labels = built.m_WordTagPlayer;
            EngineObject.DestroyNow(built.SceneObject);
            if (labels) EngineObject.DestroyNow(labels!.SceneObject);
        }
        bundle.Unload(true);
        return true;
    });

    private static bool s_classroomTypes;

    /// <summary>A classroom package: opened, and its models built in the classroom scene, their states, labels and buttons used.</summary>
    private static bool s_coursewareTypes;

    /// <summary>An effect bundle: its records placed at their numbers and each set up on an actor with the sample model's nodes.</summary>
    private static void CoursewareEffects(byte[] b) => Logged(() =>
    {
        if (!s_coursewareTypes) { CoursewareTypes.Register(); s_coursewareTypes = true; }
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        var actor = new SceneObject("Actor");
        var model = new SceneObject("Model", actor.Transform);
        foreach (var part in new[] { "Body", "Lamp", "Wing" }) new SceneObject(part, model.Transform).Add<MeshRenderer>();
        var player = new SceneObject("EffectPlayer", actor.Transform).Add<ZeRovu.EffectPlayer>();
        player.StartStep(player.Init(ZeRovu.Manager.ZeRovuManager.PlaceEffects(bundle.LoadAllAssets<ZeRovu.Data.BaseEffData>()), actor.Transform));
        Content.Sim.Step(6);
        for (int i = 0; i < player.m_Effects.Length; i++) { player.PlayEff(i); Content.Sim.Step(); player.StopEff(i); }
        bundle.Unload(true);
        EngineObject.DestroyNow(actor);
        return true;
    });

    private static void Classroom(byte[] b) => Logged(() =>
    {
        if (!s_classroomTypes) { TemplateLineTypes.Register(); ClassroomLineTypes.Register(); s_classroomTypes = true; }
        var bundle = AssetBundle.LoadFromMemory(b);
        if (bundle is null) return false;
        if (bundle.MainAsset is HalvoData data)
        {
            var manager = ClassroomScene.Build();
            manager.Init();
            manager.m_HalvoData = data;
            int models = Math.Min(data.m_ModelDatas?.Count ?? 0, 3);
            for (int m = 0; m < Math.Max(1, models); m++)
            {
                manager.StartStep(manager.ShowModel(m));
                Content.Sim.Step(16);
                var actor = manager.m_Actor!;
                manager.ToggleBiaoZhu(true);
                for (int i = 0; i < 3; i++) { actor.ChangeState(); Content.Sim.Step(2); }
                foreach (var state in (actor.m_Data_Nml?.modelStateDatas ?? new()).Take(4))
                    foreach (var tag in (state?.wordTags ?? new()).Take(4))
                        if (tag is not null) actor.OnClickWordTag(tag);
                actor.m_Avatar?.PlayNext();
                Content.Sim.Step(4);
                actor.BackToIdle();
            }
            if (manager.m_UIPanel) EngineObject.DestroyNow(manager.m_UIPanel!);
            EngineObject.DestroyNow(manager.SceneObject);
        }
        bundle.Unload(true);
        return true;
    });

    /// <summary>
    /// A whole-file read under a cap the input's first byte sets (its value × 64 bytes): the file reads back exactly
    /// when it keeps to the cap and is refused when it is longer, never both, never more. The engine's file request
    /// reads the same file under the same cap.
    /// </summary>
    private static void BoundedRead(byte[] b)
    {
        long cap = b.Length == 0 ? 0 : b[0] * 64L;
        var path = Content.WriteFile("bounded.bin", b);
        var result = SafeFile.TryReadAllBytes(path, cap, out var bytes, out _);
        bool fits = b.Length <= cap;
        if (result != (fits ? ReadResult.Read : ReadResult.Refused) || fits && !bytes.AsSpan().SequenceEqual(b))
            throw new InvalidOperationException($"bounded read of {b.Length} bytes under a cap of {cap}: {result}, {bytes.Length} bytes");
        var files = EngineRuntime.Current.Files;
        (long max, int latency) = (files.MaxBytes, files.LatencyFrames);
        try
        {
            files.MaxBytes = cap;
            files.LatencyFrames = 0;
            var request = FileRequest.Get(path);
            if ((request.Error is null) != fits || request.Bytes.Length != (fits ? b.Length : 0))
                throw new InvalidOperationException($"file request of {b.Length} bytes under a cap of {cap}: {request.Error}");
        }
        finally
        {
            (files.MaxBytes, files.LatencyFrames) = (max, latency);
        }
    }

    // a scrambled binary skeleton of a 2D animation actor, descrambled and read through the actor's in-memory assets
    private static void SkeletalActor(byte[] b) => Logged(() =>
    {
        ReaderSettings.Current = Content.Settings;
        var bytes = (byte[])b.Clone();
        ZUPSpine.SpineHelper.DeEnCodeBytes(ref bytes);
        var texture = new Texture2D(2, 2) { Name = "hero" };
        var atlas = new ZUPSpine.AtlasAsset_Custom { Name = "hero", m_AtlasString = Corpus.Atlas, Materials = [new Material(Shader.Find("Unlit/Texture")) { MainTexture = texture }] };
        var data = new ZUPSpine.SkeletonDataAsset_Custom { Name = "hero", m_SkeletonJsonDataName = "hero", m_SkeletonJsonBytes = bytes, AtlasAssets = [atlas] };
        return data.GetSkeletonData(false) is not null;
    });

    /// <summary>
    /// The atlas the skeleton seeds' region attachments are found in, parsed at the first skeleton input: the parser is
    /// instrumented, and instrumented code that runs before the fuzzer has set up its coverage map (as a type
    /// initialiser run by <see cref="Find"/> would) kills the process before its first input.
    /// </summary>
    private static readonly Lazy<Platform.Skeletal.AtlasAttachmentLoader> s_skeletalAtlas = new(() => new([Platform.Skeletal.Atlas.Parse(Corpus.Atlas)]));

    private static Platform.Skeletal.AtlasAttachmentLoader SkeletalAtlas => s_skeletalAtlas.Value;

    public static IEnumerable<string> Names => All.Keys;

    /// <summary>
    /// The static fields of this class that hold more than the table of targets, an unset flag or a value not made yet:
    /// what its type initialiser made. Empty when the initialiser ran no reader (the fuzzers need that).
    /// </summary>
    public static IEnumerable<string> MadeAtStart()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Targets).TypeHandle);
        foreach (var field in typeof(Targets).GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (field.IsLiteral) continue;
            object? value = field.GetValue(null);
            bool idle = value switch
            {
                null => true,
                false => true,
                Dictionary<string, Action<byte[]>> table => ReferenceEquals(table, All),
                _ when value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(Lazy<>)
                    => !(bool)t.GetProperty(nameof(Lazy<object>.IsValueCreated))!.GetValue(value)!,
                _ => false,
            };
            if (!idle) yield return field.Name;
        }
    }

    /// <summary>
    /// The target of that name, judged on what its input logged itself: the log emptied before it reads, no exception
    /// logged and no raw control or format character in an entry after it (a target that reads in steps judges each
    /// step on its own, <see cref="Logged"/>).
    /// </summary>
    public static Action<byte[]>? Find(string name)
        => All.TryGetValue(name, out var read) ? b => InputCheck.Run(Content.Sim.Log, () => { read(b); return true; }) : null;

    private static void Refusing<T>(Action read) where T : Exception
    {
        try { read(); }
        catch (T) { }
    }

    /// <summary>A reader whose contract is a logged error: a refusal without one, or an exception in the log, is a fault.</summary>
    private static bool RegisteredBornEffect()
    {
        TypeRegistry.Register<BornEffect>(nameof(BornEffect));
        return true;
    }

    // the development courseware loader's package list, read from the streaming assets
    private static void CoursewareList(byte[] b) => Logged(() =>
    {
        string path = Path.Combine(Application.StreamingAssetsPath, "Configs", "modelsName.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, b);
        var loader = new SceneObject("CoursewareList").Add<QJ_Courseware>();
        loader.modles_path = [];
        loader.TipModels_Info();
        bool read = loader.modles_path.Length > 0;
        if (read && loader.modles_path.Length != loader.models_name.Length) throw new InvalidOperationException("the list's folders and names differ in length");
        EngineObject.DestroyNow(loader.SceneObject);
        return read;
    });

    private static void Logged(Func<bool> read) => InputCheck.Run(Content.Sim.Log, read);

    private static void Config(byte[] b)
    {
        Content.WriteFile("b1/others/config.xml", b);
        var xml = Content.Xml;
        xml.xmlDocNFT = null;
        xml.MarkerPathList = [];
        xml._ModeoList = null;
        xml.xmlDocModeo = null;
        xml.videos = null;
        Logged(() => ConfigXml.Parse(Encoding.UTF8.GetString(b)) is not null);
        Logged(() => xml.ReadMarkerPath("b1"));
        Logged(() =>
        {
            for (int page = 0; page < 2; page++)
            {
                xml.ReadMarkerTrackingButtons(page);
                xml.ReadSameMarkerButton(page);
                xml.ReadRecognitionButtons(page);
            }
            xml.ReadU3dModelPathFromXML("m0");
            xml.ReadDrawBookModelPathTempFromXML("m0");
            xml.ReadModeo();
            xml.getAbsluteVideoPath("v1");
            return true;
        });
    }

    /// <summary>The one-pass reading of config.xml that book open makes: it gives what the document gives, or refuses as loading it does.</summary>
    private static void ConfigRecords(byte[] b)
    {
        string path = Content.WriteFile("b1/others/config.xml", b);
        (string, string[])[] kinds = [("marker", ["id", "path"]), ("page", ["page_index", "marker_id"])];
        static string Show(IEnumerable<IEnumerable<string?[]>>? records)
            => records is null ? "refused" : string.Join("|", records.Select(k => string.Join(";", k.Select(r => string.Join(",", r.Select(v => v is null ? "null" : "'" + v + "'"))))));
        Logged(() =>
        {
            var read = ConfigXml.ReadRecords(path, kinds);
            var doc = ConfigXml.Load(path);
            var expected = doc is null ? null : kinds.Select(k => ConfigXml.Elements(doc, k.Item1).Select(e => k.Item2.Select(c => ConfigXml.ChildText(e, c)).ToArray()));
            if (Show(read) != Show(expected)) throw new InvalidOperationException($"one-pass reading {Show(read)}, the document {Show(expected)}");
            return read is not null;
        });
    }

    /// <summary>The readings of config.xml behind cards, button clicks and model touches.</summary>
    private static void Clicks(byte[] b)
    {
        Content.WriteFile("b1/others/config.xml", b);
        var xml = Content.Xml;
        xml.xmlDocRavAz = null;
        xml.xmlDocClassSchedule = null;
        xml._ModeoList = null;
        xml.xmlDocModeo = null;
        Logged(() =>
        {
            for (int page = 0; page < 2; page++)
            {
                xml.ReadRavAzMarkerButton(page);
                xml.ReadClassScheduleMarkerButton(page);
            }
            foreach (var (type, id) in new[] { (2, "btnA"), (1, "btnB"), (5, "btnB") }) xml.ReadButtonURL(type, id, Vec3.zero, false);
            xml.ReadModelColliderName("mod1");
            xml.TouchModelColliderEvent("c1");
            xml.ReadModeo();
            xml.NewTouchEvent("c1");
            return true;
        });
    }

    private static void CustomButtons(byte[] b)
    {
        Content.WriteFile("b1/customBtn/ugcConfig.json", b);
        Logged(() =>
        {
            Content.Json.ReadCustomButtonsCount("b1", 0);
            Content.Json.ReadCustomMarkerTrackingButtons("b1", 0);
            Content.Json.ReadCustomButtonURL(2, "c1", Vec3.zero, false);
            return true;
        });
    }

    private static readonly Lazy<(System.Security.Cryptography.RSA Rsa, ReaderSettings Settings)> s_classroomKey = new(() =>
    {
        var rsa = System.Security.Cryptography.RSA.Create(1024);
        return (rsa, new ReaderSettings { RsaPrivateKeyXml = rsa.ToXmlString(true), XorKey = Content.Settings.XorKey, ModelAssetName = Content.Settings.ModelAssetName });
    });

    /// <summary>
    /// A classroom bundle as the lesson starts it: RSA-tagged here with a key of this process, written as the lesson's
    /// file and run through the manager's whole start (read, unwrap, record, first model, placement, panel binding).
    /// </summary>
    private static void ClassroomStart(byte[] b) => Logged(() =>
    {
        if (!s_classroomTypes) { TemplateLineTypes.Register(); ClassroomLineTypes.Register(); s_classroomTypes = true; }
        var (rsa, settings) = s_classroomKey.Value;
        int n = Math.Min(117, b.Length);
        byte[] tagged = [.. "RSAEnCode"u8.ToArray(), .. rsa.Encrypt(b[..n], System.Security.Cryptography.RSAEncryptionPadding.Pkcs1), .. b[n..]];
        var before = ReaderSettings.Current;
        ReaderSettings.Current = settings;
        try
        {
            string path = Content.WriteFile("classroom.unity3d", tagged);
            var manager = ClassroomScene.Build();
            manager.Init();
            var start = manager.StartStep(manager.StartHalvo(path));
            for (int i = 0; i < 120 && !start.IsDone; i++) Content.Sim.Step();
            bool read = manager.m_HalvoData is not null;
            if (KeTangController._Instance is { } panel && panel && panel.m_ModelToggles.Count > 1) panel.m_ModelToggles[1].IsOn = true;
            Content.Sim.Step(16);
            if (manager.m_UIPanel) EngineObject.DestroyNow(manager.m_UIPanel!);
            EngineObject.DestroyNow(manager.SceneObject);
            return read;
        }
        finally
        {
            ReaderSettings.Current = before;
        }
    });
}

/// <summary>One simulation for the whole fuzzing process, with a content root holding the book "b1".</summary>
internal static class Content
{
    private sealed class Host(string root) : IContentHost
    {
        public string ContentRoot => root;
        public string MsgGetCurrentBookName() => "b1";
    }

    public const string Descriptor = """{"book_id":"b1","template_id":"1","exist_model":"1","page":{"0":"m0","1":"m1"}}""";

    /// <summary>Keys made for fuzzing only: an XOR key and the inner asset name (no RSA key, so RSA-tagged packages are refused).</summary>
    public static readonly ReaderSettings Settings = new() { XorKey = "k3Y!x7q", ModelAssetName = "0123456789ABCDEF0123456789ABCDEF" };

    public static readonly Simulation Sim = Start(out Root, out Xml, out Json);
    public static readonly string Root;
    public static readonly VXMLParse Xml;
    public static readonly VJsonParse Json;

    private static Simulation Start(out string root, out VXMLParse xml, out VJsonParse json)
    {
        var sim = new Simulation();
        RenderSystem.RasterEnabled = false;
        root = Path.Combine(sim.DataRoot, "content") + "/";
        ContentHost.Current = new Host(root);
        Directory.CreateDirectory(Path.Combine(root, "b1/others"));
        File.WriteAllText(Path.Combine(root, "b1/others/config.xml"), Corpus.Config);
        var game = new SceneObject("Game");
        xml = game.Add<VXMLParse>();
        json = game.Add<VJsonParse>();
        xml.CustomButtons = json;
        json.Markers = xml;
        Book.instance().initWithJsonString(Descriptor);
        xml.ReadMarkerPath("b1");
        return sim;
    }

    public static string WriteFile(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
