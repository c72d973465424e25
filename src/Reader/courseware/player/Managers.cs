using System.Collections;
using Engine;

namespace ZeRovu.Manager
{
    using Engine.Mathematics;
    using Platform.Tweens;
    using Reader;
    using ZeRovu.Data;

    /// <summary>
    /// The manager of one 4D courseware lesson, inside the courseware's actor template. It receives the loaded package
    /// from the dispatcher, builds the actor, the home page and the knowledge-point panel, places the model in front of
    /// the camera and serves the lesson's controls: actions, next and previous, idle and home, pause and the seven
    /// speeds (the engine's time scale), mute, the knowledge pages hidden for the host's screenshots, saved views and
    /// the model buttons' payloads.
    /// </summary>
    public class GameManager : Behaviour
    {
        public static GameManager? _Instance;

        /// <summary>
        /// Set when the model's shaders could not be bound from the material table (by the package loader's repair or
        /// the actor's model set-up): the effect player and <see cref="ShaderFind"/> then re-bind shaders by name.
        /// </summary>
        public static bool isNeedChange;

        public const float ShaderFindWait = 1f;
        public const float ScreenShotWait = 0.1f;
        public const string EmptyShaderName = "ZUP/2sideAlphaEmi";

        public List<SceneObject?> KnowledgePages = new();
        public List<ActionData.Data?> m_ActionDatas = new();
        public List<UIButtonData.Data?> m_uibtndatas = new();
        public SceneObject? fourDModel;
        public BaseActor? m_Actor;
        public List<float> m_Speeds = new() { 0.125f, 0.25f, 0.5f, 1f, 2f, 4f, 8f };
        public int m_SpeedIndex = 3;
        public List<ViewPointData?>? m_SavedViewDatas;
        public ViewPointData? m_ModelHomeData;
        public HomePageControl? m_HomePageControl;
        public KnowledgeButtonControl? m_KnowledgeControl;
        public GyroGameUpdate? m_gyrogameupdate;
        public int last_ScreenIndex;
        public int m_CurrentActionIndex;
        public SceneObject? m_LineObjPrefab, m_WordPrefab;

        /// <summary>The text of the saved views last recorded (view-list form).</summary>
        [NotCopied] public string savedViewsText = "";

        /// <summary>The fourteen values of the latest hand-over, as handed over.</summary>
        [NotCopied] public object?[] assets = [];

        /// <summary>The knowledge pages' state the host last asked for (0 hidden, 1 shown).</summary>
        public int uiState = 1;

        /// <summary>The set-up of the latest package has completed.</summary>
        [NotCopied] public bool isReady;

        public BaseActor? Actor => m_Actor;
        public HomePageControl? HomePageControl => m_HomePageControl;

        [StaticReset]
        private static void ResetStatics()
        {
            _Instance = null;
            isNeedChange = false;
        }

        protected override void OnCreated() => _Instance = this;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
            GiveBackCamera();
        }

        // the placement switched gyroscope viewing on: the lesson's end switches it off again
        [NotCopied] private bool _gyroViewOn;

        /// <summary>
        /// The lesson's end (a back, a reset, a new book): gyroscope viewing, when the placement switched it on, is off
        /// again, and the main camera, back at the scene root, looks ahead as the scene starts it.
        /// </summary>
        [NotByName]
        public void GiveBackCamera()
        {
            if (!_gyroViewOn) return;
            _gyroViewOn = false;
            GyroGameUpdate.EndViewOfPlacement();
        }

        private bool Gyro => m_gyrogameupdate is { } g && g && g.gyroBool;

        private static void Stage(string what) => Log.Info($"4D courseware {what} at {Time.RealTimeSinceStart:0.###} s");

        // ---- set-up ------------------------------------------------------------------------------------------

