/*
 * Lets a component receive update events meant for the selected object.
 */
namespace Morva.Engine.Ui;

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(EventData eventData);
}
