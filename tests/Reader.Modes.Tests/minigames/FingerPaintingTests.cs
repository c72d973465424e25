/*
 * Follows the finger-painting minigame through a confirmation, using a page with backgrounds, a
 * narration source and an optional mascot and curtain. Sure(time) plays the somersault and the
 * next narration, closes the curtain, and about time + 2 seconds later either shows the next
 * background with an empty drawing or exits when there is none. The tests step the simulated clock
 * to just before and just after those moments, so their waits depend on each other.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.MiniGameFixtures;

namespace Tests.MiniGames;

[Collection("Simulation")]
public sealed class FingerPaintingTests
{
    /// <summary>
    /// Leaving out the mascot, the curtain or the clips gives a page with that step missing. Clips
    /// are named say0, say1 and so on, and backgrounds bg0, bg1, so a test can tell by name which
    /// one is in use.
    /// </summary>
    private static MiniGamePage Finger(int backgrounds, bool mascot = true, bool curtain = true, int clips = 2)
        => Page<NormalGameController>(p =>
        {
            var g = PaintingFixtures.Add<Painting>(p, new Vec2(216f, 384f), new Vec2(540f, 960f), stampSide: 100);
            g.Background = Picture(p, "Background", Vec2.zero);
            g.bgs = Enumerable.Range(0, backgrounds).Select(i => Sprite("bg" + i)).ToArray();
            g.PYObj = p.Find("Py");
            var bgm = new SceneObject("Bgm", p.Root.Transform);
            bgm.Add<AudioSource>().Clip = Clip("music", 30f);
            g.BgmObj = bgm;
            g.Peiyin = Enumerable.Range(0, clips).Select(i => Clip("say" + i)).ToArray();
            if (mascot)
            {
                var tobbit = Flash(p, "Tobbit");
                Flash(p, "fangendou", tobbit.SceneObject.Transform);
                g.Tobbit = new Painting.TobbitAnimation { HasTobbit = true, tobbit = tobbit.SceneObject, pos = new Vec2(200f, -300f) };
            }
            if (curtain) Curtain(p);
        });

    /// <summary>
    /// Gives the name of the clip being narrated, or an empty string when the source is missing or
    /// silent.
    /// </summary>
    private static string Playing(MiniGamePage p) => p.Find("Py")!.Get<AudioSource>() is { IsPlaying: true } s ? s.Clip!.Name : "";

    [Fact]
    public void A_confirm_somersaults_narrates_closes_the_curtain_and_opens_it_on_the_next_background_with_an_empty_drawing()
    {
        using var p = Finger(2);
        var g = p.Game<Painting>();
        Assert.Equal("say0", Playing(p));
        Assert.Equal("bg0", ((Sprite)p.Find("Background")!.Get<Image>()!.Sprite!).Texture.Name);
        p.Sim.RunFor(1.1);
        Assert.Equal(new Vec2(200f, -300f), p.Find("Tobbit")!.Get<UiRect>()!.AnchoredPosition);

        p.Sim.Touch.Drag(500f, 900f, 600f, 900f, 0.3);
        p.Sim.RunFor(0.5);
        // The untouched drawing is pure white, so a pixel with low green proves that the drag left
        // paint.
        Assert.Contains(PaintingFixtures.Pixels(g), c => c.g < 100);
        int stamps = g.StampCount;

        g.Sure(1f);
        g.Sure(1f); // ignored while the first runs
        Assert.True(p.Find("fangendou")!.Get<PlayFlash>()!.isplaying);
        Assert.Equal("say1", Playing(p));
        p.Sim.Touch.Drag(500f, 1000f, 600f, 1000f, 0.3);
        p.Sim.RunFor(1.1);
        Assert.Equal(stamps, g.StampCount); // nothing drawn from the confirm on
        // This makes 2.7 s since the confirmation with time 1: the curtain is shut at x = -480,
        // but the background has not changed yet. The change falls due at 3 s, inside the next 0.5
        // s.
        p.Sim.RunFor(1.6);
        Assert.Equal(0f, p.Find("Zuo")!.Get<UiRect>()!.AnchoredPosition.x + 480f, 1);
        Assert.Equal(0, g.BackgroundIndex);
        p.Sim.RunFor(0.5);
        Assert.Equal(1, g.BackgroundIndex);
        Assert.Equal("bg1", ((Sprite)p.Find("Background")!.Get<Image>()!.Sprite!).Texture.Name);
        Assert.False(g.ConfirmRunning);
        Assert.All(PaintingFixtures.Pixels(g), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
        p.Sim.RunFor(2.6);
        Assert.Equal(-1600f, p.Find("Zuo")!.Get<UiRect>()!.AnchoredPosition.x, 1);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void With_one_background_the_first_confirm_exits_time_plus_2_seconds_later_without_reopening(float time)
    {
        using var p = Finger(1);
        var g = p.Game<Painting>();
        p.Sim.RunFor(0.5);
        g.Sure(time);
        // Stops 0.1 s short of the exit and then steps 0.1 s past it. For time 0.5 that means no
        // exit at 2.4 s and one at 2.6 s.
        p.Sim.RunFor(time + 2f - 0.1f);
        Assert.DoesNotContain(p.Sim.Log.Entries, e => e.Text == "ExitGame");
        p.Sim.RunFor(0.2);
        Assert.Single(p.Sim.Log.Entries, e => e.Text == "ExitGame");
        Assert.True(g.ConfirmRunning);
        // Longer than the 2.6 s the curtain is given to open when there is a next background, so
        // finding it still at -480 shows that it stays shut.
        p.Sim.RunFor(3f);
        Assert.Equal(-480f, p.Find("Zuo")!.Get<UiRect>()!.AnchoredPosition.x, 1);
    }

    [Fact]
    public void Finger_painting_without_its_mascot_narration_or_curtain_logs_each_step_and_goes_on()
    {
        using var p = Finger(2, mascot: false, curtain: false, clips: 0);
        var g = p.Game<Painting>();
        g.Tobbit = new Painting.TobbitAnimation { HasTobbit = false };
        // With time 0.2 the change is due at 2.2 s, within the 2.5 s run below. Each missing piece
        // is logged and the sequence still reaches background 1.
        g.Sure(0.2f);
        p.Sim.RunFor(2.5);
        Assert.Equal(1, g.BackgroundIndex);
        Assert.False(g.ConfirmRunning);
        var errors = p.Sim.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Contains(errors, e => e.Contains("narration 0 is missing"));
        Assert.Contains(errors, e => e.Contains("\"fangendou\" is missing"));
        Assert.Contains(errors, e => e.Contains("narration 1 is missing"));
        Assert.Contains(errors, e => e.Contains("no stage curtain"));
    }
}