        /// <summary>
        /// Takes the fourteen values of the package loader (model, controller, ground record, narration rows, sound record,
        /// image groups, frame groups, effect records, action record, view record, knowledge buttons, model buttons,
        /// labels, mirrors), builds the lesson and leaves it idle at the home view.
        /// </summary>
        [NotByName]
        public IEnumerator InitAllAssets(object?[] loaded)
        {
            T? At<T>(int i) where T : class => i < loaded.Length ? loaded[i] as T : null;
            List<T?>? ListAt<T>(int i) where T : class => i < loaded.Length && loaded[i] is IEnumerable<T?> e ? e.ToList() : null;
            assets = loaded;
            isReady = false;
            Stage("set-up begins");
            m_gyrogameupdate = Camera.Main is { } cam ? cam.Get<GyroGameUpdate>() : null;
            m_Actor = SceneObject.Find("Actor")?.Get<BaseActor>();
            var page = SceneObject.Find("NewCourseWarePage");
            m_HomePageControl = page?.GetInChildren<HomePageControl>(includeInactive: true);
            m_KnowledgeControl = page?.GetInChildren<KnowledgeButtonControl>(includeInactive: true);
            m_SpeedIndex = m_Speeds.Count / 2;

            var actions = At<ActionData>(8);
            var views = At<CameraViewData>(9);
            var home = views?.m_AnglePosValue.m_IdleViewData;
            if (actions is null || home is null)
            {
                Log.Error($"4D courseware set-up stopped: the package has no {(actions is null ? "action.txt" : "home view in view.txt")}", Name);
                GameInteraction.MsgRemoveModelLoadingView();
                GameInteraction.MsgRemoveCWModelLoadingView();
                yield break;
            }
            if (m_Actor is null || !m_Actor)
            {
                Log.Error("4D courseware set-up stopped: no actor \"Actor\" in the scene", Name);
                GameInteraction.MsgRemoveModelLoadingView();
                GameInteraction.MsgRemoveCWModelLoadingView();
                yield break;
            }
            m_ActionDatas = actions.m_ActionDatas.ToList();
            m_uibtndatas = ListAt<UIButtonData.Data>(10) ?? new();

            var build = m_Actor.StartStep(m_Actor.Init(At<SceneObject>(0), At<AnimatorController>(1), At<ModelGroundData>(2), ListAt<AudioClipData.Data>(3),
                At<SoundClipData>(4), ListAt<BaseEffData>(7), ListAt<UIImageData>(5), ListAt<UIImageData_FrameAnim>(6), At<ModelBtnDatas>(11),
                At<ModelTagData>(12), m_WordPrefab, m_LineObjPrefab, At<ModelMirrorData>(13)));
            m_ModelHomeData = home;
            while (!build.IsDone) yield return null;
            Stage("actor built");

            if (m_HomePageControl is { } homePage && homePage) yield return homePage.StartStep(homePage.Init_HomePage(m_uibtndatas));
            Stage("home page ready");

            m_KnowledgeControl?.Init_button();
            if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.ShowOrCloseTiku("0");
            BackToIdle();
            if (GameGlobal.m_gamecontrol is { } scan && scan)
            {
                if (m_Actor) scan.StartStep(scan.ShowFingerUITip(m_Actor.SceneObject, true, true));
                if (scan.folimoMode == FolimoModes.FourDExperienceMode) GameInteraction.MsgActiveResetButton();
            }
            isReady = true;
            Stage("lesson ready");
            yield return Wait.Seconds(ShaderFindWait);
            if (isNeedChange) ShaderFind();
        }

        /// <summary>Places the actor's object in front of the camera at the home view, with the gestures of the current view.</summary>
        [NotByName]
        public void Init_Model(SceneObject fbx)
        {
            bool gyroViewWasOn = GyroGameUpdate.ViewRuns;
            GameGlobal.m_zupsdkfunction?.SwitchToGyroTrackingMode();
            if (!gyroViewWasOn && GyroGameUpdate.ViewRuns) _gyroViewOn = true;
            fourDModel = fbx;
            fbx.Transform.LocalScale = Vec3.one;
            if (fbx.Get<SetModelTransform>() is null)
            {
                fbx.Add<SetModelTransform>();
                ResetHomePageModeTrans(m_HomePageControl?.ScreenState ?? 0);
            }
            var place = fbx.Get<SetModelTransform>()!;
            var gestures = fbx.GetOrAdd<GestureControlForARGyro>();
            if (Gyro) place.setIsSupportGyro(true);
            else
            {
                gestures.switchGestureMode(3);
                place.setIsSupportGyro(false);
                gestures.isNoGyroMove = true;
            }
            fbx.GetOrAdd<FourDExperienceModelControl>();
            var homeView = m_ModelHomeData ?? new ViewPointData();
            StartStep(SetModelTransformPosAndScale(true, homeView.m_AngleVector, homeView.m_PosVector));
            GameGlobal.canMove = true;
        }

