/*
 * Plays a list of animation triggers one after another on a model and passes the clips' events to
 * the parent object. Init has to come first, since it fetches the Animator without which the play
 * methods fire nothing. OnPlay with a list replaces the queue and fires its first entry; each
 * PlayNext event then takes the next one or sends ActionOver with true. Set-up also puts the 3-D
 * words under camera-facing pivots and, in the longer Init, starts a step that places word tags
 * over several frames. That step keeps copies not yet attached in _unseated, which OnDestroyed
 * empties.
 */
using System.Collections;
using Engine;
using Reader;
using ZeRovu.Data;

namespace ZeRovu
{
    /// <summary>
    /// Drives an animated model's state machine by named triggers: an action's triggers are queued and each clip's
    /// "PlayNext" event fires the next one. The clips' other events are relayed to the parent object (the actor) as
    /// messages; the authored 3-D words turn to the camera, word tags get leader lines (one frame per copy), and the
    /// ground objects can be hidden. Only the event receivers below answer to calls by name.
    /// </summary>
    public class BaseAvatar : Behaviour
    {
        public const string WordCtrlName = "Text_Ctrl";
        /// <summary>
        /// Filled with the child's index: child 2 of the "Text_Ctrl" group must hold a node named
        /// "Text_2".
        /// </summary>
        public const string WordName = "Text_{0}";

        /// <summary>
        /// Static, so shared by all avatars. Init sets m_CurrentTrigger to the literal "Idle",
        /// which must match this value for Fire to recognise a fresh avatar as idle.
        /// </summary>
        public static string m_IdleTriggerName = "Idle";

        public Queue<string> m_TriggersWaitPlay = new();
        public Animator? m_Animator;
        public SceneObject?[] m_Grounds = [];
        /// <summary>
        /// The last trigger actually set, kept so that Fire can tell when the model is already
        /// idle.
        /// </summary>
        public string m_CurrentTrigger = "Idle";
        /// <summary>
        /// One pivot per child of the word group, in the same order; a slot stays null where the
        /// expected word was not found.
        /// </summary>
        public SceneObject?[] m_Words = [];

        /// <summary>The word-tag placement started by the full set-up (none before).</summary>
        [NotCopied] public DeferredStep? wordTagStep;

        // tag copies made at the scene's root and not yet seated on their targets: they go with the avatar, so a
        // courseware left while its tags are placed leaves none of them behind
        [NotCopied] private readonly List<SceneObject> _unseated = new();

        /// <summary>
        /// These copies are not below the avatar in the hierarchy, so destroying the avatar would
        /// not take them along. A copy that is already gone is skipped.
        /// </summary>
        protected override void OnDestroyed()
        {
            foreach (var copy in _unseated)
                if (copy) EngineObject.Destroy(copy);
            _unseated.Clear();
        }

        /// <summary>
        /// Reading this removes the entry: with A and B waiting, one read returns A and leaves B.
        /// Read it once into a local, as the callers do; an empty queue gives null.
        /// </summary>
        public string? m_NextTrigger => m_TriggersWaitPlay.Count > 0 ? m_TriggersWaitPlay.Dequeue() : null;

        [NotByName]
        public void Init(AnimatorController? controller, SceneObject?[]? grounds)
        {
            m_CurrentTrigger = "Idle";
            m_Animator = Get<Animator>();
            if (m_Animator is not null)
            {
                // Holds the state machine still until the first Fire sets the speed to 1.
                m_Animator.Speed = 0f;
                m_Animator.Controller = controller;
            }
            else DebugLogger.Log("no state machine on " + Name);
            // Null becomes an empty array, so ToggleGround has nothing to loop over and
            // IsCanHideGround answers false.
            m_Grounds = grounds ?? [];
            InitWords(WordCtrlName);
        }

        /// <summary>
        /// Returns while the tags are still being placed; wordTagStep is the handle for following
        /// that work.
        /// </summary>
        [NotByName]
        public void Init(AnimatorController? controller, SceneObject?[]? grounds, ModelTagData? tags, SceneObject? wordPrefab, SceneObject? linePrefab)
        {
            Init(controller, grounds);
            wordTagStep = StartStep(PlaceWordTags(tags, wordPrefab, linePrefab));
        }

        /// <summary>
        /// Drops whatever the previous action still had waiting. A null entry is stored as an empty
        /// string, which counts as the end of the list when PlayNext reaches it. Without an
        /// Animator the queue is filled but nothing is fired.
        /// </summary>
        [NotByName]
        public void OnPlay(IEnumerable<string> triggers)
        {
            m_TriggersWaitPlay.Clear();
            foreach (var t in triggers) m_TriggersWaitPlay.Enqueue(t ?? "");
            if (m_Animator is null) return;
            var first = m_NextTrigger;
            if (!string.IsNullOrEmpty(first)) Fire(first);
        }

