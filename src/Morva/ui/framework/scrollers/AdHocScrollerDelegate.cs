/*
 * Feeds a recycling list through two functions given to the constructor, one for a row's size and
 * one for its cell. Set swaps the items and reloads; the list then asks back for the count, sizes
 * and cells.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>A list whose sizes and cells come from two functions of the item.</summary>
public sealed class AdHocScrollerDelegate : IRecyclingListDelegate, ISettableListDelegate<Data>
{
    private readonly RecyclingListView _scroller;
    private readonly Func<Data, RecyclingListView, float> _getSize;
    private readonly Func<Data, RecyclingListView, Component> _getCell;
    private List<Data> _data = new();

    public AdHocScrollerDelegate(RecyclingListView scroller, Func<Data, RecyclingListView, float> getSize, Func<Data, RecyclingListView, Component> getCell)
    {
        _scroller = scroller ?? throw new ArgumentNullException(nameof(scroller));
        _getSize = getSize ?? throw new ArgumentNullException(nameof(getSize));
        _getCell = getCell ?? throw new ArgumentNullException(nameof(getCell));
        // Attached last, so the list is not given a delegate whose functions are missing.
        _scroller.Delegate = this;
    }

    public int Length => _data.Count;

    public void Set(List<Data> data)
    {
        // The caller's list is kept, not copied, so changing it later changes Length and the rows
        // without a reload.
        _data = data ?? new List<Data>();
        // also for an empty list: no row of the old list may stay on screen
        _scroller.ReloadData(0);
    }

    public void GoTo(int i, float scrollerOffset, float cellOffset) => ScrollerJumps.GoTo(_scroller, _data.Count, i, scrollerOffset, cellOffset);

    public int GetNumberOfCells(RecyclingListView list) => _data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex) => _getSize(_data[dataIndex], list);

    /// <summary>
    /// Nothing here calls SetData, so _getCell has to fill the cell with the item itself.
    /// </summary>
    public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex) => _getCell(_data[dataIndex], list);
}
