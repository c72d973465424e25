namespace Engine;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick }

/// <summary>One entry of an <see cref="EventTrigger"/>: the pointer event it answers and the calls it makes.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId;
    public UiEvent<PointerData> Callback { get; } = new();
}

/// <summary>
/// Answers the pointer events of its object (and of what lies below it) with the entries set for them: every
/// entry of the event's kind is called, in list order. Derived triggers override the handler of an event to
/// replace its entries. Drags are not taken, so a trigger inside a scroll view leaves the drag to the view.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [NotCopied] private readonly List<EventTriggerEntry> _triggers = new();

    public List<EventTriggerEntry> Triggers => _triggers;

    /// <summary>Adds an entry for <paramref name="id"/> calling <paramref name="call"/>.</summary>
    public EventTriggerEntry Add(EventTriggerType id, Action<PointerData> call)
    {
        var e = new EventTriggerEntry { EventId = id };
        e.Callback.AddListener(call);
        _triggers.Add(e);
        return e;
    }

    protected void Execute(EventTriggerType id, PointerData data)
    {
        foreach (var e in _triggers.ToArray())
            if (e.EventId == id) e.Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerData data) => Execute(EventTriggerType.PointerEnter, data);
    public virtual void OnPointerExit(PointerData data) => Execute(EventTriggerType.PointerExit, data);
    public virtual void OnPointerDown(PointerData data) => Execute(EventTriggerType.PointerDown, data);
    public virtual void OnPointerUp(PointerData data) => Execute(EventTriggerType.PointerUp, data);
    public virtual void OnPointerClick(PointerData data) => Execute(EventTriggerType.PointerClick, data);
}
