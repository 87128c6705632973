using System.Numerics;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Ar;

/// <summary>
/// Ordinary placement: a new object 2 m plus its radius ahead of the camera, never below the ground marker,
/// facing the user; copies and stored records show their record, turned to the camera.
/// </summary>
public class DefaultPlacementInstructions : SceneComponent, IPlacementInstructions
{
    /// <summary>Distance from the camera to a new object's near side, metres.</summary>
    public const float PlacementDistance = 2f;

    [ResolveStatic] protected GroundPlaneDetector? _groundPlaneDetector = null;

    /// <summary>The main camera, taken at the last new placement.</summary>
    protected Camera? _arCamera;

    public virtual void PlaceARContent(SceneModel scene, ARComponent fab)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(fab);
        FillDependencies();
        _arCamera = Camera.Main;
        var o = fab.SceneObject;
        if (_arCamera is not null)
            foreach (var canvas in o.GetComponentsInChildren<Canvas>(true)) canvas.WorldCamera = _arCamera;

        float radius = RadiusOf(o);
        var spot = o.Transform.Position;
        if (_arCamera is not null) spot = _arCamera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, radius + PlacementDistance));
        if (_groundPlaneDetector.IsAlive() && spot.Y < _groundPlaneDetector!.Height) spot.Y = _groundPlaneDetector.Height;

        fab.location = spot;
        o.Tag = ARResource.AssetTag;
        if (o.GetComponent<Collider>() is null) Debug.LogWarning("add a collider to this object!!! " + o.Name);
        ArContentPlacer.LookAtCamera(o, Vector3.Zero);
        scene.addContent(o);
        o.SetActive(true);
    }

    public virtual ARComponent? DuplicateARContent(SceneModel scene, ARResource resource)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(resource);
        resource.LoadResourceModel();
        if (!resource.model.IsAlive())
        {
            Debug.LogWarning("null model for resource '" + resource.identifier + "'");
            return null;
        }
        var content = Show(resource);
        if (content is null) return null;
        scene.addContent(content.SceneObject);
        content.SceneObject.SetActive(true);
        return content;
    }

    public virtual void PlaceARContentFromScene(ARResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        var content = Show(resource);
        if (content is not null && resource.visibility) content.SceneObject.SetActive(true);
    }

    /// <summary>The record's object shows a copy of the record, re-applied and turned to the camera.</summary>
    private ARComponent? Show(ARResource resource)
    {
        var o = resource.model!;
        if (o.GetComponent<ARComponent>() is not { } content)
        {
            Debug.LogWarning("'" + o.Name + "' has no content component to show '" + resource.identifier + "'");
            return null;
        }
        if (o.GetComponent<Collider>() is null) o.AddComponent<BoxCollider>();
        if (_arCamera.IsAlive())
            foreach (var canvas in o.GetComponentsInChildren<Canvas>(true)) canvas.WorldCamera = _arCamera;
        o.Tag = ARResource.AssetTag;
        content.resetObject();
        content.AdoptRecord(resource.clone());
        content.updateResource();
        ArContentPlacer.LookAtCamera(o, resource.orientation);
        return content;
    }

    protected void FillDependencies()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
        if (!_groundPlaneDetector.IsAlive()) _groundPlaneDetector = null;
    }

    /// <summary>Half the depth of a box collider, else the radius of a sphere or capsule; 0 without one.</summary>
    public static float RadiusOf(SceneObject o)
    {
        switch (o.GetComponent<Collider>())
        {
            case null: return 0f;
            case BoxCollider box: return box.Size.Z / 2f;
            case SphereCollider sphere: return sphere.Radius;
            case CapsuleCollider capsule: return capsule.Radius;
            case var other:
                Debug.LogWarning("you are missing a collider type " + other.GetType().Name);
                return 0f;
        }
    }
}
