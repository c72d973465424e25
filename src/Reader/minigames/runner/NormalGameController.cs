using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>The drag game as the level runner drives it.</summary>
public interface IDragGamePartner
{
    /// <summary>The placed item copies (of every slot), in order.</summary>
    IEnumerable<SceneObject> PlacedItems();

    /// <summary>Destroys the placed copies, empties the placed lists and allows confirming again.</summary>
    void DestroyPlaced(int runnerLevel);

    /// <summary>Takes the runner's level.</summary>
    void FollowLevel(int level);
}

/// <summary>The painting game as the level runner drives it.</summary>
public interface IPaintingGamePartner
{
    /// <summary>True: painting is ignored.</summary>
    void BlockPainting(bool blocked);

    void ClearPainting();
}

/// <summary>
/// The level runner of a UI mini-game page, on the page's root beside the games it drives. Its levels are lists
/// of operations fired by triggers (the level begins, an item is picked up or released, a right or wrong
/// answer), each waiting its delay, doing its kind's work and then starting its follow-ups; a right answer
/// moves on to the next level after that level's delay, and after the last level the runner leaves the game
/// through the scan controller's back. The games and the runner talk by calls by name on their shared object.
/// The copies (<see cref="NormalGameController"/>, <see cref="NormalGameController_v101"/>,
/// <see cref="NormalGameController_v201"/>) differ only in the partner games they look up.
/// </summary>
public abstract class NormalGameRunner : OperationRunner<NormalGameRunner.OneOperation>
{
    public SceneObject? PyObj;
    public SceneObject? YxObj;
    public AudioClip? buttonYx;
    public ScrollKuang scrollkuang = new();
    public OneLevel[] Levels = [];
    public float ExitDelayTime;
    public int levelindex;
    public int objindex;

    /// <summary>A right answer's sequence is waiting for the next level or the exit.</summary>
    private bool _rightWaiting;

    /// <summary>The last level's right answer has led to the exit.</summary>
    private bool _exited;

    public enum DoTime { Null = 0, Begin = 1, OnMouseDown = 2, OnMouseUp = 3, Right = 4, Wrong = 5 }

    public enum OperateMode
    {
        PlayAnimation = 0, playMeshAnimation = 1, OpenMubu = 2, CloseMubu = 3, Move = 4, ScaleChange = 5,
        ShowGameObject = 6, HideGameObject = 7, PlayPeiYin = 8, PlayYinXiao = 9, ShowImage = 10, HideImage = 11,
        ShowRawImage = 12, HideRawImage = 13, EnableNormalDrag = 14, DisableNormalDrag = 15, EnableNormalChoose = 16,
        DisableNormalChoose = 17, SetParent = 18, DestoryGameObject = 19, EnableNormalPainting = 20,
        DisableNormalPainting = 21, ClearPaint = 22,
    }

    [Serializable]
    public sealed class OneLevel
    {
        public float NextLevelDelayTime;
        public OneOperation[] Operations = [];
    }

    [Serializable]
    public sealed class OneOperation
    {
        public DoTime OperateDoTime;
        public float DelayTime;
        public OperateMode operateMode;
        public PlayOneAnimation[] PlayAnimation = [];
        public PlayOneMeshAnimation[] PlayMeshAnimations = [];
        public Move Move = new();
        public ScaleChange ScaleChange = new();
        public SceneObject[] ShowGameObject = [];
        public SceneObject[] HideGameObject = [];
        public DestoryObj DestoryGameObject = new();
        public AudioClip? PeiYin;
        public AudioClip? YinXiao;
        public Image[] ShowImage = [];
        public Image[] HideImage = [];
        public RawImage[] ShowRawImage = [];
        public RawImage[] HideRawImage = [];
        public SetParent[] SetParent = [];
        public Nextoperation[] Nextoperation = [];
    }

    [Serializable]
    public sealed class PlayOneAnimation
    {
        public bool isHasDragObj;
        public SceneObject? AnimationObject;
        public bool PlayOrStop = true;
    }

    [Serializable]
    public sealed class PlayOneMeshAnimation
    {
        public bool isHasDragObj;
        public int[] HasDragObjIndex = [];
        public bool PlayOrStop;
        public SceneObject? MeshGameObject;
    }

    [Serializable]
    public sealed class Move
    {
        public enum MoveType { Transform = 0, RectTransform = 1 }

        public enum MoveTo { Vector3 = 0, AimObj = 1 }

        public MoveType movetype;
        public MoveTo Moveto;
        public SceneObject? MoveObj;
        public SceneObject? AimObj;
        public Vec3 AimPos;
        public float speed;
    }

    [Serializable]
    public sealed class ScaleChange
    {
        public SceneObject? AimObj;
        public Vec3 scale;
        public float Speed;
    }

