using Morva.Ar.Records;
using Morva.Data;

namespace Morva.Ar;

/// <summary>How a content template puts its objects into the AR session; a component of the template.</summary>
public interface IPlacementInstructions
{
    /// <summary>Places a new object taken from its pool and adds it to the scene.</summary>
    void PlaceARContent(SceneModel scene, ARComponent fab);

    /// <summary>Shows a copy (a record with its own identifier) on a new object and adds it to the scene; none when refused.</summary>
    ARComponent? DuplicateARContent(SceneModel scene, ARResource resource);

    /// <summary>Shows a stored record on the object taken from its pool (its model).</summary>
    void PlaceARContentFromScene(ARResource resource);
}
