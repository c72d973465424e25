using System.Globalization;

namespace Engine;

public enum PersistentArgument { None, Int, Float, String, Bool }

/// <summary>
/// A listener stored with the object (and copied with it): a method called by name on a target — a component,
/// or every component of a scene object — given directly or by the name of an object found when it fires.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string? TargetName;
    public string MethodName = "";
    public PersistentArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string? StringArgument;
    public bool BoolArgument;

    internal object? Value => Argument switch
    {
        PersistentArgument.Int => IntArgument,
        PersistentArgument.Float => FloatArgument,
        PersistentArgument.String => StringArgument ?? "",
        PersistentArgument.Bool => BoolArgument,
        _ => null,
    };

    internal void Invoke(EngineRuntime rt)
    {
        EngineObject? target = Target;
        if (target is null && !string.IsNullOrEmpty(TargetName)) target = SceneObject.Find(TargetName);
        if (!EngineObject.Exists(target))
        {
            rt.Log.Write(LogLevel.Error, $"UI listener '{MethodName}' has no target{(TargetName is null ? "" : " '" + TargetName + "'")}", TargetName);
            return;
        }
        bool hasArg = Argument != PersistentArgument.None;
        switch (target)
        {
            case SceneObject so:
                Messaging.Send(so, MethodName, Value, requireReceiver: true, hasArg);
                break;
            case Component c:
                try
                {
                    if (!Messaging.InvokeByName(c, MethodName, Value, hasArg))
                        rt.Log.Write(LogLevel.Error, $"UI listener '{MethodName}' is not a method of {c.GetType().Name} on '{c.Name}'", c.Name);
                }
                catch (Exception ex) { rt.ReportException(ex, c); }
                break;
            default:
                rt.Log.Write(LogLevel.Error, $"UI listener '{MethodName}' has a target that is neither an object nor a component", null);
                break;
        }
    }

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{TargetName ?? Target?.Name}.{MethodName}({Value})");
}

/// <summary>
/// A UI event: persistent calls (copied with the object and stored in bundles, as a list of
/// <see cref="PersistentCall"/> records) run first, then listeners added in code (neither copied nor stored).
/// A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly Func<List<PersistentCall>> _persistent;
    private readonly List<Action> _listeners = new();
    private readonly Func<EngineRuntime> _runtime;

    public UiEvent()
    {
        var own = new List<PersistentCall>();
        _persistent = () => own;
        _runtime = () => EngineRuntime.Current;
    }

    internal UiEvent(Func<List<PersistentCall>> persistent, Func<EngineRuntime> runtime)
    {
        _persistent = persistent;
        _runtime = runtime;
    }

    /// <summary>An event holding these stored calls (a bundle's or a copy's); no listeners.</summary>
    internal static UiEvent WithCalls(IEnumerable<PersistentCall> calls)
    {
        var e = new UiEvent();
        e._persistent().AddRange(calls);
        return e;
    }

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent();
    public int PersistentCount => _persistent().Count;

    /// <summary>Adds a stored call to a method of a component or of every component of an object.</summary>
    public PersistentCall AddPersistent(EngineObject target, string methodName)
    {
        var c = new PersistentCall { Target = target, MethodName = methodName };
        _persistent().Add(c);
        return c;
    }

    /// <summary>Adds a stored call to a method on the object of that name, looked up when the event fires.</summary>
    public PersistentCall AddPersistent(string targetName, string methodName)
    {
        var c = new PersistentCall { TargetName = targetName, MethodName = methodName };
        _persistent().Add(c);
        return c;
    }

    public void Invoke()
    {
        var rt = _runtime();
        foreach (var p in _persistent().ToArray()) p.Invoke(rt);
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { rt.ReportException(ex, null); }
        }
    }
}

/// <summary>
/// A button: a click over it (down and up on it) invokes <see cref="OnClick"/> while it is interactable. A pointer
/// over it marks it highlighted; derived buttons may override the enter and exit handling (calling the base).
/// </summary>
public class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializedField] private bool _interactable = true;
    [SerializedField] private List<PersistentCall> _persistent = new();
    [NotCopied] private readonly UiEvent _onClick;

    public Button() => _onClick = new UiEvent(() => _persistent, () => SceneObject.Runtime);

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public UiEvent OnClick => _onClick;

    /// <summary>True while a pointer that went down on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled, active and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public void OnPointerClick(PointerData data)
    {
        if (IsInteractable) _onClick.Invoke();
    }

    public void OnPointerDown(PointerData data) => IsPressed = IsInteractable;

    public void OnPointerUp(PointerData data) => IsPressed = false;

    /// <summary>True while a pointer is over the button.</summary>
    public bool IsHighlighted { get; private set; }

    public virtual void OnPointerEnter(PointerData data) => IsHighlighted = true;

    public virtual void OnPointerExit(PointerData data) => IsHighlighted = false;
}
