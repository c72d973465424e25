/*
 * Checks the class schedule's day strip and the recognition tips inside a running simulation. The
 * strip tests build a bare strip, call Init with a number of days and the index of the day
 * reached, then read the result back from the names, positions and images of the pieces under
 * canBaoBao. The tip tests put a control together on an inactive object and look at its animation,
 * renderer or pictures once it is active. Each test opens a started simulation before it builds
 * anything, and the shared "Simulation" collection keeps xUnit from running these classes in
 * parallel.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.BookModes;

/// <summary>The class schedule's day strip and the recognition tips.</summary>
[Collection("Simulation")]
public sealed class DayStripAndTipTests
{
    private static CanBaoBaoControl Strip() => CanBaoBaoControl.BuildStrip(new SceneObject("strip"));

    /// <summary>
    /// Pieces are told apart by name prefix alone: Dian for the dots, Left and Right for the ends,
    /// Line for the segments between. The list keeps child order, which lets a test take dots[0]
    /// and dots[^1] as the outermost dots.
    /// </summary>
    private static List<SceneObject> Pieces(CanBaoBaoControl s, string prefix)
        => s.canBaoBao!.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private static string Label(SceneObject piece) => piece.GetInChildren<TextLabel>(true)!.Text;

    /// <summary>
    /// The fill is the image on the dot's first child, so a dot counts as filled when that image is
    /// enabled.
    /// </summary>
    private static bool Filled(SceneObject dot) => dot.Transform.GetChild(0).SceneObject.Get<Image>()!.Enabled;

    /// <summary>
    /// N days give N - 1 dots, 20 apart. An odd number of dots is centred on 0; an even number sits
    /// half a step to the right, so 9 days give 8 dots from -60 to 80. The filled count is index +
    /// 1, capped at the number of dots: index 3 of 4 days fills 3.
    /// </summary>
    public static TheoryData<int, int, float, float, int> DotCases => new()
    {
        // days, day reached, first dot x, last dot x, dots filled
        { 2, 0, 0f, 0f, 1 },
        { 10, 0, -80f, 80f, 1 },
        { 9, 3, -60f, 80f, 4 },
        { 4, 3, -20f, 20f, 3 },
    };

    [Theory]
    [MemberData(nameof(DotCases))]
    public void Dots_sit_a_day_apart_and_fill_to_the_day_reached(int days, int index, float first, float last, int filled)
    {
        using var sim = ReaderSims.Started();
        var s = Strip();
        s.Init(days, index);
        var dots = Pieces(s, "Dian");
        Assert.Equal(days - 1, dots.Count);
        Assert.Equal(first, dots[0].Transform.LocalPosition.x, 3);
        Assert.Equal(last, dots[^1].Transform.LocalPosition.x, 3);
        Assert.Equal(filled, dots.Count(Filled));
        Assert.True(s.Enabled);
        Assert.Equal(new Vec3(2f, 2f, 2f), s.Transform.LocalScale);
    }

    [Fact]
    public void Two_days_have_the_two_ends_and_no_segment_labelled_day_1_below_and_day_2_above()
    {
        using var sim = ReaderSims.Started();
        var s = Strip();
        s.Init(2, 0);
        var left = Pieces(s, "Left").Single();
        var right = Pieces(s, "Right").Single();
        Assert.Empty(Pieces(s, "Line"));
        Assert.Equal("DAY1", Label(left));
        Assert.Equal("DAY2", Label(right));
        Assert.Equal(-40f, left.Transform.GetChild(0).LocalPosition.y);
        Assert.Equal(40f, right.Transform.GetChild(0).LocalPosition.y);
        Assert.Equal(new Vec3(-1f, 1f, 1f), right.Transform.LocalScale);
    }

    [Fact]
    public void The_bar_reaches_the_day_and_the_last_day_is_shortened()
    {
        using var sim = ReaderSims.Started();
        var s = Strip();
        // left end width = 20 - 8 = 12, dot 8
        s.Init(5, 2);
        // Index 2 gives 40 + 12 + 8 = 60.
        Assert.Equal(20f * 2 + 12f + 8f, s.m_line!.SizeDelta.x, 3);
        s.Init(5, 4);
        // Index 4 would give 100; the last day takes off 18, which leaves 82.
        Assert.Equal(20f * 4 + 12f + 8f - (8f + 10f), s.m_line.SizeDelta.x, 3);
        Assert.Equal(Pieces(s, "Dian").Count, Pieces(s, "Dian").Count(Filled));
        Assert.Equal(new[] { "DAY2", "DAY3", "DAY4" }, Pieces(s, "Line").Select(Label));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void A_day_outside_the_strip_or_too_few_days_clears_the_old_strip_and_builds_nothing(int days, int index)
    {
        using var sim = ReaderSims.Started();
        var s = Strip();
        // Builds a strip first, so that an Init that merely returned early would fail. Valid
        // indexes run from 0 to days - 1, and a strip needs at least two days.
        s.Init(4, 1);
        s.Init(days, index);
        Assert.Equal(0, s.canBaoBao!.ChildCount);
        Assert.Equal(0f, s.m_line!.SizeDelta.x);
    }

    private static T Tip<T>(bool playing) where T : RecognitionTipControl
    {
        var o = new SceneObject("tip");
        // Kept inactive until the control, its tip parts and the looping clip are in place, so
        // that activation finds the animation complete.
        o.SetActive(false);
        var tip = o.Add<T>();
        RecognitionTipControl.BuildTip(o);
        var clip = new AnimationClip { Name = "tip", Length = 1f, WrapMode = WrapMode.Loop };
        o.Get<ClipAnimation>()!.AddClip(clip, "tip");
        o.Get<ClipAnimation>()!.Clip = clip;
        o.SetActive(true);
        if (playing) o.Get<ClipAnimation>()!.Play();
        return tip;
    }

    [Fact]
    public void Enabling_a_playing_tip_does_not_restart_its_animation()
    {
        using var sim = ReaderSims.Started();
        var tip = Tip<UITipClassScheduleWordControl>(playing: true);
        var anim = tip.Get<ClipAnimation>()!;
        sim.Step(10);
        float t = anim["tip"]!.Time;
        Assert.True(t > 0f);
        tip.Enabled = true;
        // No step runs between the two readings, so the time can differ only if enabling rewinds
        // the clip.
        Assert.Equal(t, anim["tip"]!.Time);
        Assert.True(tip.Get<Renderer>()!.Enabled);
        tip.Enabled = false;
        Assert.False(tip.Get<Renderer>()!.Enabled);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void English_pictures_come_first_and_the_alternative_set_then_takes_the_english_3_to_5()
    {
        using var sim = ReaderSims.Started();
        var o = new SceneObject("tip");
        o.SetActive(false);
        var tip = o.Add<UITipRecWordControl>();
        var cn = Enumerable.Range(0, 6).Select(i => (Texture?)new Texture2D(1, 1) { Name = "cn" + i }).ToArray();
        var en = Enumerable.Range(0, 6).Select(i => (Texture?)new Texture2D(1, 1) { Name = "en" + i }).ToArray();
        tip.recWordUITips = cn;
        tip.recWordUITips_En = en;
        RecognitionTipControl.BuildTip(o);
        o.SetActive(true);
        tip.ChangeRecWordUITips();
        // Slots 0 to 2 take pictures 3 to 5, and slots 3 to 5 keep theirs. No cn name is left, so
        // the English set had replaced the whole array before the alternative was taken.
        Assert.Equal(new[] { "en3", "en4", "en5", "en3", "en4", "en5" }, tip.recWordUITips.Select(x => x!.Name));
    }
}
