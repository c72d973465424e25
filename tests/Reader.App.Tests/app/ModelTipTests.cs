/*
 * Checks the model tip control and the colouring-page renderer component by running them in a
 * simulated engine scene and inspecting the objects they leave behind. The tip tests mostly start
 * from NewScene, hand models from ModelWithBox to setCollider, and then read uiTip and isTrue.
 * Where a tip has to be destroyed, follow its model or turn, the simulation is stepped before the
 * assertion. The last two tests build a scene around ResetModelRenderer and need no tip.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the tests
/// share statics such as GameGlobal and ModelUIControl.Instance.
/// </summary>
[Collection("Simulation")]
public sealed class ModelTipTests
{
    /// <summary>
    /// The caller owns the returned simulation and must dispose it. The tip template has to be
    /// registered for setCollider to make a tip; without it there is only a logged error.
    /// </summary>
    private static (Simulation Sim, ModelUIControl Tips) NewScene()
    {
        var sim = new Simulation();
        ModelUIControl? tips = null;
        sim.Load(() =>
        {
            ModelUIControl.RegisterTipTemplate();
            tips = new SceneObject("ModelUI").Add<ModelUIControl>();
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Add<Camera>();
        });
        sim.Step();
        return (sim, tips!);
    }

    /// <summary>
    /// The collider sits on a child and not on the root, so setCollider must search below the
    /// object it is given.
    /// </summary>
    private static SceneObject ModelWithBox(Vec3 boxAt)
    {
        var model = new SceneObject("Model");
        var part = new SceneObject("collider1", model.Transform);
        part.Transform.LocalPosition = boxAt;
        part.Add<BoxCollider>();
        return model;
    }

    [Fact]
    public void The_tip_sits_on_the_first_box_collider_and_a_new_model_replaces_the_old_tip()
    {
        var (sim, tips) = NewScene();
        using var _ = sim;
        Assert.Same(tips, ModelUIControl.Instance);
        var first = ModelWithBox(new Vec3(1, 2, 3));
        tips.setCollider(first);
        var tip = tips.uiTip!;
        Assert.Same(first.Transform, tip.Transform.Parent);
        Assert.True(tips.isTrue);
        // The root moves from the origin by (10, 0, 0), so the box at (1, 2, 3) lands at (11, 2,
        // 3), and the tip must be there after one step.
        first.Transform.Position = new Vec3(10, 0, 0);
        sim.Step();
        Assert.Equal(new Vec3(11, 2, 3), tip.Transform.Position);

        var second = ModelWithBox(Vec3.zero);
        tips.setCollider(second);
        sim.Step();
        Assert.False(EngineObject.Exists(tip));
        Assert.Same(second.Transform, tips.uiTip!.Transform.Parent);
        sim.AssertNoErrors();
    }

    [Fact]
    public void No_tip_for_a_model_without_box_colliders_or_in_continuous_scanning()
    {
        var (sim, tips) = NewScene();
        using var _ = sim;
        tips.setCollider(ModelWithBox(Vec3.zero));
        var old = tips.uiTip!;
        tips.setCollider(new SceneObject("Plain"));
        sim.Step();
        Assert.False(EngineObject.Exists(old));
        Assert.Null(tips.uiTip);
        Assert.False(tips.isTrue);

        // This model does have a box, so the missing tip can only come from the mode flag.
        GameGlobal.isSpecialMode = true;
        tips.setCollider(ModelWithBox(Vec3.zero));
        Assert.Null(tips.uiTip);
    }

    [Fact]
    public void Show_and_hide_switch_the_tip_and_do_nothing_without_one()
    {
        var (sim, tips) = NewScene();
        using var _ = sim;
        // Neither call has a tip to work on yet; an exception here would fail the test.
        tips.hideUITip();
        tips.showUITip();
        tips.setCollider(ModelWithBox(Vec3.zero));
        tips.hideUITip();
        Assert.False(tips.uiTip!.ActiveSelf);
        tips.showUITip();
        Assert.True(tips.uiTip!.ActiveSelf);
        // Hiding is checked on the object's active state, closing on the tip's renderer.
        tips.closeUiTip();
        Assert.False(tips.uiTip!.Get<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_missing_tip_template_is_a_logged_error_and_no_tip()
    {
        using var sim = new Simulation();
        ModelUIControl? tips = null;
        // RegisterTipTemplate is left out on purpose, so the box collider alone cannot produce a
        // tip.
        sim.Load(() => tips = new SceneObject("ModelUI").Add<ModelUIControl>());
        tips!.setCollider(ModelWithBox(Vec3.zero));
        Assert.Null(tips.uiTip);
        Assert.Contains(sim.Errors, e => e.Text.Contains("ModelUITip", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tip_faces_away_from_the_camera_and_spins_its_second_child_at_20_degrees_a_second()
    {
        var (sim, tips) = NewScene();
        using var _ = sim;
        var model = ModelWithBox(new Vec3(0, 0, 10));
        tips.setCollider(model);
        sim.Step();
        var tip = tips.uiTip!;
        var spin = tip.Transform.GetChild(1);
        var start = spin.LocalRotation;
        sim.RunFor(1.5);
        // The camera stays at its default place and the model is 10 units along z, so facing away
        // means facing forward. A dot product above 0.999 allows about 2.5 degrees of error.
        Assert.True(Vec3.Dot(tip.Transform.Forward, Vec3.forward) > 0.999f);
        float turned = Quat.Angle(start, spin.LocalRotation);
        // 20 degrees a second for 1.5 seconds is 30 degrees; one degree either way absorbs the
        // frame steps.
        Assert.InRange(turned, 29f, 31f);
    }

    [Fact]
    public void Colouring_renderers_take_the_page_on_every_material_or_their_only_one()
    {
        using var sim = new Simulation();
        var shader = Shader.Find("Standard");
        var page = new Texture2D(4, 4);
        var multi = new SceneObject("Multi").Add<MeshRenderer>();
        multi.SharedMaterials = [new Material(shader), new Material(shader)];
        var single = new SceneObject("Single").Add<MeshRenderer>();
        single.SharedMaterial = new Material(shader);
        var data = new SceneObject("Data").Add<ResetModelRenderer>();
        data.modelRenderers = [multi, single];

        data.ResetRendererMaterial(page);
        Assert.All(multi.SharedMaterials, m => Assert.Same(page, m!.MainTexture));
        Assert.Same(page, single.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void Touching_a_colouring_model_starts_only_the_animations_that_are_not_playing()
    {
        using var sim = new Simulation();
        ResetModelRenderer? data = null;
        ClipAnimation? a = null, b = null;
        sim.Load(() =>
        {
            a = AnimFixtures.Animated("A", false, AnimFixtures.Clip("Wave", 2f, WrapMode.Loop), AnimFixtures.Clip("Other", 2f, WrapMode.Loop)).Anim;
            b = AnimFixtures.Animated("B", false, AnimFixtures.Clip("Jump", 2f, WrapMode.Once)).Anim;
            data = new SceneObject("Data").Add<ResetModelRenderer>();
        });
        data!.animations = [a!, b!];
        // With Other running, a restart would show as Wave playing, which is why this object
        // carries two clips.
        a!.Play("Other");
        sim.Step();
        data.TouchModelEvent();
        Assert.True(a.IsPlaying("Other"));                      // was playing: left alone
        Assert.False(a.IsPlaying("Wave"));
        Assert.True(b!.IsPlaying("Jump"));
        // The K key does the same as the touch call: Jump is stopped after the press and must be
        // playing again within two steps.
        sim.Keys.Press(KeyCode.K);
        b.Stop();
        sim.Step(2);
        Assert.True(b.IsPlaying("Jump"));
    }
}