    [Serializable]
    public sealed class DestoryObj
    {
        public bool IsDestoryHasDragObj;
        public SceneObject[] objs = [];
    }

    [Serializable]
    public sealed class SetParent
    {
        public SceneObject? SonObj;
        public SceneObject? ParentObj;
    }

    [Serializable]
    public sealed class Nextoperation
    {
        public int LevelIndex;
        public int OperationIndex;
    }

    [Serializable]
    public sealed class ScrollKuang
    {
        public Vec2[] ObjPos = [];
        public SceneObject? scrollrect;
        public SceneObject? LeftButton;
        public SceneObject? RightButton;
    }

    // ---- the partners of this copy ------------------------------------------------------------------------

    /// <summary>The drag game component of this copy on the runner's object, or null.</summary>
    protected abstract Behaviour? DragGame { get; }

    /// <summary>The painting game component of this copy on the runner's object, or null.</summary>
    protected abstract Behaviour? PaintingGame { get; }

    private NormalChooseController? ChooseGame => Get<NormalChooseController>();

    // ---- the engine's view of the levels ------------------------------------------------------------------

    protected override int LevelCount => Levels?.Length ?? 0;

    protected override OneOperation?[] OperationsOf(int level) => Levels[level]?.Operations ?? [];

    protected override float DelayOf(OneOperation operation) => operation.DelayTime;

    protected override IEnumerable<(int Level, int Operation)> FollowUpsOf(OneOperation operation)
        => (operation.Nextoperation ?? []).Where(n => n is not null).Select(n => (n.LevelIndex, n.OperationIndex));

    protected override IEnumerator? KindStep(OneOperation op) => op.operateMode switch
    {
        OperateMode.PlayAnimation => PlayAnimation(op),
        OperateMode.playMeshAnimation => PlayMeshAnimation(op),
        OperateMode.OpenMubu => OpenOrCloseMubu(op, true),
        OperateMode.CloseMubu => OpenOrCloseMubu(op, false),
        OperateMode.Move => DoMove(op),
        OperateMode.ScaleChange => DoScaleChange(op),
        OperateMode.ShowGameObject => DoShowOrHideObj(op, true),
        OperateMode.HideGameObject => DoShowOrHideObj(op, false),
        OperateMode.PlayPeiYin => DoPlayPeiyin(op),
        OperateMode.PlayYinXiao => DoPlayYinXiao(op),
        OperateMode.ShowImage => DoShowOrHideImage(op, true),
        OperateMode.HideImage => DoShowOrHideImage(op, false),
        OperateMode.ShowRawImage => DoShowOrHideRawImage(op, true),
        OperateMode.HideRawImage => DoShowOrHideRawImage(op, false),
        OperateMode.EnableNormalDrag => EnableOrDisableNormalDrag(op, true),
        OperateMode.DisableNormalDrag => EnableOrDisableNormalDrag(op, false),
        OperateMode.EnableNormalChoose => EnableOrDisableNormalChoose(op, true),
        OperateMode.DisableNormalChoose => EnableOrDisableNormalChoose(op, false),
        OperateMode.SetParent => DoSetParent(op),
        OperateMode.DestoryGameObject => DoDestoryGameObject(op),
        OperateMode.EnableNormalPainting => EnableOrDisableNormalPainting(op, true),
        OperateMode.DisableNormalPainting => EnableOrDisableNormalPainting(op, false),
        OperateMode.ClearPaint => Clearpint(op),
        _ => null,
    };

    // ---- life cycle and messages --------------------------------------------------------------------------

    protected override void OnStarted() => MessageBegin();

    public void MessageBegin() => StartWhere(levelindex, op => op.OperateDoTime == DoTime.Begin, "MessageBegin");

    public void MessageOnPointerDown() => StartWhere(levelindex, op => op.OperateDoTime == DoTime.OnMouseDown, "MessageOnPointerDown");

    public void MessageOnPointerUp() => StartWhere(levelindex, op => op.OperateDoTime == DoTime.OnMouseUp, "MessageOnPointerUp");

    public void MessageDoWrong() => StartWhere(levelindex, op => op.OperateDoTime == DoTime.Wrong, "MessageDoWrong");

    /// <summary>
    /// The right-answer sequence: the level's Right operations, then after its delay the next level's Begin
    /// operations, or after the last level the exit. A right answer that comes while a sequence waits (or after
    /// the exit) runs its Right operations only: the level advances and the game exits once.
    /// </summary>
    public IEnumerator MessageDoRight()
    {
        StartWhere(levelindex, op => op.OperateDoTime == DoTime.Right, "MessageDoRight");
        if (!LevelThere(levelindex, "MessageDoRight")) yield break;
        if (_rightWaiting || _exited)
        {
            Log.Info($"MessageDoRight: level {levelindex} already answered, no further advance", SceneObject.Name);
            yield break;
        }
        _rightWaiting = true;
        if (levelindex < Levels.Length - 1)
        {
            yield return Wait.Seconds(Math.Max(0f, Levels[levelindex]?.NextLevelDelayTime ?? 0f));
            _rightWaiting = false;
            levelindex = Math.Min(levelindex + 1, Levels.Length - 1);
            MessageBegin();
        }
        else
        {
            yield return Wait.Seconds(Math.Max(0f, ExitDelayTime));
            _rightWaiting = false;
            _exited = true;
            ExitGame();
        }
    }

