using System.Collections;
using Common;
using Engine;
using Reader;
using ZeRovu.Data;

namespace ZeRovu.Manager
{
    /// <summary>
    /// Loads one 4D courseware package: the model and effect bundles, the nine text files and the clips and images they
    /// name, all at once as interleaved steps, then hands the fourteen results to the courseware dispatcher's
    /// <c>Init_AllAssets</c>. A file that fails is logged and leaves its field as it was; the other loads go on and the
    /// hand-over always follows. The package keys come from the reader's settings and are never logged.
    /// </summary>
    public class ZeRovuManager : Behaviour
    {
        public static ZeRovuManager? _Instance;

        public const float EffectWait = 2f;

        /// <summary>Largest sound or picture of the courseware read.</summary>
        public const long MaxMediaBytes = 32L * 1024 * 1024;
        public const string EffectNamePrefix = "EffData";

        public string m_ModelPath = "", m_EffectPath = "", m_AudioPath = "", m_SoundPath = "", m_UiImgPath = "", m_UiBtnPath = "";

        public SceneObject? m_FBX;
        public AnimatorController? m_AnimCtrl;
        public ModelMirrorData? m_ModelMirrorData;
        public List<BaseEffData?>? m_EffectDatas;
        public List<AudioClipData.Data?>? m_AudioDatas;
        public SoundClipData? m_SoundData;
        public List<UIImageData?>? m_UIImageDatas;
        public List<UIImageData_FrameAnim?>? m_UIImageDatas_Frame;
        public ActionData? m_ActionDatas;
        public CameraViewData? m_CamViewData;
        public List<UIButtonData.Data?>? m_UIBtnDatas;
        public ModelBtnDatas? m_ModelBtnDatas;
        public ModelTagData? m_ModelTagData;
        public ModelGroundData? m_ModelGroundData;

        /// <summary>The fourteen values of the latest hand-over, in the order handed over.</summary>
        public object?[]? handedOver;

        [StaticReset]
        private static void ResetStatics()
        {
            _Instance = null;
        }

        protected override void OnCreated() => _Instance = this;

        // the effect bundle while its records wait: a loader removed in the meantime (a back) unloads it
        private AssetBundle? _openEffects;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
            if (_openEffects is { } effects)
            {
                _openEffects = null;
                effects.Unload(false);
            }
            DropTemplates();
        }

        // The model and the particle effects are templates of bundles closed with their templates kept: the player builds
        // copies of them, and they stay under their bundle's holder until destroyed. They go with the loader (a back, a
        // reset, a new book), so no package leaves its bundle's objects in the scene.
        private void DropTemplates()
        {
            DropTemplate(m_FBX);
            m_FBX = null;
            foreach (var record in m_EffectDatas ?? [])
                if (record is ParticleEffData particle)
                {
                    DropTemplate(particle.m_ParticlePrefab);
                    particle.m_ParticlePrefab = null;
                }
        }

        private static void DropTemplate(SceneObject? template)
        {
            if (template is not null && template) Destroy(template);
        }

        public void OnReceiveZiYuanKuPath(string modelPath, string effectPath, string audioPath, string soundPath, string uiImgPath, string uiBtnPath)
        {
            m_ModelPath = modelPath ?? "";
            m_EffectPath = effectPath ?? "";
            m_AudioPath = audioPath ?? "";
            m_SoundPath = soundPath ?? "";
            m_UiImgPath = uiImgPath ?? "";
            m_UiBtnPath = uiBtnPath ?? "";
        }

        /// <summary>The six resource-library URLs of a library folder ("file://" + folder + "/Model/modelAnim.unity3d", ...).</summary>
        public void SetLibrary(string bookLibrary, string? bundleLibrary = null)
        {
            string lib = "file://" + bookLibrary.TrimEnd('/');
            string bundles = string.IsNullOrEmpty(bundleLibrary) ? lib : "file://" + bundleLibrary.TrimEnd('/');
            OnReceiveZiYuanKuPath(bundles + "/Model/" + GenelDefine.ModelBundleName, bundles + "/Effect/" + GenelDefine.EffectBundleName,
                lib + "/Audio/", lib + "/Sound/", lib + "/UIImg/", lib + "/UIBtn/");
        }

