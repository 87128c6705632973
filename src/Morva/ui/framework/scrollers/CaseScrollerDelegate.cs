/*
 * Drives a recycling list of mixed items by looking up each item's run-time type in a dictionary
 * of cases. The constructor checks the cases and fills the dictionary before it attaches to the
 * list; Set replaces the items and reloads. The list then asks for sizes and cells, and each of
 * the two picks its function separately, so an item may take its size from the default case and
 * its cell from its own.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>
/// A list of mixed items: each item's exact run-time type picks its case (its size and cell functions); a type
/// without a case, or a case without a function, falls back to the default case for that function.
/// </summary>
public sealed class CaseScrollerDelegate : IRecyclingListDelegate, ISettableListDelegate<Data>
{
    public class Case
    {
        public Case(Type? type, Func<Data, RecyclingListView, float>? getSize, Func<Data, RecyclingListView, CellView>? getCell)
        {
            Type = type;
            GetSize = getSize;
            GetCell = getCell;
        }

        public Type? Type { get; protected init; }
        public Func<Data, RecyclingListView, float>? GetSize { get; }
        public Func<Data, RecyclingListView, CellView>? GetCell { get; }
    }

    /// <summary>A case for items of type T, whose functions take the item as a T.</summary>
    public sealed class TypedCase<T> : Case where T : Data
    {
        /// <summary>
        /// The casts hold for a case found by type, as the lookup only sends it items of exactly
        /// type T. Used as the default case it would also be handed other types, and the cast would
        /// throw for those. A null function stays null instead of being wrapped, which keeps the
        /// fallback working.
        /// </summary>
        public TypedCase(Func<T, RecyclingListView, float>? getSize, Func<T, RecyclingListView, CellView>? getCell)
            : base(typeof(T),
                getSize is null ? null : (d, list) => getSize((T)d, list),
                getCell is null ? null : (d, list) => getCell((T)d, list))
        {
        }
    }

    /// <summary>A case with no functions.</summary>
    public static readonly Case EmptyCase = new(null, null, null);

    private readonly RecyclingListView _scroller;
    private readonly Case _defaultCase;
    private readonly Dictionary<Type, Case> _cases = new();
    private List<Data> _data = new();

    public CaseScrollerDelegate(RecyclingListView scroller, Case defaultCase, params Case[] cases)
    {
        _scroller = scroller ?? throw new ArgumentNullException(nameof(scroller));
        // A null default becomes EmptyCase, so the lookups below can read its functions without a
        // null check.
        _defaultCase = defaultCase ?? EmptyCase;
        foreach (var c in cases)
        {
            if (c.Type is null) throw new ArgumentException("a case needs the item type it stands for", nameof(cases));
            if (!_cases.TryAdd(c.Type, c)) throw new ArgumentException("two cases for items of type " + c.Type.Name, nameof(cases));
        }
        _scroller.Delegate = this;
    }

    public int Length => _data.Count;

    public void Set(List<Data> data)
    {
        _data = data ?? new List<Data>();
        _scroller.ReloadData(0);
    }

    public void GoTo(int i, float scrollerOffset, float cellOffset) => ScrollerJumps.GoTo(_scroller, _data.Count, i, scrollerOffset, cellOffset);

    public int GetNumberOfCells(RecyclingListView list) => _data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex)
    {
        var item = _data[dataIndex];
        var getSize = CaseFor(item)?.GetSize ?? _defaultCase.GetSize;
        // With no size function at all the row gets size 0, whereas GetCell throws in the same
        // situation.
        return getSize?.Invoke(item, list) ?? 0f;
    }

    public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        var item = _data[dataIndex];
        var getCell = CaseFor(item)?.GetCell ?? _defaultCase.GetCell
            ?? throw new InvalidOperationException("no case gives a cell for items of type " + item.GetType().Name);
        var cell = getCell(item, list);
        // The item is handed over here, so a case's function only has to supply the cell.
        cell.SetData(item);
        return cell;
    }

    /// <summary>
    /// Matches the exact type only: an item of a class derived from a registered type finds nothing
    /// here and goes to the default case.
    /// </summary>
    private Case? CaseFor(Data item) => _cases.GetValueOrDefault(item.GetType());
}
