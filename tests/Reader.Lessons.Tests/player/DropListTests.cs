/*
 * Exercises the drop-down list that opens from a label with several interactions, through
 * DropListRig, which supplies the simulation, the label, the message component and the list. All
 * but the Padding test open the list first, then read it at once or after stepping frames. Between
 * them they cover which interactions are listed, how text length sets the size, the opening
 * movement, what closes the list and which player receives a tapped entry. The class belongs to
 * the "Simulation" collection, so xUnit does not run it in parallel with other classes of that
 * collection.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Player;

[Collection("Simulation")]
public class DropListTests
{
    /// <summary>
    /// The first interaction belongs to the label itself, so the list starts at index 1 of
    /// base_datas. The list object must also be the one the message holds as Drop, parented under
    /// the message.
    /// </summary>
    [Fact]
    public void A_hot_spot_of_three_interactions_lists_the_second_and_third()
    {
        using var rig = new DropListRig("label", "first", "second", "third");
        rig.Open();
        Assert.Equal(["second", "third"], rig.EntryTexts);
        Assert.Equal(rig.Msg.base_datas.Skip(1), rig.List.datas);
        Assert.Same(rig.List.SceneObject, rig.Msg.Drop);
        Assert.Same(rig.Msg.Transform, rig.List.Transform.Parent);
        Assert.Equal(1, rig.List.Transform.SiblingIndex);
    }

    /// <summary>
    /// Every expected width is (longest count + 5) * 20. In the first row the label counts 6 + 1 =
    /// 7 and the longest entry 11, so the entry wins: (11 + 5) * 20 = 320.
    /// </summary>
    public static TheoryData<string, string[], float, string> WidthCases => new()
    {
        // label 6 units (+1 for the list) then the longest entry, 11
        { "abcdef", new[] { "abcd", "abcdefghijk" }, 320f, "abcdefghijk" },
        // 25 letters: cut to 20 plus "...", counting 23
        { "ab", new[] { new string('x', 25) }, (23 + 5) * 20f, new string('x', 20) + "..." },
        // a label longer than any entry, capped at 20 (+1)
        { new string('y', 30), new[] { "a" }, (21 + 5) * 20f, "a" },
    };

    [Theory]
    [MemberData(nameof(WidthCases))]
    public void The_list_is_as_wide_as_its_label_or_longest_entry(string label, string[] entries, float width, string lastEntry)
    {
        // "own" takes the first place, which is never listed; without it the first entry under
        // test would drop out of both the list and the width.
        using var rig = new DropListRig(label, entries.Prepend("own").ToArray());
        rig.Open();
        Assert.Equal(width, rig.List.width);
        Assert.Equal(lastEntry, rig.EntryTexts[^1]);
        Assert.Equal(new Vec2(width - 20f, 60f), rig.List.Get<GridLayoutGroup>()!.CellSize);
    }

    [Fact]
    public void Two_entries_at_thirty_frames_reach_full_height_in_the_fourteenth_frame()
    {
        using var rig = new DropListRig("label", "a", "b", "c");
        rig.Open();
        // Each entry takes 50 + 5 and the fixed margins add 15, so two entries give 110 + 15 =
        // 125.
        Assert.Equal((50f + 5f) * 2 + 5 + 5 + 5, rig.List.height);
        rig.Sim.Step(13);
        Assert.True(rig.ShownHeight < rig.List.height);
        rig.Sim.Step(1);
        Assert.Equal(rig.List.height, rig.ShownHeight, 3);
        // The movement flag clears only in the frame after full height is reached, hence one more
        // step.
        rig.Sim.Step(1);
        Assert.False(rig.List.isMove);
    }

    /// <summary>
    /// The rows bracket the limits: a turn closes the list somewhere between 9 and 11 degrees, a
    /// change of scale somewhere between 4 and 6 percent.
    /// </summary>
    [Theory]
    [InlineData(11f, 0f, true)]
    [InlineData(9f, 0f, false)]
    [InlineData(0f, 0.06f, true)]
    [InlineData(0f, 0.04f, false)]
    public void Turning_or_scaling_the_model_closes_the_list(float degrees, float scale, bool closes)
    {
        using var rig = new DropListRig("label", "a", "b");
        rig.Open();
        rig.Sim.Step();
        rig.Model.Transform.LocalRotation = Quat.AngleAxis(degrees, Vec3.up);
        rig.Model.Transform.LocalScale = Vec3.one * (1f + scale);
        rig.Sim.Step(2);
        Assert.Equal(closes, rig.Msg.Drop is null);
        Assert.Equal(closes, !rig.List.Alive);
        // An open list leaves the arrow flipped in y; closing has to turn it back to a scale of
        // one.
        Assert.Equal(closes ? Vec3.one : new Vec3(1f, -1f, 1f), rig.Label.m_Image_arrow!.Transform.LocalScale);
    }

    [Fact]
    public void The_list_fades_with_its_label()
    {
        using var rig = new DropListRig("label", "a", "b");
        rig.Open();
        rig.Background.Color = new ColorF(1f, 1f, 1f, 0.25f);
        rig.Sim.Step();
        Assert.Equal(0.25f, rig.List.Get<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void Only_an_entry_of_the_list_is_carried_out()
    {
        using var rig = new DropListRig("label", "a", "b", "c");
        rig.Open();
        rig.List.TagClick(rig.Model);
        rig.List.TagClick(null);
        Assert.Same(rig.List.SceneObject, rig.Msg.Drop); // nothing happened, no player asked
    }

    /// <summary>
    /// Keeps the data passed to ClickSecTag instead of acting on it, so a test can see exactly
    /// which entries arrived.
    /// </summary>
    private sealed class RecordingPlayer : NetModel.Player.BaseWordTagPlayer
    {
        public readonly List<CustomTemplet.BaseInteractionData?> Clicked = new();
        public override void ClickSecTag(CustomTemplet.BaseInteractionData? data) => Clicked.Add(data);
    }

    [Fact]
    public void A_tapped_entry_goes_to_the_player_that_opened_the_list()
    {
        using var rig = new DropListRig("label", "a", "b", "c");
        RecordingPlayer player = null!;
        rig.Sim.Load(() => player = new SceneObject("player").Add<RecordingPlayer>());
        rig.Open(player);
        // Button 1 is the second listed entry, which is base_datas[2] because the list skips the
        // first interaction. The click on the model that follows must add nothing to Clicked.
        rig.List.btns[1]!.Get<Button>()!.OnClick.Invoke();
        rig.List.TagClick(rig.Model);
        Assert.Equal([rig.Msg.base_datas[2]], player.Clicked);
    }

    [Fact]
    public void Padding_keeps_its_margins_in_constructor_order()
    {
        // Four different values make any swap of two margins show.
        var p = new Padding(1, 2, 3, 4);
        Assert.Equal((1, 2, 3, 4), (p.left, p.right, p.top, p.bottom));
    }
}
