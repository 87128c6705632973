using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>What a recycling list view asks of its data: how many rows, each row's size along the scroll axis, and a cell for a row.</summary>
public interface IRecyclingListDelegate
{
    int GetNumberOfCells(RecyclingListView list);
    float GetCellSize(RecyclingListView list, int dataIndex);
    /// <summary>A cell for the row, normally from <see cref="RecyclingListView.GetCellView{T}"/>; the list places and shows it.</summary>
    Component GetCell(RecyclingListView list, int dataIndex, int cellIndex);
}
