/*
 * Turns taps on the 3-D scene into lesson reactions, in two separate ways. ModelBtnActPlayer
 * builds one button copy per package entry, and each copy's ModelBtnTrigger passes its index back
 * to Play, which hands the entry's payloads to the game manager. ModelBtnAct instead raycasts a
 * tap onto tagged colliders and arms the BaseAct components bound to the one hit. An armed act
 * counts its own delay in OnFrame and then runs its Act override on the manager's actor. Init must
 * come before Play, OpenBtn or CloseBtn, since these look up the arrays it fills.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;
using Reader;
using ZeRovu.Data;

namespace ZeRovu
{
    /// <summary>The 3-D model buttons of a lesson ("ModelBtnPlayer"): copies of one template, hidden until an event opens them.</summary>
    public class ModelBtnActPlayer : Behaviour
    {
        public SceneObject? m_BtnPrefab;
        public ModelBtnDatas? m_ModelBtnDatas;
        /// <summary>
        /// Runs parallel to the package's entry list: slot i holds the button of entry i, or null
        /// when no copy was made.
        /// </summary>
        public ModelBtnTrigger?[] m_Triggers = [];

        [NotByName]
        public void Init(ModelBtnDatas? datas)
        {
            // Data and trigger array are replaced together, before the template check, because
            // Entry tests an index against the lengths of both. Without a template the slots stay
            // null, so OpenBtn and CloseBtn find nothing to switch.
            m_ModelBtnDatas = datas;
            var entries = datas?.m_ActBtnDatas ?? new();
            m_Triggers = new ModelBtnTrigger?[entries.Count];
            if (m_BtnPrefab is null || !m_BtnPrefab)
            {
                if (entries.Count > 0) Log.Error("no model-button template", Name);
                return;
            }
            for (int i = 0; i < entries.Count; i++)
            {
                // A null entry still gets a copy, at position zero and default scale, so that
                // later buttons keep the same index as their data.
                var copy = EngineObject.Instantiate(m_BtnPrefab);
                copy.Name = m_BtnPrefab.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                copy.Transform.SetParent(Transform, keepWorldPose: false);
                copy.Transform.LocalPosition = entries[i]?.m_BtnLocalPos ?? Vec3.zero;
                copy.Transform.LocalScale = entries[i]?.m_BtnLocalScale ?? ModelBtnDatas.DefaultScale;
                copy.Transform.LocalRotation = Quat.identity;
                var trigger = copy.Add<ModelBtnTrigger>();
                // The copy keeps only the callback and its index. A press on copy 2 therefore ends
                // in Play(2), which looks the data up again at that moment.
                trigger.Init(Play, i);
                m_Triggers[i] = trigger;
                // Payloads are initialised with the player's own scene object, not with the button
                // copy.
                foreach (var payload in entries[i]?.m_Datas ?? new()) payload?.Init(SceneObject);
            }
            // Comes after the loop so that the new copies start hidden even when the template
            // itself is active.
            Reset();
        }

        /// <summary>
        /// Shared index check for Play, OpenBtn and CloseBtn. An index outside the data or the
        /// triggers, or one used before Init, is logged and gives null; an index in range can still
        /// carry a null Data or Trigger, which callers must test.
        /// </summary>
        private ActBtnEntry? Entry(int i)
        {
            if (m_ModelBtnDatas is { } d && i >= 0 && i < d.m_ActBtnDatas.Count && i < m_Triggers.Length) return new ActBtnEntry(d.m_ActBtnDatas[i], m_Triggers[i]);
            Log.Warning($"model button {i} is not in the package; ignored", Name);
            return null;
        }

        private readonly record struct ActBtnEntry(ModelBtnDatas.ActBtnData? Data, ModelBtnTrigger? Trigger);

        /// <summary>A tapped button: hidden unless it stays, then its payloads in record order.</summary>
        [NotByName]
        public void Play(int i)
        {
            // An entry whose data is null ends here, before the hiding, so its button stays
            // visible when pressed.
            if (Entry(i) is not { } e || e.Data is null) return;
            // Hiding happens before the manager is looked up, so a pressed button disappears even
            // when there is no manager to play its payloads. With m_IsMuti set it stays and can be
            // pressed again.
            if (!e.Data.m_IsMuti && e.Trigger is { } t && t) t.SceneObject.SetActive(false);
            var manager = Manager.GameManager._Instance;
            if (manager is null || !manager) return;
            // Iterates over a snapshot, so a manager call that changes the list cannot break the
            // loop. A null payload, or one of a type not listed in the switch, matches no case and
            // is skipped.
            foreach (var payload in e.Data.m_Datas.ToArray())
            {
                switch (payload)
                {
                    case AnimModelBtnData anim: manager.PlayAnim_ModelBtn(anim.m_Data); break;
                    case EffectModelBtnData eff: manager.PlayEff_ModelBtn(eff.m_EffID); break;
                    case AudioModelBtnData audio: manager.PlayAudio_ModelBtn(audio.m_AudioIndex); break;
                    case SoundModelBtnData sound: manager.PlaySound_ModelBtn(sound.m_SoundIndex); break;
                }
            }
        }

        [NotByName]
        public void OpenBtn(int i)
        {
            // Opening only activates the copy; its payloads wait for a press. The pattern rejects
            // a null reference, and the extra test asks the engine object itself whether it is
            // still usable.
            if (Entry(i) is { Trigger: { } t } && t) t.SceneObject.SetActive(true);
        }

        [NotByName]
        public void CloseBtn(int i)
        {
            if (Entry(i) is { Trigger: { } t } && t) t.SceneObject.SetActive(false);
        }

        [NotByName]
        public void Reset()
        {
            foreach (var t in m_Triggers)
                if (t is not null && t) t.SceneObject.SetActive(false);
        }
    }

    /// <summary>One model button's copy: a press on its collider calls the player with its index.</summary>
    public class ModelBtnTrigger : Behaviour
    {
        public int m_Index;
        [NotCopied] public Action<int>? m_Action;

        [NotByName]
        public void Init(Action<int> action, int index)
        {
            m_Action = action;
            m_Index = index;
        }

        /// <summary>
        /// Does nothing until Init has supplied the callback.
        /// </summary>
        private void OnMouseDown() => m_Action?.Invoke(m_Index);
    }


    public enum EFF_FOLLOW_TYPE { DEFULT = 0, FOLLOWACTOR = 1, FOLLOWMOUSE = 2 }

    /// <summary>
    /// Content tap areas: colliders tagged "ActorBtn"; a tap (press and release at most <see cref="m_MaxOffSet"/>
    /// pixels apart) arms the acts bound to the collider hit.
    /// </summary>
    public class ModelBtnAct : Behaviour
    {
        public const string ActorBtnTag = "ActorBtn";

        [Serializable]
        public class Act
        {
            public BaseAct?[] m_BaseActs = [];
            public int m_ActionIndex;
            public Collider? m_ClickCollider;
            public float m_Delay;
            public bool m_Hide;
            public bool m_Once;

            public Act() { }

            public Act(BaseAct?[] baseActs, int actionIndex, Collider? clickCollider, float delay, bool hide, bool once)
            {
                m_BaseActs = baseActs;
                m_ActionIndex = actionIndex;
                m_ClickCollider = clickCollider;
                m_Delay = delay;
                m_Hide = hide;
                m_Once = once;
            }
        }

        /// <summary>
        /// Greatest pointer travel in pixels that still counts as a tap, the limit included.
        /// </summary>
        public float m_MaxOffSet;
        public Act?[] m_Acts = [];
        /// <summary>
        /// Vec2.zero stands for "not recorded yet" in both fields.
        /// </summary>
        public Vec2 m_MouseDownPos, m_MouseUpPos;

        /// <summary>True when the pointer positions make a tap; both are then cleared.</summary>
        [NotByName]
        public bool TakeTap()
        {
            // Both ends must be recorded. With m_MaxOffSet 10, a press at (100, 100) and a release
            // at (106, 108) are exactly 10 apart and make a tap; a release at (107, 108) does not.
            if (m_MouseDownPos == Vec2.zero || m_MouseUpPos == Vec2.zero) return false;
            if ((m_MouseUpPos - m_MouseDownPos).magnitude > m_MaxOffSet) return false;
            m_MouseDownPos = m_MouseUpPos = Vec2.zero;
            return true;
        }

        protected override void OnAfterFrame()
        {
            if (!SceneObject.ActiveInHierarchy) return;
            if (Input.PointerDown) m_MouseDownPos = Input.PointerPosition;
            if (Input.PointerUp) m_MouseUpPos = Input.PointerPosition;
            if (!TakeTap()) return;
            var cam = Camera.Main;
            if (cam is null) return;
            var ray = cam.ScreenPointToRay(new Vec3(Input.PointerPosition.x, Input.PointerPosition.y, 0f));
            if (!Physics.RayCast(ray, out var hit) || hit.Collider is not { } hitCollider || !hitCollider.SceneObject.CompareTag(ActorBtnTag)) return;
            // The loop does not stop at the first match, so several acts can share one collider
            // and all of them are armed. The renderers then follow m_Hide of the last match.
            foreach (var act in m_Acts)
            {
                if (act is null || !ReferenceEquals(act.m_ClickCollider, hitCollider)) continue;
                // OnAct only starts each act's delay; the effect comes later from BaseAct.OnFrame.
                foreach (var b in act.m_BaseActs)
                    if (b is not null && b) b.OnAct();
                // Hiding affects the renderers alone: the collider still takes taps unless m_Once
                // switches it off, and then EnableCollider can bring it back.
                foreach (var r in hitCollider.SceneObject.GetAllInChildren<Renderer>(includeInactive: true)) r.Enabled = !act.m_Hide;
                if (act.m_Once) hitCollider.Enabled = false;
            }
        }

        /// <summary>Switches every area off and the areas of action <paramref name="actionIndex"/> on again after their delays.</summary>
        [NotByName]
        public void EnableCollider(int actionIndex)
        {
            // Cancels delays still running from an earlier call; otherwise areas of the previous
            // action would switch on during the new one. Steps are started and stopped by this
            // string, so it must match the method name OnToggleBtn.
            StopStep("OnToggleBtn");
            for (int i = 0; i < m_Acts.Length; i++)
            {
                if (m_Acts[i] is not { } act) continue;
                // Areas of the chosen action are switched off too, and stay off until their own
                // m_Delay has passed.
                SetArea(act, false);
                if (act.m_ActionIndex == actionIndex) StartStep("OnToggleBtn", i);
            }
        }

        private static void SetArea(Act act, bool on)
        {
            if (act.m_ClickCollider is not { } c || !c) return;
            c.Enabled = on;
            foreach (var r in c.SceneObject.GetAllInChildren<Renderer>(includeInactive: true)) r.Enabled = on;
        }

        private IEnumerator OnToggleBtn(int i)
        {
            if (i < 0 || i >= m_Acts.Length || m_Acts[i] is not { } act) yield break;
            // The act is fetched before the wait, so replacing m_Acts meanwhile does not change
            // which area is switched on.
            yield return Wait.Seconds(act.m_Delay);
            SetArea(act, true);
        }

        [NotByName]
        public void ResetActions()
        {
            // Without a usable manager the acts are reset with a null actor, so each Reset
            // override has to accept null.
            var actor = Manager.GameManager._Instance is { } m && m ? m.Actor : null;
            foreach (var act in m_Acts)
                foreach (var b in act?.m_BaseActs ?? [])
                    if (b is not null && b) b.Reset(actor);
        }
    }

    /// <summary>A delayed act: armed by a tap, it acts on the lesson's actor <see cref="m_DelayTime"/> seconds later.</summary>
    public class BaseAct : Behaviour
    {
        public float m_DelayTime;
        /// <summary>
        /// True from OnAct until the delay has run out or Reset cancels it.
        /// </summary>
        public bool m_Processing;
        public float m_Time;

        protected override void OnCreated() => Init();

        [NotByName] public virtual void Init() { }
        [NotByName] public virtual void Act(BaseActor? actor) { }

        [NotByName]
        public virtual void Reset(BaseActor? actor)
        {
            m_Processing = false;
            m_Time = 0f;
        }

        [NotByName]
        public void OnAct()
        {
            // Tapping again while the delay is running restarts it from zero rather than queuing a
            // second act.
            m_Processing = true;
            m_Time = 0f;
        }

        protected override void OnFrame()
        {
            if (!m_Processing) return;
            m_Time += Time.DeltaTime;
            // With a delay of 0.5 and frames of 0.2 seconds the time goes 0.2, 0.4, 0.6, so the
            // act runs in the third frame. A delay of 0 acts in the first OnFrame after arming.
            if (m_DelayTime > m_Time) return;
            // Cleared before Act so that each arming acts once, and so that an override calling
            // OnAct can arm itself again.
            m_Processing = false;
            Act(Manager.GameManager._Instance is { } m && m ? m.Actor : null);
        }
    }

    public class AnimAct : BaseAct
    {
        public SceneObject? m_AnimObj;
        public int m_AnimIndex;
        public bool m_AutoHide;
        public ClipAnimation? m_Animation;
        public string[] m_AnimNames = [];

        public override void Init()
        {
            // Runs from OnCreated, so m_AnimObj must be set by then or Init called again;
            // otherwise the name list stays empty and Act returns at once.
            m_Animation = m_AnimObj?.Get<ClipAnimation>();
            m_AnimNames = m_Animation?.Select(c => c.Name).ToArray() ?? [];
        }

        public override void Act(BaseActor? actor)
        {
            if (m_Animation is null || m_AnimIndex < 0 || m_AnimIndex >= m_AnimNames.Length) return;
            // The object is shown before the clip starts, undoing the hiding done by Reset. A bad
            // index has already returned, leaving it hidden.
            if (m_AutoHide && m_AnimObj) m_AnimObj!.SetActive(true);
            DebugLogger.Log(m_AnimNames[m_AnimIndex]);
            m_Animation.Play(m_AnimNames[m_AnimIndex]);
        }

        public override void Reset(BaseActor? actor)
        {
            base.Reset(actor);
            if (m_AutoHide && m_AnimObj) m_AnimObj!.SetActive(false);
            // show the default clip's first frame
            if (m_Animation is { Clip: { } clip } anim && anim[clip.Name] is { } state)
            {
                state.Time = 0f;
                anim.Play(clip.Name);
                anim.Stop();
            }
        }
    }

    public class AroundMoveAct : BaseAct
    {
        public Vec3 m_Center = Vec3.zero;
        public float m_Radius;
        public float m_Duration;

        public override void Act(BaseActor? actor)
        {
            if (actor is null || !actor) return;
            var offset = actor.Transform.Position - m_Center;
            float r1 = Rng.Value, r2 = Rng.Value;
            // One candidate direction for each quadrant of the ground plane, all built from the
            // same two random numbers.
            var candidates = new List<Vec3> { new(r1, 0f, r2), new(-r1, 0f, r2), new(r1, 0f, -r2), new(-r1, 0f, -r2) };
            bool px = offset.x > 0f, pz = offset.z > 0f;
            // Drops the quadrant the actor stands in, so it heads for a different one. An offset
            // of (2, 0, -3) removes (r1, 0, -r2) and leaves three. If both draws are 0, all four
            // candidates look alike and may all go, hence the empty check.
            candidates.RemoveAll(c => (c.x > 0f) == px && (c.z > 0f) == pz);
            if (candidates.Count == 0) return;
            // The cap covers a random value of exactly 1, which with three candidates would give
            // index 3 instead of 2.
            var d = candidates[Math.Min(candidates.Count - 1, (int)(Rng.Value * candidates.Count))].normalized;
            var target = d * (Rng.Value * m_Radius);
            Tween.MoveTo(actor.SceneObject, TweenArgs.Hash("position", target, "time", m_Duration, "easetype", EaseType.easeOutQuad));
            // The turn takes a third of the move time, so the actor faces its target well before
            // arriving.
            Tween.LookTo(actor.SceneObject, target, m_Duration / 3f);
        }
    }

    public class MoveAct : BaseAct
    {
        public Vec3 m_ActorPosOffSet;
        public float m_Speed;
        public DirType m_DirType;

        public override void Act(BaseActor? actor)
        {
            if (actor is null || !actor || actor.Get<Rigidbody>() is not { } body || Camera.Main is not { } cam) return;
            // A kinematic body ignores velocity, so physics must take over before the speed is set
            // below.
            body.IsKinematic = false;
            var s = cam.WorldToScreenPoint(actor.Transform.Position + m_ActorPosOffSet);
            var m = new Vec3(Input.PointerPosition.x, Input.PointerPosition.y, 0f);
            var d = (m - s).normalized;
            // Any value other than FORWARD sends the actor away from the pointer instead of
            // towards it.
            if (m_DirType != DirType.FORWARD) d = -d;
            body.Velocity = d * m_Speed;
        }

        public override void Reset(BaseActor? actor)
        {
            base.Reset(actor);
            if (actor is not null && actor && actor.Get<Rigidbody>() is { } body)
            {
                // Stops the motion while the body is still under physics, then hands it back to
                // kinematic control until the next act.
                body.Velocity = Vec3.zero;
                body.IsKinematic = true;
            }
        }
    }

    public class SoundAct : BaseAct
    {
        public enum SoundType { AUDIO = 0, SOUND = 1 }

        public enum LoopType { DEFULT = 0, ONCE = 1 }

        public SoundType m_SndType;
        public LoopType m_LoopType;
        public int m_SndID;
        /// <summary>
        /// Counted only for ONCE. Reset leaves it alone, so a ONCE sound does not become playable
        /// again after a reset.
        /// </summary>
        public int m_PlayTimes;

        public override void Act(BaseActor? actor)
        {
            if (m_LoopType == LoopType.ONCE && m_PlayTimes > 0) return;
            if (m_LoopType == LoopType.ONCE) m_PlayTimes++;
            if (m_SndID < 0 || actor is null || !actor) return;
            if (m_SndType == SoundType.AUDIO) actor.OnPlayAudio(m_SndID);
            else actor.OnPlaySnd(m_SndID);
        }

        public override void Reset(BaseActor? actor)
        {
            base.Reset(actor);
            if (actor is null || !actor) return;
            // Stops by kind, not by m_SndID: the actor is told to stop its audio or its sound as a
            // whole.
            if (m_SndType == SoundType.AUDIO) actor.OnStopAudio();
            else actor.OnStopSnd();
        }
    }

    /// <summary>Names an actor step "OnProcess" that the actor does not have: acting it is logged and does nothing.</summary>
    public class ActionAct : BaseAct
    {
        public ActionData? m_Action;
        public bool m_NeedSetCam;

        public override void Act(BaseActor? actor)
        {
            if (actor is null || !actor) return;
            Log.Warning("the actor has no step \"OnProcess\"; the act does nothing", Name);
        }

        public override void Reset(BaseActor? actor) => base.Reset(actor);
    }

    public class UIImageAct : BaseAct
    {
        public int[] m_LinkIndexs = [];

        public override void Act(BaseActor? actor) { }

        public override void Reset(BaseActor? actor) => base.Reset(actor);
    }

    public class ClickEffAct : BaseAct
    {
        public int m_EffID;
        public Vec3 m_VectorOffSet;
        public EFF_FOLLOW_TYPE m_EFT;
        public DirType m_LookType;
        public float m_AroundOffset;
        public Vec3 m_EffDir;

        public override void Act(BaseActor? actor) { }

        public override void Reset(BaseActor? actor) => base.Reset(actor);

        /// <summary><see cref="m_AroundOffset"/> times the direction from the screen point of <paramref name="pos"/> (plus the offset) to the pointer.</summary>
        [NotByName]
        public Vec3 AroundOffset(Vec3 pos, BaseActor actor)
        {
            // Without a main camera there is no screen direction, so the offset is zero. Otherwise
            // the result has length m_AroundOffset however far away the pointer is.
            if (Camera.Main is not { } cam) return Vec3.zero;
            var s = cam.WorldToScreenPoint(pos + m_VectorOffSet);
            var m = new Vec3(Input.PointerPosition.x, Input.PointerPosition.y, actor.Transform.Position.z - cam.Transform.Position.z);
            return (m - s).normalized * m_AroundOffset;
        }
    }
}
