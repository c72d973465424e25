using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The drag-and-drop game of a mini-game page, on the page's root above its items (tag "item") and targets
/// (tag "itemp"), matched by the number after the last '-' of their names. A picked item's copy follows the
/// finger; in single mode a drop on a target is judged at once, in multiple mode copies are parked on the targets
/// and judged together by <c>Sure</c>. Right, wrong, pick-up and release go to the level runner by name on the
/// shared object. This core holds the fields, pick-up, drag, release, snap-back and single mode; the copies
/// (<see cref="NormalDargController"/>, <see cref="NormalDargController_v101"/>) keep their own parked lists and
/// judge multiple mode their way. While a send-back runs (<see cref="isBacking"/>), input is ignored.
/// </summary>
public abstract class DragGameCore<TLevel, TObjs, TInts, TVecs> : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IDragGamePartner
    where TLevel : class where TObjs : class, new() where TInts : class, new() where TVecs : class, new()
{
    public enum Mode { DanGe = 0, DuoGe = 1 }

    public const string ItemTag = "item", TargetTag = "itemp";

    /// <summary>Seconds a copy takes to glide back.</summary>
    public const float BackSeconds = 0.5f;

    public Canvas? canvas;
    public SceneObject? m_initCanvas;
    public Material? WhenDragMaterial;
    public bool NeedParticle;
    public SceneObject? whenDragParticlePrefeb;
    public bool isHideNowItem = true;
    public bool ShowNowItemXuYing;
    public Mode DragMode;
    public TLevel[] Levels = [];
    public SceneObject[] nowItemSprite = [];
    public bool NeedShowItemp;
    public bool WhenChooseChangeScale;
    public SceneObject? nowItem;
    public SceneObject? nowitemClone;
    public Vec3 PrePos;
    public bool isBacking;
    public int levelindex;
    public SceneObject? whenDragParticle;
    public SceneObject? LastItemp;
    public TObjs HasDragObj = new();
    public TInts HasChooseAnswer = new();
    public TVecs ObjPrePos = new();
    public List<SceneObject> HasDragnowitem = new();
    public bool CanSure = true;

    /// <summary>The number of the item picked now.</summary>
    private int _number = -1;

    /// <summary>The current level's record, or null (logged).</summary>
    protected TLevel? CurrentLevel(string what)
    {
        if (levelindex >= 0 && levelindex < (Levels?.Length ?? 0) && Levels![levelindex] is { } level) return level;
        Log.Error($"{what}: level {levelindex} is not one of the {Levels?.Length ?? 0} levels", SceneObject.Name);
        return null;
    }

    /// <summary>The number after the last '-' of a name; -1 when there is none.</summary>
    public int GetNum(string name)
    {
        int dash = (name ?? "").LastIndexOf('-');
        if (dash < 0) return -1;
        var digits = name![(dash + 1)..];
        return digits.Length > 0 && digits.All(char.IsAsciiDigit)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    // ---- pick-up, drag, release -------------------------------------------------------------------------

    [NotByName]
    public virtual void OnPointerDown(PointerData data)
    {
        if (Input.TouchCount >= 2 || isBacking) return;
        nowItem = data.CurrentHit;
        if (!nowItem || !nowItem!.CompareTag(ItemTag))
        {
            nowItem = null;
            nowitemClone = null;
            return;
        }
        var item = nowItem!;
        int n = GetNum(item.Name);
        SceneObject? template = item;
        if (n < 0) template = null;
        else if (nowItemSprite is { Length: > 0 }) template = n < nowItemSprite.Length && nowItemSprite[n] ? nowItemSprite[n] : null;
        if (template is null)
        {
            Log.Error(n < 0 ? $"Pick refused: item \"{item.Name}\" has no number after its last '-'"
                : $"Pick refused: item number {n} has no replacement picture among the {nowItemSprite.Length}", SceneObject.Name);
            nowItem = null;
            nowitemClone = null;
            return;
        }
        _number = n;
        SendByName("MessageOnPointerDown", n);

        PrePos = UiPlace.Of(item);
        var clone = Instantiate(template, m_initCanvas ? m_initCanvas!.Transform : item.Transform.Parent);
        clone.SetActive(true);
        if (template != item && clone.Get<Image>() is { } replacement) replacement.Enabled = true;
        UiPlace.Set(clone, PrePos);
        clone.Get<ClipAnimation>()?.Stop();

        if (isHideNowItem) SetImages(item, true, false);
        else if (ShowNowItemXuYing) SetAlpha(item, 0.3f);

        clone.Name = item.Name;
        clone.Transform.LocalScale = Vec3.one * (WhenChooseChangeScale ? 0.8f : 1f);
        clone.GetOrAdd<CanvasGroup>().BlocksRaycasts = false;
        if (WhenDragMaterial is not null) SetMaterial(clone, WhenDragMaterial);
        nowitemClone = clone;
        if (NeedParticle && whenDragParticlePrefeb)
        {
            whenDragParticle = Instantiate(whenDragParticlePrefeb!, clone.Transform);
            whenDragParticle.Transform.LocalScale = Vec3.one;
            whenDragParticle.Transform.LocalPosition = new Vec3(0f, -10f, 0f);
        }
    }

    [NotByName]
    public void OnDrag(PointerData data)
    {
        if (isBacking) return;
        if (NeedShowItemp)
        {
            var hit = data.CurrentHit;
            if (hit && hit!.CompareTag(TargetTag))
            {
                LastItemp = hit;
                if (hit.Get<Image>() is { } img) img.Material = WhenDragMaterial;
            }
            else ClearTargetHighlight();
        }
        if (!nowitemClone) return;
        if (Input.TouchCount >= 2)
        {
            BackPrepos();
            return;
        }
        if (CanvasPoint(data.Position) is { } local) nowitemClone!.GetOrAdd<UiRect>().AnchoredPosition = local;
    }

    [NotByName]
    public virtual void OnPointerUp(PointerData data)
    {
        if (Input.TouchCount >= 2)
        {
            if (nowitemClone) BackPrepos();
            return;
        }
        if (isBacking) return;
        ClearTargetHighlight();
        if (!nowItem) return;
        isBacking = true;
        SendByName("MessageOnPointerUp", _number);
        var hit = data.CurrentHit;
        if (hit && hit!.CompareTag(TargetTag))
        {
            int target = GetNum(hit.Name);
            if (target < 0)
            {
                Log.Error($"Drop refused: target \"{hit.Name}\" has no number after its last '-'", SceneObject.Name);
                isBacking = false;
                BackPrepos();
                return;
            }
            if (!DroppedOn(target)) return;
            if (DragMode == Mode.DanGe)
            {
                if (target == _number)
                {
                    Destroy(nowitemClone);
                    DoRight();
                }
                else DoWrong();
                return;
            }
            Park(hit, target);
            return;
        }
        isBacking = false;
        BackPrepos();
    }

    /// <summary>
    /// The screen point in the canvas's own rectangle, from its centre (through its world camera), or null when it
    /// cannot be converted.
    /// </summary>
    protected Vec2? CanvasPoint(Vec2 screen)
    {
        if (!canvas) return null;
        if (canvas!.Get<UiRect>() is { } own) return RectMath.ScreenToLocal(own, screen, canvas.WorldCamera, out var local) ? local : null;
        float k = canvas.ScaleFactor;
        if (!(k > 0f) || !float.IsFinite(screen.x) || !float.IsFinite(screen.y)) return null;
        var area = canvas.PixelRect;
        return (screen - area.position) / k - canvas.Size / 2f;
    }

    /// <summary>The picked item is shown again once its copy has glided back.</summary>
    [NotByName]
    protected virtual void ItemBack(SceneObject item)
    {
        if (isHideNowItem) SetImages(item, true, true);
        else if (ShowNowItemXuYing) SetAlpha(item, 1f);
    }

    /// <summary>A copy's hook when a drop lands on target <paramref name="target"/>; false ends the release (the copy has been dealt with).</summary>
    [NotByName] protected virtual bool DroppedOn(int target) => true;

    private void ClearTargetHighlight()
    {
        if (LastItemp && LastItemp!.Get<Image>() is { } img) img.Material = null;
    }

    // ---- outcomes ---------------------------------------------------------------------------------------

    /// <summary>Glides the copy back to where its item was picked, then shows the item again and removes the copy.</summary>
    public void BackPrepos()
    {
        if (isBacking) return;
        var clone = nowitemClone;
        var item = nowItem;
        if (!clone)
        {
            nowItem = null;
            return;
        }
        isBacking = true;
        var tween = UiPlace.MoveTo(clone!, PrePos, BackSeconds);
        void Back()
        {
            if (item) ItemBack(item!);
            Destroy(clone);
            nowItem = null;
            if (whenDragParticle) Destroy(whenDragParticle);
            isBacking = false;
        }
        if (tween is null) Back();
        else tween.OnComplete(Back);
    }

    public void DoRight()
    {
        nowItem = null;
        if (whenDragParticle) Destroy(whenDragParticle);
        isBacking = false;
        LevelComplete();
    }

    public void DoWrong()
    {
        SendByName("MessageDoWrong");
        isBacking = false;
        if (DragMode == Mode.DanGe) BackPrepos();
        else SendBackParked();
    }

    public void LevelComplete()
    {
        SendByName("MessageDoRight");
        if (levelindex < (Levels?.Length ?? 0) - 1) levelindex++;
        LevelAdvanced();
    }

    /// <summary>
    /// Glides the parked copies back (each to its place), then runs <paramref name="done"/> once the last one is
    /// back; input stays blocked until then.
    /// </summary>
    protected void SendBack(IReadOnlyList<(SceneObject Clone, Vec2 Place)> parked, Action done)
    {
        if (parked.Count == 0)
        {
            done();
            return;
        }
        isBacking = true;
        void Finish()
        {
            done();
            isBacking = false;
        }
        for (int i = 0; i < parked.Count; i++)
        {
            var (clone, place) = parked[i];
            if (!clone)
            {
                if (i == parked.Count - 1) Finish();
                continue;
            }
            var tween = UiPlace.MoveTo(clone, new Vec3(place.x, place.y, 0f), BackSeconds);
            UiPlace.SetParentKeepingPlace(clone, m_initCanvas ? m_initCanvas!.Transform : clone.Transform.Parent);
            if (i < parked.Count - 1) continue;
            if (tween is null) Finish();
            else tween.OnComplete(Finish);
        }
    }

    /// <summary>Parks the copy on a target: a child of it, centred, scale 1, without its drag material.</summary>
    protected void ParkOn(SceneObject target)
    {
        var clone = nowitemClone!;
        clone.Transform.SetParent(target.Transform, keepWorldPose: false);
        if (clone.Get<UiRect>() is { } r) r.AnchoredPosition = Vec2.zero;
        clone.Transform.LocalPosition = Vec3.zero;
        clone.Transform.LocalScale = Vec3.one;
        if (clone.Get<Image>() is { } img) img.Material = null;
    }

    /// <summary>Ends a pick whose copy stays parked.</summary>
    protected void Parked()
    {
        isBacking = false;
        nowItem = null;
        nowitemClone = null;
    }

    /// <summary>Shows the images of the items whose copies were parked, when picking hid them.</summary>
    protected void ShowParkedItems()
    {
        if (!isHideNowItem) return;
        foreach (var item in HasDragnowitem)
            if (item) SetImages(item, true, true);
    }

    // ---- what the copies do their way ----------------------------------------------------------------------

    [NotByName] protected abstract void Park(SceneObject target, int targetNumber);

    [NotByName] protected abstract void SendBackParked();

    [NotByName] protected virtual void LevelAdvanced() { }

    public abstract void Sure();

    [NotByName] public abstract IEnumerable<SceneObject> PlacedItems();

    [NotByName] public abstract void DestroyPlaced(int runnerLevel);

    [NotByName] public void FollowLevel(int level) => levelindex = level;

    // ---- pictures ---------------------------------------------------------------------------------------

    private static void SetImages(SceneObject item, bool all, bool on)
    {
        foreach (var img in item.GetAllInChildren<Image>(includeInactive: all)) img.Enabled = on;
    }

    private static void SetAlpha(SceneObject item, float alpha)
    {
        Graphic? g = item.Get<RawImage>() ?? (Graphic?)item.Get<Image>();
        if (g is null) return;
        var c = g.Color;
        g.Color = new ColorF(c.r, c.g, c.b, alpha);
    }

    private static void SetMaterial(SceneObject o, Material m)
    {
        Graphic? g = o.Get<RawImage>() ?? (Graphic?)o.Get<Image>();
        if (g is not null) g.Material = m;
    }
}

/// <summary>The drag-and-drop game with one answer per level (see <see cref="DragGameCore{TLevel, TObjs, TInts, TVecs}"/>).</summary>
public sealed class NormalDargController : DragGameCore<NormalDargController.OneLevel, List<SceneObject>, List<int>, List<Vec2>>
{
    [Serializable]
    public sealed class OneLevel
    {
        public int Needitemcount;
        public List<int> Answers = new();
        public int MaxCount;
    }

    protected override void Park(SceneObject target, int targetNumber)
    {
        ParkOn(target);
        HasDragObj.Add(nowitemClone!);
        HasChooseAnswer.Add(GetNum(nowitemClone!.Name));
        ObjPrePos.Add(new Vec2(PrePos.x, PrePos.y));
        HasDragnowitem.Add(nowItem!);
        if (Levels is { Length: > 0 } && CurrentLevel("Park") is { } level && HasDragObj.Count == level.MaxCount) Enabled = false;
        Parked();
    }

    protected override void SendBackParked()
    {
        if (HasDragObj.Count == 0) return;
        var parked = HasDragObj.Select((c, i) => (c, i < ObjPrePos.Count ? ObjPrePos[i] : Vec2.zero)).ToList();
        SendBack(parked, () =>
        {
            ShowParkedItems();
            foreach (var c in HasDragObj) Destroy(c);
            ClearParked();
            CanSure = true;
        });
    }

    private void ClearParked()
    {
        HasDragObj.Clear();
        HasChooseAnswer.Clear();
        ObjPrePos.Clear();
        HasDragnowitem.Clear();
    }

    /// <summary>Judges the parked pictures (multiple mode): their count, then membership both ways.</summary>
    public override void Sure()
    {
        if (!CanSure || isBacking) return;
        if (CurrentLevel("Sure") is not { } level) return;
        if (!Enabled)
        {
            if (HasDragObj.Count != level.MaxCount) return;
            CanSure = false;
        }
        var answers = level.Answers ?? new();
        if (HasDragObj.Count != level.Needitemcount || HasChooseAnswer.Any(n => !answers.Contains(n)) || answers.Any(n => !HasChooseAnswer.Contains(n)))
        {
            DoWrong();
            return;
        }
        LevelComplete();
    }

    public override IEnumerable<SceneObject> PlacedItems() => HasDragObj;

    public override void DestroyPlaced(int runnerLevel)
    {
        foreach (var c in HasDragObj) Destroy(c);
        ClearParked();
        CanSure = true;
    }
}

/// <summary>
/// The drag-and-drop game judging several target slots per level (the slot of a target is its number): parked
/// copies are kept per slot, a full slot sends the copy back, and a confirmation judges slot by slot.
/// </summary>
public sealed class NormalDargController_v101 : DragGameCore<NormalDargController_v101.OneLevel, List<List<SceneObject>>, List<List<int>>, List<List<Vec2>>>
{
    [Serializable]
    public sealed class OneItemP
    {
        public int Needitemcount;
        public List<int> Answers = new();
        public int MaxCount;
    }

    [Serializable]
    public sealed class OneLevel
    {
        public List<OneItemP> ItemPs = new();
    }

    public int nowItemPIndex;

    protected override void OnStarted() => AddSlotLists();

    /// <summary>One empty list per slot of the current level, appended to each parked list.</summary>
    private void AddSlotLists()
    {
        if (CurrentLevel("Slots") is not { } level) return;
        foreach (var _ in level.ItemPs ?? new())
        {
            HasDragObj.Add(new());
            HasChooseAnswer.Add(new());
            ObjPrePos.Add(new());
        }
    }

    private int SlotCount => CurrentLevel("Slots")?.ItemPs?.Count ?? 0;

    protected override bool DroppedOn(int target)
    {
        nowItemPIndex = target;
        if (DragMode == Mode.DanGe) Log.Info("11111");
        return true;
    }

    protected override void Park(SceneObject target, int targetNumber)
    {
        var slots = CurrentLevel("Park")?.ItemPs ?? new();
        if (targetNumber >= slots.Count || targetNumber >= HasDragObj.Count)
        {
            Log.Error($"Drop refused: target \"{target.Name}\" is not one of the {slots.Count} slots of level {levelindex}", SceneObject.Name);
            isBacking = false;
            BackPrepos();
            return;
        }
        if (HasDragObj[targetNumber].Count >= slots[targetNumber].MaxCount)
        {
            isBacking = false;
            BackPrepos();
            return;
        }
        ParkOn(target);
        HasDragObj[targetNumber].Add(nowitemClone!);
        HasChooseAnswer[targetNumber].Add(GetNum(nowitemClone!.Name));
        ObjPrePos[targetNumber].Add(new Vec2(PrePos.x, PrePos.y));
        HasDragnowitem.Add(nowItem!);
        Parked();
    }

    protected override void SendBackParked()
    {
        if (nowItemPIndex < 0 || nowItemPIndex >= HasDragObj.Count || HasDragObj[nowItemPIndex].Count == 0) return;
        var parked = new List<(SceneObject, Vec2)>();
        for (int s = 0; s < HasDragObj.Count; s++)
            for (int i = 0; i < HasDragObj[s].Count; i++)
                parked.Add((HasDragObj[s][i], s < ObjPrePos.Count && i < ObjPrePos[s].Count ? ObjPrePos[s][i] : Vec2.zero));
        SendBack(parked, () =>
        {
            ShowParkedItems();
            foreach (var slot in HasDragObj)
                foreach (var c in slot) Destroy(c);
            ClearSlots(SlotCount);
            CanSure = true;
        });
    }

    private void ClearSlots(int slots)
    {
        for (int s = 0; s < slots; s++)
        {
            if (s < HasDragObj.Count) HasDragObj[s].Clear();
            if (s < HasChooseAnswer.Count) HasChooseAnswer[s].Clear();
            if (s < ObjPrePos.Count) ObjPrePos[s].Clear();
        }
        HasDragnowitem.Clear();
    }

    protected override void LevelAdvanced() => AddSlotLists();

    /// <summary>Judges slot by slot from 0: count, then membership both ways; the first failure is wrong.</summary>
    public override void Sure()
    {
        if (!Enabled || !CanSure || isBacking) return;
        if (CurrentLevel("Sure") is not { } level) return;
        var slots = level.ItemPs ?? new();
        for (int s = 0; s < slots.Count; s++)
        {
            var slot = slots[s] ?? new OneItemP();
            var parked = s < HasChooseAnswer.Count ? HasChooseAnswer[s] : new List<int>();
            var answers = slot.Answers ?? new();
            if (parked.Count != slot.Needitemcount || parked.Any(n => !answers.Contains(n)) || answers.Any(n => !parked.Contains(n)))
            {
                DoWrong();
                return;
            }
        }
        LevelComplete();
    }

    public override IEnumerable<SceneObject> PlacedItems() => HasDragObj.SelectMany(s => s);

    public override void DestroyPlaced(int runnerLevel)
    {
        foreach (var slot in HasDragObj)
            foreach (var c in slot) Destroy(c);
        int slots = runnerLevel >= 0 && runnerLevel < (Levels?.Length ?? 0) ? Levels![runnerLevel]?.ItemPs?.Count ?? 0 : 0;
        ClearSlots(slots);
        CanSure = true;
    }
}
