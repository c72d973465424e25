/*
 * Turns the game's events into passes over the operation list of the level at levelindex. Each
 * message method filters that list by DoTime, and for drops also by province number, and hands the
 * filter to the inherited StartWhere; a button picks one operation by its index instead. The
 * overrides describe the levels to the base runner, and KindStep turns an operation into the step
 * that carries it out. Since the filters work on levelindex, it has to be set before
 * MessageBeforeBegin opens a level.
 */
using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The level runner of the map geography game (<see cref="GeographyGameController"/>), on the same object: per
/// level a list of timed operations fired before the level begins, when it begins, on a right or wrong drop of
/// given provinces (<see cref="OneOperation.DoIndex"/>), when the level is complete, or by a button. After the
/// last level only its AllRight operations run.
/// </summary>
public sealed class GeographyProcessController : OperationRunner<GeographyProcessController.OneOperation>
{
    /// <summary>
    /// Null matches none of the message filters, so such an operation runs only when a button or a
    /// follow-up names it.
    /// </summary>
    public enum DoTime { Null = 0, BeforeBegin = 1, Begin = 2, OneRight = 3, OneWrong = 4, AllRight = 5 }

    public enum OperateMode
    {
        BeginGame = 0, ExitGame = 1, PlayAnimation = 2, Move = 3, ScaleChange = 4, ShowGameObject = 5,
        HideGameObject = 6, PlayPeiYin = 7, PlayYinXiao = 8, ShowImage = 9, HideImage = 10, SetParent = 11,
        DestoryGameObject = 12, ClearPaint = 13,
    }

    [Serializable]
    public sealed class OneLevel
    {
        /// <summary>
        /// Seconds counted from the start of this level's AllRight operations, not from their end,
        /// so it must cover their running time if they are to finish first. The last level's value
        /// is not read.
        /// </summary>
        public float NextLevelDelayTime;
        public OneOperation[] Operations = [];
    }

    [Serializable]
    public sealed class OneOperation
    {
        public DoTime OperateDoTime;
        /// <summary>
        /// Read only for OneRight and OneWrong. With [3, 7] the operation fires on a drop of 3 or 7
        /// but not of 4; an empty or null list matches no drop.
        /// </summary>
        public List<int> DoIndex = new();
        public float DelayTime;
        public OperateMode operateMode;
        public NormalGameRunner.PlayOneAnimation[] PlayAnimation = [];
        public NormalGameRunner.Move Move = new();
        public NormalGameRunner.ScaleChange ScaleChange = new();
        public SceneObject[] ShowGameObject = [];
        public SceneObject[] HideGameObject = [];
        public NormalGameRunner.DestoryObj DestoryGameObject = new();
        public AudioClip? PeiYin;
        public AudioClip? YinXiao;
        public Image[] ShowImage = [];
        public Image[] HideImage = [];
        public NormalGameRunner.SetParent[] SetParent = [];
        public NormalGameRunner.Nextoperation[] Nextoperation = [];
    }

    public SceneObject? PyObj;
    public SceneObject? YxObj;
    public AudioClip? buttonYx;
    public OneLevel[] Levels = [];
    public int levelindex;

    // ---- the engine's view of the levels ------------------------------------------------------------------

    protected override int LevelCount => Levels?.Length ?? 0;

    /// <summary>
    /// A null level or a null list counts as having no operations. The index itself is not checked
    /// here, so it must lie within Levels.
    /// </summary>
    protected override OneOperation?[] OperationsOf(int level) => Levels[level]?.Operations ?? [];

    protected override float DelayOf(OneOperation operation) => operation.DelayTime;

    /// <summary>
    /// Each follow-up names its level as well as its operation, so a chain may lead into another
    /// level's list. Null entries are skipped.
    /// </summary>
    protected override IEnumerable<(int Level, int Operation)> FollowUpsOf(OneOperation operation)
        => (operation.Nextoperation ?? []).Where(n => n is not null).Select(n => (n.LevelIndex, n.OperationIndex));

    /// <summary>
    /// The arms differ in timing. The argument of Done is evaluated at once, so showing, hiding or
    /// destroying happens while this method runs, and only the follow-ups wait for the step to be
    /// advanced. Work given to Act is itself put off until then. A mode without an arm gives null.
    /// </summary>
    protected override IEnumerator? KindStep(OneOperation op) => op.operateMode switch
    {
        OperateMode.BeginGame => Act(() => SendByName("Begin")),
        OperateMode.ExitGame => Act(ExitGame),
        OperateMode.PlayAnimation => Done(op, PlayAnimations(op)),
        OperateMode.Move => Act(() => StartMove(op.Move, op)),
        OperateMode.ScaleChange => Act(() => StartScale(op.ScaleChange, op)),
        OperateMode.ShowGameObject => Done(op, SetActiveAll(op.ShowGameObject, true)),
        OperateMode.HideGameObject => Done(op, SetActiveAll(op.HideGameObject, false)),
        OperateMode.PlayPeiYin => Act(() => PlayOn(PyObj, op.PeiYin, "voice-over")),
        OperateMode.PlayYinXiao => Act(() => PlayOn(PyObj, op.YinXiao, "sound-effect")),
        OperateMode.ShowImage => Done(op, EnableAll(op.ShowImage, true)),
        OperateMode.HideImage => Done(op, EnableAll(op.HideImage, false)),
        OperateMode.SetParent => Done(op, Reparent((op.SetParent ?? []).Where(p => p is not null).Select(p => (p.SonObj, p.ParentObj)))),
        OperateMode.DestoryGameObject => Done(op, DestroyAll(op.DestoryGameObject?.objs)),
        OperateMode.ClearPaint => Act(() => { }),
        _ => null,
    };

