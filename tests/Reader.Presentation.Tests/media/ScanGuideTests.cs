/*
 * Checks the scan guide: a line that sweeps up and down the screen, the dots placed near it, and
 * small widgets that step, flip or swap pictures. The line tests go through ScanLineRig, where
 * setting Line.Enabled starts or stops the sweep and the sweep's height decides which dots are
 * accepted. The widget tests load a scene of their own, assign its fields inside the Load callback
 * and then advance it by frames or seconds. Switching a component on or off acts at once, so many
 * assertions follow the setter without a frame in between.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Reader;

namespace Tests.Media;

/// <summary>
/// Image 1 is the one that sweeps, while image 0 stays parked at -800. Heights are compared in two
/// frames, that of the images and that of the scan dots, which lie ScanLineRig.ImagesY apart.
/// </summary>
[Collection("Simulation")]
public class ScanLineTests
{
    /// <summary>
    /// The jump button's state is observed only through these log messages, so they must match the
    /// logged text letter for letter, including its spelling.
    /// </summary>
    private const string Shown = "==MsgSetJumpToOffineBtnVisible==True", Hidden = "==MsgSetJumpToOffineBtnVisible==False";

    [Fact]
    public void Switched_on_the_line_shows_the_jump_button_and_sweeps_image_1_from_below_and_above_over_and_over()
    {
        using var rig = new ScanLineRig();
        rig.Line.Enabled = true;
        Assert.True(rig.Sim.Log.Contains(Shown));
        Assert.False(rig.Scan(0).ActiveSelf);
        Assert.True(rig.Scan(1).ActiveSelf);
        // No frame has run since the line was enabled, so the image is put on its lower anchor by
        // the switch itself and not by the first step of the sweep.
        Assert.Equal(new Vec3(0f, -800f, 2f), rig.Image(1).LocalPosition);
        Assert.Equal(new Vec3(0f, -800f, 2f), rig.Image(0).LocalPosition);

        rig.Sim.RunFor(3.1);
        // reached the centre, jumped to the upper anchor and turned for the sweep down
        Assert.True(rig.Image(1).LocalPosition.y > 700f);
        Assert.Equal(180f, rig.Image(1).LocalEulerAngles.z, 2);
        // The second sweep has ended by 6.2 s: the image is below again and its half turn is
        // undone, so one full cycle lasts about 6 s.
        rig.Sim.RunFor(3.1);
        Assert.True(rig.Image(1).LocalPosition.y < -700f);
        Assert.Equal(0f, rig.Image(1).LocalEulerAngles.z, 2);
        Assert.Equal(new Vec3(0f, -800f, 2f), rig.Image(0).LocalPosition);
    }

    [Fact]
    public void The_line_height_follows_the_sweep_in_the_scan_dots_frame()
    {
        using var rig = new ScanLineRig();
        rig.Line.Enabled = true;
        var seen = new List<float>();
        // Thirty samples of 0.2 s cover 6 s, which is enough for both the upward and the downward
        // sweep.
        for (int i = 0; i < 30; i++)
        {
            rig.Sim.RunFor(0.2);
            float expected = rig.Image(1).LocalPosition.y + ScanLineRig.ImagesY;
            Assert.Equal(expected, rig.Line.getLinePosY, 2);
            seen.Add(rig.Line.getLinePosY);
        }
        // Guards the comparison above, which a line standing still would pass as well.
        Assert.True(seen.Min() < -500f && seen.Max() > 500f);
    }

    [Fact]
    public void Without_scan_dots_the_line_height_is_the_image_s_own()
    {
        using var rig = new ScanLineRig(dots: false);
        rig.Line.Enabled = true;
        rig.Sim.RunFor(1.0);
        // With no scan dots there is no other frame to convert to, so ImagesY is not added.
        Assert.Equal(rig.Image(1).LocalPosition.y, rig.Line.getLinePosY, 3);
        // After one second the image must have left its resting height; otherwise the equality
        // would prove nothing about a moving line.
        Assert.NotEqual(-800f, rig.Line.getLinePosY);
    }

    [Fact]
    public void Switched_off_the_line_hides_the_jump_button_and_comes_to_rest_below()
    {
        using var rig = new ScanLineRig();
        rig.Line.Enabled = true;
        // Four seconds fall into the downward sweep, when the image is turned by 180 degrees, so
        // switching off has both a height and a rotation to undo.
        rig.Sim.RunFor(4.0);
        rig.Line.Enabled = false;
        Assert.True(rig.Sim.Log.Contains(Hidden));
        Assert.False(rig.Scan(1).ActiveSelf);
        Assert.Equal(new Vec3(0f, -800f, 2f), rig.Image(1).LocalPosition);
        Assert.Equal(0f, rig.Image(1).LocalEulerAngles.z, 2);
        // Waiting longer than one sweep shows that no movement left over from before carries the
        // image away again.
        rig.Sim.RunFor(4.0);
        Assert.Equal(new Vec3(0f, -800f, 2f), rig.Image(1).LocalPosition);
        Assert.Equal(-800f + ScanLineRig.ImagesY, rig.Line.getLinePosY, 3);
    }

    /// <summary>
    /// Both axes use the factor 1920 / 360 = 5.3333, so a picture 480 wide spans -1280 to 1280,
    /// beyond a 1080 px screen. For y, 183 gives 960 - 976 = -16 and is placed, while 184 gives
    /// -21.33 and is dropped.
    /// </summary>
    [Theory]
    // screen y = 960 - y / 360 * 1920, placed only strictly within 20 px of the line at 0
    [InlineData(240.0, 180.0, true, 0f, 0f)]
    [InlineData(480.0, 183.0, true, 1280f, -16f)]
    [InlineData(0.0, 176.5, true, -1280f, 18.66667f)]
    [InlineData(240.0, 184.0, false, 0f, 0f)]
    [InlineData(240.0, 0.0, false, 0f, 0f)]
    public void A_dot_of_the_camera_picture_is_placed_only_near_the_scan_line(double x, double y, bool placed, float px, float py)
    {
        using var rig = new ScanLineRig();
        rig.Sim.Step();
        // The height is written by hand so that the distance to the line is measured from a known
        // zero.
        rig.Line.linePosY = 0f;
        rig.Line.InstantiateScanDot(x, y);
        Assert.Equal(placed ? 1 : 0, rig.Dots.Transform.ChildCount);
        if (!placed) return;
        var dot = rig.Dots.Transform.GetChild(0);
        Assert.Equal(px, dot.LocalPosition.x, 3);
        Assert.Equal(py, dot.LocalPosition.y, 3);
        Assert.Equal(new Vec3(35f, 35f, 1f), dot.LocalScale);
        Assert.Equal(180f, dot.LocalEulerAngles.y, 2);
    }

    [Fact]
    public void Ten_android_dots_lie_along_the_line_across_the_middle_of_the_screen_and_go_together()
    {
        using var rig = new ScanLineRig();
        rig.Sim.Step();
        // A height other than 0 shows that the dots follow the line and not the screen's centre.
        rig.Line.linePosY = 300f;
        rig.Line.InstantiateScanDotAndroid();
        var dots = rig.Dots.Transform.Children.ToList();
        Assert.Equal(10, dots.Count);
        Assert.All(dots, d =>
        {
            // 432 is 40 percent of 1080, so the dots keep to the middle four fifths of the width.
            Assert.InRange(d.LocalPosition.x, -432f, 432f);
            // The offset from the line is a whole number from -20 to 19, which gives 280 to 319
            // around 300. Ranges are tested because the exact places are not fixed.
            Assert.InRange(d.LocalPosition.y, 280f, 319f);
            Assert.Equal(d.LocalPosition.y, MathF.Round(d.LocalPosition.y));
        });
        rig.Line.DestroyScanDot();
        // The dots are counted again only after a frame, when their destruction has taken effect.
        // One call has to clear all ten.
        rig.Sim.Step();
        Assert.Equal(0, rig.Dots.Transform.ChildCount);
    }

    [Fact]
    public void Without_scan_dots_no_android_dot_is_made_and_a_picture_dot_stays_unplaced()
    {
        using var rig = new ScanLineRig(dots: false);
        rig.Sim.Step();
        rig.Line.linePosY = 0f;
        rig.Line.InstantiateScanDotAndroid();
        // There is no parent whose children could be counted here, so the copies are searched by
        // name among all scene objects.
        Assert.DoesNotContain(SceneObject.All, o => o.Name == "dot(Clone)");
        rig.Line.InstantiateScanDot(240.0, 180.0);
        var copy = Assert.Single(SceneObject.All, o => o.Name == "dot(Clone)");
        // The two ways differ when the parent is missing: the Android one makes nothing, while
        // this one still creates its copy and leaves it at the root.
        Assert.Null(copy.Transform.Parent);
        rig.Line.DestroyScanDot();
    }

    /// <summary>
    /// The picture is 480 x 640 and is enlarged by 1920 / 640 = 3 around its centre, with y turned
    /// over: (60 - 240) * 3 = -540 and (320 - 0) * 3 = 960. Only x from 60 to 420 lands on a screen
    /// 1080 wide.
    /// </summary>
    [Theory]
    [InlineData(240f, 320f, 0f, 0f)]
    [InlineData(60f, 0f, -540f, 960f)]
    [InlineData(420f, 640f, 540f, -960f)]
    public void A_camera_picture_point_maps_to_screen_pixels_from_the_centre(float x0, float y0, float x, float y)
    {
        using var rig = new ScanLineRig();
        var p = rig.Line.CameraPosToScreenPos(x0, y0);
        Assert.Equal(x, p.x, 2);
        Assert.Equal(y, p.y, 2);
    }
}

[Collection("Simulation")]
public class ScanGuideWidgetTests
{
    [Fact]
    public void The_stepping_line_reaches_157_after_148_steps_and_wraps_on_the_step_after_151()
    {
        using var sim = new Simulation(new SimulationOptions { FrameTime = 0.02 });
        LineMoveingControl c = null!;
        UiRect r = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("line");
            r = o.Add<UiRect>();
            r.AnchoredPosition = new Vec2(7f, 0f);
            c = o.Add<LineMoveingControl>();
        });
        // Loading sets only the height; the x of 7 given before has to survive, here and after the
        // disable.
        Assert.Equal(new Vec2(7f, 1045f), r.AnchoredPosition);
        // Each step takes 6 off the height: 1045 - 148 * 6 = 157. The next step gives 151, and the
        // one after jumps back to 1045 instead of going on to 145.
        sim.Step(148);
        Assert.Equal(157f, r.AnchoredPosition.y);
        sim.Step();
        Assert.Equal(151f, r.AnchoredPosition.y);
        sim.Step();
        Assert.Equal(1045f, r.AnchoredPosition.y);
        // Ten steps bring the line to 985, so the check after the disable sees a real return to
        // the top and then no further steps.
        sim.Step(10);
        c.Enabled = false;
        sim.Step(5);
        Assert.Equal(new Vec2(7f, 1045f), r.AnchoredPosition);
    }

    [Fact]
    public void The_flip_book_steps_every_half_second_from_picture_1_and_rests_on_its_reset_picture()
    {
        using var sim = new Simulation();
        UIAnimation a = null!;
        var textures = Enumerable.Range(0, 3).Select(i => new Texture2D(1, 1) { Name = "f" + i }).ToArray();
        var reset = new Texture2D(1, 1) { Name = "reset" };
        sim.Load(() =>
        {
            var o = new SceneObject("flip");
            o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
            a = o.Add<UIAnimation>();
            a.animationTextures = textures;
            a.resetTexture = reset;
            a.Enabled = false;
        });
        sim.Step();
        var renderer = a.Get<Renderer>()!;
        // The renderer is turned off by hand to show that enabling the animation turns it on
        // again.
        renderer.Enabled = false;
        a.Enabled = true;
        Assert.True(renderer.Enabled);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            sim.RunFor(0.5);
            seen.Add(renderer.Material!.MainTexture!.Name);
        }
        // The index moves on before the picture is set, so f1 is the first one seen and f0 comes
        // only after the wrap.
        Assert.Equal(["f1", "f2", "f0", "f1"], seen);
        a.Enabled = false;
        Assert.Equal(0, a.animationIndex);
        Assert.Same(reset, renderer.Material!.MainTexture);
        Assert.False(renderer.Enabled);
        // One second is worth two flips, so an animation still running would have replaced the
        // reset picture.
        sim.RunFor(1.0);
        Assert.Same(reset, renderer.Material!.MainTexture);
    }

    [Fact]
    public void The_arrow_runs_three_sprites_and_starts_again_from_1_after_a_disable()
    {
        using var sim = new Simulation();
        ArrowAnimationControl a = null!;
        UISprite s = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("arrow");
            s = o.Add<UISprite>();
            a = o.Add<ArrowAnimationControl>();
        });
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            sim.RunFor(0.2);
            seen.Add(s.SpriteName);
        }
        // The names count from 1 and the index from 0. The first tick, at 0.2 s, already shows the
        // second sprite.
        Assert.Equal(["newArrow2", "newArrow3", "newArrow1", "newArrow2"], seen);
        a.Enabled = false;
        Assert.Equal(("newArrow1", 0, false), (s.SpriteName, a.animationIndex, s.Enabled));
        a.Enabled = true;
        Assert.True(s.Enabled);
        seen.Clear();
        for (int i = 0; i < 4; i++)
        {
            sim.RunFor(0.2);
            seen.Add(s.SpriteName);
        }
        // After a disable the first tick still shows newArrow1, so the second run is one picture
        // behind the first one.
        Assert.Equal(["newArrow1", "newArrow2", "newArrow3", "newArrow1"], seen);
    }

    [Fact]
    public void The_scan_guide_is_scaled_to_the_screen_and_switches_to_its_english_pictures()
    {
        using var sim = new Simulation();
        SwitchTipUI g = null!;
        Renderer[] marks = null!;
        var tex = Enumerable.Range(0, 3).Select(i => new Texture2D(1, 1) { Name = "cn" + i }).ToArray();
        var en = Enumerable.Range(0, 4).Select(i => new Texture2D(1, 1) { Name = "en" + i }).ToArray();
        sim.Load(() =>
        {
            var o = new SceneObject("TipUI");
            o.Transform.LocalScale = new Vec3(2f, 1f, 1f);
            o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
            marks = Enumerable.Range(0, 2).Select(i =>
            {
                var m = new SceneObject("mark" + i).Add<MeshRenderer>();
                m.SharedMaterial = new Material(Shader.Find("Standard"));
                m.Enabled = false;
                return (Renderer)m;
            }).ToArray();
            g = o.Add<SwitchTipUI>();
            g.tipUIs = tex;
            g.saomiaoUIs = marks;
            g.drawBookUIs_En = en;
        });
        sim.Step();
        // A single factor of 1.6875 multiplies the scale the object already had, so its 2 to 1
        // proportion is kept.
        Assert.Equal(new Vec3(3.375f, 1.6875f, 1.6875f), g.Transform.LocalScale);
        var own = g.Get<Renderer>()!;
        Assert.Equal("en0", own.Material!.MainTexture!.Name);
        // The four English pictures are spread out: en0 goes to the guide's own renderer, en1 and
        // en2 replace tips 1 and 2, and en3 goes to the second mark. Tip 0 keeps its old picture.
        Assert.Equal(["cn0", "en1", "en2"], g.tipUIs.Select(t => t!.Name));
        Assert.Equal("en3", marks[1].Material!.MainTexture!.Name);

        g.SwitchTipUIS(0);
        Assert.Equal("cn0", own.Material!.MainTexture!.Name);
        Assert.All(marks, m => Assert.True(m.Enabled));
        Assert.True(own.Enabled && g.isShown);
        // Despite its name, the call with 0 hides the guide and its marks and clears both shown
        // flags.
        g.EnableUI(0);
        Assert.All(marks, m => Assert.False(m.Enabled));
        Assert.False(own.Enabled || g.isShown || g.scanMarksShown);
        g.SwitchTipUIS(2);
        Assert.Equal("en2", own.Material!.MainTexture!.Name);
        // Only tip 0 has brought up the scan marks; showing tip 2 leaves them hidden.
        Assert.All(marks, m => Assert.False(m.Enabled));
        // An index beyond the three tips is ignored, and the picture shown before stays.
        g.SwitchTipUIS(7);
        Assert.Equal("en2", own.Material!.MainTexture!.Name);
    }

    [Fact]
    public void The_finger_tips_get_their_pictures_and_places_and_start_hidden()
    {
        using var sim = new Simulation();
        FingerTipCtrl c = null!;
        sim.Load(() =>
        {
            c = new SceneObject("FingerTips").Add<FingerTipCtrl>();
            c.FingerTipsGameObject = Enumerable.Range(0, 5).Select(i =>
            {
                var o = new SceneObject("tip" + i);
                o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
                // Starting from (1, 1, 1) makes it visible which tips are moved: tip 3 is the one
                // that keeps this place, though it still gets its texture.
                o.Transform.LocalPosition = new Vec3(1f, 1f, 1f);
                return (SceneObject?)o;
            }).ToArray();
            c.FingerTipsTextures = Enumerable.Range(0, 5).Select(i => (Texture?)new Texture2D(1, 1) { Name = "t" + i }).ToArray();
        });
        sim.Step();
        var tips = c.FingerTipsGameObject.Select(o => o!.Transform).ToArray();
        Assert.Equal(new Vec3(0f, 250f, 0f), tips[0].LocalPosition);
        Assert.Equal(new Vec3(0f, -270f, 0f), tips[1].LocalPosition);
        Assert.Equal(new Vec3(155f, 0f, 0f), tips[2].LocalPosition);
        Assert.Equal(new Vec3(1f, 1f, 1f), tips[3].LocalPosition);
        Assert.Equal(new Vec3(-155f, 0f, 0f), tips[4].LocalPosition);
        // The tips are hidden by a scale of zero, so whatever shows one later has to restore its
        // scale.
        Assert.All(tips, t => Assert.Equal(Vec3.zero, t.LocalScale));
        Assert.Equal("t3", tips[3].SceneObject.Get<Renderer>()!.Material!.MainTexture!.Name);
    }
}
