/*
 * Checks the image panels that slide in beside a model and the transparent corner picture panel.
 * The image tests build a manager with eight image slots under a 1080 × 1920 screen area, pass it
 * entries, run simulated time past the slide and read the slots' local positions. The corner panel
 * is tested through its pure layout function, through reset messages sent to a started reader, and
 * through a fade that is reversed halfway. A simulation must exist before scene objects are built,
 * so each test that needs one creates it first and disposes it at the end.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using ZeRovu.Data;

namespace Tests.Media;

/// <summary>The courseware's side image panels and the corner picture panel of model parts.</summary>
[Collection("Simulation")]
public sealed class SidePanelTests
{
    /// <summary>
    /// Builds the hierarchy the manager is tested in: a sized screen area, a camera, a holder under
    /// the name the player looks up, and eight images with a "point" child each. Init comes last,
    /// once the images and points are in place, and the tests read m_Images only after it. The
    /// sizes matter to the expected positions: half the screen is 540 by 960, and an image measures
    /// 200.
    /// </summary>
    private static UIImageManager Manager()
    {
        var screen = new SceneObject("ScreenArea");
        screen.Add<UiRect>().SizeDelta = new Vec2(1080f, 1920f);
        new SceneObject("UICamera", screen.Transform).Add<Camera>();
        var holder = new SceneObject(ZeRovu.UIImgPlayer.ManagerObjectName, screen.Transform);
        var manager = new SceneObject("Manager", holder.Transform).Add<UIImageManager>();
        for (int i = 0; i < 8; i++)
        {
            var image = UiFixtures.Element<Image>(manager.Transform, "img" + i, 0f, 0f, 200f, 200f);
            new SceneObject("point", image.Transform);
        }
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Creates a new sprite on each call, so an identity check can tell whether a slot shows this
    /// entry's picture or another's. Without a link the entry has no model point to be joined to.
    /// </summary>
    private static UIImage Entry(ImgPosType type, Transform? link = null) =>
        new() { m_Image = Sprite.Create(new Texture2D(2, 2), new RectF(0f, 0f, 2f, 2f), Vec2.zero), m_PosType = type, m_LinkTrans = link };

    /// <summary>
    /// The second value is the slot index in m_Images, the others are local x positions. On a
    /// screen 1080 wide the edge is at 540, and a shown 200-wide image rests at 540 - 200 = 340;
    /// the left side mirrors this with negative values. Hidden images return to ±540.
    /// </summary>
    [Theory]
    [InlineData(ImgPosType.TopRight, 0, 340f, 540f)]
    [InlineData(ImgPosType.TopLeft, 1, -340f, -540f)]
    [InlineData(ImgPosType.BtmLeft, 2, -340f, -540f)]
    [InlineData(ImgPosType.BtmRight, 3, 340f, 540f)]
    public void A_still_image_slides_to_its_corner_and_back_out(ImgPosType type, int child, float shown, float hidden)
    {
        using var sim = Sims.WithCamera();
        var manager = Manager();
        var entry = Entry(type, new SceneObject("nose").Transform);
        manager.ShowImg([entry]);
        // Half a second outlasts the slide, so the position and the line are read at rest. The
        // line is enabled only after the image has arrived, and reading earlier could miss it.
        sim.RunFor(0.5);
        var image = manager.m_Images[child]!;
        Assert.Equal(shown, image.Transform.LocalPosition.x, 0.01f);
        Assert.Same(entry.m_Image, image.Sprite);
        Assert.True(image.Get<Line>()!.isshow);
        Assert.True(image.Get<Line>()!.Enabled); // joined to its model point when the slide ended
        manager.HideImg([entry]);
        sim.RunFor(0.5);
        Assert.Equal(hidden, image.Transform.LocalPosition.x, 0.01f);
        Assert.False(image.Get<Line>()!.isshow);
    }

    /// <summary>
    /// Default entries take slots by their order in the list: the first goes right (340), the
    /// second left (-340). ChangeScreen then moves the same entries to slots 4 and 5 without
    /// another ShowImg call.
    /// </summary>
    [Fact]
    public void Two_default_entries_take_the_first_two_slots_and_the_other_layout_uses_the_second_half()
    {
        using var sim = Sims.WithCamera();
        var manager = Manager();
        manager.ShowImg([Entry(ImgPosType.Default), Entry(ImgPosType.Default)]);
        sim.RunFor(0.5);
        Assert.Equal([340f, -340f], manager.m_Images[..2].Select(i => MathF.Round(i!.Transform.LocalPosition.x)));
        manager.ChangeScreen();
        sim.RunFor(0.5);
        Assert.Equal([0f, 0f], manager.m_Images[..2].Select(i => i!.Transform.LocalPosition.x));
        // The other layout slides vertically. Half of 1920 is 960, so the two images rest at 200 -
        // 960 = -760 and 960 - 200 = 760, while the first two slots are back at x = 0.
        Assert.Equal([200f - 960f, 960f - 200f], manager.m_Images[4..6].Select(i => MathF.Round(i!.Transform.LocalPosition.y)));
    }

    /// <summary>
    /// Values outside the named positions, both negative and too large, must cost one logged error
    /// and not stop the rest of the list. The bad entry still uses up its place: the Default entry
    /// behind it is second in the list and lands in slot 1 at -340, leaving slot 0 unmoved at 0.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-2)]
    [InlineData(99)]
    public void A_position_type_naming_no_slot_is_logged_and_its_entry_skipped(int type)
    {
        using var sim = Sims.WithCamera();
        var manager = Manager();
        using var log = new LogWatch();
        manager.ShowImg([Entry((ImgPosType)type), Entry(ImgPosType.Default)]);
        sim.RunFor(0.5);
        Assert.Equal(1, log.Errors);
        Assert.Equal(0f, manager.m_Images[0]!.Transform.LocalPosition.x);
        Assert.Equal(-340f, manager.m_Images[1]!.Transform.LocalPosition.x, 0.01f);
    }

    [Fact]
    public void A_frame_entry_shows_its_first_sprite_once_then_repeats_the_rest()
    {
        // A step of about 16.7 ms samples the image more often than its sprite changes, so the
        // loop below does not miss a sprite.
        using var sim = Sims.WithCamera(new SimulationOptions { FrameTime = 0.0333 / 2 });
        var manager = Manager();
        var sprites = Enumerable.Range(0, 4).Select(_ => Sprite.Create(new Texture2D(2, 2), new RectF(0f, 0f, 2f, 2f), Vec2.zero)).ToArray();
        manager.ShowFrame([new UIImage_FrameAnim { m_Images = sprites, m_PosType = ImgPosType.TopLeft }]);
        var image = manager.m_Images[1]!;
        var seen = new List<int>();
        // Seven changes complete the expected sequence. The cap of 40 steps, about 0.67 s, makes a
        // stalled animation fail at the assertion instead of looping for ever.
        for (int i = 0; i < 40 && seen.Count < 7; i++)
        {
            int k = Array.IndexOf(sprites, image.Sprite as Sprite);
            // Adds an index only when the sprite differs from the last one seen, so the list holds
            // the order of changes and not the number of steps each sprite stayed.
            if (seen.Count == 0 || seen[^1] != k) seen.Add(k);
            sim.Step();
        }
        Assert.Equal([0, 1, 2, 3, 1, 2, 3], seen);
        // The entry is a new object with the same sprites and position, so hiding cannot depend on
        // getting back the instance that was shown.
        manager.HideFrame([new UIImage_FrameAnim { m_Images = sprites, m_PosType = ImgPosType.TopLeft }]);
        var last = image.Sprite;
        // In 0.2 s, about twelve steps, a running animation would have changed the sprite several
        // times.
        sim.RunFor(0.2);
        Assert.Same(last, image.Sprite);
    }

    /// <summary>
    /// The height is fixed at 0.26 of the screen, and the width follows from the picture's aspect.
    /// In landscape 0.2714 × 1920 / (0.26 × 1080) and in portrait 0.8575 × 1080 / (0.26 × 1920)
    /// both give about 1.855. An x of 1 - w keeps the panel against the right edge.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.2714f)]
    [InlineData(1080, 1920, 0.8575f)]
    public void The_corner_panel_keeps_its_pictures_aspect(int width, int height, float w)
    {
        var rect = UIController.Layout(width, height);
        Assert.Equal(w, rect.z, 0.0001f);
        Assert.Equal(1f - w, rect.x, 0.0001f);
        Assert.Equal((0.02f, 0.26f), (rect.y, rect.w));
    }

    [Theory]
    [InlineData("ModelUIReset", FolimoModes.CustomBooksMode)]
    [InlineData("ModelUIReset", FolimoModes.RavAzBookMode)]
    [InlineData("resetRavazPhere", FolimoModes.RavAzBookMode)]
    public void The_hosts_panel_reset_lays_the_corner_panel_out_again_after_a_turn_to_landscape(string message, FolimoModes mode)
    {
        using var sim = ReaderSims.Started();
        var model = new SceneObject("Model");
        var panel = new SceneObject("panel", model.Transform).Add<UIController>();
        var game = GameGlobal.m_gamecontrol!;
        game.folimoMode = mode;
        // Each mode keeps its model in a different place, and the reset has to find the panel
        // through the one that fits the mode.
        if (mode == FolimoModes.RavAzBookMode) GameGlobal.m_baikebookcontrol!.getModel = model;
        else game.customBookModelGameObject = model;
        // The first step lays the panel out for the portrait screen, which gives the later
        // landscape width something to differ from.
        sim.Step();
        Assert.Equal(0.8575f, panel.uiPos.z, 0.0001f);

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        sim.Host.Send("Game", message);
        sim.Step();

        Assert.Equal(0.2714f, panel.uiPos.z, 0.0001f);
        Assert.Equal(0.7286f, panel.uiPos.x, 0.0001f);
    }

    /// <summary>
    /// Progress moves by 0.1 for each 0.02 s step, so 0.3 s is more than the ten steps a full
    /// fade-in takes. Calling Run halfway through the fade-out must continue upwards from about 0.5
    /// and not jump to 0 or 1.
    /// </summary>
    [Fact]
    public void Run_while_hiding_turns_the_change_around_from_where_it_is()
    {
        using var sim = Sims.WithCamera(new SimulationOptions { FrameTime = 0.02 });
        var quad = new SceneObject("panel");
        var panel = quad.Add<UIController>();
        panel.render = quad.Add<MeshRenderer>();
        panel.render.SharedMaterial = new Material(Shader.Find("Standard"));
        sim.Step();
        panel.Run();
        sim.RunFor(0.3);
        Assert.Equal(1f, panel.progress);
        panel.Stop();
        sim.RunUntil(() => panel.progress <= 0.5f, 50);
        Assert.Equal(0.5f, panel.progress, 0.001f);
        panel.Run();
        float from = panel.progress; // the step's first round runs at once
        // Depending on when the first round runs, progress is still 0.5 or already 0.6; the extra
        // 0.0001 allows for float rounding.
        Assert.InRange(from, 0.5f, 0.6001f);
        sim.Step();
        Assert.Equal(from + 0.1f, panel.progress, 0.001f);
        // The shader value has to follow progress, or the field would change with nothing visible
        // on screen.
        Assert.Equal(panel.progress, panel.mat!.GetFloat("_Transparent"), 0.001f);
    }
}
