using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Flow.Map;

/// <summary>
/// The map object of the app's scene (scene static "map"): the session controller, the tile map view, its
/// tileset control and location service, with children "camera" (orthographic, looking straight down on the
/// tileset from above the AR camera, seeing only the "Map" layer), "drawings" and "markers".
/// </summary>
public static class MapScene
{
    public const string Name = "map";
    public const float CameraHeight = 100f;
    public static readonly Color SeaColour = new(0xAA / 255f, 0xD3 / 255f, 0xDF / 255f, 1f);

    public static MapSessionController Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        TileMapView.EngineLayers();
        // the simulated position follows the user walking in the AR room
        EngineContext.Current?.GetModule<WalkingLocation>();
        var map = new SceneObject(Name, parent);
        var camObject = new SceneObject("camera", map.Transform) { Layer = TileMapView.Layer };
        camObject.Transform.Position = new Vector3(-667f, CameraHeight, 667f);
        camObject.Transform.Rotation = EngineMath.Euler(90f, 0f, 0f);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = MapSessionController.CameraSize;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = SeaColour;
        camera.CullingMask = new LayerMask(1 << TileMapView.Layer);
        // drawn over the AR view, under the UI camera
        camera.Depth = 5;
        new SceneObject("drawings", map.Transform);
        new SceneObject("markers", map.Transform);
        map.AddComponent<TileMapView>().Camera = camera;
        map.AddComponent<TileMapTilesetControl>();
        map.AddComponent<TileMapLocationService>();
        return map.AddComponent<MapSessionController>();
    }
}
