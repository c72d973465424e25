/*
 * Exercises small scene helpers: hiding a model's grounds, the overlay button, and the static
 * ModelControl functions for visibility, layers, touch colliders, copying and destruction. Each
 * test creates a Simulation before its scene objects, calls a helper and reads the state of the
 * objects directly. Several results hinge on whether a helper reaches inactive objects, so the
 * order of the SetActive calls matters.
 */
using Engine;
using Engine.Mathematics;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class ModelHelperTests
{
    [Fact]
    public void Two_CloseGrounds_calls_leave_the_grounds_as_they_were()
    {
        using var sim = new Simulation();
        var model = new SceneObject("M");
        var ground = model.Add<CloseGround>();
        var g1 = new SceneObject("G1", model.Transform);
        var g2 = new SceneObject("G2", model.Transform);
        ground.Grounds.AddRange([g1, g2]);
        Assert.True(ground.IsHavaGround());

        // CloseGrounds is a toggle: the first call hides the listed objects, the second shows them
        // again, and IsGroundClosed tells which of the two states is in force.
        ground.CloseGrounds();
        Assert.False(g1.ActiveSelf);
        Assert.False(g2.ActiveSelf);
        Assert.True(ground.IsGroundClosed);
        ground.CloseGrounds();

        Assert.True(g1.ActiveSelf && g2.ActiveSelf);
        Assert.False(ground.IsGroundClosed);
        Assert.False(new SceneObject("N").Add<CloseGround>().IsHavaGround());
    }

    [Fact]
    public void The_overlay_button_shows_and_hides_both_objects()
    {
        using var sim = new Simulation();
        var ui = new SceneObject("UI").Add<QJ_TipTestUI>();
        ui.a = new SceneObject("a");
        ui.b = new SceneObject("b");
        // Both objects start out active, so the first press hides them.
        ui.Btn();
        Assert.False(ui.a.ActiveSelf || ui.b.ActiveSelf);
        ui.Btn();
        Assert.True(ui.a.ActiveSelf && ui.b.ActiveSelf);
        Assert.Same(ui, QJ_TipTestUI._Instance);
    }

    [Fact]
    public void Visibility_reaches_inactive_objects_but_renderers_and_layers_only_active_ones()
    {
        using var sim = new Simulation();
        var model = new SceneObject("M");
        var on = new SceneObject("On", model.Transform);
        var off = new SceneObject("Off", model.Transform);
        var onR = on.Add<MeshRenderer>();
        var offR = off.Add<MeshRenderer>();
        off.SetActive(false);

        // Off is inactive here, so the renderer and layer helpers skip it: its renderer stays
        // enabled and its layer stays 0. These calls must therefore come before modelSetVisible
        // activates it.
        ModelControl.modelMaterialsSetVisible(model, false);
        ModelControl.modelChangeItsLayer(model, 9);
        Assert.False(onR.Enabled);
        Assert.True(offR.Enabled);
        Assert.Equal(9, on.Layer);
        Assert.Equal(0, off.Layer);

        ModelControl.modelSetVisible(model, true);
        Assert.True(off.ActiveSelf);
        ModelControl.modelSetVisible(model, false);
        Assert.False(model.ActiveSelf || on.ActiveSelf || off.ActiveSelf);
    }

    [Fact]
    public void A_touch_collider_needs_the_name_and_an_enabled_box_collider()
    {
        using var sim = new Simulation();
        var model = new SceneObject("M");
        var c = new SceneObject("HeadCollider", model.Transform);
        var box = c.Add<BoxCollider>();
        Assert.True(ModelControl.modelContainTouchCollider(model));
        box.Enabled = false;
        Assert.False(ModelControl.modelContainTouchCollider(model));
        box.Enabled = true;
        // The box is enabled again first, so that only the inactive object can explain the false
        // answer.
        c.SetActive(false);
        Assert.False(ModelControl.modelContainTouchCollider(model));
    }

    [Fact]
    public void A_copy_in_the_scene_sits_at_the_parent_origin_with_unit_scale()
    {
        using var sim = new Simulation();
        var template = new SceneObject("T");
        template.Transform.LocalPosition = new Vec3(1, 2, 3);
        template.Transform.LocalScale = new Vec3(4, 4, 4);
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vec3(10, 0, 0);

        // The template's own position (1, 2, 3) and scale of 4 are dropped. With a local position
        // of zero the copy lands on the parent's world position, (10, 0, 0).
        var copy = ModelControl.modelInstantiateInScene2(template, parent);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(Vec3.zero, copy.Transform.LocalPosition);
        Assert.Equal(Vec3.one, copy.Transform.LocalScale);
        Assert.Equal(new Vec3(10, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Children_and_tagged_objects_are_destroyed()
    {
        using var sim = new Simulation();
        var model = new SceneObject("M");
        var a = new SceneObject("a", model.Transform);
        var b = new SceneObject("b", model.Transform);
        var tagged = new SceneObject("t") { Tag = "ModelTag" };
        ModelControl.modelDestroyThisChilds(model);
        ModelControl.modelAllDestroyByTag("ModelTag");
        // The liveness checks wait for one step, which leaves room for destruction that takes
        // effect at the end of a frame.
        sim.Step();
        Assert.False(a.Alive || b.Alive || tagged.Alive);
        Assert.True(model.Alive);
    }
}
