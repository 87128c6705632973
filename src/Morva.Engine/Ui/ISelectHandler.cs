/*
 * Lets a component respond to selection, receiving general event data.
 */
namespace Morva.Engine.Ui;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(EventData eventData);
}
