using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Player;
using Reader;

namespace Tests.Player;

/// <summary>What the template and classroom lines share: the label spread and the avatars' camera-facing word holders.</summary>
[Collection("Simulation")]
public sealed class SharedLinePartsTests
{
    private static WordTag_New[] Labels(params float[] ys)
    {
        var panel = new SceneObject("Panel");
        panel.Add<UiRect>();
        return ys.Select((y, i) =>
        {
            var label = new SceneObject("L" + i, panel.Transform).Add<WordTag_New>();
            label.m_TagWidth = 100f;
            label.m_UIPosition_Word = new Vec2(500f, y);
            return label;
        }).ToArray();
    }

    // three labels 10 apart at one x, spacing 60 on a 1000 × 1000 panel; the middle one stays where it is
    [Theory]
    [InlineData(-1, new[] { 550f, 490f, 430f })]   // all take part (the template line)
    [InlineData(0, new[] { 500f, 490f, 430f })]    // a faded top label neither moves nor pushes
    [InlineData(1, new[] { 540f, 490f, 480f })]    // a faded middle one stays but the others skip it
    public void Labels_spread_from_the_middle_one_and_faded_ones_stay_out(int faded, float[] ys)
    {
        using var sim = new Simulation();
        var labels = Labels(500f, 490f, 480f);
        var slid = new List<string>();
        LabelLayout.Spread(labels.ToList(), 60f, 1000f, 1000f, 0.02f, faded < 0 ? null : l => l != labels[faded], (l, _) => slid.Add(l.Name));
        Assert.Equal(ys, labels.Select(l => l.m_UIPosition_Word.y));
        Assert.Equal(3, slid.Count);
        Assert.Equal(["L0", "L1", "L2"], slid.Order());   // each label slides once a pass, faded or not
    }

    [Theory]
    [InlineData(-30f, 500f, 50f, 500f)]      // clamped to half the label's width
    [InlineData(2000f, 2000f, 950f, 970f)]   // and to half the spacing from the top
    public void A_settled_label_stays_inside_the_panel(float x, float y, float wantX, float wantY)
    {
        using var sim = new Simulation();
        var label = Labels(0f)[0];
        LabelLayout.Settle(label, new Vec2(x, y), 60f, 1000f, 1000f, -1, 0.02f, (_, _) => { });
        Assert.Equal(new Vec2(wantX, wantY), label.m_UIPosition_Word);
    }

    private static SceneObject Model()
    {
        var model = new SceneObject("Model");
        var ctrl = new SceneObject("Text_Ctrl", model.Transform);
        for (int i = 0; i < 2; i++)
        {
            var word = new SceneObject("W" + i, ctrl.Transform);
            var node = new SceneObject("Text_" + i, word.Transform);
            node.Transform.LocalPosition = new Vec3(i, 2f, 0f);
            node.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        }
        new SceneObject("W2", ctrl.Transform); // no "Text_2" below it
        return model;
    }

    [Fact]
    public void Both_avatars_put_each_word_in_a_camera_facing_holder_of_its_place_and_scale()
    {
        using var sim = Sims.WithCamera();
        SceneObject template = null!, classroom = null!;
        NetModel.Player.BaseAvatar a = null!;
        HalvoModel.Player.BaseAvatar b = null!;
        sim.Load(() =>
        {
            template = Model();
            a = template.Add<NetModel.Player.BaseAvatar>();
            a.Init(null, null, null, null, null, null, null);
            classroom = Model();
            b = classroom.Add<HalvoModel.Player.BaseAvatar>();
            b.InitWords();
        });
        sim.Step(2);
        foreach (var (words, billboard) in new[] { (a.Words.ToArray(), typeof(Reader.LookToCam)), (b.m_Words, typeof(HalvoCommon.LookToCam)) })
        {
            Assert.Equal(3, words.Length);
            Assert.Null(words[2]);
            for (int i = 0; i < 2; i++)
            {
                var holder = words[i]!;
                Assert.Equal("Text_" + i, holder.Name);
                Assert.Equal(new Vec3(i, 2f, 0f), holder.Transform.LocalPosition);
                Assert.Equal(new Vec3(3f, 3f, 3f), holder.Transform.LocalScale);
                Assert.IsType(billboard, Assert.Single(holder.GetAll<Reader.LookToCam>()));
                var node = Assert.Single(holder.Transform.Children);
                Assert.Equal(Vec3.zero, node.LocalPosition);
                Assert.Equal(Vec3.one, node.LocalScale);
            }
        }
        Assert.Contains(sim.Log.Entries, e => e.Text.Contains("不符合标准的字体模型：2", StringComparison.Ordinal));
    }
}
