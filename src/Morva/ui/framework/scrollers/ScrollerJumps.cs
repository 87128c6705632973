using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>The jump and reload rules the list delegates share.</summary>
internal static class ScrollerJumps
{
    /// <summary>
    /// Jumps to item i of count: indexes from the start get no cell offset; indexes from the end keep it; both are
    /// held inside the list. An empty list does not move.
    /// </summary>
    public static void GoTo(RecyclingListView scroller, int count, int i, float scrollerOffset, float cellOffset)
    {
        if (count <= 0) return;
        int index;
        float offset = 0f;
        if (i >= 0)
        {
            index = Math.Min(i, count - 1);
        }
        else
        {
            index = count + i;
            offset = cellOffset;
            if (index < 0)
            {
                index = 0;
                offset = 0f;
            }
        }
        scroller.JumpToDataIndex(index, scrollerOffset, offset);
    }
}
