using Engine.Mathematics;

namespace Engine;

/// <summary>
/// An on/off switch: a click over it (while interactable) turns it on, or off unless its group forbids having
/// none on. <see cref="OnValueChanged"/> fires with the new state whenever <see cref="IsOn"/> changes, from a click
/// or from code; <see cref="SetIsOnWithoutNotify"/> changes it silently. The <see cref="Graphic"/> is the check mark,
/// enabled while on (a silent change turns the group's other toggles off silently too); <see cref="TargetGraphic"/> is the background whose colour the owner may set.
/// </summary>
public class Toggle : Behaviour, IPointerClickHandler
{
    private bool _isOn;
    private bool _interactable = true;
    [NotCopied] private ToggleGroup? _group;
    [NotCopied] private readonly UiEvent<bool> _onValueChanged = new();

    /// <summary>The background graphic of the toggle.</summary>
    public Graphic? TargetGraphic;

    /// <summary>The check mark, shown while on (may be unset).</summary>
    public Graphic? Graphic;

    public UiEvent<bool> OnValueChanged => _onValueChanged;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Interactable, enabled, active and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group this toggle belongs to: at most one toggle of a group is on.</summary>
    public ToggleGroup? Group
    {
        get => _group is not null && EngineObject.Exists(_group) ? _group : null;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            if (_isOn) value.NotifyOn(this, notify: true);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var group = Group;
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOneOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        if (Graphic is not null && EngineObject.Exists(Graphic)) Graphic.Enabled = value;
        if (value && group is not null) group.NotifyOn(this, notify);
        if (notify) _onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerData data)
    {
        if (!IsInteractable) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroyed() => _group?.Unregister(this);
}

/// <summary>A set of toggles of which at most one is on: turning one on turns the others off (with their change events).</summary>
public sealed class ToggleGroup : Behaviour
{
    [NotCopied] private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the one toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var o in _toggles)
            if (!ReferenceEquals(o, t) && o.IsOn && EngineObject.Exists(o)) return false;
        return true;
    }

    // the others off, told of it unless the one turned on was set silently
    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var o in _toggles.ToArray())
            if (!ReferenceEquals(o, on) && o.IsOn && EngineObject.Exists(o))
            {
                bool allow = AllowSwitchOff;
                AllowSwitchOff = true;
                try
                {
                    if (notify) o.IsOn = false;
                    else o.SetIsOnWithoutNotify(false);
                }
                finally { AllowSwitchOff = allow; }
            }
    }

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn && EngineObject.Exists(t));
}

/// <summary>An outline drawn around a graphic of the same object, in <see cref="EffectColor"/> at <see cref="EffectDistance"/> pixels.</summary>
public sealed class Outline : Behaviour
{
    public ColorF EffectColor = new(0f, 0f, 0f, 0.5f);
    public Vec2 EffectDistance = new(1f, -1f);
}