        private FourDExperienceModelControl? Placement => fourDModel is { } m && m ? m.Get<FourDExperienceModelControl>() : null;

        private static float Wrap360(float y) => y > 360f ? y - 360f : y < 0f ? y + 360f : y;

        /// <summary>The placement at a view, rescaling the model.</summary>
        [NotByName]
        public IEnumerator SetModelTransformPosAndScale(bool isTrue, Vec3 rotAng, Vec3 m_Pos) =>
            PlaceAtView(isTrue, rotAng, m_Pos, (control, model) =>
            {
                control.InitModelTransformRotAndScale();
                model.Transform.EulerAngles = new Vec3(0f, Wrap360(CameraYaw + rotAng.y), 0f);
            });

        private static float CameraYaw => Camera.Main is { } cam ? cam.Transform.EulerAngles.y : 0f;

        /// <summary>The placement at a view without rescaling.</summary>
        [NotByName]
        public IEnumerator SetModelTransfromPos(bool isTrue, Vec3 rotAng, Vec3 m_Pos) =>
            PlaceAtView(isTrue, rotAng, m_Pos, (control, model) =>
            {
                control.InitModelTransformRot();
                float yaw = model.Transform.EulerAngles.y;
                if (yaw < 180f && Camera.Main is { } cam)
                {
                    var u = cam.Transform.Up;
                    if (u.z < -0.25f && u.y > 0.25f)
                        model.Transform.EulerAngles = new Vec3(0f, yaw + Vec3.Angle(new Vec3(u.x, u.y, 0f), Vec3.up) - 15f, 0f);
                }
            });

        /// <summary>
        /// The placement at a view: with the gyroscope the view's place is handed to the model and, a frame later,
        /// <paramref name="settle"/> turns it; without, the model stands at the view's height and depth, rescaled.
        /// </summary>
        private IEnumerator PlaceAtView(bool isTrue, Vec3 rotAng, Vec3 m_Pos, Action<FourDExperienceModelControl, SceneObject> settle)
        {
            if (Placement is not { } control || fourDModel is not { } model) yield break;
            var place = model.Get<SetModelTransform>();
            if (Gyro)
            {
                last_ScreenIndex = 1;
                if (place is not null)
                {
                    place.rot = rotAng;
                    place.pos = m_Pos;
                }
                ResetHomePageModeTrans(m_HomePageControl?.ScreenState ?? 0);
                control.StopUpdateModelTransformPos();
                control.islookTransformPos = isTrue;
                yield return null;
                if (!model || !control) yield break;
                settle(control, model);
            }
            else
            {
                if (place is not null) place.pos = new Vec3(0f, m_Pos.y, m_Pos.z);
                control.InitModelTransformRotAndScale();
            }
        }

        /// <summary>Re-placement after a layout change.</summary>
        [NotByName]
        public IEnumerator SetModelTransformPos()
        {
            if (Placement is not { } control || fourDModel is not { } model) yield break;
            if (!Gyro)
            {
                control.InitModelTransformRotAndScale();
                yield break;
            }
            var euler = model.Transform.EulerAngles;
            control.StopUpdateModelTransformPos();
            yield return null;
            if (!model || !control) yield break;
            control.InitModelTransformRotAndScale();
            yield return null;
            if (!model) yield break;
            model.Transform.EulerAngles = new Vec3(0f, euler.y, 0f);
        }

        /// <summary>Positions are authored for layout 1; in the other layout x and y trade places.</summary>
        [NotByName]
        public void ResetHomePageModeTrans(int screenIndex)
        {
            if (fourDModel is not { } model || !model || screenIndex == last_ScreenIndex) return;
            last_ScreenIndex = screenIndex;
            if (model.Get<SetModelTransform>() is { } place) place.pos = new Vec3(place.pos.y, place.pos.x, place.pos.z);
        }

        // ---- actions -----------------------------------------------------------------------------------------

