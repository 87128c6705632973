using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Receives every UI event its object gets and runs the callbacks of the entries listed for that event, in
/// list order. Being a handler of every kind, it also takes drags and clicks that would otherwise reach a parent.
/// </summary>
public sealed class EventTrigger : SceneComponent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    [Serialized] private List<EventTriggerEntry> _triggers = new();

    /// <summary>The entries; several may answer the same event.</summary>
    public List<EventTriggerEntry> Triggers => _triggers;

    private void Run(EventTriggerType id, EventData data)
    {
        var triggers = _triggers;
        for (int i = 0; i < triggers.Count; i++)
        {
            var entry = triggers[i];
            if (entry is not null && entry.EventId == id) entry.Callback?.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public void OnSelect(EventData eventData) => Run(EventTriggerType.Select, eventData);
    public void OnDeselect(EventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public void OnUpdateSelected(EventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
}
