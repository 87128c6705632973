using Morva.Engine.Ui;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>Taking a pooled emblem into a page's footprint and giving it back.</summary>
internal static class EmblemPlacement
{
    public static Emblem? Take(PoolManager? pool, Emblem? template, RectTransform? footprint)
    {
        if (pool is null || template is null || footprint is null) return null;
        return pool.Get(template, footprint, true);
    }

    public static void Return(Emblem? fab) => fab.TryReturnToPool();
}
