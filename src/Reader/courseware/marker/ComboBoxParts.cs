using System.Collections;
using Engine;

namespace Reader;

// The part list's links into a courseware model: the part switcher, each part's objects and tag mounts, and
// the entry actions (an animation and its narration, then back to the first entry).

/// <summary>The selectable parts of a courseware model, in its own order; one is shown at a time.</summary>
public class ComboBoxCourseware : Behaviour
{
    public SceneObject?[] ComboBoxModels = [];

    /// <summary>Part <paramref name="index"/> and its objects shown, every other part hidden. An index with no part changes nothing (logged).</summary>
    public void SetObjectView(int index)
    {
        var parts = ComboBoxModels ?? [];
        if (index < 0 || index >= parts.Length)
        {
            Log.Warning($"part list: there is no part {index} of {parts.Length}; the shown part stays", Name);
            return;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Exists(parts[i])) continue;
            bool on = i == index;
            parts[i]!.SetActive(on);
            foreach (var o in parts[i]!.Get<ComboBoxModel>()?.childObj ?? [])
                if (Exists(o)) o!.SetActive(on);
        }
    }
}

/// <summary>One part of a courseware model: the objects shown with it (entry 0 its animated model) and its tag mount points by tag number.</summary>
public class ComboBoxModel : Behaviour
{
    public SceneObject?[] childObj = [];
    public SceneObject?[] tagObj = [];

    /// <summary>
    /// The part's animated model touched as if its collider "Collider" + <paramref name="index"/> had been
    /// tapped: its touch players, or else its touch table. Nothing else on the object hears of it.
    /// </summary>
    public void SetRQBTouchLogin(int index)
    {
        if (childObj is not { Length: > 0 } || !Exists(childObj[0])) return;
        var target = childObj[0]!;
        string collider = "Collider" + index;
        if (CourseWareControl.CheckIfNewModelAnimationMode(target)) CourseWareControl.NewModelAnimationTouchEvent(target, collider);
        else target.Get<RQB_TOUCHEVENT>()?.TouchModelEvent(collider);
    }
}

/// <summary>
/// The entry actions of a courseware model's part list: with <see cref="FallBack"/> set, picking an entry plays
/// the animation and narration of its action number, and when the narration ends the list goes back to its
/// first entry (showing that part again without replaying its action). An action number outside the three
/// groups plays nothing (logged).
/// </summary>
public class ComboBoxAction : Behaviour
{
    public const string WaitAudioStep = "WaitAudio";

    public bool FallBack;
    public ComboBoxItem?[] ItemGroup = [];
    public ClipAnimation?[] ActionGroup = [];
    public string[] AnimationName = [];
    public AudioClip?[] AudioGroup = [];
    public AudioSource? dubbing;

    protected override void OnStarted() => StartAction();

    /// <summary>Selects the first entry; the model loader calls it a second after a courseware model is loaded.</summary>
    public virtual void StartAction()
    {
        if (FirstItem() is { } first) first.OnClicked();
    }

    /// <summary>Plays action <paramref name="index"/>: its clip on its animation component, its narration once, and the wait for the narration's end restarted.</summary>
    public void ItemActionPlay(int index)
    {
        int groups = Math.Min(ActionGroup?.Length ?? 0, Math.Min(AnimationName?.Length ?? 0, AudioGroup?.Length ?? 0));
        if (index < 0 || index >= groups)
        {
            Log.Warning($"part list: action {index} is outside its groups ({ActionGroup?.Length ?? 0} animations, {AnimationName?.Length ?? 0} clip names, {AudioGroup?.Length ?? 0} narrations); nothing is played", Name);
            return;
        }
        if (Exists(ActionGroup![index]) && !string.IsNullOrEmpty(AnimationName![index])) ActionGroup[index]!.Play(AnimationName[index]);
        var clip = AudioGroup![index];
        if (Exists(dubbing))
        {
            dubbing!.Stop();
            dubbing.Loop = false;
            dubbing.Clip = clip;
            if (clip is not null) dubbing.Play();
        }
        StopStep(WaitAudioStep);
        StartStep(WaitAudioStep, clip?.Length ?? 0f);
    }

    /// <summary>After the narration's length the list is back on its first entry.</summary>
    public IEnumerator WaitAudio(float seconds)
    {
        yield return Wait.Seconds(float.IsFinite(seconds) && seconds > 0f ? seconds : 0f);
        FirstItem()?.Select(playAction: false);
    }

    private ComboBoxItem? FirstItem()
    {
        if (ItemGroup is not { Length: > 0 } || !Exists(ItemGroup[0]))
        {
            Log.Warning("part list: it has no entries; nothing is selected", Name);
            return null;
        }
        return ItemGroup[0];
    }
}
