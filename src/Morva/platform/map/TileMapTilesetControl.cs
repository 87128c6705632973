using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>Converts map coordinates to world positions on the tileset of the view on the same object.</summary>
public sealed class TileMapTilesetControl : SceneComponent
{
    private TileMapView? _view;

    /// <summary>The control of the scene's map; the last one created.</summary>
    public static TileMapTilesetControl? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        _view = SceneObject.GetComponent<TileMapView>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private TileMapView View => _view ??= SceneObject.GetComponent<TileMapView>() ?? throw new InvalidOperationException("no tile map view beside the tileset control");

    /// <summary>The world position (height 0) of a longitude and latitude.</summary>
    public Vector3 GetWorldPosition(double longitude, double latitude) => View.WorldOf(longitude, latitude);

    public Vector3 GetWorldPosition(Vector2 lonLat) => View.WorldOf(lonLat.X, lonLat.Y);

    /// <summary>The longitude and latitude under a world position.</summary>
    public (double Longitude, double Latitude) GetCoordinatesByWorldPosition(Vector3 world) => View.CoordinatesOf(world);
}
