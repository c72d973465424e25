using Engine;

namespace Platform.Widgets;

/// <summary>A list of callbacks run in the order added; one that throws is logged and the rest still run.</summary>
public sealed class UICallbacks
{
    private readonly List<Action> _list = new();

    public int Count => _list.Count;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _list.Add(callback);
    }

    public bool Remove(Action callback) => _list.Remove(callback);

    public void Clear() => _list.Clear();

    public void Run(string owner)
    {
        foreach (var c in _list.ToArray())
        {
            try { c(); }
            catch (Exception e) { Log.Error($"widget callback of {owner} failed: {e.Message}", owner); }
        }
    }
}

/// <summary>
/// Something the widget camera can click: it lies on an object with a widget, whose screen rectangle is its
/// touch area, and it reacts only while enabled and active.
/// </summary>
public abstract class UIClickable : Behaviour
{
    /// <summary>The widget on the same object that gives the touch area.</summary>
    public UIWidget? Area => Get<UIWidget>();

    /// <summary>Whether the widget camera may send clicks here.</summary>
    public virtual bool TakesClicks => IsActiveAndEnabled;

    /// <summary>A click at a screen point (origin bottom-left) that lies in the touch area.</summary>
    public abstract void Click(Engine.Mathematics.Vec2 screenPoint);
}

/// <summary>A button: a click runs its callbacks while <see cref="IsEnabled"/>.</summary>
public class UIButton : UIClickable
{
    public UICallbacks OnClick { get; } = new();

    /// <summary>False greys the button out: it takes no clicks.</summary>
    public bool IsEnabled = true;

    public override bool TakesClicks => base.TakesClicks && IsEnabled;

    public override void Click(Engine.Mathematics.Vec2 screenPoint) => Press();

    /// <summary>Runs the click callbacks as a tap would.</summary>
    public void Press()
    {
        if (!TakesClicks) return;
        OnClick.Run(Name);
    }
}

/// <summary>Per-object pointer callbacks, added to an object on demand.</summary>
public class UIEventListener : UIClickable
{
    public Action<SceneObject>? onClick;

    public static UIEventListener Get(SceneObject target) => target.GetOrAdd<UIEventListener>();

    public override void Click(Engine.Mathematics.Vec2 screenPoint)
    {
        try { onClick?.Invoke(SceneObject); }
        catch (Exception e) { Log.Error($"click listener of {Name} failed: {e.Message}", Name); }
    }
}

/// <summary>An on/off switch; a click flips it and runs its change callbacks.</summary>
public class UIToggle : UIClickable
{
    private bool _value;

    public UICallbacks OnChange { get; } = new();

    /// <summary>Shown while the switch is on.</summary>
    public UIWidget? ActiveSprite;

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            if (ActiveSprite is not null) ActiveSprite.Enabled = value;
            OnChange.Run(Name);
        }
    }

    public override void Click(Engine.Mathematics.Vec2 screenPoint) => Value = !Value;
}

/// <summary>A value from 0 to 1 set by where a click lands along its touch area (left to right).</summary>
public class UISlider : UIClickable
{
    private float _value;

    public UICallbacks OnChange { get; } = new();

    /// <summary>Sprite or texture whose fill amount follows the value.</summary>
    public UIWidget? Foreground;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (v == _value) return;
            _value = v;
            if (Foreground is UISprite s) s.FillAmount = v;
            else if (Foreground is UITexture t) t.FillAmount = v;
            OnChange.Run(Name);
        }
    }

    public override void Click(Engine.Mathematics.Vec2 screenPoint)
    {
        if (Area is not { } area) return;
        var r = area.ScreenRect();
        if (r.width > 0f) Value = (screenPoint.x - r.x) / r.width;
    }
}
