/*
 * Gathers small UI behaviours that work independently of one another, so there is no shared state
 * or start order between the types. The list-arrow type polls its scroll position from the frame
 * callback, turns it into a state with two target alphas, and fades its arrow images when that
 * state changes. Three pointer types turn engine pointer events into callbacks that other code
 * subscribes to. The root scaler fixes its height once at start and then keeps its object's scale
 * matched to it.
 */
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>The empty base of the courseware interface classes.</summary>
public class BaseMono : Behaviour
{
    public virtual void InitToZeRovuManager() { }
}

/// <summary>Scroll arrows of a list that fade in and out at the list's ends.</summary>
public class JianTouCtrl : Behaviour
{
    /// <summary>
    /// Arrows never returns hide, so as the starting value it makes the first successful check
    /// differ and start a fade.
    /// </summary>
    public enum ValueState { left, center, right, hide }

    /// <summary>
    /// Arrows show only while this object has more children than this: with 4, four children hide
    /// them and five show them.
    /// </summary>
    public int showCount;
    public ScrollRect? m_ScrollRect;
    public Image? pre_Image;
    public Image? next_Image;
    public JianTouCtrl? other_JianTou;
    public ColorF pre_Value;
    public ColorF next_Value;
    public bool isFading;
    public float lerpTime;
    public ValueState valueState = ValueState.hide;

    /// <summary>The end a position is at and the two arrows' alphas (start arrow, end arrow).</summary>
    public static (ValueState State, float Pre, float Next) Arrows(float p, bool horizontal)
    {
        // The bounds are strict, so exactly 0.1 or 0.9 counts as center. The alphas swap with the
        // axis: at p = 0.05 a horizontal list shows only the end arrow, a vertical one only the
        // start arrow.
        if (p < 0.1f) return horizontal ? (ValueState.left, 0f, 1f) : (ValueState.left, 1f, 0f);
        if (p > 0.9f) return horizontal ? (ValueState.right, 1f, 0f) : (ValueState.right, 0f, 1f);
        return (ValueState.center, 1f, 1f);
    }

    private static ColorF White(float a) => new(1f, 1f, 1f, a);

    /// <summary>
    /// Horizontal wins when both axes are on. False means there is no scroll rect or neither axis
    /// scrolls, and p must then be ignored.
    /// </summary>
    private bool TryPosition(out float p, out bool horizontal)
    {
        p = 0f;
        horizontal = false;
        if (!m_ScrollRect) return false;
        if (m_ScrollRect!.Horizontal) { p = m_ScrollRect.HorizontalNormalizedPosition; horizontal = true; return true; }
        if (m_ScrollRect.Vertical) { p = m_ScrollRect.VerticalNormalizedPosition; return true; }
        return false;
    }

    /// <summary>
    /// Switches only Enabled; the colours stay, so arrows shown again keep their last alpha.
    /// </summary>
    private void SetArrows(bool enabled)
    {
        if (pre_Image) pre_Image!.Enabled = enabled;
        if (next_Image) next_Image!.Enabled = enabled;
    }

    protected override void OnFrame()
    {
        // The position is checked on every fifth frame, while the fade below advances on every
        // frame.
        if (Time.FrameCount % 5 == 0)
        {
            if (Transform.ChildCount <= showCount) SetArrows(false);
            else
            {
                SetArrows(true);
                if (TryPosition(out var p, out var horizontal))
                {
                    var (state, pre, next) = Arrows(p, horizontal);
                    if (state != valueState)
                    {
                        pre_Value = White(pre);
                        next_Value = White(next);
                        lerpTime = 0f;
                        isFading = true;
                        valueState = state;
                    }
                }
            }
        }
        if (!isFading) return;
        // Each step blends from the current colour, not from the fade's start, so the change runs
        // ahead of linear: with 0.1 s frames an alpha going from 0 to 1 passes 0.1, 0.28, 0.496.
        // The fade ends once one second has accumulated.
        lerpTime += Time.DeltaTime;
        if (pre_Image) pre_Image!.Color = ColorF.Lerp(pre_Image.Color, pre_Value, lerpTime);
        if (next_Image) next_Image!.Color = ColorF.Lerp(next_Image.Color, next_Value, lerpTime);
        if (lerpTime >= 1f) isFading = false;
    }