    private static IEnumerator Act(Action work)
    {
        work();
        yield break;
    }

    /// <summary>
    /// Chosen by the compiler for lambdas whose expression yields a bool. The result is dropped, so
    /// a failed action does not stop the step.
    /// </summary>
    private static IEnumerator Act(Func<bool> work)
    {
        work();
        yield break;
    }

    /// <summary>
    /// Follow-ups start only if the work succeeded; a failure ends the chain here.
    /// </summary>
    private IEnumerator Done(OneOperation op, bool ok)
    {
        if (ok) StartFollowUps(op);
        yield break;
    }

    // ---- life cycle and messages --------------------------------------------------------------------------

    protected override void OnStarted() => MessageBeforeBegin();

    /// <summary>
    /// Runs at start, after ChangeLevel and after each automatic advance, so time and score begin
    /// anew with each level, before its first operations are started.
    /// </summary>
    public void MessageBeforeBegin()
    {
        SendByName("ResetGameTime");
        SendByName("ResetGameScore");
        StartWhere(levelindex, op => op.OperateDoTime == DoTime.BeforeBegin, "MessageBeforeBegin");
    }

    public void MessageBegin()
    {
        Log.Info("begin", SceneObject.Name);
        StartWhere(levelindex, op => op.OperateDoTime == DoTime.Begin, "MessageBegin");
    }

    public void MessageDoWrong(int n)
    {
        Log.Info("wrong" + n, SceneObject.Name);
        StartWhere(levelindex, op => op.OperateDoTime == DoTime.OneWrong && (op.DoIndex?.Contains(n) ?? false), "MessageDoWrong");
    }

    public void MessageDoOneRight(int n)
    {
        Log.Info("oneright" + n, SceneObject.Name);
        StartWhere(levelindex, op => op.OperateDoTime == DoTime.OneRight && (op.DoIndex?.Contains(n) ?? false), "MessageDoOneRight");
    }

    /// <summary>The level's AllRight operations, then after its delay the next level (nothing after the last one).</summary>
    public IEnumerator MessageDoAllRight()
    {
        Log.Info("allright", SceneObject.Name);
        StartWhere(levelindex, op => op.OperateDoTime == DoTime.AllRight, "MessageDoAllRight");
        // StartWhere does not end this method when the level is absent, so the check must come
        // before Levels is read below.
        if (!LevelThere(levelindex, "MessageDoAllRight")) yield break;
        // With three levels, indexes 0 and 1 go on and index 2 stops here, leaving levelindex on
        // the last level.
        if (levelindex >= Levels.Length - 1) yield break;
        float delay = Levels[levelindex]?.NextLevelDelayTime ?? 0f;
        // A negative, NaN or infinite delay becomes 0: -1 gives 0, 2.5 stays 2.5.
        yield return Wait.Seconds(float.IsFinite(delay) && delay > 0f ? delay : 0f);
        levelindex++;
        MessageBeforeBegin();
    }

    // ---- button handlers ----------------------------------------------------------------------------------

    public void ButtonClickEvent(int index)
    {
        // The index counts within the current level's list, and the operation runs whatever its
        // DoTime.
        if (OperationAt(levelindex, index, "ButtonClickEvent") is { } op) StartStep(RunOperation(op));
    }

    public void ChangeLevel(int level)
    {
        // A level that does not exist leaves levelindex and the running level as they were.
        if (!LevelThere(level, "ChangeLevel")) return;
        levelindex = level;
        SendByName("ChangelevelIndex", level);
        MessageBeforeBegin();
    }

    public void PlayButtonYx() => PlayOn(PyObj, buttonYx, "button");

    public void ShowModel() => GameGlobal.m_gamecontrol?.Gameshowmodel();

    public void ExitGame()
    {
        Log.Info("ExitGame", SceneObject.Name);
        if (GameGlobal.m_gamecontrol is { } gc) gc.ResetParameterWhenBack();
        else Log.Error("ExitGame: no scan controller to go back to", SceneObject.Name);
    }

    // ---- operations ---------------------------------------------------------------------------------------

    private bool PlayAnimations(OneOperation op)
    {
        // The first entry without a frame animation ends the loop: entries before it have already
        // been played or stopped, later ones are left alone. Null entries are skipped, and an
        // empty list counts as success, so its follow-ups still start.
        foreach (var a in op.PlayAnimation ?? [])
        {
            if (a is null) continue;
            if (FlashOf(a.AnimationObject, searchBelow: false) is not { } flash)
                return Missing($"the frame animation of \"{(a.AnimationObject ? a.AnimationObject!.Name : "(none)")}\"");
            if (a.PlayOrStop) flash.Play();
            else flash.stop();
        }
        return true;
    }
}