        [NotByName]
        public void PlayAction(int actionIndex)
        {
            if (actionIndex < 0 || actionIndex >= m_ActionDatas.Count || m_ActionDatas[actionIndex] is not { } row)
            {
                Log.Error("Not Correct ActionIndex !", Name);
                return;
            }
            m_CurrentActionIndex = actionIndex;
            if (m_KnowledgeControl is { } knowledge && knowledge)
            {
                knowledge.setNowActionIndex(actionIndex);
                var sprite = actionIndex < m_uibtndatas.Count ? m_uibtndatas[actionIndex]?.m_BtnImage : null;
                knowledge.StartStep(knowledge.Load_ModelView(row.m_CamData, sprite));
            }
            m_Actor?.PlayAction(row);
        }

        [NotByName]
        public void PlayAction(ActionData.Data? data)
        {
            if (data is null) return;
            m_Actor?.PlayAction(data);
            if (data.m_CamData.Count > 0 && !ViewPointData.IsNull(data.m_CamData[0]))
                StartStep(SetModelTransfromPos(false, data.m_CamData[0]!.m_AngleVector, data.m_CamData[0]!.m_PosVector));
        }

        [NotByName]
        public void PlayNextAction()
        {
            if (m_CurrentActionIndex == -1 || StepTarget(+1) is not { } target) return;
            m_Actor?.PlayNPClear();
            PlayAction(target);
        }

        [NotByName]
        public void PlayPreviousAction()
        {
            if (StepTarget(-1) is not { } target) return;
            m_Actor?.PlayNPClear();
            PlayAction(target);
        }

        [NotByName]
        public bool IsBackshowOrHideBtn(int index) => StepTarget(index) is not null;

        // The action a step of `index` from the current one lands on. Empty slots keep their numbers but hold no action,
        // so a step passes over them; none when only empty slots (or nothing) lie that way.
        private int? StepTarget(int index)
        {
            int target = m_CurrentActionIndex + index;
            int direction = Math.Sign(index);
            while (direction != 0 && target >= 0 && target < m_ActionDatas.Count && m_ActionDatas[target] is null) target += direction;
            return target >= 0 && target < m_ActionDatas.Count && m_ActionDatas[target] is not null ? target : null;
        }

        [NotByName]
        public void ResetPlayAction()
        {
            if (m_CurrentActionIndex >= 0 && m_CurrentActionIndex < m_ActionDatas.Count) m_Actor?.PlayAction(m_ActionDatas[m_CurrentActionIndex]);
        }

        [NotByName]
        public void BackToIdle()
        {
            m_Actor?.BackToIdle();
            try
            {
                ModelButtons?.Reset();
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                Log.Warning("model buttons not reset: " + e.Message, Name);
            }
        }

        [NotByName]
        public void Reset()
        {
            m_Actor?.Reset();
            ModelButtons?.Reset();
        }

        // the lesson's own model buttons (the scene keeps an asleep copy in its templates)
        private ModelBtnActPlayer? ModelButtons =>
            m_Actor is { m_ModelBtnAct: { } own } && own ? own : SceneObject.FindFirst<ModelBtnActPlayer>();

        [NotByName]
        public void Back_Home()
        {
            m_HomePageControl?.Back_Home();
            var home = m_ModelHomeData ?? new ViewPointData();
            StartStep(SetModelTransfromPos(true, home.m_AngleVector, home.m_PosVector));
            BackToIdle();
        }

        [NotByName] public void PlayEff_ModelBtn(int index) => m_Actor?.OnPlayEff(index);
        [NotByName] public void PlayAudio_ModelBtn(int index) => m_Actor?.OnPlayAudio(index);
        [NotByName] public void PlaySound_ModelBtn(int index) => m_Actor?.OnPlaySnd(index);
        [NotByName] public void PlayAnim_ModelBtn(ActionData.Data? data) => PlayAction(data);

        // ---- pause, speed, sound -----------------------------------------------------------------------------

        /// <summary>Pauses (true) or resumes at the chosen speed (false).</summary>
        [NotByName]
        public bool ToggleStop()
        {
            if (Time.TimeScale != 0f)
            {
                Time.TimeScale = 0f;
                Log.Info("lesson paused", Name);
                return true;
            }
            Time.TimeScale = m_Speeds[m_SpeedIndex];
            Log.Info(FormattableString.Invariant($"lesson resumed at speed {Time.TimeScale}"), Name);
            return false;
        }

