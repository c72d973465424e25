/*
 * Plays the drag minigame with simulated fingers and checks what the controllers send, show and
 * remember. A test builds a page with Single, Multiple or Slots, moves pictures with DragTo or raw
 * touch calls, advances the simulated time, then reads p.Messages.Sent and the controller's lists.
 * In single mode the drop itself is judged; in multiple mode pictures stay parked on targets until
 * Sure judges them; the v101 controller does the same with one list per target. Time matters
 * throughout, since a refused picture needs about half a second to glide back and the tests look
 * both during and after that glide.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.MiniGameFixtures;
using DoTime = Reader.NormalGameRunner.DoTime;
using Kind = Reader.NormalGameRunner.OperateMode;

namespace Tests.MiniGames;

/// <summary>
/// The shared collection name keeps xUnit from running these classes in parallel with each other.
/// That matters because Clones searches the static SceneObject.All, where objects of another
/// running page would turn up too.
/// </summary>
[Collection("Simulation")]
public sealed class DragGameTests
{
    /// <summary>
    /// Builds item-0 to item-3 and target-0 to target-3 with as many runner levels as controller
    /// levels, so both can advance together. The configure callback runs last and may replace
    /// anything set here.
    /// </summary>
    private static MiniGamePage Single(int levels = 2, Action<NormalDargController, MiniGamePage>? configure = null)
        => Page<NormalGameController>(p =>
        {
            var d = Drag<NormalDargController>(p, 4, 4);
            d.Levels = Enumerable.Range(0, levels).Select(_ => new NormalDargController.OneLevel()).ToArray();
            p.Runner.Levels = Enumerable.Range(0, levels).Select(_ => Level(0f)).ToArray();
            configure?.Invoke(d, p);
        });

    /// <summary>
    /// Starts from the one-level single page and swaps in the DuoGe mode and its level before
    /// calling configure, so a test's own callback already sees the multiple-mode setup.
    /// </summary>
    private static MiniGamePage Multiple(int need, int max, int[] answers, Action<NormalDargController, MiniGamePage>? configure = null)
        => Single(1, (d, p) =>
        {
            d.DragMode = NormalDargController.Mode.DuoGe;
            d.Levels = [new() { Needitemcount = need, MaxCount = max, Answers = answers.ToList() }];
            configure?.Invoke(d, p);
        });

    private static SceneObject O(MiniGamePage p, string name) => p.Find(name)!;

    private static bool Visible(SceneObject item) => item.Get<Image>()!.Enabled;

    /// <summary>
    /// A dragged copy keeps the name of its item, so the name alone can't tell them apart. The
    /// originals sit directly under the page root and are left out by that parent; dead objects are
    /// skipped as well.
    /// </summary>
    private static List<SceneObject> Clones(MiniGamePage p, string name)
        => SceneObject.All.Where(o => o.Alive && o.Name == name && o.Transform.Parent != p.Root.Transform).ToList();

    // ---- single mode ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("item-2", "target-2", "down 2,up 2,right", false)]
    [InlineData("item-2", "target-3", "down 2,up 2,wrong", true)]
    [InlineData("item-1", "", "down 1,up 1", true)]
    public void A_single_mode_drop_sends_its_messages_in_order_and_a_miss_glides_back(string item, string target, string messages, bool back)
    {
        using var p = Single();
        var it = O(p, item);
        var start = it.Get<UiRect>()!.CanvasPosition;
        // An empty target name means a release at a bare point, which sends neither "right" nor
        // "wrong". The settle time is kept at 0.05 s so that a returning copy is still on its way
        // when the checks below run.
        p.DragTo(it, target == "" ? new Vec2(540f, 200f) : p.ScreenOf(O(p, target)), settle: 0.05);
        Assert.Equal(messages, string.Join(",", p.Messages.Sent));
        // The original is hidden in each row at this moment: after a right drop, and also while
        // its copy is still gliding home.
        Assert.False(Visible(it));
        if (back)
        {
            var clone = Assert.Single(Clones(p, item));
            // About 0.3 s after the release the copy must still exist and be away from its start.
            // The further 0.35 s below brings the total to about 0.65 s, by when the copy is gone
            // and the original shows again.
            p.Sim.RunFor(0.25);
            var halfway = clone.Get<UiRect>()!.CanvasPosition;
            Assert.True((halfway - start).magnitude > 1f);
            p.Sim.RunFor(0.35);
            Assert.Empty(Clones(p, item));
            Assert.True(Visible(it));
        }
        else
        {
            // A right drop has no glide: one step later the copy is gone and the level index has
            // moved from 0 to 1.
            p.Sim.Step();
            Assert.Empty(Clones(p, item));
            Assert.Equal(1, p.Game<NormalDargController>().levelindex);
        }
        Assert.False(p.Game<NormalDargController>().isBacking);
    }

    [Fact]
    public void The_last_level_sends_right_and_keeps_its_index()
    {
        // With one level, index 0 is already the last, so the right drop has nowhere to advance to
        // and the index must not become 1.
        using var p = Single(levels: 1);
        p.DragTo(O(p, "item-0"), O(p, "target-0"));
        Assert.Contains("right", p.Messages.Sent);
        Assert.Equal(0, p.Game<NormalDargController>().levelindex);
    }

    [Fact]
    public void A_second_finger_sends_the_copy_back_and_a_two_finger_press_picks_nothing()
    {
        using var p = Single();
        var item = O(p, "item-2");
        var a = p.ScreenOf(item);
        // The drag lasts 0.6 s and the second finger lands after 0.2 s, so it interrupts a picture
        // in mid-drag. The missing "up 2" shows that the interrupted drag doesn't count as a drop.
        p.Sim.Touch.Drag(a.x, a.y, 840f, a.y, 0.6);
        p.Sim.RunFor(0.2);
        p.Sim.Touch.Tap(540f, 100f, hold: 0.1);
        p.Sim.RunFor(1.2);
        Assert.Equal("down 2", string.Join(",", p.Messages.Sent));
        Assert.Empty(Clones(p, "item-2"));
        Assert.True(Visible(item));

        p.Messages.Sent.Clear();
        var b = p.ScreenOf(O(p, "item-1"));
        // Now the order is reversed: one finger rests on an empty place for 0.5 s and the press on
        // item-1 comes a step later. The 0.3 s drag ends before the resting finger lifts, so two
        // fingers are down for its whole length.
        p.Sim.Touch.Tap(540f, 100f, hold: 0.5);
        p.Sim.Step();
        p.Sim.Touch.Drag(b.x, b.y, 840f, b.y, 0.3);
        p.Sim.RunFor(0.6);
        Assert.DoesNotContain("down 1", p.Messages.Sent);
    }

    /// <summary>
    /// The first three names yield no usable number after the dash. "item-7" does, but it needs a
    /// replacement picture at index 7 and the list has just two, so the pick fails for a different
    /// reason with the same log prefix.
    /// </summary>
    [Theory]
    [InlineData("nonumber", false)]
    [InlineData("item-", false)]
    [InlineData("item-x1", false)]
    [InlineData("item-7", true)]
    public void An_item_without_a_number_or_replacement_picture_is_refused_and_logged(string name, bool withSprites)
    {
        using var p = Single(configure: (d, p) =>
        {
            Item(p, name, new Vec2(0f, -600f));
            if (withSprites) d.nowItemSprite = [Picture(p, "big-0", new Vec2(0f, 900f)), Picture(p, "big-1", new Vec2(0f, 900f))];
        });
        p.DragTo(O(p, name), O(p, "target-0"));
        Assert.Empty(p.Messages.Sent);
        Assert.Contains(p.Sim.Errors, e => e.Text.StartsWith("Pick refused", StringComparison.Ordinal));
        Assert.True(Visible(O(p, name)));
    }

    [Fact]
    public void A_replacement_picture_is_dragged_in_place_of_the_item()
    {
        using var p = Single(configure: (d, p) =>
        {
            // The same picture fills all four places so that index 3 exists for item-3. Its image
            // is switched off here, which lets the check below prove that the copy's image is
            // switched on separately.
            var big = Picture(p, "big", new Vec2(0f, 900f));
            big.Get<Image>()!.Enabled = false;
            d.nowItemSprite = [big, big, big, big];
            d.WhenChooseChangeScale = true;
        });
        var it = O(p, "item-3");
        var a = p.ScreenOf(it);
        p.Sim.Touch.Drag(a.x, a.y, a.x + 200f, a.y, 0.4);
        // Looks halfway through the 0.4 s drag, because the copy exists only while the picture is
        // being carried.
        p.Sim.RunFor(0.2);
        // The copy is found under the item's name although it is made from the replacement
        // picture.
        var clone = Assert.Single(Clones(p, "item-3"));
        Assert.True(clone.Get<Image>()!.Enabled);
        Assert.Equal(Vec3.one * 0.8f, clone.Transform.LocalScale);
        // The copy travels under the finger, so if it blocked raycasts it would hide the target
        // beneath it from the drop.
        Assert.False(clone.Get<CanvasGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void The_hovered_target_is_highlighted_and_restored_when_left_and_on_release()
    {
        var glow = new Material(Shader.Find("Unlit/Texture"));
        using var p = Single(configure: (d, _) =>
        {
            d.NeedShowItemp = true;
            d.WhenDragMaterial = glow;
        });
        var t1 = O(p, "target-1").Get<Image>()!;
        var a = p.ScreenOf(O(p, "item-1"));
        var over = p.ScreenOf(O(p, "target-1"));
        // For the first half of the second the finger goes straight from the item to the target,
        // then it moves 120 units off along y. At f = 0.25 it is halfway there, at 0.5 on the
        // target, and at 0.75 it is 60 units past it.
        p.Sim.Touch.Path(f => f < 0.5f ? a + (over - a) * (f * 2f) : over + new Vec2(0f, -120f * (f - 0.5f) * 2f), 1.0);
        // 0.52 s is just after the finger reaches the target, before it has moved far enough to
        // leave it.
        p.Sim.RunFor(0.52);
        Assert.Same(glow, t1.Material);
        p.Sim.RunFor(0.6);
        Assert.Null(t1.Material);
        // Lets the missed picture finish its glide, since input is refused while one is returning.
        p.Sim.RunFor(0.6);
        // This drop ends on the target without leaving it first, so the highlight has to be
        // removed by the release itself, even when the answer is wrong.
        p.DragTo(O(p, "item-2"), O(p, "target-1"));
        Assert.Equal("wrong", p.Messages.Sent.Last());
        Assert.Null(t1.Material);
    }

    // ---- multiple mode ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { 2, 0, 1 }, 3, new[] { 0, 1, 2 }, "right")]
    [InlineData(new[] { 0, 4, 1 }, 3, new[] { 0, 1 }, "right")]
    [InlineData(new[] { 0, 1 }, 3, new[] { 0, 1 }, "wrong")]
    [InlineData(new[] { 0, 1, 3 }, 3, new[] { 0, 1, 2 }, "wrong")]
    [InlineData(new[] { 0, 4, 2 }, 3, new[] { 0, 1 }, "wrong")]
    // the count is met and every parked picture is an answer, but answer 1 is not parked
    [InlineData(new[] { 0, 4 }, 2, new[] { 0, 1 }, "wrong")]
    public void Sure_judges_the_parked_pictures_by_count_then_membership_in_any_order(int[] parked, int need, int[] answers, string result)
    {
        // dup-0 is a second picture carrying number 0, which lets a test park the same answer
        // twice.
        using var p = Multiple(need, 3, answers, (_, p) => Item(p, "dup-0", new Vec2(0f, -600f)));
        // A 4 in the row stands for dup-0, and so does a 0 that isn't in first place. The row 2,
        // 0, 1 therefore drags item-2, dup-0 and item-1 onto target-0, target-1 and target-2.
        for (int i = 0; i < parked.Length; i++)
            p.DragTo(O(p, parked[i] == 4 ? "dup-0" : parked[i] == 0 && i > 0 ? "dup-0" : "item-" + parked[i]), O(p, "target-" + i % 4));
        var d = p.Game<NormalDargController>();
        // Choices are stored by number in the order of parking, so the row 0, 4, 1 is remembered
        // as 0, 0, 1.
        Assert.Equal(parked.Select(n => n == 4 ? 0 : n), d.HasChooseAnswer);
        // MaxCount is 3 in each row, so just the rows with three pictures switch the controller
        // off. Sure must still judge them in that state.
        Assert.Equal(parked.Length == 3, !d.Enabled);
        d.Sure();
        Assert.Equal(result, p.Messages.Sent.Last());
    }

    [Fact]
    public void The_third_picture_of_MaxCount_3_switches_drags_off_until_the_runner_allows_them()
    {
        using var p = Multiple(3, 3, [0, 1, 2]);
        // Parks exactly MaxCount pictures; the third one turns the controller off.
        for (int i = 0; i < 3; i++) p.DragTo(O(p, "item-" + i), O(p, "target-" + i));
        var d = p.Game<NormalDargController>();
        Assert.False(d.Enabled);
        // Emptied so that any message found afterwards must come from the fourth drag, which
        // should not even produce a "down".
        p.Messages.Sent.Clear();
        p.DragTo(O(p, "item-3"), O(p, "target-3"));
        Assert.Empty(p.Messages.Sent);
        Assert.Equal(3, d.HasDragObj.Count);
        Assert.All(d.HasDragObj, c => Assert.Equal(new Vec2(0f, 0f), c.Get<UiRect>()!.AnchoredPosition));
    }

    [Fact]
    public void Sure_below_MaxCount_while_switched_on_is_judged_at_once_and_keeps_CanSure()
    {
        // One picture is enough to meet the count while MaxCount leaves room for two more, so the
        // controller is still switched on when Sure is called.
        using var p = Multiple(1, 3, [2]);
        p.DragTo(O(p, "item-2"), O(p, "target-0"));
        var d = p.Game<NormalDargController>();
        d.Sure();
        Assert.Equal("down 2,up 2,right", string.Join(",", p.Messages.Sent));
        Assert.True(d.CanSure);
    }

    [Fact]
    public void A_wrong_confirmation_sends_every_picture_back_and_blocks_input_until_the_last_is_back()
    {
        // Items 0 and 3 meet the count of 2, but 3 is not an answer. Item 0 is right on its own
        // and goes back with it all the same.
        using var p = Multiple(2, 3, [0, 1]);
        p.DragTo(O(p, "item-0"), O(p, "target-0"));
        p.DragTo(O(p, "item-3"), O(p, "target-1"));
        var d = p.Game<NormalDargController>();
        d.Sure();
        Assert.True(d.isBacking);
        p.Messages.Sent.Clear();
        // Drag and settle together take 0.25 s, short enough to fall inside the return glide,
        // where isBacking must block the pick.
        p.DragTo(O(p, "item-1"), O(p, "target-2"), seconds: 0.2, settle: 0.05);
        Assert.Empty(p.Messages.Sent);
        // A second confirmation during the glide has to be ignored as well, otherwise another
        // "wrong" would be sent.
        d.Sure();
        Assert.Empty(p.Messages.Sent);
        // About 0.65 s after the confirmation the last copy is home; only then are the lists empty
        // and input open again.
        p.Sim.RunFor(0.4);
        Assert.False(d.isBacking);
        Assert.Empty(d.HasDragObj);
        Assert.Empty(d.HasDragnowitem);
        Assert.True(d.CanSure);
        Assert.True(Visible(O(p, "item-0")) && Visible(O(p, "item-3")));
        Assert.Empty(Clones(p, "item-0"));
    }

    [Fact]
    public void The_runner_plays_the_parked_pictures_and_destroys_them_leaving_the_lists_empty()
    {
        using var p = Multiple(2, 3, [0, 1], (_, p) =>
        {
            // The flash is attached to the items before any drag, so each copy made from them
            // brings its own PlayFlash child along.
            foreach (var i in new[] { 0, 1 }) Flash(p, "glow", O(p, "item-" + i).Transform);
            // DoTime.Null ties the two operations to no game event; the test starts them by their
            // index through ButtonClickEvent, 0 to play and 1 to destroy.
            p.Runner.Levels = [Level(0f,
                new() { OperateDoTime = DoTime.Null, operateMode = Kind.PlayAnimation, PlayAnimation = [new() { isHasDragObj = true }] },
                new() { OperateDoTime = DoTime.Null, operateMode = Kind.DestoryGameObject, DestoryGameObject = new() { IsDestoryHasDragObj = true } })];
        });
        p.DragTo(O(p, "item-0"), O(p, "target-0"));
        p.DragTo(O(p, "item-1"), O(p, "target-1"));
        var d = p.Game<NormalDargController>();
        // Set to false by hand so that the true at the end can only come from the destroy
        // operation.
        d.CanSure = false;
        // Collected into a list now, because HasDragObj will be empty once the pictures are
        // destroyed.
        var flashes = d.HasDragObj.Select(c => c.GetInChildren<PlayFlash>()!).ToList();
        p.Runner.ButtonClickEvent(0);
        p.Sim.Step();
        Assert.All(flashes, f => Assert.True(f.isplaying));
        p.Runner.ButtonClickEvent(1);
        p.Sim.Step(2);
        Assert.All(flashes, f => Assert.False(f.Alive));
        Assert.Equal((0, 0, 0, 0, true), (d.HasDragObj.Count, d.HasChooseAnswer.Count, d.ObjPrePos.Count, d.HasDragnowitem.Count, d.CanSure));
    }

    // ---- slots ------------------------------------------------------------------------------------------

    private static MiniGamePage Slots() => Page<NormalGameController_v101>(p =>
    {
        var d = Drag<NormalDargController_v101>(p, 4, 2);
        d.DragMode = NormalDargController_v101.Mode.DuoGe;
        // Each ItemPs entry is the slot of the target with the same index, with its own count,
        // limit and answers. Level 0 has two slots and level 1 brings one more.
        d.Levels =
        [
            new() { ItemPs = [new() { Needitemcount = 1, MaxCount = 1, Answers = [0] }, new() { Needitemcount = 2, MaxCount = 2, Answers = [1, 2] }] },
            new() { ItemPs = [new() { Needitemcount = 1, MaxCount = 1, Answers = [3] }] },
        ];
        p.Runner.Levels = [Level(0f), Level(0f)];
    });

    [Fact]
    public void Slotted_pictures_park_per_target_a_full_slot_sends_back_and_the_level_adds_its_slots()
    {
        using var p = Slots();
        var d = p.Game<NormalDargController_v101>();
        Assert.Equal(2, d.HasDragObj.Count);
        p.DragTo(O(p, "item-0"), O(p, "target-0"));
        // Slot 0 has MaxCount 1 and already holds item-0, so item-3 is turned away and glides back
        // instead of replacing it.
        p.DragTo(O(p, "item-3"), O(p, "target-0"));
        Assert.Single(d.HasDragObj[0]);
        p.Sim.RunFor(0.6);
        Assert.Empty(Clones(p, "item-3"));
        p.DragTo(O(p, "item-2"), O(p, "target-1"));
        p.DragTo(O(p, "item-1"), O(p, "target-1"));
        // Slot 1 keeps the order of parking, 2 before 1, and is still judged right against the
        // answers 1 and 2.
        Assert.Equal([2, 1], d.HasChooseAnswer[1]);
        Assert.Equal(1, d.nowItemPIndex);
        d.Sure();
        Assert.Equal("right", p.Messages.Sent.Last());
        Assert.Equal(1, d.levelindex);
        // Slots add up over the levels: the two of level 0 stay and the one of level 1 is
        // appended, giving three lists.
        Assert.Equal(3, d.HasDragObj.Count);
        Assert.True(d.Enabled);
    }

    [Fact]
    public void A_wrong_slot_sends_the_pictures_of_every_slot_back()
    {
        using var p = Slots();
        var d = p.Game<NormalDargController_v101>();
        // Slot 0 gets a picture that isn't its answer, and slot 1 gets one valid answer where two
        // are needed. The valid one has to go back too.
        p.DragTo(O(p, "item-3"), O(p, "target-0"));
        p.DragTo(O(p, "item-1"), O(p, "target-1"));
        d.Sure();
        Assert.Equal("wrong", p.Messages.Sent.Last());
        p.Sim.RunFor(0.6);
        Assert.All(d.HasDragObj, s => Assert.Empty(s));
        Assert.Empty(d.HasDragnowitem);
        Assert.Empty(Clones(p, "item-3"));
        Assert.True(d.CanSure && !d.isBacking);
    }

    [Fact]
    public void The_v101_runner_plays_and_destroys_the_pictures_of_every_slot_and_empties_the_level_slots()
    {
        using var p = Slots();
        var d = p.Game<NormalDargController_v101>();
        p.DragTo(O(p, "item-0"), O(p, "target-0"));
        p.DragTo(O(p, "item-1"), O(p, "target-1"));
        // Flattened into a separate list first, since the slots lose their entries when the
        // pictures are destroyed.
        var clones = d.HasDragObj.SelectMany(s => s).ToList();
        foreach (var c in clones) Flash(p, "glow", c.Transform);
        // An extra empty slot makes HasDragObj longer than HasChooseAnswer, so the operations must
        // cope with a slot that holds nothing. Destroying clears the slots but keeps them, hence
        // the count of 3 below.
        d.HasDragObj.Add([]);
        p.Runner.Levels = [Level(0f,
            new() { OperateDoTime = DoTime.Null, operateMode = Kind.PlayAnimation, PlayAnimation = [new() { isHasDragObj = true }] },
            new() { OperateDoTime = DoTime.Null, operateMode = Kind.DestoryGameObject, DestoryGameObject = new() { IsDestoryHasDragObj = true } }), Level(0f)];
        p.Runner.ButtonClickEvent(0);
        p.Sim.Step();
        Assert.All(clones, c => Assert.True(c.GetInChildren<PlayFlash>()!.isplaying));
        d.CanSure = false;
        p.Runner.ButtonClickEvent(1);
        p.Sim.Step(2);
        Assert.All(clones, c => Assert.False(c.Alive));
        Assert.Equal(3, d.HasDragObj.Count);
        Assert.All(d.HasDragObj, s => Assert.Empty(s));
        Assert.All(d.HasChooseAnswer, s => Assert.Empty(s));
        Assert.Empty(d.HasDragnowitem);
        Assert.True(d.CanSure);
    }

    [Fact]
    public void A_target_that_is_not_a_slot_of_the_level_is_refused()
    {
        using var p = Slots();
        // The level has slots 0 and 1 only, so a target numbered 5 matches none. The drop is
        // logged and the picture is not parked anywhere.
        Target(p, "target-5", new Vec2(0f, -700f));
        p.DragTo(O(p, "item-0"), O(p, "target-5"));
        Assert.Contains(p.Sim.Errors, e => e.Text.StartsWith("Drop refused", StringComparison.Ordinal));
        p.Sim.RunFor(0.6);
        Assert.All(p.Game<NormalDargController_v101>().HasDragObj, s => Assert.Empty(s));
    }
}
