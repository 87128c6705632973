using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Platforms;

/// <summary>
/// A marker the tile map view draws itself: a texture standing on its position (tip at the bottom centre),
/// <see cref="Scale"/> map pixels per texture pixel. Click and drag events carry the marker.
/// </summary>
public class TileMapMarker
{
    private double _longitude, _latitude;

    public TileMapMarker(double longitude = 0, double latitude = 0)
    {
        _longitude = longitude;
        _latitude = latitude;
    }

    public double Longitude => _longitude;
    public double Latitude => _latitude;

    /// <summary>Longitude, latitude in degrees.</summary>
    public Vector2 Position
    {
        get => new((float)_longitude, (float)_latitude);
        set => SetPosition(value.X, value.Y);
    }

    public void SetPosition(double longitude, double latitude)
    {
        _longitude = longitude;
        _latitude = latitude;
    }

    public float Scale { get; set; } = 1f;

    /// <summary>The marker's picture; none draws the view's default marker texture.</summary>
    public Texture2D? Texture { get; set; }

    public bool IsDraggable { get; private set; }

    public event Action<TileMapMarker>? OnClick;
    public event Action<TileMapMarker>? OnDrag;

    public void SetDraggable(bool draggable = true) => IsDraggable = draggable;

    public void Click() => OnClick?.Invoke(this);

    public void Drag() => OnDrag?.Invoke(this);
}