    /// <summary>
    /// Hands the mirrored position to the partner list, so 0.2 here becomes 0.8 there.
    /// </summary>
    protected override void OnDisabled()
    {
        if (other_JianTou && TryPosition(out var p, out _)) other_JianTou!.SetScrollValue(1f - p);
    }

    /// <summary>Scrolls the list to <paramref name="value"/> and sets the arrows at once.</summary>
    public void SetScrollValue(float value)
    {
        if (!m_ScrollRect) return;
        if (m_ScrollRect!.Horizontal) m_ScrollRect.HorizontalNormalizedPosition = value;
        else if (m_ScrollRect.Vertical) m_ScrollRect.VerticalNormalizedPosition = value;
        else return;
        // Reads the position back so the arrows follow what the scroll rect now holds. valueState
        // is left alone, so the next check in OnFrame may still start a fade.
        if (!TryPosition(out var p, out var horizontal)) return;
        var (_, pre, next) = Arrows(p, horizontal);
        if (pre_Image) pre_Image!.Color = White(pre);
        if (next_Image) next_Image!.Color = White(next);
    }
}

/// <summary>A button that also reports the pointer entering and leaving it while interactable.</summary>
public class CamViewBtn : Button
{
    public UiEvent m_OnPointerEnterAction = new();
    public UiEvent m_OnPointerExitAction = new();

    public override void OnPointerEnter(PointerData data)
    {
        base.OnPointerEnter(data);
        // Interactable is read at each event, so enter and exit reports need not come in pairs
        // when it changes in between.
        if (Interactable) m_OnPointerEnterAction.Invoke();
    }

    public override void OnPointerExit(PointerData data)
    {
        base.OnPointerExit(data);
        if (Interactable) m_OnPointerExitAction.Invoke();
    }
}

/// <summary>An event trigger that reports pointer enter and exit with its index.</summary>
public class CustomUITrigger : EventTrigger
{
    public delegate void CustomCall(int index);

    public int m_Index;
    public CustomCall? OnMoveOn;
    public CustomCall? OnMoveAway;

    /// <summary>
    /// The base method is not called here or in the exit override, so EventTrigger's own handling
    /// of these two events does not run.
    /// </summary>
    public override void OnPointerEnter(PointerData data) => OnMoveOn?.Invoke(m_Index);

    public override void OnPointerExit(PointerData data) => OnMoveAway?.Invoke(m_Index);
}

/// <summary>A click listener code attaches to any scene object.</summary>
public class EventTriggerListener : Behaviour, IPointerClickHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>The listener already on <paramref name="go"/>, or a new one.</summary>
    public static EventTriggerListener Get(SceneObject go) => go.Get<EventTriggerListener>() ?? go.Add<EventTriggerListener>();

    /// <summary>
    /// Passes the object the listener sits on, so one handler can serve several objects.
    /// </summary>
    public void OnPointerClick(PointerData data) => onClick?.Invoke(SceneObject);
}

/// <summary>Scales its object so that the screen height spans two units.</summary>
public class UIRootControl : Behaviour
{
    public bool automatic = true;
    public Transform? mTrans;
    public int manualHeight = Screen.Height;
    public int manualWidth = Screen.Width;

    protected override void OnStarted()
    {
        mTrans = Transform;
        // The floor of 2 keeps the division in OnFrame away from zero and the scale at 1 or less.
        // Height is read only here, so later screen size changes are not followed.
        manualHeight = Math.Max(2, automatic ? Screen.Height : manualHeight);
        manualWidth = Math.Max(2, automatic ? Screen.Width : manualWidth);
    }

    protected override void OnFrame()
    {
        if (mTrans is null) return;
        // A height of 1000 gives 0.002, so 1000 local units span 2; the width plays no part.
        float s = 2f / manualHeight;
        var l = mTrans.LocalScale;
        // Skips the write when all three axes already match, yet restores the scale if other code
        // changes it.
        if (MathF.Abs(l.x - s) < 1e-6f && MathF.Abs(l.y - s) < 1e-6f && MathF.Abs(l.z - s) < 1e-6f) return;
        mTrans.LocalScale = new Vec3(s, s, s);
    }
}
