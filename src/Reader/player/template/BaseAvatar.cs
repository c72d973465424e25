/*
 * Init prepares the model; after that OnPlay refills the queue of trigger names and starts the
 * first, and PlayNext takes each following one. NextTrigger picks the name, and AnimatorPlay
 * starts it, records it in m_CurrentTrigger and tells the listeners. That one name is both the
 * animator trigger and the layer 0 state that RePlayAnim restarts, so the two must be called the
 * same in the controller. The actor also reads it to address the clip's sounds, effects and word
 * tags.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using Platform.Tweens;
using Reader;

namespace NetModel.Player;

/// <summary>
/// The avatar on the root of a built lesson model (the actor's child "Model"): drives the model's animation
/// controller by trigger names from a queue, replays and loops, and relays the model's animation events by name to
/// the actor object. At set-up it collects the ground objects, turns the 3-D words into camera-facing holders and
/// the mirror surfaces into planar mirrors.
/// </summary>
public class BaseAvatar : ModelAvatar
{
    protected Animator? m_Animator;
    protected Queue<string> m_TriggersWaitPlay = new();
    protected bool m_IsAnimTriggersLoop;
    protected SceneObject?[] m_Grounds = [];
    /// <summary>
    /// Keeps the order of the word children, with null where a child lacks its node, so an index
    /// still names the same word; m_Grounds leaves failed entries out and closes up.
    /// </summary>
    protected SceneObject?[] m_Words = [];
    protected List<Action<string>> m_Events_PlayAnim = new();
    public string m_CurrentTrigger = "";
    public string m_IdleTriggerName = "root0";

    protected static readonly string m_WordName = "Text_Ctrl";
    public static readonly string EffectFunName = "PlayEff";
    public static readonly string SoundFunName = "PlaySnd";

    /// <summary>The class the word-tag lines carry, reached by its stored name.</summary>
    public const string TagLineClassName = "Others.ModelTagLine";

    public IReadOnlyList<SceneObject?> Grounds => m_Grounds;
    public IReadOnlyList<SceneObject?> Words => m_Words;
    public IReadOnlyCollection<string> WaitingTriggers => m_TriggersWaitPlay;

    public virtual void Init(AnimatorController? controller, ModelGroundData? ground, ModelMirrorData? mirror, List<BaseAnimClipInfoData>? clips,
        SceneObject? lineTemplate, SceneObject? textTemplate, BaseWordTagPlayer? wordTagPlayer, params Action<string>[] listeners)
    {
        // Runs on beside the rest of Init, as it needs a frame for the controller to take hold.
        StartStep(InitAnimCtrl(controller));
        InitGrounds(ground);
        // Comes after the grounds because each holder adds a level of the same name above its word
        // node; a path leading through a word would resolve differently from here on.
        InitWords();
        InitMirrors(mirror);
        RegisterPlayAnimEvent(listeners);
    }

    protected IEnumerator InitAnimCtrl(AnimatorController? controller)
    {
        m_Animator = SceneObject.Get<Animator>();
        if (m_Animator is null)
        {
            Log.Error("no animation controller component on " + Name, Name);
            yield break;
        }
        Log.Info(m_Animator.Controller is null ? "the animator of " + Name + " has no controller yet" : "the animator of " + Name + " has a controller", Name);
        // Holds the model still until AnimatorPlay sets the speed back to 1.
        m_Animator.Speed = 0f;
        m_Animator.Controller = controller;
        yield return null;
        // Read a frame after the controller was assigned; the animator may have been destroyed in
        // between, hence the test.
        var clip = m_Animator ? m_Animator.GetCurrentClip(0) : null;
        if (clip is not null) m_CurrentTrigger = clip.Name;
        else Log.Warning("the animator of " + Name + " plays no clip; the current trigger stays \"" + m_CurrentTrigger + "\"", Name);
        // The idle name from the settings, when there is one, takes precedence over the clip found
        // above.
        if (PreProcessData.GetPreProcessData() is { } settings && !string.IsNullOrEmpty(settings.idleAnimName))
            m_CurrentTrigger = settings.idleAnimName;
    }

    /// <summary>A node path below the model, with the model's own name and a slash taken off its front (written back).</summary>
    private string Shorten(string[] paths, int i)
    {
        var p = paths[i] ?? "";
        var prefix = Name + "/";
        // On a model named "Model", "Model/Body/Floor" becomes "Body/Floor". The short form is
        // stored in the record's own array, so a later read finds it without the prefix; a path
        // without it stays as it is.
        if (p.StartsWith(prefix, StringComparison.Ordinal)) paths[i] = p = p[prefix.Length..];
        return p;
    }

    private void InitGrounds(ModelGroundData? ground)
    {
        var paths = ground?.m_ModelGroundObjs ?? [];
        var found = new List<SceneObject?>();
        for (int i = 0; i < paths.Length; i++)
        {
            var p = Shorten(paths, i);
            // An empty path counts as not found, so it is logged and does not select the model
            // itself.
            var node = p.Length == 0 ? null : Transform.Find(p);
            if (node is null) { Log.Error($"ground \"{paths[i]}\" names no node below {Name}; it is skipped", Name); continue; }
            found.Add(node.SceneObject);
        }
        m_Grounds = found.ToArray();
    }

    /// <summary>
    /// Without a "Text_Ctrl" node HoldWords returns null and the present list stays.
    /// </summary>
    private void InitWords() => m_Words = HoldWords<LookToCam>(m_WordName, "Text_{0}") ?? m_Words;

    private void InitMirrors(ModelMirrorData? mirror)
    {
        var paths = mirror?.m_ModelMirrorObjs;
        if (paths is null || paths.Length == 0) return;
        for (int i = 0; i < paths.Length; i++)
        {
            if (string.IsNullOrEmpty(paths[i])) continue;
            var p = Shorten(paths, i);
            var node = Transform.Find(p);
            if (node is null) { Log.Error($"mirror \"{paths[i]}\" names no node below {Name}; it is skipped", Name); continue; }
            var r = node.SceneObject.Get<Renderer>();
            if (r is null) { Log.Error($"mirror \"{paths[i]}\" has no renderer; it is skipped", Name); continue; }
            // The shader name must contain "Mirror" in this exact case; a node with another shader
            // is passed over without a log. The last test keeps a node listed twice from getting a
            // second mirror.
            if (r.SharedMaterial is { } m && m.Shader.Name.Contains("Mirror", StringComparison.Ordinal) && node.SceneObject.Get<Mirror>() is null)
                node.SceneObject.Add<Mirror>();
        }
    }

    /// <summary>
    /// Sets a new list, so earlier listeners are dropped, and a call without arguments removes them
    /// all.
    /// </summary>
    public void RegisterPlayAnimEvent(params Action<string>[]? listeners)
        => m_Events_PlayAnim = new List<Action<string>>((listeners ?? []).Where(l => l is not null));

    public void ToggleGround(bool on)
    {
        foreach (var g in m_Grounds) if (g) g!.SetActive(on);
    }

    public virtual void OnPlay(params string[] triggers) => OnPlay(false, triggers);

    /// <summary>
    /// Discards what was still waiting, then plays the first trigger at once. An empty first
    /// trigger is taken from the queue but starts nothing.
    /// </summary>
    public virtual void OnPlay(bool loop, params string[] triggers)
    {
        m_IsAnimTriggersLoop = loop;
        m_TriggersWaitPlay.Clear();
        foreach (var t in triggers ?? []) m_TriggersWaitPlay.Enqueue(t);
        if (!m_Animator) return;
        var next = NextTrigger();
        if (!string.IsNullOrEmpty(next)) AnimatorPlay(next);
    }

    private string? NextTrigger()
    {
        if (m_TriggersWaitPlay.Count == 0) return null;
        var t = m_TriggersWaitPlay.Dequeue();
        // Only the last trigger repeats, not the whole sequence. With loop and "a", "b": "a" is
        // taken and "b" remains; the next call takes "b", finds the queue empty and puts "b" back,
        // so each call after that returns "b".
        if (m_IsAnimTriggersLoop && m_TriggersWaitPlay.Count == 0) m_TriggersWaitPlay.Enqueue(t);
        return t;
    }

    protected virtual void AnimatorPlay(string trigger)
    {
        ClearWordTags();
        if (!m_Animator) return;
        m_Animator!.Speed = 1f;
        // A trigger that is already current restarts its state from the beginning, so the replay
        // does not depend on a transition from the state into itself.
        if (trigger == m_CurrentTrigger) RePlayAnim();
        else
        {
            m_Animator.SetTrigger(trigger);
            m_CurrentTrigger = trigger;
        }
        // Called after m_CurrentTrigger is set, so a listener that asks for the current name gets
        // the new one. The copy lets a listener change the list during the loop.
        foreach (var l in m_Events_PlayAnim.ToArray()) l(trigger);
    }

    public virtual void RePlayAnim()
    {
        if (!m_Animator) return;
        m_Animator!.Speed = 0f;
        // Plays the state named like the current trigger on layer 0 from normalized time 0.
        m_Animator.Play(m_CurrentTrigger, 0, 0f);
        m_Animator.Speed = 1f;
    }

    /// <summary>
    /// Moves the queue on by one; with nothing waiting, the current animation is left as it is.
    /// </summary>
    public virtual void PlayNext()
    {
        var next = NextTrigger();
        if (!string.IsNullOrEmpty(next)) AnimatorPlay(next);
    }

    // ---- animation events, relayed by name to the actor object -------------------------------------------

    protected virtual void ShowWordTag(int index) => Relay("OnShowWordTag", index);
    protected virtual void HideWordTag(int index) => Relay("OnHideWordTag", index);
    public void BackToIdle() => Relay("OnBackToIdle");
    protected virtual void ClearWordTags() => Relay("ClearWordTags");

    /// <summary>Scales a word tag's text to <paramref name="scale"/> and its tag line's line scale with it, over 0.1 s.</summary>
    protected virtual void ToggleWordTag(WordTag tag, int scale)
    {
        float s = scale;
        if (tag?.GetTextTrans() is { } text)
            Tween.ScaleTo(text.SceneObject, TweenArgs.Hash("scale", new Vec3(s, s, s), "time", 0.1f, "easetype", "linear"));
        // The text is scaled even when the tag has no line; the line part needs a child node and
        // the resolved line class.
        var lineNode = tag?.GetLineTrans();
        if (lineNode is null || lineNode.ChildCount == 0) return;
        var lineType = TypeRegistry.Resolve(TagLineClassName);
        if (lineType is null) return;
        var line = lineNode.SceneObject.GetAllInChildren<Component>(true).FirstOrDefault(c => lineType.IsInstanceOfType(c));
        if (line is null) return;
        var field = lineType.GetField("m_LineScale", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The tween starts from the line's present scale, or from 1 if the field cannot be read as
        // a float. Hiding a line at 1 with scale 0 thus runs from 1 to 0 in 0.1 s.
        float from = field?.GetValue(line) is float f ? f : 1f;
        // Each step calls SetLineScale by name on the first child, so that child has to carry the
        // method.
        Tween.ValueTo(lineNode.SceneObject, TweenArgs.Hash("from", from, "to", s, "time", 0.1f, "easeType", "linear",
            "onupdate", "SetLineScale", "onupdatetarget", lineNode.GetChild(0).SceneObject));
    }
}
