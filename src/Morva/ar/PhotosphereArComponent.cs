using Morva.Ar.Records;
using Morva.Data.Config;
using Morva.Engine.Rendering;
using Morva.Platforms;

namespace Morva.Ar;

/// <summary>A photosphere: not an object in space, but the sky that replaces the camera picture while it is chosen.</summary>
public class PhotosphereArComponent : ARComponent
{
    /// <summary>The record when it is a photosphere record, else none.</summary>
    public PhotosphereResource? photosphereResource
    {
        get => resource as PhotosphereResource;
        set => resource = value;
    }

    protected override ARResource NewRecord() => new PhotosphereResource();
    protected override bool IsOwnRecord(ARResource record) => record.GetType() == typeof(PhotosphereResource);

    /// <summary>Also gives the camera picture back and makes the default sky the scene's sky.</summary>
    public override void resetObject()
    {
        if (resource is null) return;
        base.resetObject();
        if (ARSession.For(SceneObject) is { } session) session.CameraBackgroundEnabled = true;
        RenderSettings.Skybox = AppConfig.defaultSkybox;
    }
}
