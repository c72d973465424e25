/*
 * Drives the canvas UI with simulated touches and checks layout, hit testing, event order, button
 * calls, fades and re-parenting. Each test creates a Simulation first, builds its canvases and
 * elements through UiFixtures, queues a touch where it needs one, and then steps the simulation so
 * that the touch is delivered before anything is asserted. Element positions are offsets of the
 * centre from the parent's centre, in canvas units, while touches are in screen pixels; the
 * expected numbers follow from that. Click counts come back as functions, so they are read after
 * the run.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Ui;

[Collection("Simulation")]
public class CanvasUiTests
{
    // the default screen is 1080 × 1920; a 200 × 100 button in the middle covers x 440..640, y 910..1010

    [Theory]
    [InlineData(540f, 960f, 1)]
    [InlineData(441f, 911f, 1)]
    [InlineData(640f, 960f, 0)]     // the max edge is outside
    [InlineData(100f, 100f, 0)]
    public void TapOnTheButtonsScreenRectClicksIt(float x, float y, int clicks)
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        var (button, count) = UiFixtures.Button(canvas.Transform, "Play", 0f, 0f);
        // Pins the layout first, so that a wrong click count points to hit testing and not to a
        // button that moved.
        Assert.Equal(new RectF(440f, 910f, 200f, 100f), button.Get<UiRect>()!.ScreenRect);
        sim.Touch.Tap(x, y);
        sim.RunFor(0.5);
        Assert.Equal(clicks, count());
    }

    [Theory]
    [InlineData(540f, 960f, 540f, 1500f)]   // down on the button, up elsewhere
    [InlineData(540f, 1500f, 540f, 960f)]   // down elsewhere, up on the button
    public void AClickNeedsDownAndUpOnTheSameObject(float x1, float y1, float x2, float y2)
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        var (_, count) = UiFixtures.Button(canvas.Transform, "Play", 0f, 0f);
        // The panel's centre lies at y 960 + 540 = 1500 and it covers y 1300..1700, so the far end
        // of either drag also lands on a UI object, not on empty screen.
        UiFixtures.Element<Image>(canvas.Transform, "Panel", 0f, 540f, 400f, 400f);
        // The drag takes 0.3 s, and the run of 0.6 s leaves time for the release to be handled.
        sim.Touch.Drag(x1, y1, x2, y2, 0.3);
        sim.RunFor(0.6);
        Assert.Equal(0, count());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void ACanvasGroupThatDoesNotBlockLetsTheClickThrough(bool blocks, int clicks)
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        var (_, count) = UiFixtures.Button(canvas.Transform, "Under", 0f, 0f);
        // At 300 × 300 it covers x 390..690, y 810..1110, the whole button. It is the button's
        // sibling and not its child, so a touch it catches cannot bubble up to the button.
        var cover = UiFixtures.Element<Image>(canvas.Transform, "DraggedClone", 0f, 0f, 300f, 300f);   // later in the hierarchy: on top
        cover.SceneObject.Add<CanvasGroup>().BlocksRaycasts = blocks;
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.Equal(clicks, count());
        // The first hit is the topmost one, so the raycast must agree with where the click went.
        Assert.Equal(blocks ? "DraggedClone" : "Under", UiEvents.RaycastAll(new Vec2(540f, 960f)).First().Name);
    }

    [Fact]
    public void HigherSortingOrderLiesOnTopAndNonInteractableButtonsIgnoreClicks()
    {
        using var sim = new Simulation();
        // The names run against the order: Low gets 5 and High gets 1, so Low lies on top for the
        // first tap.
        var low = UiFixtures.Canvas("Low", 5);
        var high = UiFixtures.Canvas("High", 1);
        var (_, lowClicks) = UiFixtures.Button(low.Transform, "A", 0f, 0f);
        var (highButton, highClicks) = UiFixtures.Button(high.Transform, "B", 0f, 0f);
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.Equal((1, 0), (lowClicks(), highClicks()));
        // Now 0 lies below 1 and High is on top. Its button ignores the tap but still covers the
        // one beneath, so neither count moves.
        low.SortingOrder = 0;
        highButton.SceneObject.Add<CanvasGroup>().Interactable = false;
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.Equal((1, 0), (lowClicks(), highClicks()));
    }

    [Fact]
    public void IsPointerOverUiFollowsTheTouch()
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        UiFixtures.Element<Image>(canvas.Transform, "Panel", 0f, 0f, 200f, 200f);
        // It covers y 1360..1560, so the last tap at y 1460 does land on it; only the switched-off
        // RaycastTarget keeps the pointer from counting as over the UI.
        UiFixtures.Element<Image>(canvas.Transform, "Deco", 0f, 500f, 200f, 200f).RaycastTarget = false;
        // The hold keeps the finger down beyond the single step that follows, so the questions are
        // asked during the touch.
        sim.Touch.Tap(540f, 960f, hold: 0.2);
        sim.Step();
        Assert.True(UiEvents.IsPointerOverUi(0));
        Assert.True(UiEvents.IsPointerOverUi());
        // Only pointer 0 is touching, so another id must not borrow its answer.
        Assert.False(UiEvents.IsPointerOverUi(1));
        sim.RunFor(0.5);
        // Once the finger is lifted, the pointer is over nothing, even though the panel is still
        // there.
        Assert.False(UiEvents.IsPointerOverUi(0));
        sim.Touch.Tap(540f, 1460f, hold: 0.2);
        sim.Step();
        Assert.False(UiEvents.IsPointerOverUi());
    }

    /// <summary>
    /// Writes each pointer event down as "what:name", where the name is the object under the
    /// pointer at that moment, not the one that receives the event, and "-" stands for none.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        private void Note(string what, PointerData d) => Seen.Add($"{what}:{d.CurrentHit?.Name ?? "-"}");
        public void OnPointerDown(PointerData d) => Note("down", d);
        public void OnPointerUp(PointerData d) => Note("up", d);
        public void OnPointerClick(PointerData d) => Note("click", d);
        public void OnPointerEnter(PointerData d) => Note("enter", d);
        public void OnPointerExit(PointerData d) => Note("exit", d);
        public void OnBeginDrag(PointerData d) => Note("begin", d);
        /// <summary>
        /// The number of drag events depends on how many frames the drag takes, so a repeat of the
        /// last entry is dropped. The list then changes only when the hit or the kind of event
        /// does.
        /// </summary>
        public void OnDrag(PointerData d) { if (Seen.LastOrDefault() != $"drag:{d.CurrentHit?.Name ?? "-"}") Note("drag", d); }
        public void OnEndDrag(PointerData d) => Note("end", d);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndCarryTheCurrentHit()
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        // The Recorder sits on the parent and the touch meets the child Face, so each entry shows
        // an event that climbed to Card while still naming Face as the hit.
        var card = UiFixtures.Element<Recorder>(canvas.Transform, "Card", 0f, 0f, 400f, 400f);
        UiFixtures.Element<Image>(card.Transform, "Face", 0f, 0f, 200f, 200f);
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        Assert.Equal(["enter:Face", "down:Face", "up:Face", "click:Face", "exit:Face"], card.Seen);   // lifting over it ends the hover

        card.Seen.Clear();
        // Ends at y 1400, beyond Face (860..1060) and Card (760..1160). The exit comes before the
        // first drag over nothing, and up and end still reach the card that was pressed, but
        // without a click.
        sim.Touch.Drag(540f, 960f, 540f, 1400f, 0.5);
        sim.RunFor(1.0);
        Assert.Equal(["enter:Face", "down:Face", "begin:Face", "drag:Face", "exit:-", "drag:-", "up:-", "end:-"], card.Seen);
    }

    [Fact]
    public void PersistentCallsAreCopiedWithTheButtonAndCodeListenersAreNot()
    {
        using var sim = new Simulation();
        var receiver = new SceneObject("Receiver").Add<EventJournal>();
        var canvas = UiFixtures.Canvas();
        var (button, count) = UiFixtures.Button(canvas.Transform, "Next", 0f, 0f);
        // One call finds its receiver by name and carries the number 4; the other is given the
        // component itself. Both ways must survive the copy.
        var call = button.OnClick.AddPersistent("Receiver", "Note");
        call.Argument = PersistentArgument.Int;
        call.IntArgument = 4;
        button.OnClick.AddPersistent(receiver, "Ping");
        var copy = EngineObject.Instantiate(button.SceneObject, canvas.Transform).Get<Button>()!;
        // The copy takes the original's place, so the original is destroyed and a step run before
        // the tap; otherwise it would be unclear which button was hit.
        EngineObject.Destroy(button.SceneObject);
        sim.Step();
        Assert.Equal(2, copy.OnClick.PersistentCount);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        sim.Touch.Tap(540f, 960f);
        sim.RunFor(0.5);
        // count hangs on a listener added in code to the original; it stays 0 because the copy did
        // not take that listener along.
        Assert.Equal(0, count());
        Assert.Equal(2, receiver.Calls.Count);
        // The calls run in the order they were added, and the text shows the method followed by
        // its argument.
        Assert.StartsWith("Note 4", receiver.Calls[0]);
        Assert.StartsWith("Ping", receiver.Calls[1]);
        sim.AssertNoErrors();
    }

    [Fact]
    public void ScalerAndScreenToLocal()
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        canvas.Get<CanvasScaler>()!.ReferenceResolution = new Vec2(540f, 960f);   // the screen is twice as large
        // 1080 / 540 and 1920 / 960 are both 2, so the result does not depend on which axis the
        // scaler follows.
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        var img = UiFixtures.Element<Image>(canvas.Transform, "Map", 100f, 0f, 100f, 50f);
        // The centre lies at 540 + 100 · 2 = 740 and the width is 100 · 2 = 200, so the left edge
        // is at 640; the height of 100 around y 960 starts at 910.
        Assert.Equal(new RectF(640f, 910f, 200f, 100f), img.Rect.ScreenRect);
        Assert.True(RectMath.ScreenToLocal(img.Rect, new Vec2(750f, 980f), null, out var local));
        // Measured from the rectangle's centre at (740, 960) and divided by the scale: 10 / 2 = 5
        // and 20 / 2 = 10.
        Assert.Equal(new Vec2(5f, 10f), local);
        // A rectangle that belongs to no canvas gives false, so callers must check the result
        // before they use the point.
        var loose = new SceneObject("Loose").Add<UiRect>();
        Assert.False(RectMath.ScreenToLocal(loose, new Vec2(1f, 1f), null, out _));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void CrossFadeAlphaCanIgnoreTheTimeScale(bool ignoreTimeScale, float alpha)
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();
        var img = UiFixtures.Element<Image>(canvas.Transform, "Tip", 0f, 0f, 10f, 10f);
        // Scaled time stands still, so a fade that follows it stays at 1, while one that ignores
        // it finishes its 0.5 s within the 0.6 s run.
        Time.TimeScale = 0f;
        img.CrossFadeAlpha(0f, 0.5f, ignoreTimeScale);
        sim.RunFor(0.6);
        Assert.Equal(alpha, img.CrossFadedAlpha);
        Assert.Equal(alpha, img.VisibleAlpha);
    }

    // Re-parenting a rectangle keeping its world pose keeps where it is drawn; keeping the local pose keeps its offsets.
    // The cases: into a sibling rectangle of the same canvas, into a nested canvas (laid out in its root's units), from
    // a tree not yet on a canvas into one (a bubble's text built beside it), and onto another root canvas of another scale.
    [Theory]
    [InlineData("sibling", true)]
    [InlineData("nested", true)]
    [InlineData("offCanvas", true)]
    [InlineData("otherCanvas", true)]
    [InlineData("sibling", false)]
    public void ReparentingARectangleKeepingItsWorldPoseKeepsItsPlace(string target, bool keepWorldPose)
    {
        using var sim = new Simulation();
        var canvas = UiFixtures.Canvas();   // 1080 × 1920 at its reference: one unit a pixel
        Transform from = canvas.Transform;
        UiRect to;
        switch (target)
        {
            case "sibling":
                to = UiFixtures.Element<Image>(canvas.Transform, "Box", 100f, 200f, 300f, 300f).Get<UiRect>()!;
                break;
            case "nested":
            {
                to = UiFixtures.Element<Image>(canvas.Transform, "Bubble", -200f, 100f, 360f, 200f).Get<UiRect>()!;
                to.SceneObject.Add<Canvas>().OverrideSorting = true;
                break;
            }
            case "offCanvas":
            {
                // a player away from any canvas lays out its bubble and the text beside it; the bubble has its own canvas
                var player = new SceneObject("Player").Add<UiRect>();
                player.SizeDelta = new Vec2(800f, 1200f);
                from = player.Transform;
                to = UiFixtures.Element<Image>(player.Transform, "Bubble", 0f, 0f, 360f, 200f).Get<UiRect>()!;
                // With anchors and pivot at zero, AnchoredPosition is the distance from the
                // parent's lower corner to this one's, so the bubble and the text can be compared
                // by plain subtraction.
                to.AnchorMin = to.AnchorMax = to.Pivot = Vec2.zero;
                to.AnchoredPosition = new Vec2(400f, 800f);
                to.SceneObject.Add<Canvas>().OverrideSorting = true;
                break;
            }
            // Handles "otherCanvas": this canvas has its own root and twice the scale, so keeping
            // the place needs a conversion through screen pixels.
            default:
            {
                var other = UiFixtures.Canvas("Other", 2);
                other.SceneObject.Get<CanvasScaler>()!.ReferenceResolution = new Vec2(540f, 960f);   // two pixels a unit
                to = UiFixtures.Element<Image>(other.Transform, "Panel", 50f, 50f, 200f, 200f).Get<UiRect>()!;
                break;
            }
        }
        var text = UiFixtures.Element<TextLabel>(from, "Text", 0f, 0f, 100f, 40f).Get<UiRect>()!;
        text.AnchorMin = text.AnchorMax = text.Pivot = Vec2.zero;
        text.AnchoredPosition = new Vec2(420f, 830f);
        // Both places must be read before SetParent, which is what may change them.
        var screenBefore = text.ScreenRect;
        var layoutBefore = text.CanvasPosition;

        text.Transform.SetParent(to.Transform, keepWorldPose);

        if (!keepWorldPose)
        {
            // The offset stays as it was but now counts from the Box's corner, so the text is
            // drawn elsewhere and its screen place is not compared.
            Assert.Equal(new Vec2(420f, 830f), text.AnchoredPosition);
            return;
        }
        if (target == "offCanvas")
        {
            // the text lies 20, 30 into the bubble, as it lay beside it
            Assert.Equal(new Vec2(20f, 30f), text.AnchoredPosition);
            Assert.Equal(layoutBefore, text.CanvasPosition);
            return;
        }
        var after = text.ScreenRect;
        Assert.Equal(screenBefore.x, after.x, 3);
        Assert.Equal(screenBefore.y, after.y, 3);
        // Across canvases of different scale only the position is held to; the width is compared
        // where the scale stays the same.
        if (target != "otherCanvas") Assert.Equal(screenBefore.width, after.width, 3);
    }
}
