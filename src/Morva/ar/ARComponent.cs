using Morva.Ar.Records;
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>
/// The component of placeable content: each content template carries one. It names the template (and so the
/// pool that holds its instances), ranks it among its category, and holds the record the object shows.
/// </summary>
public class ARComponent : SceneComponent
{
    public const string OrientationPropertyName = "orientation";
    public const string SizePropertyName = "size";
    public const string behavioursPropertyName = "behaviours";

    /// <summary>Template id; the pool object of the template is named after it.</summary>
    public string? identifier;

    /// <summary>Readable name of the template.</summary>
    public string? debugIdentifier;

    /// <summary>Sort key of the template among its category's pools (ascending).</summary>
    public int order;

    /// <summary>The record this object shows.</summary>
    public ARResource? resource;

    public bool updatingResource;

    /// <summary>The scene object that shows the record (this object).</summary>
    public SceneObject? model;

    /// <summary>Place in viewport coordinates: x and y from 0 to 1 across the screen, z the distance in metres.</summary>
    public Vector3 viewportLocation;

    // whether the record has been bound to this instance; a fresh copy of a template never is
    private bool _initialized;

    public bool IsBound => _initialized;

    public ARResource? getResource() => resource;

    /// <summary>
    /// Puts the object back into its initial state before it returns to its pool: no extra rotation, the
    /// record's base size, no behaviours, visible, and no longer bound. Nothing without a record.
    /// </summary>
    public virtual void resetObject()
    {
        if (resource is null) return;
        resource.orientation = Vector3.Zero;
        Transform.LocalScale = new Vector3(resource.baseSize);
        Transform.LocalEulerAngles = Vector3.Zero;
        resource.behaviourFields = new List<BehaviourField>();
        resource.visibility = true;
        _initialized = false;
    }
}
