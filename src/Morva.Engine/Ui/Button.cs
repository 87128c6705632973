using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A control that reports clicks (a press and release on it without dragging away) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serialized] private UiEvent _onClick = new();

    public UiEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