    // ---- button handlers ----------------------------------------------------------------------------------

    /// <summary>Runs operation <paramref name="index"/> of the current level, whatever its trigger.</summary>
    public void ButtonClickEvent(int index)
    {
        if (OperationAt(levelindex, index, "ButtonClickEvent") is { } op) StartStep(DoOneOperation(op));
    }

    /// <summary>Goes to a level: the drag and choose games follow, then the level's Begin operations start.</summary>
    public void ChangeLevel(int levelindex)
    {
        this.levelindex = levelindex;
        _exited = false;
        if (DragGame is IDragGamePartner drag) drag.FollowLevel(levelindex);
        if (ChooseGame is { } choose) choose.levelindex = levelindex;
        MessageBegin();
    }

    public void turnleft()
    {
        var s = scrollkuang ?? new ScrollKuang();
        if (objindex >= 1)
        {
            objindex--;
            ScrollTo(s, objindex);
            s.RightButton?.SetActive(true);
        }
        if (objindex == 0)
        {
            s.LeftButton?.SetActive(false);
            s.RightButton?.SetActive(true);
        }
    }

    public void turnright()
    {
        var s = scrollkuang ?? new ScrollKuang();
        int last = (s.ObjPos?.Length ?? 0) - 1;
        if (objindex < last)
        {
            objindex++;
            ScrollTo(s, objindex);
            s.LeftButton?.SetActive(true);
        }
        if (last >= 0 && objindex == last)
        {
            s.LeftButton?.SetActive(true);
            s.RightButton?.SetActive(false);
        }
    }

    private void ScrollTo(ScrollKuang s, int page)
    {
        if (!s.scrollrect)
        {
            Missing("the scroll frame's content");
            return;
        }
        if (page < 0 || page >= s.ObjPos.Length)
        {
            Log.Error($"Scroll frame: page {page} is not one of its {s.ObjPos.Length} pages", SceneObject.Name);
            return;
        }
        var to = s.ObjPos[page];
        s.scrollrect!.GetOrAdd<UiRect>().LocalMoveTo(new Vec3(to.x, to.y, 0f), 0.5f);
    }

    public void PlayButtonYx() => PlayOn(YxObj, buttonYx, "sound-effect");

    public void ShowModel() => GameGlobal.m_gamecontrol?.Gameshowmodel();

    public void ExitGame()
    {
        Log.Info("ExitGame");
        MDLog.Log("===ExitGame===");
        if (GameGlobal.m_gamecontrol is { } gc) gc.ResetParameterWhenBack();
        else Log.Error("ExitGame: no scan controller to go back to", SceneObject.Name);
    }

    // ---- operations ---------------------------------------------------------------------------------------

    /// <summary>One operation: its delay, then its kind's work (started as a step of the runner).</summary>
    public IEnumerator DoOneOperation(OneOperation operation) => RunOperation(operation);

    /// <summary>Starts the operation's follow-ups.</summary>
    public IEnumerator DoNextOperation(OneOperation operation)
    {
        StartFollowUps(operation);
        yield break;
    }

    private IEnumerator Done(OneOperation op, bool ok)
    {
        if (ok) StartFollowUps(op);
        yield break;
    }

    public IEnumerator PlayAnimation(OneOperation operation) => Done(operation, PlayAnimations(operation));

    private bool PlayAnimations(OneOperation operation)
    {
        foreach (var a in operation.PlayAnimation ?? [])
        {
            if (a is null) continue;
            if (a.isHasDragObj)
            {
                if (DragGame is not IDragGamePartner drag) return Missing("the drag game");
                foreach (var item in drag.PlacedItems().ToList())
                {
                    if (!item) continue;
                    if (a.PlayOrStop) FlashOf(item, searchBelow: true)?.Play();
                    else FlashOf(item, searchBelow: false)?.stop();
                }
                continue;
            }
            if (FlashOf(a.AnimationObject, searchBelow: false) is not { } flash)
                return Missing($"the frame animation of \"{(a.AnimationObject ? a.AnimationObject!.Name : "(none)")}\"");
            if (a.PlayOrStop) flash.Play();
            else flash.stop();
        }
        return true;
    }

    public IEnumerator PlayMeshAnimation(OneOperation operation) => Done(operation, PlayMeshAnimations(operation));