        /// <summary>
        /// Fires a single trigger directly and does not touch the waiting queue.
        /// </summary>
        [NotByName]
        public void OnPlay(string trigger)
        {
            if (m_Animator is null)
            {
                Log.Info("!==AnimatorPlay==", Name);
                return;
            }
            Log.Info("==AnimatorPlay==", Name);
            Fire(trigger ?? "");
        }

        /// <summary>Fires "Act{n}".</summary>
        [NotByName]
        public void OnPlay(int n) => OnPlay(string.Format("Act{0}", n));

        private void Fire(string t)
        {
            if (m_Animator is null) return;
            // Set before the idle check on purpose: a fresh avatar is at speed 0 with "Idle" as
            // its current trigger, so asking for idle must still start the machine although no
            // trigger is set.
            m_Animator.Speed = 1f;
            // Setting idle again while idle could leave the trigger armed for a later transition.
            // Other triggers are set even when repeated.
            if (t == m_IdleTriggerName && m_CurrentTrigger == m_IdleTriggerName) return;
            m_Animator.SetTrigger(t);
            m_CurrentTrigger = t;
        }

        /// <summary>
        /// Taking the controller off and putting the same one back makes the Animator start over
        /// from its initial state.
        /// </summary>
        [NotByName]
        public void ResetAnimation()
        {
            if (m_Animator is null) return;
            var c = m_Animator.Controller;
            m_Animator.Controller = null;
            m_Animator.Controller = c;
        }

        [NotByName]
        public void ToggleGround(bool on)
        {
            foreach (var g in m_Grounds)
                if (g) g!.SetActive(on);
        }

        [NotByName]
        public bool IsCanHideGround() => m_Grounds.Length > 0;

        /// <summary>
        /// A missing group leaves m_Words as it was, and one missing word costs only its own slot.
        /// </summary>
        [NotByName]
        public void InitWords(string group)
        {
            var g = Transform.Find(group);
            if (g is null)
            {
                Log.Warning("No Word?", Name);
                return;
            }
            m_Words = new SceneObject?[g.ChildCount];
            for (int i = 0; i < m_Words.Length; i++)
            {
                string name = string.Format(WordName, i);
                var w = g.GetChild(i).Find(name);
                if (w is null)
                {
                    Log.Error("不符合标准的字体模型：" + i, Name);
                    continue;
                }
                // The pivot takes over the word's place and scale under the same parent, but with
                // no world rotation, so that LookToCam can turn it freely.
                var pivot = new SceneObject(name, w.Parent);
                pivot.Transform.LocalScale = w.LocalScale;
                pivot.Transform.Rotation = Engine.Mathematics.Quat.identity;
                pivot.Transform.LocalPosition = w.LocalPosition;
                // The world pose is kept so the word retains its authored rotation. Scale and
                // position are then neutralised, because the pivot already carries them and they
                // would otherwise count twice.
                w.SetParent(pivot.Transform, keepWorldPose: true);
                w.LocalScale = Engine.Mathematics.Vec3.one;
                w.LocalPosition = Engine.Mathematics.Vec3.zero;
                pivot.Add<LookToCam>();
                m_Words[i] = pivot;
            }
        }

