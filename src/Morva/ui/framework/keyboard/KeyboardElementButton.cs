using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// Turns the pointer events of one key into a click that starts, finishes or is cancelled. A finger sliding from
/// key to key cancels the first and starts the next; lifting it finishes the key under it. The event system hits
/// the key through a (transparent) graphic on this object.
/// </summary>
public class KeyboardElementButton : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public KeyboardElementButton()
    {
        OnClickStart = new SubscribedEvent();
        OnClickFinished = new SubscribedEvent();
        OnClickCancelled = new SubscribedEvent();
    }

    public bool IsBeingClicked { get; private set; }

    public SubscribedEvent OnClickStart { get; }
    public SubscribedEvent OnClickFinished { get; }
    public SubscribedEvent OnClickCancelled { get; }

    public void OnPointerDown(PointerEventData eventData)
    {
        StartClick();
        eventData.Use();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        FinishClick();
        eventData.Use();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        CancelClick();
        eventData.Use();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // only a finger that is down and slid here from somewhere else takes this key over
        if (!eventData.IsPressed || eventData.PointerPress is null) return;
        eventData.PointerPress = SceneObject;
        StartClick();
        eventData.Use();
    }

    public void StartClick()
    {
        if (IsBeingClicked) return;
        EventSystem.Current?.SetSelectedObject(SceneObject);
        IsBeingClicked = true;
        OnClickStart.Invoke();
    }

    public void FinishClick()
    {
        if (!IsBeingClicked) return;
        ClearSelection();
        IsBeingClicked = false;
        OnClickFinished.Invoke();
    }

    public void CancelClick()
    {
        if (!IsBeingClicked) return;
        ClearSelection();
        IsBeingClicked = false;
        OnClickCancelled.Invoke();
    }

    // another key a second finger pressed keeps its selection
    private void ClearSelection()
    {
        if (EventSystem.Current is { } es && es.CurrentSelectedObject == SceneObject) es.SetSelectedObject(null);
    }

    protected override void OnEnable() => IsBeingClicked = false;
}
