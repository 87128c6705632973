using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Ar;

/// <summary>
/// Photosphere placement: a photosphere is no object in space but the sky that replaces the camera picture;
/// the scene holds at most one, and the choice of no photosphere gives the camera picture back.
/// </summary>
public class SkyboxPlacementInstructions : SceneComponent, IPlacementInstructions
{
    /// <summary>The material name of the choice of no photosphere, as its renderer reports it.</summary>
    public const string NoPhotosphereMaterialName = "Default-Skybox (Instance)";

    public void PlaceARContent(SceneModel scene, ARComponent fab)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(fab);
        var session = ARSession.For(fab.SceneObject);
        var material = fab.GetComponent<MeshRenderer>()?.Material;
        if (material is null || material.Name == NoPhotosphereMaterialName)
        {
            if (session is not null) session.CameraBackgroundEnabled = true;
            fab.resetObject();
            scene.WipeResourceType(PhotosphereResource.resouceType);
            return;
        }
        RenderSettings.Skybox = material;
        if (session is not null) session.CameraBackgroundEnabled = false;
        scene.WipeResourceType(PhotosphereResource.resouceType);
        // the object is never activated: it binds its record here
        if (fab.getResource() is null || !fab.IsBound) fab.RunStartHook();
        scene.addContent(fab.SceneObject);
    }

    /// <summary>A photosphere has no copy: refused with a log line.</summary>
    public ARComponent? DuplicateARContent(SceneModel scene, ARResource resource)
    {
        Debug.LogWarning("a photosphere cannot be duplicated");
        return null;
    }

    public void PlaceARContentFromScene(ARResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (resource.model?.GetComponent<MeshRenderer>()?.Material is not { } material)
        {
            Debug.LogWarning("photosphere '" + resource.identifier + "' has no material to show");
            return;
        }
        RenderSettings.Skybox = material;
        if (ARSession.For(resource.model) is { } session) session.CameraBackgroundEnabled = false;
    }
}
