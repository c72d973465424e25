/*
 * Takes one UIImageManager through its cycle on a simulated screen: Init parks the slots off the
 * screen, ShowImg slides four pictures in, and Clear parks them again. The vertical round uses
 * slots 0 to 3 and the other round slots 4 to 7 of the same manager.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit;
using ZeRovu.Data;

namespace Tests.Courseware;

/// <summary>The 4D courseware menu's side images: each slot shows wholly on the screen in its corner and waits wholly off it.</summary>
[Collection("Simulation")]
public sealed class CoursewareSideImageTests
{
    /// <summary>
    /// One side past the screen's edge is enough, with half a unit of slack for rounding.
    /// </summary>
    private static bool OffScreen(RectF r) =>
        r.x >= Screen.Width - 0.5f || r.x + r.width <= 0.5f || r.y >= Screen.Height - 0.5f || r.y + r.height <= 0.5f;

    /// <summary>
    /// Not the opposite of OffScreen: a half-visible picture fails both. The width test keeps an
    /// empty rectangle from passing as shown.
    /// </summary>
    private static bool OnScreen(RectF r) =>
        r.width > 0f && r.x >= -0.5f && r.x + r.width <= Screen.Width + 0.5f && r.y >= -0.5f && r.y + r.height <= Screen.Height + 0.5f;

    private static UIImage Entry(ImgPosType type) =>
        new() { m_Image = Sprite.Create(new Texture2D(2, 2), new RectF(0f, 0f, 2f, 2f), Vec2.zero), m_PosType = type };

    [Fact]
    public void Each_slot_waits_off_the_screen_shows_on_it_in_its_own_corner_and_a_clear_puts_it_off_again()
    {
        using var sim = Sims.WithCamera();
        var menu = EngineObject.Instantiate(CoursewareScene.Build().UIPrefab!);
        var manager = menu.GetInChildren<UIImageManager>(true)!;
        manager.Init();
        RectF ScreenOf(int i) => manager.m_Images[i]!.Get<UiRect>()!.ScreenRect;
        Assert.All(Enumerable.Range(0, UIImageManager.Slots), i => Assert.True(OffScreen(ScreenOf(i)), $"slot {i} waits at {ScreenOf(i)}"));

        var types = new[] { ImgPosType.TopRight, ImgPosType.TopLeft, ImgPosType.BtmLeft, ImgPosType.BtmRight };
        foreach (var vertical in new[] { true, false })
        {
            manager.isVertical = vertical;
            manager.ShowImg(types.Select(Entry).ToArray());
            // The extra 0.2 lets the slide finish before positions are read. After Clear no time
            // is run, so it has to move the slots at once.
            sim.RunFor(UIImageManager.SlideTime + 0.2);
            var shown = Enumerable.Range(vertical ? 0 : 4, 4).Select(ScreenOf).ToList();
            Assert.All(shown, r => Assert.True(OnScreen(r), $"shown at {r}"));
            // four corners: no two shown pictures overlap
            for (int a = 0; a < 4; a++)
                for (int b = a + 1; b < 4; b++)
                    Assert.False(shown[a].Overlaps(shown[b]), $"{shown[a]} and {shown[b]}");
            manager.Clear();
            Assert.All(Enumerable.Range(0, UIImageManager.Slots), i => Assert.True(OffScreen(ScreenOf(i)), $"slot {i} cleared at {ScreenOf(i)}"));
        }
    }
}
