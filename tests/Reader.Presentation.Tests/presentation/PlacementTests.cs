/*
 * Checks where a recorded model is placed in front of the camera, when it stops following, how
 * picture frames advance, and how the shared visibility flag changes. Placement tests work on a
 * PresentationBed: they set the acceleration, add the components, call
 * InitModelTransformRotAndScale and then move the camera to see whether the model is dragged
 * along. GameGlobal.canMove is the static sign that following has ended and the model may be
 * moved. The sequence tests pick a frame time of 0.05 s, so that two steps make up one picture.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The free-view placement, the courseware part placement, the picture-frame sequences and the visibility flag.</summary>
[Collection("Simulation")]
public sealed class PlacementTests
{
    /// <summary>
    /// Compares the length of the difference with the tolerance, so the error of the three axes
    /// counts together and not axis by axis.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 0.001f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sets the acceleration before the components exist and lets one frame pass before placing. No
    /// frame runs after InitModelTransformRotAndScale, so the caller sees what that call itself
    /// left behind.
    /// </summary>
    private static FourDExperienceModelControl Placed(PresentationBed bed, float accelZ)
    {
        bed.Sim.Acceleration = new Vec3(0f, -0.5f, accelZ);
        bed.Model.Add<SetModelTransform>();
        bed.Model.Add<GestureControlForARGyro>();
        var place = bed.Model.Add<FourDExperienceModelControl>();
        bed.Sim.Step();
        place.InitModelTransformRotAndScale();
        return place;
    }

    /// <summary>
    /// The height is -1.5 + 0.8 = -0.7. The scale divides by the eighth root of the distance 5, so
    /// it shrinks far more slowly than the distance grows and ends near 0.82. An acceleration z of
    /// -1 is outside the upright range, so following is still on.
    /// </summary>
    [Fact]
    public void On_a_gyroscope_device_the_record_is_raised_by_0_8_and_scaled_down_for_its_distance()
    {
        using var bed = PresentationBed.Create();
        Assert.True(bed.GyroCamera.gyroBool);
        Placed(bed, -1f);
        Assert.Null(bed.Model.Transform.Parent);
        Near(new Vec3(0f, -0.7f, 5f), bed.Model.Transform.Position);
        Assert.Equal(1f / MathF.Pow(5f, 1f / 8f), bed.Model.Transform.LocalScale.x, 4);   // about 1 / 1.22
        Assert.Equal(180f, bed.Model.Transform.EulerAngles.y, 2);
    }

    [Fact]
    public void In_a_new_book_or_without_scale_adjustment_the_record_is_neither_raised_nor_scaled()
    {
        using var bed = PresentationBed.Create();
        // Has to be off before placing, since both the raise and the scaling are decided during
        // that call; the model then keeps the base height of -1.5 and a scale of 1.
        GameGlobal.needAdjustModelScale = false;
        Placed(bed, -1f);
        Near(new Vec3(0f, -1.5f, 5f), bed.Model.Transform.Position);
        Assert.Equal(1f, bed.Model.Transform.LocalScale.x, 5);
    }

    /// <summary>
    /// Upright means an acceleration z strictly between -0.3 and 0.1. The rows at -0.29 and 0.09
    /// lie just inside, those at -0.3 and 0.1 exactly on the limits and therefore outside.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-0.3f, false)]     // the bounds themselves are not upright
    [InlineData(0.1f, false)]
    [InlineData(-0.29f, true)]
    [InlineData(0.09f, true)]
    public void Following_ends_only_with_the_screen_strictly_close_to_vertical(float z, bool upright)
    {
        using var bed = PresentationBed.Create();
        Placed(bed, z);
        Assert.Equal(upright, GameGlobal.canMove);
        // the camera moves: a following model is re-placed in front of it, an ended one stays
        bed.MainCamera.Transform.Position = new Vec3(3f, 0f, 0f);
        // With the camera 3 along x, a model that still follows moves to x 3, while one whose
        // following ended during placement stays at x 0. The height of -0.7 is the same in both
        // cases.
        bed.Sim.Step(2);
        Near(upright ? new Vec3(0f, -0.7f, 5f) : new Vec3(3f, -0.7f, 5f), bed.Model.Transform.Position);
        Assert.Equal(upright, GameGlobal.canMove);
    }

    /// <summary>
    /// An acceleration z of 0 lies inside the upright range and would normally end the following,
    /// but islookTransformPos overrides that. The flag must be set before
    /// InitModelTransformRotAndScale, which is why the Placed helper is not used. Stopping by hand
    /// freezes the position yet leaves canMove false, unlike the upright ending.
    /// </summary>
    [Fact]
    public void Locked_in_front_of_the_camera_the_following_never_ends_and_stop_ends_it_leaving_the_move_switch()
    {
        using var bed = PresentationBed.Create();
        bed.Model.Add<SetModelTransform>();
        var place = bed.Model.Add<FourDExperienceModelControl>();
        place.islookTransformPos = true;
        bed.Sim.Acceleration = new Vec3(0f, -1f, 0f);      // upright, but locked
        place.InitModelTransformRotAndScale();
        bed.Sim.Step(3);
        Assert.False(GameGlobal.canMove);
        place.StopUpdateModelTransformPos();
        bed.MainCamera.Transform.Position = new Vec3(3f, 0f, 0f);
        bed.Sim.Step(2);
        Near(new Vec3(0f, -0.7f, 5f), bed.Model.Transform.Position);
        Assert.False(GameGlobal.canMove);
    }

    /// <summary>
    /// From a camera at (1, 2, 0) the model gets y = 2 - 1.5 = 0.5, without the 0.8 raise, and z =
    /// 5 + 0.5 = 5.5. There is no posture to wait for, so canMove is true straight after the call.
    /// </summary>
    [Fact]
    public void Without_a_gyroscope_the_free_view_step_puts_the_model_half_a_unit_further_along_world_z()
    {
        using var bed = PresentationBed.Create(gyroscope: false);
        bed.MainCamera.Transform.Position = new Vec3(1f, 2f, 0f);
        bed.Model.Add<SetModelTransform>();
        var place = bed.Model.Add<FourDExperienceModelControl>();
        place.ARToFourDExperience();
        Near(new Vec3(1f, 0.5f, 5.5f), bed.Model.Transform.Position);
        Assert.Equal(180f, bed.Model.Transform.EulerAngles.y, 2);
        Assert.True(GameGlobal.canMove);
    }

    /// <summary>
    /// The eighth root of zero would make the scale infinite and that of a negative distance would
    /// give NaN, so the scale must stay untouched. With x at 2 the model is not at the camera
    /// itself, which shows that depth along the view counts and not the straight distance.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void The_distance_scaling_at_or_behind_the_camera_plane_leaves_the_scale(float z)
    {
        using var bed = PresentationBed.Create();
        bed.Model.Transform.Position = new Vec3(2f, 0f, z);
        bed.Model.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        bed.Model.Add<FourDExperienceModelControl>().AdjustModelScale();
        Assert.Equal(new Vec3(2f, 2f, 2f), bed.Model.Transform.LocalScale);
    }

    /// <summary>
    /// The frame starts as a child turned by 30 degrees. Placement detaches it, clears its rotation
    /// and stores it in GameGlobal.faceUI, so it no longer turns or moves with the model.
    /// </summary>
    [Fact]
    public void A_picture_frame_in_the_model_is_kept_apart_upright_at_the_scene_root()
    {
        using var bed = PresentationBed.Create(gyroscope: false);
        var frame = new SceneObject("Frame", bed.Model.Transform);
        frame.Transform.LocalEulerAngles = new Vec3(0f, 30f, 0f);
        frame.Add<ImageFrame>();
        bed.Model.Add<FourDExperienceModelControl>().InitModelTransformRotAndScale();   // no pose record: only this step
        Assert.Same(frame, GameGlobal.faceUI);
        Assert.Null(frame.Transform.Parent);
        Assert.Equal(Quat.identity, frame.Transform.Rotation);
    }

    /// <summary>
    /// A courseware part sits at height -1, where the record sits at -0.7, but follows by the same
    /// idea: the camera's shift to x 3 carries it along until the acceleration z reaches the
    /// upright range.
    /// </summary>
    [Fact]
    public void A_courseware_part_with_a_gyroscope_stands_free_and_follows_until_upright()
    {
        using var bed = PresentationBed.Create();
        bed.Sim.Acceleration = new Vec3(0f, -0.5f, -1f);
        bed.Model.Add<LexmoorAnimationEvent>();
        var place = bed.Model.Add<ControlModelTransform>();
        place.InitModelTransformRotAndScale();
        Assert.Null(bed.Model.Transform.Parent);
        Near(new Vec3(0f, -1f, 5f), bed.Model.Transform.Position);
        bed.MainCamera.Transform.Position = new Vec3(3f, 0f, 0f);
        bed.Sim.Step(2);
        Near(new Vec3(3f, -1f, 5f), bed.Model.Transform.Position);
        bed.Sim.Acceleration = new Vec3(0f, -1f, 0f);
        bed.Sim.Step(2);
        Assert.True(GameGlobal.canMove);
    }

    // ---- picture-frame sequences ---------------------------------------------------------------------

    [Fact]
    public void A_frame_sequence_flips_at_its_rate_holds_the_last_frame_and_starts_over_after_the_renderer_was_off()
    {
        // A picture lasts 0.1 s, so two steps of 0.05 s lead to frame 1 and four to frame 2.
        using var bed = PresentationBed.Create(options: new SimulationOptions { FrameTime = 0.05 });
        var textures = Enumerable.Range(0, 3).Select(_ => new Texture2D(2, 2)).ToArray();
        var r = bed.Model.Add<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Standard"));
        var anim = bed.Model.Add<AnimFrame>();
        anim.frameTextures = textures;
        bed.Sim.Step(2);                                    // 0.1 s
        Assert.Equal(1, anim.curFrame);
        Assert.Same(textures[1], r.Material!.MainTexture);
        bed.Sim.Step(2);                                    // 0.2 s
        Assert.Equal(2, anim.curFrame);
        // Six more steps would be time for three more pictures; without looping the index stays on
        // the last one and playFrameEnd reports the end.
        bed.Sim.Step(6);
        Assert.Equal(2, anim.curFrame);
        Assert.True(anim.playFrameEnd);

        // Switching the renderer off goes back to the first texture. The timer restarts too,
        // because after switching on it again takes two full steps to reach frame 1.
        r.Enabled = false;
        bed.Sim.Step();
        Assert.Same(textures[0], r.Material!.MainTexture);
        r.Enabled = true;
        bed.Sim.Step(2);
        Assert.Equal(1, anim.curFrame);
    }

    /// <summary>
    /// The component sits on the model but drives another object through movieImage, whose
    /// MeshRenderer acts as the switch for the Image beside it.
    /// </summary>
    [Fact]
    public void An_image_frame_hides_its_image_while_the_renderer_is_off_and_shows_frame_0_again()
    {
        using var bed = PresentationBed.Create(options: new SimulationOptions { FrameTime = 0.05 });
        var screen = new SceneObject("MovieImage");
        var r = screen.Add<MeshRenderer>();
        var image = screen.Add<Image>();
        var sprites = Enumerable.Range(0, 2).Select(_ => Sprite.Create(new Texture2D(2, 2), new RectF(0, 0, 2, 2), Vec2.zero)).ToArray();
        var frame = bed.Model.Add<ImageFrame>();
        frame.movieImage = screen;
        frame.isLoop = true;
        frame.frameTextures = sprites;
        bed.Sim.Step(2);
        Assert.Same(sprites[1], image.Sprite);
        r.Enabled = false;
        bed.Sim.Step();
        Assert.False(image.Enabled);
        Assert.Same(sprites[0], image.Sprite);
        r.Enabled = true;
        bed.Sim.Step();
        Assert.True(image.Enabled);
        // One step after switching on plus these three make 0.2 s, or two pictures, so a sequence
        // of two has wrapped around.
        bed.Sim.Step(3);                                    // looping: back to frame 0 after the last
        Assert.Same(sprites[0], image.Sprite);
    }

    // ---- visibility flag -------------------------------------------------------------------------------

    [Fact]
    public void The_model_whose_visibility_changed_last_sets_the_flag()
    {
        // The flag is static and shared by both quads, and holds the latest change, not whether
        // something is in view. When A leaves the view it turns false although B is still visible;
        // when A returns it turns true although B is hidden by then.
        using var sim = RenderFixtures.WithCamera(out _);
        var material = RenderFixtures.Unlit(ColorF.white);
        var a = RenderFixtures.Quad("A", new Vec3(0f, 0f, 5f), material);
        var b = RenderFixtures.Quad("B", new Vec3(0f, 0f, 6f), material);
        a.SceneObject.Add<CheckModelForCameraView>();
        b.SceneObject.Add<CheckModelForCameraView>();
        sim.Step();
        Assert.True(CheckModelForCameraView.isRendering);
        a.SceneObject.Transform.Position = new Vec3(0f, 0f, -5f);   // behind the camera
        sim.Step();
        Assert.False(CheckModelForCameraView.isRendering);
        b.SceneObject.Transform.Position = new Vec3(0f, 0f, -6f);
        sim.Step();
        a.SceneObject.Transform.Position = new Vec3(0f, 0f, 5f);
        sim.Step();
        Assert.True(CheckModelForCameraView.isRendering);

        // Adding the component to an empty object brings a MeshRenderer with it, so it can be
        // placed on objects that have none.
        var bare = new SceneObject("Bare");
        bare.Add<CheckModelForCameraView>();
        Assert.NotNull(bare.Get<MeshRenderer>());
    }
}
