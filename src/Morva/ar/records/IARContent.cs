using Morva.Engine.Scenes;

namespace Morva.Ar.Records;

/// <summary>
/// The component that shows a record on a content object, as the scene's edit operations and the undo stack
/// see it: they read and swap its record, reset it and re-apply the record.
/// </summary>
public interface IARContent
{
    SceneObject SceneObject { get; }

    /// <summary>The record the object shows.</summary>
    ARResource? Resource { get; set; }

    /// <summary>Puts the object back into its initial state.</summary>
    void resetObject();

    /// <summary>Re-applies the record: position, rotation, scale and media follow it.</summary>
    void updateResource();
}
