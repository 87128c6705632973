using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>One row of a self-describing list: its cell template, its item, and how to get the cell and its height.</summary>
public sealed class CellSessionPair
{
    public CellSessionPair(CellView cell, Data data)
        : this(cell, data, null, null)
    {
    }

    public CellSessionPair(CellView cell, Data data, Func<RecyclingListView, CellView>? getCellViewOverride, Func<RecyclingListView, float>? getCellHeightOverride)
    {
        Cell = cell ?? throw new ArgumentNullException(nameof(cell));
        Data = data;
        GetCellView = getCellViewOverride ?? (list => list.GetCellView(Cell));
        GetCellHeight = getCellHeightOverride ?? (_ => ((RectTransform)Cell.Transform).Rect.Height);
    }

    public CellView Cell { get; }
    public Data Data { get; }
    public Func<RecyclingListView, CellView> GetCellView { get; }
    public Func<RecyclingListView, float> GetCellHeight { get; }
}
