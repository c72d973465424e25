/*
 * Checks how MultiViewControl moves the camera rig between a model's preset viewpoints. Each test
 * builds its own Rig: a presentation bed with a recording host, a model with viewpoints, and the
 * top object whose position the control drives. The tests then switch viewpoint by text, directly
 * or through a host message, and compare the rig's position, the roof's layer, the live gesture
 * controllers and the log. Rig reads the viewpoint count and runs one step while it is built, so a
 * test starts with the host already told.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>Preset viewpoints of a free-view model: the host's count, the rig moved and following, hidden objects, refused texts.</summary>
[Collection("Simulation")]
public sealed class ViewpointTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Host is set by its property initializer, which runs before this body, so the bed can be
        /// created with it. Model and Top exist before the count is read and the first step runs.
        /// </summary>
        public Rig(SimulationOptions? options = null)
        {
            Bed = PresentationBed.Create(options: options, host: Host);
            Model = FreeViewFixtures.ViewsModel();
            Model.Transform.Position = new Vec3(0f, 0f, 5f);
            Model.Add<GestureControlForARGyro>();
            Model.Add<FourDExperienceModelControl>();
            Top = new SceneObject(GyroGameUpdate.CamGrandparentName);
            Views = Model.Add<MultiViewControl>();
            Views.ReadMultiViewObjectsCount();
            Bed.Sim.Step();
        }

        public Platform.Host.RecordingHost Host { get; } = new();
        public PresentationBed Bed { get; }
        public SceneObject Model { get; }
        public SceneObject Top { get; }
        public MultiViewControl Views { get; }
        public SceneObject Roof => Model.Transform.Find("House")!.Find("Roof")!.SceneObject;
        public Vec3 View(int n) => Model.Transform.Find("View" + n)!.Position;
        /// <summary>
        /// Counts live components only, so a gesture controller that has been destroyed does not
        /// add to the number.
        /// </summary>
        public int Gestures => Model.GetAll<GestureControlForARGyro>().Count(g => g.Alive);
        public void Dispose() => Bed.Dispose();
    }

    [Fact]
    public void The_host_is_told_the_number_of_viewpoints_and_a_model_without_any_tells_nothing()
    {
        using var rig = new Rig();
        var host = rig.Host;
        Assert.Equal(["MsgShowMultiViewButton(3)"], host.Named("MsgShowMultiViewButton").Select(c => c.Signature));
        // The rig's constructor already caused the one message. Reading the count on a model
        // without viewpoints must leave that list at a single entry, not add a message with 0.
        var plain = new SceneObject("Plain");
        plain.Add<MultiViewControl>().ReadMultiViewObjectsCount();
        Assert.Single(host.Named("MsgShowMultiViewButton"));
    }

    [Fact]
    public void Viewpoint_1_hides_its_list_viewpoint_2_brings_it_back_and_0_returns_to_the_normal_view()
    {
        using var rig = new Rig();
        rig.Views.SwitchAndUpdateCameraPosition("1");
        Assert.Equal(MultiViewControl.HiddenLayer, rig.Roof.Layer);
        Assert.Equal(0, rig.Gestures);
        Assert.Equal(rig.View(1), rig.Top.Transform.Position);
        rig.Views.SwitchAndUpdateCameraPosition("2");
        Assert.Equal(0, rig.Roof.Layer);
        Assert.Equal(rig.View(2), rig.Top.Transform.Position);
        Assert.Equal(2, rig.Views.multiViewIndex);
        // Going back to 1 hides the roof again, so the return to layer 0 below is the work of "0"
        // and not left over from viewpoint 2.
        rig.Views.SwitchAndUpdateCameraPosition("1");
        rig.Views.SwitchAndUpdateCameraPosition("0");
        Assert.Equal(0, rig.Roof.Layer);
        Assert.Equal(MultiViewControl.NormalRigPosition, rig.Top.Transform.Position);
        Assert.False(rig.Views.isUpdateCameraPos);
        Assert.Equal(1, rig.Gestures);
        // "0" in the normal view keeps one gesture controller
        rig.Views.SwitchAndUpdateCameraPosition("0");
        Assert.Equal(1, rig.Gestures);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("9")]
    [InlineData("4")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("")]
    public void A_text_that_is_no_viewpoint_is_refused_and_changes_nothing(string text)
    {
        using var rig = new Rig();
        // Starting from viewpoint 1 gives each refused text something to disturb: a wrong switch
        // or a reset would show in the index, the hidden roof or the position. "4" is one past the
        // three viewpoints the host is told of.
        rig.Views.SwitchAndUpdateCameraPosition("1");
        var at = rig.Top.Transform.Position;
        rig.Views.SwitchAndUpdateCameraPosition(text);
        Assert.Equal(1, rig.Views.multiViewIndex);
        Assert.Equal(MultiViewControl.HiddenLayer, rig.Roof.Layer);
        Assert.Equal(at, rig.Top.Transform.Position);
        Assert.True(rig.Bed.Sim.Log.Contains(LogLevel.Error, "is not a viewpoint"));
    }

    [Fact]
    public void At_30_frames_a_second_the_rig_covers_a_third_of_the_way_to_a_moving_viewpoint_each_frame()
    {
        using var rig = new Rig(new SimulationOptions { FrameTime = 1.0 / 30 });
        rig.Views.SwitchAndUpdateCameraPosition("3");
        var view = rig.Model.Transform.Find("View3")!;
        view.Position += new Vec3(3f, 0f, 0f);
        var from = rig.Top.Transform.Position;
        var to = view.Position;
        rig.Bed.Sim.Step();
        // The expected point is worked out from the measured start. If the rig stood on the
        // viewpoint before it moved 3 along x, one step of 1/30 s must bring it 1 along x and
        // leave 2 to go.
        var expected = from + (to - from) / 3f;
        Assert.True(Vec3.Distance(expected, rig.Top.Transform.Position) < 1e-4f, $"{rig.Top.Transform.Position} not {expected}");
    }

    [Fact]
    public void The_hosts_choice_on_Game_reaches_the_shown_free_view_models_viewpoints()
    {
        using var rig = new Rig();
        GameGlobal.m_fourdexperiencecontrol!.fourDModelGameObject = rig.Model;
        rig.Bed.Sim.Host.Send(ReaderScene.GameObjectName, "SwitchAndUpdateCameraPosition", "2");
        rig.Bed.Sim.Step();
        Assert.Equal(2, rig.Views.multiViewIndex);
        // With no model set, the same message must find no target: the index stays at 2 and a
        // warning is logged. The model is cleared before the send, and the result is read only
        // after a step.
        GameGlobal.m_fourdexperiencecontrol.fourDModelGameObject = null;
        rig.Bed.Sim.Host.Send(ReaderScene.GameObjectName, "SwitchAndUpdateCameraPosition", "0");
        rig.Bed.Sim.Step();
        Assert.Equal(2, rig.Views.multiViewIndex);
        Assert.True(rig.Bed.Sim.Log.Contains(LogLevel.Warning, "no free-view model with viewpoints"));
    }
}
