using System.Collections;
using Engine;

namespace Reader;

/// <summary>The path entry of a touch-animation setting: the path collider's name and its path animation.</summary>
public interface ITouchPathEntry
{
    string ColliderName { get; }
    Animation_obj? Animation { get; }
}

/// <summary>
/// The touch-animation player shared by the four classes of the family: it keeps a content model in its
/// idle animation, plays the path animation when the path collider is tapped (resuming it where it was
/// interrupted) and steps through the process animations listed per collider.
/// <para>
/// The V103 copies differ in three places, switched by <see cref="IsV103"/>: the idle step first makes the
/// animation-event receivers forget their state, the path idle restarts from time 0, and a touch while a
/// process animation plays follows the two-clip rule.
/// </para>
/// </summary>
public abstract class ModelAnimationTouchPlayer : Behaviour
{
    public const string ListenStepName = "ListenToAnimationStop";

    public enum AnimationState
    {
        idleAnimation = 0,
        pathAnimation = 1,
        processAnimation = 2,
    }

    protected ModelAnimationTouchPlayer(bool isV103) => IsV103 = isV103;

    /// <summary>True for the V103 copies.</summary>
    public bool IsV103 { get; }

    public Animation_obj? objIdle;
    public Animation_obj? objPathIdle;
    public List<RQB_TouchObject> touchObjects = new();
    public Animation_obj? objPathAnimation;
    public string objPathColliderName = "";
    public List<Animation_obj>? objIdles;
    public int animationsCount;
    public int processAnimationIndex;
    public int lastColliderIndex = -1;
    public bool enablePathAnimation;
    public float pathAnimationLastTime;
    public ClipAnimation? playingAnimation;
    public AnimationState animationState = AnimationState.idleAnimation;

    /// <summary>V103 only: the next process animation is chosen by <see cref="processAnimationIndex"/> (true) or by <see cref="addCount"/>.</summary>
    public bool isAddIndex = true;

    /// <summary>V103 only: the alternating index (0 or 1) of two-clip lists.</summary>
    public int addCount = 1;

    /// <summary>The author's path entry.</summary>
    protected abstract ITouchPathEntry? PathEntry { get; }

    /// <summary>Where the player takes its data from before its start-up (the players copy their setting; the settings keep their own).</summary>
    protected virtual void TakeData() { }

    protected override void OnStarted()
    {
        TakeData();
        var path = PathEntry;
        if (path is not null && !string.IsNullOrEmpty(path.ColliderName))
        {
            objPathAnimation = path.Animation;
            objPathColliderName = path.ColliderName;
        }
        playingAnimation = objIdle?.ani;
    }

    // ---- touch ---------------------------------------------------------------------------------

    /// <summary>A collider of the model was tapped.</summary>
    public void TouchModelEvent(string touchColliderName)
    {
        if (touchColliderName is null) return;
        int i = touchObjects.FindIndex(t => t is not null && t.colliderName == touchColliderName);
        if (i < 0) return;
        if (i != lastColliderIndex)
        {
            lastColliderIndex = i;
            processAnimationIndex = 0;
        }
        enablePathAnimation = touchColliderName == objPathColliderName;
        var list = touchObjects[i].allAnimation ?? new List<Animation_obj>();
        animationsCount = list.Count;
        if (animationsCount > 0) objIdles = new List<Animation_obj>(list);

        if (enablePathAnimation)
        {
            switch (animationState)
            {
                case AnimationState.idleAnimation: PlayPathAnimation(); break;
                case AnimationState.pathAnimation: PlayProcessAnimation(); break;
            }
            return;
        }
        switch (animationState)
        {
            case AnimationState.idleAnimation:
                if (IsV103 && FirstEntryHasTwoClips()) isAddIndex = true;
                PlayProcessAnimation();
                break;
            case AnimationState.processAnimation:
                if (IsV103) TwoClipRule();
                break;
        }
    }

    private bool FirstEntryHasTwoClips() => touchObjects.Count > 0 && touchObjects[0]?.allAnimation?.Count == 2;

    private void TwoClipRule()
    {
        if (!FirstEntryHasTwoClips())
        {
            PlayIdleAnimation();
            return;
        }
        isAddIndex = false;
        PlayProcessAnimation();
    }

    // ---- the three steps -----------------------------------------------------------------------

    public void PlayPathAnimation()
    {
        StopStep(ListenStepName);
        var path = objPathAnimation;
        var state = path?.ani?[path.name];
        if (state is not null) state.Time = pathAnimationLastTime;
        Play(path);
        animationState = AnimationState.pathAnimation;
        Log.Info("touch animation: path", Name);
        playingAnimation = path?.ani;
        if (playingAnimation) StartStep(ListenStepName);
        if (objPathIdle is not null)
        {
            if (IsV103 && objPathIdle.ani?[objPathIdle.name] is { } idleState) idleState.Time = 0f;
            Play(objPathIdle);
        }
    }

