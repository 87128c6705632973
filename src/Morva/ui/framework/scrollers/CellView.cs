using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>A cell of a recycling list: the list hands it its item each time it shows it for a row.</summary>
public abstract class CellView : SceneComponent
{
    public abstract void SetData(Data data);
}
