/*
 * Exercises small interface widgets by calling them directly or by stepping a bare simulation,
 * without starting the whole reader. Pointer handlers are called with null event data, so these
 * tests also require that the handlers do not read it. The list tests share a helper that builds a
 * scroll view with its two arrows, and the remaining tests put a single component on a new scene
 * object. One test writes a button to a bundle and loads it back to check its stored calls.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Media;

/// <summary>The small interface widgets: list arrows, the enter/exit button and trigger, the click listener, the root scaler.</summary>
[Collection("Simulation")]
public sealed class SmallWidgetTests
{
    /// <summary>
    /// The last two values are the opacities of the previous and next arrows. The limits 0.1 and
    /// 0.9 themselves still count as the centre, where both arrows show. In a vertical list the
    /// arrows swap: at 0.05 the state is still left, but the next arrow goes, because a vertical
    /// scroll position of 0 is the bottom.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true, JianTouCtrl.ValueState.left, 0f, 1f)]
    [InlineData(0.1f, true, JianTouCtrl.ValueState.center, 1f, 1f)]
    [InlineData(0.9f, true, JianTouCtrl.ValueState.center, 1f, 1f)]
    [InlineData(0.95f, true, JianTouCtrl.ValueState.right, 1f, 0f)]
    [InlineData(0.05f, false, JianTouCtrl.ValueState.left, 1f, 0f)]
    [InlineData(0.95f, false, JianTouCtrl.ValueState.right, 0f, 1f)]
    public void Arrows_follow_the_end_the_list_is_at(float p, bool horizontal, JianTouCtrl.ValueState state, float pre, float next) =>
        Assert.Equal((state, pre, next), JianTouCtrl.Arrows(p, horizontal));

    /// <summary>
    /// Builds a horizontal list whose arrow control sits on the content, not on the scroll view.
    /// The content is 1000 wide in a 400-wide view whatever the number of entries, so callers
    /// decide whether the list "fits" through entries and showCount. The arrows are children of the
    /// canvas and do not scroll with the content.
    /// </summary>
    private static JianTouCtrl List(Transform canvas, string name, int entries, int showCount)
    {
        var view = UiFixtures.Element<ScrollRect>(canvas, name, 0f, 0f, 400f, 100f);
        var content = UiFixtures.Element<JianTouCtrl>(view.Transform, name + "Content", 300f, 0f, 1000f, 100f);
        for (int i = 0; i < entries; i++) UiFixtures.Element<Image>(content.Transform, "e" + i, 0f, 0f, 100f, 100f);
        view.Content = content.Get<UiRect>();
        view.Horizontal = true;
        content.m_ScrollRect = view;
        content.showCount = showCount;
        content.pre_Image = UiFixtures.Element<Image>(canvas, name + "Pre", -250f, 0f, 50f, 50f);
        content.next_Image = UiFixtures.Element<Image>(canvas, name + "Next", 250f, 0f, 50f, 50f);
        return content;
    }

    [Fact]
    public void A_list_near_its_start_fades_the_start_arrow_out_within_a_second()
    {
        using var sim = Sims.WithCamera();
        var canvas = UiFixtures.Canvas();
        var list = List(canvas.Transform, "list", 10, 4);
        list.SetScrollValue(0.05f);
        // Starts the arrow fully opaque, so that reaching 0 later proves a fade and not a leftover
        // value.
        list.pre_Image!.Color = ColorF.white;
        // A few steps let the control notice the new position and begin the fade; the state
        // changes at once, while the opacity needs up to a second more.
        sim.Step(6);
        Assert.Equal(JianTouCtrl.ValueState.left, list.valueState);
        Assert.True(list.isFading);
        sim.RunFor(1.1);
        Assert.False(list.isFading);
        Assert.Equal(0f, list.pre_Image.Color.a, 0.01f);
        Assert.Equal(1f, list.next_Image!.Color.a, 0.01f);
    }

    [Fact]
    public void A_list_that_fits_shows_no_arrows_and_a_disabled_list_scrolls_its_twin_to_the_other_end()
    {
        using var sim = Sims.WithCamera();
        var canvas = UiFixtures.Canvas();
        var fits = List(canvas.Transform, "fits", 4, 4);
        // Four entries with room for four leave nothing to scroll to, so both arrow images are
        // disabled outright instead of being faded.
        sim.Step(6);
        Assert.False(fits.pre_Image!.Enabled);
        Assert.False(fits.next_Image!.Enabled);

        var list = List(canvas.Transform, "list", 10, 4);
        var twin = List(canvas.Transform, "twin", 10, 4);
        list.other_JianTou = twin;
        list.SetScrollValue(0.25f);
        // Disabling the list is what passes the position on, mirrored: 1 - 0.25 = 0.75. It happens
        // within the assignment, as no step runs before the check.
        list.Enabled = false;
        Assert.Equal(0.75f, twin.m_ScrollRect!.HorizontalNormalizedPosition, 0.001f);
    }

    /// <summary>
    /// Get returns the component already on the object instead of adding another, and onClick is
    /// replaced by assignment, so one click makes one call. The callback receives the scene object,
    /// not the event data.
    /// </summary>
    [Fact]
    public void The_listener_is_one_per_object_and_its_last_click_call_holds()
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("btn");
        var calls = new List<string>();
        var first = EventTriggerListener.Get(o);
        first.onClick = g => calls.Add("first " + g.Name);
        var second = EventTriggerListener.Get(o);
        second.onClick = g => calls.Add("second " + g.Name);
        Assert.Same(first, second);
        second.OnPointerClick(null!);
        Assert.Equal(["second btn"], calls);
    }

    /// <summary>
    /// The event fields can be invoked at any time, so the button itself has to check Interactable.
    /// One enter and one exit give two calls when it is on and none when it is off.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_view_button_reports_enter_and_exit_only_while_interactable(bool interactable, int calls)
    {
        using var sim = Sims.WithCamera();
        var button = new SceneObject("cam").Add<CamViewBtn>();
        button.Interactable = interactable;
        int n = 0;
        button.m_OnPointerEnterAction.AddListener(() => n++);
        button.m_OnPointerExitAction.AddListener(() => n++);
        button.OnPointerEnter(null!);
        button.OnPointerExit(null!);
        Assert.Equal(calls, n);

        var trigger = new SceneObject("trigger").Add<CustomUITrigger>();
        trigger.m_Index = 3;
        var seen = new List<int>();
        // The sign tells the two callbacks apart in one list: index 3 is recorded as 3 on entering
        // and as -3 on leaving.
        trigger.OnMoveOn = i => seen.Add(i);
        trigger.OnMoveAway = i => seen.Add(-i);
        trigger.OnPointerEnter(null!);
        trigger.OnPointerExit(null!);
        Assert.Equal([3, -3], seen);
    }

    [Fact]
    public void The_view_buttons_stored_enter_and_exit_calls_survive_a_bundle_round_trip()
    {
        using var sim = Sims.WithCamera();
        TypeRegistry.RegisterAssembly(typeof(CamViewBtn).Assembly);
        var root = new SceneObject("View");
        var button = new SceneObject("cam", root.Transform).Add<CamViewBtn>();
        var shown = new SceneObject("Shown", root.Transform);
        // The two calls store their targets in different ways, one as a name and the other as a
        // reference to the root object, and both forms have to survive loading.
        button.m_OnPointerEnterAction.AddPersistent("Shown", "Enter");
        button.m_OnPointerExitAction.AddPersistent(shown.Transform.Root.SceneObject, "Leave").Argument = PersistentArgument.Int;
        var bytes = new BundleWriter("view").Add(root).Write(false);
        // With the original gone, the checks below can only be met by what the bundle holds.
        EngineObject.DestroyNow(root);
        var copy = EngineObject.Instantiate((SceneObject)AssetBundle.LoadFromMemory(bytes)!.LoadAsset("View")!);
        var loaded = copy.GetInChildren<CamViewBtn>()!;
        var enter = Assert.Single(loaded.m_OnPointerEnterAction.PersistentCalls);
        Assert.Equal(("Shown", "Enter"), (enter.TargetName, enter.MethodName));
        var exit = Assert.Single(loaded.m_OnPointerExitAction.PersistentCalls);
        // The reference has to point into the instantiated copy. If it still led to the loaded
        // asset, the call would act on an object outside the scene.
        Assert.Same(copy, exit.Target);
        Assert.Equal(("Leave", PersistentArgument.Int), (exit.MethodName, exit.Argument));
    }

    /// <summary>
    /// The scale is 2 divided by the height: the screen's 1920 in automatic mode, where the manual
    /// height of 0 is ignored, or the manual height otherwise, as in 2 / 400. A manual height of 1
    /// gives 1, not 2 / 1 = 2, so the plain formula does not hold for so small a height.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2f / 1920f)]
    [InlineData(false, 1, 1f)]
    [InlineData(false, 400, 2f / 400f)]
    public void The_root_maps_the_screen_height_to_two_units(bool automatic, int manualHeight, float scale)
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("root");
        // The object stays inactive while its fields are set, so the component first runs with the
        // values under test and not with its defaults.
        o.SetActive(false);
        var root = o.Add<UIRootControl>();
        root.automatic = automatic;
        root.manualHeight = manualHeight;
        o.SetActive(true);
        sim.Step(2);
        Assert.Equal(new Vec3(scale, scale, scale), o.Transform.LocalScale);
    }
}