    public void PlayProcessAnimation()
    {
        StopStep(ListenStepName);
        if (enablePathAnimation && objPathAnimation?.ani is { } pathAni && EngineObject.Exists(pathAni))
        {
            pathAnimationLastTime = pathAni[objPathAnimation.name]?.Time ?? 0f;
            pathAni.Stop(objPathAnimation.name);
        }
        bool byIndex = !IsV103 || isAddIndex;
        int index = byIndex ? processAnimationIndex : addCount;
        if (IsV103 && isAddIndex) addCount = index == 0 ? 1 : 0;
        if (animationsCount == 0) return;
        if (objIdles is null || index < 0 || index >= objIdles.Count)
        {
            Log.Error($"ModelAnimationTouch: process animation {index} is not in the list of {objIdles?.Count ?? 0}", Name);
            return;
        }
        var anim = objIdles[index];
        Play(anim);
        animationState = AnimationState.processAnimation;
        Log.Info($"touch animation: process {anim?.name}", Name);
        playingAnimation = anim?.ani;
        if (playingAnimation) StartStep(ListenStepName);
        if (byIndex)
        {
            processAnimationIndex = index + 1;
            if (processAnimationIndex >= animationsCount) processAnimationIndex = 0;
        }
        else
        {
            addCount = index == 0 ? 1 : 0;
        }
    }

    public void PlayIdleAnimation()
    {
        if (IsV103) Animation_Event_V103.SetEventInit();
        StopStep(ListenStepName);
        Play(objIdle);
        animationState = AnimationState.idleAnimation;
        Log.Info("touch animation: idle", Name);
        playingAnimation = objIdle?.ani;
    }

    /// <summary>Waits one frame at a time until the watched animation stops, then resumes the path or returns to idle.</summary>
    public IEnumerator ListenToAnimationStop()
    {
        yield return null;
        var playing = playingAnimation;
        if (playing && playing!.IsPlaying())
        {
            StartStep(ListenStepName);
            yield break;
        }
        var pathAni = objPathAnimation?.ani;
        bool onPath = pathAni is not null && ReferenceEquals(playing, pathAni);
        if (enablePathAnimation && !onPath)
        {
            PlayPathAnimation();
            yield break;
        }
        if (onPath) pathAnimationLastTime = 0f;
        PlayIdleAnimation();
    }

    /// <summary>Plays one entry: the clip's speed and wrap mode on its component, then the clip by name.</summary>
    protected void Play(Animation_obj? a)
    {
        if (a is null) return;
        if (!a.ani)
        {
            Log.Warning($"ModelAnimationTouch: animation \"{a.name}\" has no animation component", Name);
            return;
        }
        var state = a.ani![a.name];
        if (state is not null)
        {
            state.Speed = a.speed;
            state.WrapMode = a.wrapMode;
        }
        a.ani.Play(a.name);
    }

    /// <summary>The keyboard aid of the settings: each key touches its collider.</summary>
    protected void TouchOnKeys(ReadOnlySpan<(KeyCode Key, string Collider)> keys)
    {
        foreach (var (key, collider) in keys)
            if (Input.GetKeyDown(key)) TouchModelEvent(collider);
    }
}

/// <summary>The family member whose path entry is of type <typeparamref name="TPath"/>.</summary>
public abstract class ModelAnimationTouchPlayer<TPath> : ModelAnimationTouchPlayer where TPath : class, ITouchPathEntry
{
    protected ModelAnimationTouchPlayer(bool isV103) : base(isV103) { }

    public TPath? objPath;

    protected override ITouchPathEntry? PathEntry => objPath;

    /// <summary>Copies the author's data of a setting component: idle, path, touch list and (when set) the path idle.</summary>
    protected void CopyFrom(ModelAnimationTouchPlayer<TPath>? setting)
    {
        if (setting is null)
        {
            Log.Warning($"{GetType().Name}: no touch-animation setting on the model", Name);
            return;
        }
        objIdle = setting.objIdle;
        objPath = setting.objPath;
        touchObjects = setting.touchObjects is null ? new List<RQB_TouchObject>() : new List<RQB_TouchObject>(setting.touchObjects);
        if (setting.objPathIdle is not null) objPathIdle = setting.objPathIdle;
    }
}

/// <summary>The author's touch-animation data of a content model; it can also drive the model itself (key Q touches "Collider1").</summary>
public class ModelAnimationTouchSetting : ModelAnimationTouchPlayer<objPathClass>
{
    public ModelAnimationTouchSetting() : base(isV103: false) { }

    protected override void OnFrame() => TouchOnKeys([(KeyCode.Q, "Collider1")]);
}

/// <summary>The V103 author's data; keys Q, 1, 2 and 3 touch "Collider1" to "Collider4".</summary>
public class ModelAnimationTouchSetting_V103 : ModelAnimationTouchPlayer<objPathClass_V103>
{
    public ModelAnimationTouchSetting_V103() : base(isV103: true) { }

    protected override void OnFrame()
        => TouchOnKeys([(KeyCode.Q, "Collider1"), (KeyCode.Alpha1, "Collider2"), (KeyCode.Alpha2, "Collider3"), (KeyCode.Alpha3, "Collider4")]);
}

/// <summary>The player the scan controller adds to a model carrying a <see cref="ModelAnimationTouchSetting"/>.</summary>
public class ModelAnimationTouchControl : ModelAnimationTouchPlayer<objPathClass>
{
    public ModelAnimationTouchControl() : base(isV103: false) { }

    protected override void TakeData() => CopyFrom(Get<ModelAnimationTouchSetting>());
}

/// <summary>The player the scan controller adds to a model carrying a <see cref="ModelAnimationTouchSetting_V103"/>.</summary>
public class ModelAnimationTouchControl_V103 : ModelAnimationTouchPlayer<objPathClass_V103>
{
    public ModelAnimationTouchControl_V103() : base(isV103: true) { }

    protected override void TakeData() => CopyFrom(Get<ModelAnimationTouchSetting_V103>());
}