    private bool PlayMeshAnimations(OneOperation operation)
    {
        foreach (var m in operation.PlayMeshAnimations ?? [])
        {
            if (m is null) continue;
            if (!m.MeshGameObject || m.MeshGameObject!.Get<MeshAnimationPlayer>() is not { } player)
                return Missing("a mesh animation player");
            if (m.PlayOrStop) player.Play();
            else player.Stop();
        }
        return true;
    }

    public IEnumerator OpenOrCloseMubu(OneOperation operation, bool OpenOrClose)
    {
        if (Get<MuBuController>() is not { } curtain) return Done(operation, Missing("the curtain"));
        if (OpenOrClose) curtain.OpenMubu();
        else curtain.CloseMubu();
        return Done(operation, true);
    }

    public IEnumerator DoMove(OneOperation operation)
    {
        StartMove(operation.Move, operation);
        return Done(operation, false);
    }

    public IEnumerator DoScaleChange(OneOperation operation)
    {
        StartScale(operation.ScaleChange, operation);
        return Done(operation, false);
    }

    public IEnumerator DoShowOrHideObj(OneOperation operation, bool showorhide)
        => Done(operation, SetActiveAll(showorhide ? operation.ShowGameObject : operation.HideGameObject, showorhide));

    public IEnumerator DoShowOrHideImage(OneOperation operation, bool showorhide)
        => Done(operation, EnableAll(showorhide ? operation.ShowImage : operation.HideImage, showorhide));

    public IEnumerator DoShowOrHideRawImage(OneOperation operation, bool showorhide)
        => Done(operation, EnableAll(showorhide ? operation.ShowRawImage : operation.HideRawImage, showorhide));

    public IEnumerator EnableOrDisableNormalDrag(OneOperation operation, bool EnableOrDisable)
    {
        if (DragGame is not { } drag) return Done(operation, Missing("the drag game"));
        drag.Enabled = EnableOrDisable;
        return Done(operation, true);
    }

    public IEnumerator EnableOrDisableNormalChoose(OneOperation operation, bool EnableOrDisable)
    {
        if (ChooseGame is not { } choose) return Done(operation, Missing("the choose game"));
        choose.isChooseing = !EnableOrDisable;
        return Done(operation, true);
    }

    public IEnumerator EnableOrDisableNormalPainting(OneOperation operation, bool EnableOrDisable)
    {
        if (PaintingGame is not IPaintingGamePartner paint) return Done(operation, Missing("the painting game"));
        paint.BlockPainting(!EnableOrDisable);
        return Done(operation, true);
    }

    public IEnumerator DoSetParent(OneOperation operation)
        => Done(operation, Reparent((operation.SetParent ?? []).Where(p => p is not null).Select(p => (p.SonObj, p.ParentObj))));

    public IEnumerator DoDestoryGameObject(OneOperation operation)
    {
        var d = operation.DestoryGameObject ?? new DestoryObj();
        if (!d.IsDestoryHasDragObj) return Done(operation, DestroyAll(d.objs));
        if (DragGame is not IDragGamePartner drag) return Done(operation, Missing("the drag game"));
        drag.DestroyPlaced(levelindex);
        return Done(operation, true);
    }

    public IEnumerator DoPlayPeiyin(OneOperation operation)
    {
        PlayOn(PyObj, operation.PeiYin, "voice-over");
        yield break;
    }

    public IEnumerator DoPlayYinXiao(OneOperation operation)
    {
        PlayOn(YxObj, operation.YinXiao, "sound-effect");
        yield break;
    }

    public IEnumerator Clearpint(OneOperation operation)
    {
        if (PaintingGame is IPaintingGamePartner paint) paint.ClearPainting();
        else Missing("the painting game");
        yield break;
    }
}

/// <summary>The level runner of the drag game <see cref="NormalDargController"/>, the choose game and the trace-painting game.</summary>
public sealed class NormalGameController : NormalGameRunner
{
    protected override Behaviour? DragGame => Get<NormalDargController>();
    protected override Behaviour? PaintingGame => Get<NormalPaintingController>();
}

/// <summary>The level runner of the slotted drag game <see cref="NormalDargController_v101"/>.</summary>
public sealed class NormalGameController_v101 : NormalGameRunner
{
    protected override Behaviour? DragGame => Get<NormalDargController_v101>();
    protected override Behaviour? PaintingGame => Get<NormalPaintingController>();
}

/// <summary>The level runner of the trace-painting game <see cref="NormalPaintingController_v201"/>.</summary>
public sealed class NormalGameController_v201 : NormalGameRunner
{
    protected override Behaviour? DragGame => Get<NormalDargController>();
    protected override Behaviour? PaintingGame => Get<NormalPaintingController_v201>();
}
