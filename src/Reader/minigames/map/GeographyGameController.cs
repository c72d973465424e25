/*
 * Runs a picture-to-map drag game level by level. Levelindex must name a level before Begin, which
 * builds the pool ChoosenIndex and fills the frames, noting in nowshengindex the province each one
 * shows. OnPointerDown swaps the touched picture for a clone to drag, and OnPointerUp compares the
 * numbers in the object names and goes on to DoRight or DoWrong. DoRight refills the emptied frame
 * or starts RightWhenHaveAnswer for the next answer round; when the level is complete it stops the
 * clock, puts the pictures away and steps Levelindex on, after which Begin has to be called again.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// The map geography game: a row of frames shows province pictures with their names, and the child drags each
/// picture onto its place on the map (a target accepts every province its name lists). In free mode every
/// province is to be placed and an emptied frame is refilled from the pool; in answer mode each round hides one
/// of the answers among distractors and only it counts. A clock and a score run; the frame labels cycle through
/// province names, capitals and abbreviations, and the pictures between two looks. It shares the pick, drag and
/// glide-back of the drag games and talks to <see cref="GeographyProcessController"/> by messages.
/// </summary>
public sealed class GeographyGameController : DragGameCore<GeographyGameController.OneLevel, List<SceneObject>, List<int>, List<Vec2>>
{
    public const string ProvinceName = "省", CapitalName = "行政中心", ShortName = "简称";
    public const string LookOn = "开", LookOff = "关";

    /// <summary>The game's own random draws (frames, answers, provinces): other content's draws do not change its rounds.</summary>
    public const string RandomStream = "geography game";

    /// <summary>Points a province placed right earns.</summary>
    public const int PointsPerPlace = 1000;

    /// <summary>Seconds of the grow, shrink and next-round steps.</summary>
    public const float GrowSeconds = 1f, ShrinkSeconds = 0.8f, NextRoundSeconds = 1f;

    /// <summary>
    /// Two numberings meet here. A province number indexes the pictures, the three name lists and
    /// WhenRightShow, and is what answers holds; a frame number indexes kuang and names. Lists that
    /// share a numbering must keep the same order.
    /// </summary>
    [Serializable]
    public sealed class OneLevel
    {
        public bool isHaveRightAnswer;
        public List<int> answers = new();
        public SceneObject?[] kuang = [];
        public TextLabel?[] names = [];
        public List<SceneObject?> WhenRightShow = new();
        public SceneObject?[] shengfensprite = [];
        public string[] shengfenname = [];
        public string[] shenghuiname = [];
        public string[] jianchengname = [];
    }

    public SceneObject? Daixuan;
    public TextLabel? text_score;
    public TextLabel? text_time;
    public TextLabel? Nametype;
    public TextLabel? shengtuState;
    public int Levelindex;
    /// <summary>
    /// The pool of provinces still to be drawn; in answer mode it holds the distractors and stays
    /// whole through the level.
    /// </summary>
    public List<int> ChoosenIndex = new();
    /// <summary>
    /// The province shown in each frame, by frame number; -1 marks a frame that got none.
    /// </summary>
    public int[] nowshengindex = [];
    public int nowkuangindex;
    public int nowanswer;
    public int gamescore;
    public float gametime;
    public bool isbegin;
    public int rightcount;

    /// <summary>The current level; null (logged) at or past the last one.</summary>
    private OneLevel? Level(string what)
    {
        if (Levelindex >= 0 && Levelindex < (Levels?.Length ?? 0) && Levels![Levelindex] is { } level) return level;
        Log.Error($"{what}: level {Levelindex} is not one of the {Levels?.Length ?? 0} levels; nothing done", SceneObject.Name);
        return null;
    }

    /// <summary>The numbers in a name: every '-'-separated part after the first that reads as a decimal integer, in order.</summary>
    public new List<int> GetNum(string name)
    {
        var result = new List<int>();
        // "a-12-x-5" gives 12 and 5: the part before the first dash is skipped and "x" does not
        // parse. As the dash is the separator, no negative number can come out, which leaves -1
        // free to mean "none" in FirstNum. Callers typed to the base class still reach its own
        // GetNum.
        var parts = (name ?? "").Split('-');
        for (int i = 1; i < parts.Length; i++)
            if (int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) result.Add(n);
        return result;
    }

    private int FirstNum(string name) => GetNum(name) is { Count: > 0 } l ? l[0] : -1;

    // ---- the clock ---------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // The clock stands from a level's last right drop until the next Begin, which leaves time
        // and score as they are; the two reset methods below clear them.
        if (!isbegin) return;
        gametime += Time.DeltaTime;
        if (text_time) text_time!.Text = gametime.ToString("f2", CultureInfo.InvariantCulture);
    }

    public void ResetGameTime()
    {
        gametime = 0f;
        if (text_time) text_time!.Text = "0";
    }

    public void ResetGameScore()
    {
        gamescore = 0;
        if (text_score) text_score!.Text = "0";
    }

    /// <summary>
    /// Sets this game's index and the one inherited from the drag core together, so that both point
    /// to the same level.
    /// </summary>
    public void ChangelevelIndex(int i)
    {
        Levelindex = i;
        levelindex = i;
    }

    // ---- levels and rounds -------------------------------------------------------------------------------

    public void Begin()
    {
        if (Level("Begin") is not { } level) return;
        int count = level.shengfenname?.Length ?? 0;
        var answers = level.answers ?? new List<int>();
        // In answer mode the answers are kept out, so a distractor can never be a right picture:
        // five names with answers 1 and 3 leave 0, 2 and 4. Free mode takes all five.
        ChoosenIndex = Enumerable.Range(0, count).Where(p => !level.isHaveRightAnswer || !answers.Contains(p)).ToList();
        rightcount = 0;
        foreach (var label in level.names ?? []) if (label) label!.Enabled = true;
        int frames = level.kuang?.Length ?? 0;
        nowshengindex = Enumerable.Repeat(-1, frames).ToArray();
        if (level.isHaveRightAnswer) GetOneAnswer();
        else
        {
            for (int i = 0; i < frames; i++)
            {
                if (ChoosenIndex.Count == 0)
                {
                    Log.Error($"Begin: the pool has no province left for frame {i} of {frames}; it stays empty", SceneObject.Name);
                    break;
                }
                int p = GetOneSheng();
                Place(level, p, i);
                Label(level, i, level.shengfenname, p);
                nowshengindex[i] = p;
            }
        }
        isbegin = true;
        SendByName("MessageBegin");
    }

    /// <summary>Takes a random province out of the pool.</summary>
    public int GetOneSheng()
    {
        // The pool must not be empty, which both callers check first. Removing the draw means that
        // a province comes up once per level in free mode.
        int i = Rng.Stream(RandomStream).Range(0, ChoosenIndex.Count);
        int p = ChoosenIndex[i];
        ChoosenIndex.RemoveAt(i);
        return p;
    }

    /// <summary>One answer round: a random answer in a random frame, distractors from the pool in the others.</summary>
    public void GetOneAnswer()
    {
        if (Level("Answer round") is not { } level) return;
        var answers = level.answers ?? new List<int>();
        int frames = level.kuang?.Length ?? 0;
        if (frames == 0 || answers.Count == 0)
        {
            Log.Error($"Answer round: {(frames == 0 ? "no frames" : "no answers left")}; nothing shown", SceneObject.Name);
            return;
        }
        if (nowshengindex.Length != frames) nowshengindex = Enumerable.Repeat(-1, frames).ToArray();
        int f = Rng.Stream(RandomStream).Range(0, frames);
        int b = answers[Rng.Stream(RandomStream).Range(0, answers.Count)];
        nowanswer = b;
        // Distractors are drawn from a copy, so none appears twice in a round but all are
        // available again in the next: with a pool of four and three frames, two are used and the
        // pool still holds four.
        var copy = new List<int>(ChoosenIndex);
        for (int i = 0; i < frames; i++)
        {
            int p;
            if (i == f) p = b;
            else if (copy.Count == 0)
            {
                Log.Error($"Answer round: too few distractors for frame {i} of {frames}; it stays empty", SceneObject.Name);
                nowshengindex[i] = -1;
                continue;
            }
            else
            {
                int k = Rng.Stream(RandomStream).Range(0, copy.Count);
                p = copy[k];
                copy.RemoveAt(k);
            }
            Place(level, p, i);
            Label(level, i, level.shengfenname, p);
            nowshengindex[i] = p;
        }
    }

    /// <summary>Free mode: refills frame <paramref name="k"/> from the pool, labelled by the current name type.</summary>
    public void GetAnothersheng(int k)
    {
        if (Level("Refill") is not { } level) return;
        // Near the end of free mode the pool runs dry before the frames do; the frame then stays
        // empty and its label is switched off until Begin enables it again.
        if (ChoosenIndex.Count == 0)
        {
            if (LabelAt(level, k) is { } off) off.Enabled = false;
            return;
        }
        int p = GetOneSheng();
        Place(level, p, k);
        if (k >= 0 && k < nowshengindex.Length) nowshengindex[k] = p;
        switch (Nametype ? Nametype!.Text : "")
        {
            case ProvinceName: Label(level, k, level.shengfenname, p); break;
            case CapitalName: Label(level, k, level.shenghuiname, p); break;
            case ShortName: Label(level, k, level.jianchengname, p); break;
        }
    }

    public void ChangeNameType()
    {
        // The caption names the type now shown, so it serves as the state: province, capital,
        // abbreviation, then province again. An unknown caption or a missing name list changes
        // nothing.
        if (!Nametype || Level("ChangeNameType") is not { } level) return;
        (string[] names, string next) = Nametype!.Text switch
        {
            ProvinceName => (level.shenghuiname, CapitalName),
            CapitalName => (level.jianchengname, ShortName),
            ShortName => (level.shengfenname, ProvinceName),
            _ => (null!, ""),
        };
        if (names is null) return;
        for (int i = 0; i < (level.kuang?.Length ?? 0); i++)
            if (i < nowshengindex.Length && nowshengindex[i] >= 0) Label(level, i, names, nowshengindex[i]);
        Nametype.Text = next;
    }

    public void ChangeShengtuState()
    {
        if (!shengtuState || Level("ChangeShengtuState") is not { } level) return;
        bool biao;
        // Here the caption names what the next press will do: on the "on" text the press shows the
        // "biao" images, hides "tu" and changes the caption to "off". Pictures outside the frames
        // are switched too, so later ones arrive in the same look.
        switch (shengtuState!.Text)
        {
            case LookOn: biao = true; shengtuState.Text = LookOff; break;
            case LookOff: biao = false; shengtuState.Text = LookOn; break;
            default: return;
        }
        foreach (var picture in level.shengfensprite ?? [])
        {
            if (!picture) continue;
            if (picture!.Transform.Find("biao")?.SceneObject.Get<Image>() is { } b) b.Enabled = biao;
            if (picture.Transform.Find("tu")?.SceneObject.Get<Image>() is { } t) t.Enabled = !biao;
        }
    }

    private void Place(OneLevel level, int p, int i)
    {
        var pictures = level.shengfensprite ?? [];
        var frames = level.kuang ?? [];
        if (p < 0 || p >= pictures.Length || !pictures[p] || i < 0 || i >= frames.Length || !frames[i])
        {
            Log.Error($"Placing: province {p} or frame {i} is missing ({pictures.Length} pictures, {frames.Length} frames)", SceneObject.Name);
            return;
        }
        var picture = pictures[p]!;
        UiPlace.SetParentKeepingPlace(picture, frames[i]!.Transform);
        picture.GetOrAdd<UiRect>().AnchoredPosition = new Vec2(0f, -20f);
        // Grows from whatever scale the picture has, which is zero after a finished level or an
        // earlier answer round.
        picture.Transform.ScaleTo(1f, GrowSeconds);
    }

    private static TextLabel? LabelAt(OneLevel level, int i) => level.names is { } n && i >= 0 && i < n.Length && n[i] ? n[i] : null;

    private void Label(OneLevel level, int i, string[]? names, int p)
    {
        if (LabelAt(level, i) is not { } label) return;
        if (names is null || p < 0 || p >= names.Length)
        {
            Log.Error($"Labels: province {p} has no name among the {names?.Length ?? 0}", SceneObject.Name);
            return;
        }
        label.Text = names[p] ?? "";
    }

    // ---- pick-up and release -----------------------------------------------------------------------------

    [NotByName]
    public override void OnPointerDown(PointerData data)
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
        PrePos = UiPlace.Of(item);
        var parent = m_initCanvas ? m_initCanvas!.Transform : item.Transform.Parent;
        // Copied before the original is hidden, since a copy of an inactive object would be
        // inactive too. The original stays in its frame to be shown again if the drop fails, and
        // the clone takes over its name and place.
        var clone = Instantiate(item, item.Transform.Parent);
        UiPlace.Set(clone, PrePos);
        item.SetActive(false);
        clone.Name = item.Name;
        UiPlace.SetParentKeepingPlace(clone, parent);
        clone.Transform.LocalScale = Vec3.one;
        // Lets the pointer's hit test see through the clone; otherwise the release would find the
        // clone instead of the target beneath it.
        clone.GetOrAdd<CanvasGroup>().BlocksRaycasts = false;
        nowitemClone = clone;
        // The number in the frame's name is later used as an index into kuang and names, so a
        // frame whose name ends in "-2" must stand at index 2.
        nowkuangindex = item.Transform.Parent is { } frame ? FirstNum(frame.SceneObject.Name) : -1;
    }

    [NotByName]
    public override void OnPointerUp(PointerData data)
    {
        if (Input.TouchCount >= 2)
        {
            if (nowitemClone) BackPrepos();
            return;
        }
        if (isBacking || !nowItem) return;
        // Blocks pick-ups while the drop is judged. The paths below clear it again; one that
        // returned without doing so would leave OnPointerDown refusing further touches.
        isBacking = true;
        var hit = data.CurrentHit;
        if (hit && hit!.CompareTag(TargetTag))
        {
            if (Level("Drop") is not { } level)
            {
                isBacking = false;
                BackPrepos();
                return;
            }
            int n = FirstNum(nowItem!.Name);
            // A target named "x-3-7" takes the picture "y-7", because 7 is among its numbers. In
            // answer mode the province must also be an unsolved answer; the pool holds no answers,
            // so the round's own answer is the one picture shown that can pass.
            if (n >= 0 && GetNum(hit.Name).Contains(n) && (!level.isHaveRightAnswer || (level.answers?.Contains(n) ?? false)))
            {
                Destroy(nowitemClone);
                DoRight(level, n);
            }
            else DoWrong(n);
            return;
        }
        isBacking = false;
        BackPrepos();
    }

    /// <summary>
    /// Undoes the hiding done at pick-up, so the original reappears in its frame.
    /// </summary>
    protected override void ItemBack(SceneObject item) => item.SetActive(true);

    private void DoWrong(int n)
    {
        SendByName("MessageDoWrong", n);
        isBacking = false;
        BackPrepos();
    }

    private void DoRight(OneLevel level, int n)
    {
        nowItem = null;
        isBacking = false;
        if (level.WhenRightShow is { } shows && n >= 0 && n < shows.Count && shows[n]) shows[n]!.SetActive(true);
        else Log.Warning($"Right drop: province {n} has nothing to show", SceneObject.Name);
        // The completion test below reads the answers left, so it relies on this step running up
        // to its first wait at once and striking off the solved one.
        if (level.isHaveRightAnswer) StartStep(RightWhenHaveAnswer());
        else GetAnothersheng(nowkuangindex);
        gamescore += PointsPerPlace;
        if (text_score) text_score!.Text = gamescore.ToString(CultureInfo.InvariantCulture);
        SendByName("MessageDoOneRight", n);
        rightcount++;
        // Free mode ends when the right drops equal the number of pictures, so with five pictures
        // on the fifth drop; answer mode ends when no answer is left.
        bool complete = level.isHaveRightAnswer ? (level.answers?.Count ?? 0) == 0 : rightcount == (level.shengfensprite?.Length ?? 0);
        if (!complete) return;
        isbegin = false;
        ChoosenIndex = new List<int>();
        SendByName("MessageDoAllRight");
        // Pictures dropped right are still hidden from their pick-up, so they are activated again,
        // at zero scale, ready for Place to grow them in a later level.
        foreach (var picture in level.shengfensprite ?? [])
        {
            if (!picture) continue;
            if (Daixuan) UiPlace.SetParentKeepingPlace(picture!, Daixuan!.Transform);
            picture!.GetOrAdd<UiRect>().AnchoredPosition = Vec2.zero;
            picture.Transform.LocalScale = Vec3.zero;
            picture.SetActive(true);
        }
        // May end one past the last level; Level then logs an error and Begin does nothing.
        if (Levelindex < (Levels?.Length ?? 0)) Levelindex++;
    }

    /// <summary>Answer mode after a right drop: the pictures shrink, the answer is struck off, and 1 s later a new round (or the labels go off).</summary>
    public IEnumerator RightWhenHaveAnswer()
    {
        if (Level("Answer follow-up") is not { } level) yield break;
        var pictures = level.shengfensprite ?? [];
        foreach (int p in nowshengindex)
            if (p >= 0 && p < pictures.Length && pictures[p]) pictures[p]!.Transform.ScaleTo(0f, ShrinkSeconds);
        // Edits the level's own list, not a copy, so solved answers stay solved for later rounds.
        level.answers?.Remove(nowanswer);
        if (level.answers is { Count: > 0 })
        {
            // The wait outlasts the 0.8 s shrink, so a distractor drawn again has finished
            // shrinking before Place starts to grow it.
            yield return Wait.Seconds(NextRoundSeconds);
            GetOneAnswer();
        }
        else
            foreach (var label in level.names ?? []) if (label) label!.Enabled = false;
    }

    public void ExitGame()
    {
        Log.Info("ExitGame", SceneObject.Name);
        if (GameGlobal.m_gamecontrol is { } gc) gc.ResetParameterWhenBack();
        else Log.Error("ExitGame: no scan controller to go back to", SceneObject.Name);
    }

    // ---- what the drag core asks of a game ---------------------------------------------------------------

    protected override void Park(SceneObject target, int targetNumber) { }

    /// <summary>
    /// Nothing is ever parked on a target here: a right drop destroys the clone and a wrong one
    /// sends it back. That is why this and the neighbouring overrides have nothing to do or return.
    /// </summary>
    protected override void SendBackParked() { }

    /// <summary>The map game has no confirm button.</summary>
    public override void Sure() => Log.Warning("Sure: the map game has no confirm", SceneObject.Name);

    [NotByName] public override IEnumerable<SceneObject> PlacedItems() => [];

    [NotByName] public override void DestroyPlaced(int runnerLevel) { }
}
