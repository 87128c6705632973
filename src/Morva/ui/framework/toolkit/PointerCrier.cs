/*
 * Forwards each click the element receives to the subscribers of OnPointerClicked, without passing
 * on the pointer data.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Reports every click on its element.</summary>
public class PointerCrier : SceneComponent, IPointerClickHandler
{
    private readonly SubscribedEvent _onPointerClicked = new();

    public SubscribedEvent OnPointerClicked => _onPointerClicked;

    public void OnPointerClick(PointerEventData eventData) => _onPointerClicked.Invoke();
}
