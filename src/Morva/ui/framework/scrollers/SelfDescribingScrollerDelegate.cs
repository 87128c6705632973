/*
 * Drives a recycling list from rows that bring their own behaviour: each CellSessionPair supplies
 * its height, its cell and the item for that cell. Set swaps the rows and reloads, after which the
 * list asks back for them.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>A list whose rows each say which cell shows them and how tall it is.</summary>
public sealed class SelfDescribingScrollerDelegate : IRecyclingListDelegate, ISettableListDelegate<CellSessionPair>
{
    private readonly RecyclingListView _scroller;
    private List<CellSessionPair> _data = new();

    public SelfDescribingScrollerDelegate(RecyclingListView scroller)
    {
        _scroller = scroller ?? throw new ArgumentNullException(nameof(scroller));
        _scroller.Delegate = this;
    }

    public int Length => _data.Count;

    public void Set(List<CellSessionPair> data)
    {
        _data = data ?? new List<CellSessionPair>();
        _scroller.ReloadData(0);
    }

    public void GoTo(int i, float scrollerOffset, float cellOffset) => ScrollerJumps.GoTo(_scroller, _data.Count, i, scrollerOffset, cellOffset);

    public int GetNumberOfCells(RecyclingListView list) => _data.Count;

    /// <summary>
    /// An index outside the rows gives 0 instead of an exception; with three rows, both -1 and 3
    /// do.
    /// </summary>
    public float GetCellSize(RecyclingListView list, int dataIndex) =>
        dataIndex >= 0 && dataIndex < _data.Count ? _data[dataIndex].GetCellHeight(list) : 0f;

    public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        // The list really gets null here; the exclamation mark only quiets the nullability check.
        if (dataIndex < 0 || dataIndex >= _data.Count) return null!;
        var row = _data[dataIndex];
        var cell = row.GetCellView(list);
        // Done for overridden cell functions too, so an override need not call SetData.
        cell.SetData(row.Data);
        return cell;
    }
}
