using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its events when the object is clicked with the pointer, unless the press became a drag.</summary>
public class OnClickInterface : SceneComponent, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<SceneObject> ButtonClicked = new();
    public UiEvent ButtonClickedTemplateEvent = new();

    private bool _dragging;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_dragging) return;
        ButtonClicked.Invoke(SceneObject);
        ButtonClickedTemplateEvent.Invoke();
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragging = true;

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;
}