        /// <summary>The text-folder URL of the latest load started.</summary>
        public string? u3dPath;

        public void StartOnLoad(string u3dpath)
        {
            u3dPath = u3dpath;
            StartStep(OnLoad(u3dpath));
        }

        public IEnumerator OnLoad(string url)
        {
            var model = StartStep(LoadModel(m_ModelPath));
            var effect = StartStep(LoadEffect(m_EffectPath));
            var audio = StartStep(LoadAudio(url + GenelDefine.AudioBundleName));
            var sound = StartStep(LoadSound(url + GenelDefine.SoundBundleName));
            var images = StartStep(LoadUIImages(url + GenelDefine.UIImageBundleName));
            StartStep(LoadFrameImages(url + GenelDefine.UIImageBundleName_Frame));
            var actions = StartStep(LoadText(url + GenelDefine.ActionBundleName, "Load ActionData Error: ", t => m_ActionDatas = ActionData.Convert(t)));
            var views = StartStep(LoadText(url + GenelDefine.ViewBundleName, "Load CamViewData Error: ", t => m_CamViewData = CameraViewData.Convert(t)));
            var buttons = StartStep(LoadButtons(url + GenelDefine.ZhiShiDianBtnBundleName));
            var modelButtons = StartStep(LoadText(url + GenelDefine.ModelBtnDatasBundleName, "Load ModelBtnData Error: ", t => m_ModelBtnDatas = ModelBtnDatas.Convert(t)));
            var labels = StartStep(LoadLabels(url + GenelDefine.ModelTagDatasBundleName));
            foreach (var step in new[] { model, audio, sound, images, effect, actions, views, buttons, modelButtons, labels })
                while (!step.IsDone) yield return null;

            handedOver =
            [
                m_FBX, m_AnimCtrl, m_ModelGroundData, m_AudioDatas, m_SoundData, m_UIImageDatas, m_UIImageDatas_Frame,
                m_EffectDatas, m_ActionDatas, m_CamViewData, m_UIBtnDatas, m_ModelBtnDatas, m_ModelTagData, m_ModelMirrorData,
            ];
            if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher)
            {
                Log.Info($"courseware package loaded: model {(m_FBX ? m_FBX!.Name : "none")}, {m_EffectDatas?.Count(e => e is not null) ?? 0} effects, "
                    + $"{m_ActionDatas?.m_ActionDatas.Count ?? 0} actions, {m_AudioDatas?.Count(d => d?.m_Clip is not null) ?? 0} narration clips; handing over", Name);
                var handOver = StartStep(dispatcher.Init_AllAssets(handedOver));
                while (!handOver.IsDone) yield return null;
            }
            else Log.Warning("courseware package loaded; no dispatcher to hand it to", Name);
        }

        // ---- bundles -------------------------------------------------------------------------------------------

        /// <summary>The bundle a file's bytes hold: as they are when they open as a bundle, else RSA-tagged, else XOR-scrambled.</summary>
        internal static IEnumerator OpenBundle(byte[] bytes, string what, Action<AssetBundle?, byte[]> done)
        {
            if (ModelPackage.LooksLikeBundle(bytes) && AssetBundle.LoadFromMemory(bytes) is { } plain)
            {
                done(plain, bytes);
                yield break;
            }
            try
            {
                if (RSADecode.DefineIsRSA(ref bytes)) bytes = RSADecode.RSADecodePares(bytes);
                else CommonHelper.DeEnCodeAssetBD(ref bytes);
            }
            catch (PackageException e)
            {
                Log.Error($"{what}: cannot unwrap the bundle: {e.Message}");
                done(null, bytes);
                yield break;
            }
            var open = AssetBundle.LoadFromMemoryAsync(bytes);
            yield return open;
            if (open.AssetBundle is null) Log.Error($"{what}: the file does not open as a bundle, plain or wrapped");
            done(open.AssetBundle, bytes);
        }

        private IEnumerator LoadModel(string url)
        {
            Log.Info("加载模型" + url, Name);
            string fileName = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
            QJ_TipTestUI.ShowResource("资源编号" + fileName);
            var request = FileRequest.Get(url);
            yield return request;
            if (request.Error is not null)
            {
                Log.Error("Load FBX Error: " + request.Error, Name);
                yield break;
            }
            var bytes = (byte[])request.Bytes.Clone();
            request.Dispose();
            AssetBundle? bundle = null;
            yield return OpenBundle(bytes, "Load FBX Error", (b, unwrapped) => { bundle = b; bytes = unwrapped; });
            if (bundle is null) yield break;
            try
            {
                var shaders = QJ_ChanageShader.Instance ?? throw new InvalidOperationException("the scene has no shader rebinding");
                shaders.TipCofig();
                foreach (var m in bundle.LoadAllAssets<Material>()) shaders.FindModelShader(m);
                QJ_TipTestUI.ShowProblem("资源问题：");
            }
            catch (Exception e) when (e is MaterialConfigException or InvalidOperationException)
            {
                QJ_TipTestUI.ShowProblem("资源问题：走反编译了！");
                Log.Info("课件反编译", Name);
                ReadAssetBundle.LoadBundleFile(fileName, bundle, bytes);
                GameManager.isNeedChange = true;
            }
            // a model of an earlier load of this loader is replaced: its template goes
            var model = bundle.LoadAsset(GenelDefine.FBXDATANAME, typeof(SceneObject)) as SceneObject;
            if (!ReferenceEquals(model, m_FBX)) DropTemplate(m_FBX);
            m_FBX = model;
            m_AnimCtrl = bundle.LoadAsset(GenelDefine.ANIMCTRLDATANAME, typeof(AnimatorController)) as AnimatorController;
            m_ModelMirrorData = bundle.LoadAsset(GenelDefine.MODELMIRRORDATANAME, typeof(ModelMirrorData)) as ModelMirrorData;
            bundle.Unload(false);
        }

        private IEnumerator LoadEffect(string url)
        {
            Log.Info("加载特效：" + url, Name);
            yield return null;
            var request = FileRequest.Get(url);
            yield return request;
            if (request.Error is not null)
            {
                Log.Info("error:" + request.Error, Name);
                yield break;
            }
            var bytes = (byte[])request.Bytes.Clone();
            request.Dispose();
            AssetBundle? bundle = null;
            yield return OpenBundle(bytes, "effect bundle", (b, _) => bundle = b);
            if (bundle is null) yield break;
            try
            {
                var shaders = QJ_ChanageShader.Instance ?? throw new InvalidOperationException("the scene has no shader rebinding");
                shaders.TipCofig();
                foreach (var m in bundle.LoadAllAssets<Material>()) shaders.FindModelShader(m);
            }
            catch (Exception e) when (e is MaterialConfigException or InvalidOperationException)
            {
                Log.Error("effect bundle: no material table, no effects: " + e.Message, Name);
                bundle.Unload(false);
                yield break;
            }
            _openEffects = bundle;
            yield return Wait.Seconds(EffectWait);
            _openEffects = null;
            m_EffectDatas = PlaceEffects(bundle.LoadAllAssets<BaseEffData>());
            Log.Info("当前特效加载完毕个数为：" + m_EffectDatas.Count, Name);
            bundle.Unload(false);
        }

        /// <summary>
        /// The records at their numbers ("EffData" + n + "_…"): a list as long as the number of records. A record whose
        /// name carries no number, a number outside the list or one already taken is logged and left out (an empty slot).
        /// </summary>
        public static List<BaseEffData?> PlaceEffects(IReadOnlyList<BaseEffData> records)
        {
            var list = new List<BaseEffData?>(new BaseEffData?[records.Count]);
            foreach (var r in records)
            {
                int n = EffectNumber(r.Name);
                if (n < 0 || n >= list.Count)
                    Log.Error($"effect asset \"{Log.Excerpt(r.Name)}\" has no effect number in 0 … {list.Count - 1}; it is left out");
                else if (list[n] is not null)
                    Log.Error($"effect asset \"{Log.Excerpt(r.Name)}\": effect number {n} is taken by \"{list[n]!.Name}\"; it is left out");
                else list[n] = r;
            }
            return list;
        }

        /// <summary>The number in an effect asset's name: the part before the first "_" without "EffData"; −1 when there is none.</summary>
        public static int EffectNumber(string? name)
        {
            if (string.IsNullOrEmpty(name)) return -1;
            int cut = name.IndexOf('_');
            var head = (cut < 0 ? name : name[..cut]).Replace(EffectNamePrefix, "", StringComparison.Ordinal);
            return int.TryParse(head, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1;
        }

        // ---- text files ----------------------------------------------------------------------------------------

        /// <summary>A text file's text, or null with the error logged (a failed request, an oversized file).</summary>
        private static IEnumerator ReadText(string url, bool skipBom, Action<string?, string?> done)
        {
            // refused while it is read once past the cap
            var request = FileRequest.Get(url, CoursewareText.MaxFileBytes);
            yield return request;
            if (request.Error is not null) { done(null, request.Error); yield break; }
            var bytes = request.Bytes;
            request.Dispose();
            if (bytes.Length > CoursewareText.MaxFileBytes) { done(null, $"larger than {CoursewareText.MaxFileBytes} bytes"); yield break; }
            done(CoursewareText.Decode(bytes, skipBom), null);
        }

        private IEnumerator LoadText(string url, string failure, Action<string> store, bool warn = false)
        {
            string? text = null, error = null;
            yield return ReadText(url, false, (t, e) => { text = t; error = e; });
            if (text is null)
            {
                if (warn) Log.Warning(failure + error, Name);
                else Log.Error(failure + error, Name);
                yield break;
            }
            try
            {
                store(text);
            }
            catch (CoursewareFormatException e)
            {
                Log.Error("courseware text refused: " + e.Message, Name);
            }
        }

        private IEnumerator LoadLabels(string url)
        {
            string? text = null, error = null;
            yield return ReadText(url, false, (t, e) => { text = t; error = e; });
            if (text is null)
            {
                Log.Warning("Load ModelTagData Error: " + error, Name);
                m_ModelTagData = new ModelTagData();
                yield break;
            }
            try
            {
                m_ModelTagData = ModelTagData.Convert(text);
            }
            catch (CoursewareFormatException e)
            {
                Log.Error("courseware text refused: " + e.Message, Name);
            }
        }

        private IEnumerator LoadAudio(string url)
        {
            bool read = false;
            yield return LoadText(url, "Load Audio Error: ", t => { m_AudioDatas = AudioClipData.Convert(t).m_ClipDatas; read = true; });
            if (!read) yield break;
            yield return LoadClips(m_AudioDatas!, m_AudioPath, "Load AudioClip Error: ");
        }

        private IEnumerator LoadSound(string url)
        {
            bool read = false;
            yield return LoadText(url, "Load Sound Error: ", t => { m_SoundData = SoundClipData.Convert(t); read = true; });
            if (!read) yield break;
            var sound = m_SoundData!;
            if (sound.m_BGMName.Length > 0)
                yield return LoadClip(m_SoundPath, sound.m_BGMName, "Load BGM Error: ", c => sound.m_BGM = c);
            yield return LoadClips(sound.m_ClipDatas, m_SoundPath, "Load SoundClip Error: ");
        }

        private IEnumerator LoadUIImages(string url)
        {
            bool read = false;
            yield return LoadText(url, "Load UIImage Error: ", t =>
            {
                if (t.Length == 0) return;
                // the list is in place before its groups are read: a bad group leaves those before it, without images
                var list = new List<UIImageData?>();
                m_UIImageDatas = list;
                UIImageData.ConvertFile(t, UIImageData.File, UIImageData.Convert, list);
                read = true;
            });
            if (!read) yield break;
            foreach (var group in m_UIImageDatas!)
                foreach (var image in group?.m_UIImages ?? [])
                    if (image is { m_ImgName.Length: > 0 })
                        yield return LoadSprite(m_UiImgPath, image.m_ImgName, "Load UIImgError: ", s => image.m_Image = s);
        }

        private IEnumerator LoadFrameImages(string url)
        {
            string? text = null, error = null;
            yield return ReadText(url, true, (t, e) => { text = t; error = e; });
            if (text is null)
            {
                Log.Info("Load UIImage_Frame Null: " + error, Name);
                m_UIImageDatas_Frame = new();
                yield break;
            }
            if (text.Length == 0) yield break;
            var list = new List<UIImageData_FrameAnim?>();
            m_UIImageDatas_Frame = list;
            try
            {
                UIImageData.ConvertFile(text, UIImageData_FrameAnim.File, UIImageData_FrameAnim.Convert, list);
            }
            catch (CoursewareFormatException e)
            {
                Log.Error("courseware text refused: " + e.Message, Name);
                yield break;
            }
            foreach (var group in list)
            {
                foreach (var image in group?.m_UIImages ?? [])
                {
                    if (image is null) continue;
                    image.m_Images = new Sprite?[image.m_ImageNames.Length];
                    for (int i = 0; i < image.m_ImageNames.Length; i++)
                    {
                        if (image.m_ImageNames[i].Length == 0) continue;
                        bool failed = false;
                        int at = i;
                        yield return LoadSprite(m_UiImgPath, image.m_ImageNames[i], "Load Real UIImg_Frame Error: ", s => image.m_Images[at] = s, () => failed = true);
                        if (failed) yield break;
                    }
                }
            }
        }

        private IEnumerator LoadButtons(string url)
        {
            bool read = false;
            yield return LoadText(url, "Load UIButtonData Error: ", t =>
            {
                if (UIButtonData.Convert(t) is not { } data) return;
                m_UIBtnDatas = data.m_BtnDatas;
                read = true;
            });
            if (!read) yield break;
            foreach (var row in m_UIBtnDatas!)
                if (row is { m_BtnImgName.Length: > 0 })
                    yield return LoadSprite(m_UiBtnPath, row.m_BtnImgName, "Load UiBtnImg Error: ", s => row.m_BtnImage = s);
        }

        // ---- clips and images, one request at a time -----------------------------------------------------------

        private IEnumerator LoadClips(List<AudioClipData.Data?> rows, string folder, string failure)
        {
            foreach (var row in rows)
                if (row is { m_ClipName.Length: > 0 })
                    yield return LoadClip(folder, row.m_ClipName, failure, c => row.m_Clip = c);
        }

        private IEnumerator LoadClip(string folder, string name, string failure, Action<AudioClip> store)
        {
            if (ResourceUrl(folder, name) is not { } url) yield break;
            var request = FileRequest.Get(url, MaxMediaBytes);
            yield return request;
            if (request.Error is not null)
            {
                Log.Error(failure + request.Error, Name);
                yield break;
            }
            if (AudioClip.TryFromBytes(request.Bytes, Path.GetFileName(name), out var clip, out var error) && clip is not null) store(clip);
            else Log.Error(failure + error, Name);
            request.Dispose();
        }

        private IEnumerator LoadSprite(string folder, string name, string failure, Action<Sprite> store, Action? failed = null)
        {
            if (ResourceUrl(folder, name) is not { } url) yield break;
            var request = FileRequest.Get(url, MaxMediaBytes);
            yield return request;
            var texture = new Texture2D(2, 2);
            if (request.Error is not null || !texture.LoadImage(request.Bytes))
            {
                Log.Error(failure + (request.Error ?? "not an image"), Name);
                request.Dispose();
                failed?.Invoke();
                yield break;
            }
            request.Dispose();
            texture.Name = Path.GetFileNameWithoutExtension(name);
            store(CommonHelper.TexToSprite(texture));
        }

        /// <summary>
        /// The URL of a file a text file names below a folder URL: sub-folders allowed, no "..", no absolute part, and the
        /// file, links resolved, inside the folder. Null, logged, otherwise.
        /// </summary>
        public static string? ResourceUrl(string folderUrl, string name)
        {
            var folder = FileRequest.LocalPath(folderUrl);
            bool safe = folder is not null && name.Length > 0 && name[0] is not ('/' or '\\') && ContentPath.IsSafeRelative(name)
                && ContentPath.TryJoin(folder, name, out var full) && ContentPath.IsInside(folder, full);
            if (safe) return folderUrl + name;
            Log.Error($"Refused courseware file \"{Log.Excerpt(name)}\": it leaves its folder");
            return null;
        }
    }
}
