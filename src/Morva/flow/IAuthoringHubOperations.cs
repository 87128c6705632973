using Morva.Ar;
using Morva.Engine.Scenes;

namespace Morva.Flow;

/// <summary>The hub's own operations that the capture, sharing and publishing handlers lead back to.</summary>
public interface IAuthoringHubOperations
{
    /// <summary>The hub's session while it runs; none once it ended.</summary>
    SceneAuthoringState.Session? HubSession { get; }

    void CancelUpper();
    void CancelLower();
    void CancelObjectEditing();
    void DoUpper();
    void DoMain();
    void DoCompleteEditingObject();
    void DoResetScene();
    void DoPlaceObject(ARComponent subject);
    void DoSelectObject(SceneObject selectedObject, string? initialEditedProperty);
}
