using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A test a behaviour applies to what its brain senses; the base accepts nothing.</summary>
public class SenseFilter : SceneComponent
{
    public virtual bool Filter(SceneObject obj) => false;

    /// <summary>True when every filter of the list accepts the object (an empty list accepts everything); missing entries refuse.</summary>
    public static bool AcceptAll(IReadOnlyList<SenseFilter?>? filters, SceneObject obj)
    {
        if (filters is null) return true;
        for (int i = 0; i < filters.Count; i++)
        {
            var f = filters[i];
            if (!f.IsAlive() || !f.Filter(obj)) return false;
        }
        return true;
    }
}