        /// <summary>Places the word tags, one frame per copy; a tag whose targets are missing is skipped at once.</summary>
        private IEnumerator PlaceWordTags(ModelTagData? tags, SceneObject? wordPrefab, SceneObject? linePrefab)
        {
            // With the tag data or either prefab missing, no tags are placed at all.
            if (tags is null || wordPrefab is null || linePrefab is null) yield break;
            // Works on a snapshot, since the loop pauses between frames and a change to the list
            // meanwhile would break the enumeration.
            foreach (var tag in tags.m_ModelTagDatas.ToArray())
            {
                if (tag is null) continue;
                var textTarget = Transform.Find(tag.m_TextTarget);
                var lineTarget = Transform.Find(tag.m_LineTarget);
                if (textTarget is null || lineTarget is null)
                {
                    DebugLogger.LogError(string.Format("TextTarget {0} is NUll or LineTarget {1} is NULL", tag.m_TextTarget, tag.m_LineTarget));
                    continue;
                }
                var word = EngineObject.Instantiate(wordPrefab);
                // Registered before the first wait, so a copy is known to OnDestroyed from the
                // moment the step can be interrupted.
                _unseated.Add(word);
                word.SetActive(true);
                // The target's local pose is used as the copy's world pose while it has no parent.
                // The line copy is treated the same way, so for targets under one parent DrawLine
                // sees both ends in matching coordinates.
                word.Transform.Position = textTarget.LocalPosition;
                word.Transform.Rotation = textTarget.LocalRotation;
                yield return null;
                // Either object may have been destroyed during the wait; the whole placement then
                // stops, not just this tag.
                if (!word || !this) yield break;
                // Shrunk to nothing so the text does not show at its temporary place; it gets half
                // size after seating.
                if (word.Transform.ChildCount > 0) word.Transform.GetChild(0).LocalScale = Engine.Mathematics.Vec3.zero;
                if (word.GetInChildren<TextMesh>(includeInactive: true) is { } text) text.Text = tag.m_Text;
                // The background widens with the text: a length of 4 gives 4 * 25 + 20 = 120, at a
                // fixed height of 60.
                if (word.Transform.Find("Word/BG") is { } bg)
                    bg.LocalScale = new Engine.Mathematics.Vec3(CommonHelper.GetStringLength(tag.m_Text) * 25 + 20, 60, 1);
                var line = EngineObject.Instantiate(linePrefab);
                _unseated.Add(line);
                line.SetActive(true);
                line.Transform.Position = lineTarget.LocalPosition;
                line.Transform.Rotation = lineTarget.LocalRotation;
                yield return null;
                if (!word || !line || !this) yield break;
                var lineRenderer = line.Get<Renderer>();
                // Hidden while the line stands at its temporary pose and shown again once it is
                // seated.
                if (lineRenderer is not null) lineRenderer.Enabled = false;
                // Must run before Seat, which resets both local poses and so removes the positions
                // the line is drawn from.
                line.Get<Common.ModelTagLine>()?.DrawLine(line.Transform, word.Transform);
                Seat(word.Transform, textTarget);
                // Now a child of its target, the word is removed along with the model, so it
                // leaves the list.
                _unseated.Remove(word);
                if (word.Transform.ChildCount > 0) word.Transform.GetChild(0).LocalScale = Engine.Mathematics.Vec3.one * 0.5f;
                Seat(line.Transform, lineTarget);
                _unseated.Remove(line);
                if (lineRenderer is not null) lineRenderer.Enabled = true;
                // Turns on every renderer in the copies, including those on inactive objects,
                // whatever their state in the prefab.
                foreach (var r in word.GetAllInChildren<Renderer>(includeInactive: true)) r.Enabled = true;
                foreach (var r in line.GetAllInChildren<Renderer>(includeInactive: true)) r.Enabled = true;
            }
        }

        /// <summary>
        /// Places the object exactly on its parent; with a local scale of one, its final size
        /// follows the parent's scale.
        /// </summary>
        private static void Seat(Transform t, Transform parent)
        {
            t.SetParent(parent, keepWorldPose: false);
            t.LocalScale = Engine.Mathematics.Vec3.one;
            t.LocalPosition = Engine.Mathematics.Vec3.zero;
            t.LocalRotation = Engine.Mathematics.Quat.identity;
        }

        // ---- animation events ---------------------------------------------------------------------------------

        private void Up(string message, object? arg = null)
        {
            // Reaches only the immediate parent. With no parent, or one that lacks the named
            // method, the event is dropped silently.
            if (Transform.Parent is { } p) p.SceneObject.SendByName(message, arg, requireReceiver: false);
        }

        /// <summary>
        /// Called by animation events, so these names must match the ones authored in the clips.
        /// PlayEff(3), for example, arrives at the actor as OnPlayEff with 3.
        /// </summary>
        public void PlayEff(int id) => Up("OnPlayEff", id);
        public void StopEff(int id) => Up("OnStopEff", id);
        public void PlayAudio(int row) => Up("OnPlayAudio", row);
        public void StopAudio(int n) => Up("OnStopAudio", n);
        public void PlaySnd(int row) => Up("OnPlaySnd", row);
        public void StopSnd(int n) => Up("OnStopSnd", n);
        public void PlayUIImg(int n) => Up("OnPlayUIImg", n);
        public void StopUIImg(int n) => Up("OnStopUIImg", n);
        public void PlayFrame(int n) => Up("OnPlayFrame", n);
        public void StopFrame(int n) => Up("OnStopFrame", n);
        /// <summary>
        /// The button events change name on the way up: OpenBtn is received as OpenModelBtn and
        /// CloseBtn as CloseModelBtn.
        /// </summary>
        public void OpenBtn(int n) => Up("OpenModelBtn", n);
        public void CloseBtn(int n) => Up("CloseModelBtn", n);
        public void CloseAllBtn() => Up("CloseAllModelBtn");
        public void ClearEff() => Up("ClearEffects");

        /// <summary>The end of a clip: fires the next queued trigger, or reports the action's end.</summary>
        public void PlayNext()
        {
            // For "Act1;Act2", OnPlay has already fired Act1. The end of Act1 takes Act2 here, and
            // the end of Act2 finds the queue empty and reports the action over.
            var next = m_NextTrigger;
            if (string.IsNullOrEmpty(next))
            {
                Up("ActionOver", true);
                return;
            }
            Fire(next);
            // Withdraws an end reported earlier, so the actor does not show its controls while
            // another clip is starting.
            Up("ActionOver", false);
        }
    }
}
