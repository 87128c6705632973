using System.Numerics;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Ar;

/// <summary>
/// Puts objects into the AR session (scene static "ar_content_placer"): new ones, copies and stored records.
/// The rules are the template's own placement instructions; a template without any places as an ordinary object.
/// </summary>
public sealed class ArContentPlacer : SceneComponent, IContentPlacer
{
    public const string ObjectName = "ar_content_placer";
    public const string PlacedEventName = "Object placed in scene";

    /// <summary>How far a copy is moved from its source along each world axis, metres.</summary>
    public const float DuplicateOffset = 0.2f;

    [ResolveStatic] public PointNorth? pointNorth = null;

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    /// <summary>Places a new object; the first of a scene starts it in a fresh AR session facing compass 0.</summary>
    public void PlaceObject(SceneModel scene, ARComponent fab)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(fab);
        if (scene.Contents.Count == 0)
        {
            scene.CompasDirection = 0;
            PointNorthOrNull()?.PointSceneNorth();
        }
        InstructionsOf(fab.SceneObject).PlaceARContent(scene, fab);
        ReportPlaced(fab.SceneObject.Name);
    }

    /// <summary>
    /// Places a copy of the object 0.2 m further along each world axis, with its own identifier so that edits,
    /// deletions, connections and the server tell the two apart; none when the kind cannot be copied.
    /// </summary>
    public ARComponent? DuplicateObject(SceneModel scene, ARComponent fab)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(fab);
        if (fab.getResource() is not { } source)
        {
            Debug.LogWarning("'" + fab.SceneObject.Name + "' has no record to copy");
            return null;
        }
        var clone = source.clone();
        clone.identifier = ObjectId.NewId();
        clone.model = null;
        clone.location += new Vector3(DuplicateOffset);
        var copy = InstructionsOf(fab.SceneObject).DuplicateARContent(scene, clone);
        if (copy is not null) ReportPlaced(fab.SceneObject.Name);
        return copy;
    }

    /// <summary>Shows a stored record whose model has been taken from its pool; without one it is logged and skipped.</summary>
    public void PlaceObjectFromScene(ARResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (!resource.model.IsAlive())
        {
            Debug.LogWarning("null model for resource '" + resource.identifier + "'");
            return;
        }
        InstructionsOf(resource.model!).PlaceARContentFromScene(resource);
    }

    /// <summary>Turns the object to face the camera, then by its record's orientation about its own axes.</summary>
    public void LookAtCamera(ARComponent subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        LookAtCamera(subject.SceneObject, subject.getResource()?.orientation ?? Vector3.Zero);
    }

    internal static void LookAtCamera(SceneObject subject, Vector3 orientation)
    {
        if (Camera.Main is { } camera)
        {
            var towards = camera.Transform.Position - subject.Transform.Position;
            if (towards.LengthSquared() > 1e-12f) subject.Transform.Rotation = EngineMath.LookRotation(towards);
        }
        if (orientation != Vector3.Zero) subject.Transform.Rotate(orientation, worldSpace: false);
    }

    /// <summary>The template's placement instructions; an ordinary object's are added on first use.</summary>
    public static IPlacementInstructions InstructionsOf(SceneObject o) =>
        o.GetComponent<IPlacementInstructions>() ?? o.AddComponent<DefaultPlacementInstructions>();

    private PointNorth? PointNorthOrNull()
    {
        if (!pointNorth.IsAlive()) pointNorth = Resolve.Find(typeof(PointNorth), PointNorth.ObjectName) as PointNorth;
        if (pointNorth is null) Debug.LogWarning("no point_north: the AR session is not reset for the new scene");
        return pointNorth;
    }

    private static void ReportPlaced(string objectName) =>
        Analytics.CustomEvent(PlacedEventName, new Dictionary<string, object?> { [objectName] = null });
}