        [NotByName]
        public float ChangePlaySpeed(int offSet)
        {
            int index = m_SpeedIndex + offSet;
            if (index >= 0 && index < m_Speeds.Count)
            {
                m_SpeedIndex = index;
                if (Time.TimeScale != 0f) Time.TimeScale = m_Speeds[index];
            }
            Log.Info(FormattableString.Invariant($"play speed {m_Speeds[m_SpeedIndex]}"), Name);
            return m_Speeds[m_SpeedIndex];
        }

        [NotByName]
        public void resetSpeed()
        {
            Time.TimeScale = 1f;
            m_SpeedIndex = 3;
        }

        [NotByName]
        public bool ToggleAllMute()
        {
            if (AudioListener.Volume == 1f)
            {
                AudioListener.Volume = 0f;
                Log.Info("lesson muted", Name);
                return true;
            }
            if (GameGlobal.m_gamecontrol is not { isMuteMode: true }) AudioListener.Volume = 1f;
            Log.Info("lesson sound on", Name);
            return false;
        }

        [NotByName] public bool ToggleBGMMute() => m_Actor?.ToggleBGM() ?? false;
        [NotByName] public bool ToggleAudioMute() => m_Actor?.ToggleAudio() ?? false;

        // ---- screenshots, gestures, views ----------------------------------------------------------------------

        /// <summary>0 hides the knowledge pages and tells the host it may take its screenshot 0.1 s later; 1 shows them.</summary>
        [NotByName]
        public void CloseOrShowUI(int showorclose)
        {
            if (showorclose != 0 && showorclose != 1) return;
            uiState = showorclose;
            foreach (var p in KnowledgePages)
                if (p) p!.SetActive(showorclose == 1);
            if (showorclose == 0) CallLater(nameof(CanDoScreenShot), ScreenShotWait);
        }

        private void CanDoScreenShot() => GameInteraction.MsgCanDoScreenShot();

        [NotByName]
        public void CLoseOrOpenShouShi(bool isTrue)
        {
            if (fourDModel is { } m && m && m.Get<GestureControlForARGyro>() is { } g) g.Enabled = isTrue;
        }

        [NotByName]
        public void ChangeTransLock(bool istrue)
        {
            if (Placement is { } p) p.islookTransformPos = istrue;
        }

        [NotByName]
        public void ModelViewCtrl(Vec3 rotateAngle)
        {
            if (fourDModel is not { } m || !m || m.Transform.Find("Model") is not { } model) return;
            Tween.RotateTo(model.SceneObject, TweenArgs.Hash("x", rotateAngle.x, "y", rotateAngle.y, "z", rotateAngle.z, "time", 0.5f));
        }

        [NotByName]
        public void InitSavedViews(List<ViewPointData?>? datas) => m_SavedViewDatas = datas ?? new() { null, null, null };

        [NotByName]
        public bool IsViewDataExists(int index) =>
            m_SavedViewDatas is { } slots && index >= 0 && index < slots.Count && slots[index] is not null;

        [NotByName]
        public void RecordView(int viewIndex)
        {
            if (m_SavedViewDatas is not { } slots || viewIndex < 0 || viewIndex >= slots.Count) return;
            var cam = Camera.Main;
            var angles = cam?.Transform.Parent?.LocalEulerAngles ?? Vec3.zero;
            float distance = cam?.Transform.LocalPosition.z ?? 0f;
            var pos = m_Actor is { } a && a ? a.Transform.Position : Vec3.zero;
            slots[viewIndex] = new ViewPointData(angles, distance, pos, 0.5f);
            savedViewsText = DeEnCode.EnCodeCamViewDatas(slots);
        }

        [NotByName] public void SetView(int viewIndex) { }
        [NotByName] public void AckForSavedViews() { }

        /// <summary>Re-binds every renderer's shader by name (an unnamed shader counts as "ZUP/2sideAlphaEmi").</summary>
        [NotByName]
        public void ShaderFind()
        {
            var renderers = SceneObject.FindAll<Renderer>();
            Log.Info($"ShaderFind: {renderers.Count} renderers", Name);
            foreach (var r in renderers)
            {
                if (r.SharedMaterial is not { } m || m.Shader is not { } shader) continue;
                if (string.IsNullOrEmpty(shader.Name)) shader.Name = EmptyShaderName;
                if (Shader.Find(shader.Name) is { } found) m.Shader = found;
                Log.Info($"ShaderFind: {r.Name} {shader.Name}", Name);
            }
        }
    }
}
