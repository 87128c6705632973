/*
 * Keeps a position in GeoJSON form, with x (longitude) at index 0 and y (latitude) at index 1. The
 * constructors and setters build that pair and the getters read it back by index, so the order
 * must stay the same throughout.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A GeoJSON point: coordinates are [longitude, latitude] in single precision.</summary>
public class MongoCoordinate
{
    [JsonProperty("type")]
    public string type = "Point";

    [JsonProperty("coordinates")]
    public List<float> coordinates;

    /// <param name="coordinate">x is the longitude, y the latitude.</param>
    public MongoCoordinate(Vector2 coordinate)
    {
        coordinates = new List<float> { coordinate.X, coordinate.Y };
    }

    /// <param name="x">The longitude.</param>
    /// <param name="y">The latitude.</param>
    public MongoCoordinate(float x, float y)
    {
        coordinates = new List<float> { x, y };
    }

    /// <summary>
    /// Json.NET appends the array's numbers to this empty list; a prefilled pair would end up in
    /// front of them.
    /// </summary>
    [JsonConstructor]
    private MongoCoordinate()
    {
        coordinates = new List<float>();
    }

    public void setCoordinate(Vector2 coordinate)
    {
        coordinates = new List<float> { coordinate.X, coordinate.Y };
    }

    public void setCoordinate(float lon, float lat)
    {
        coordinates = new List<float> { lon, lat };
    }

    /// <summary>
    /// Needs both elements; a shorter list makes the index throw.
    /// </summary>
    public Vector2 getCoordinate() => new(coordinates[0], coordinates[1]);

    public float getX() => coordinates[0];

    public float getY() => coordinates[1];

    /// <summary>
    /// Prints latitude first, the reverse of the stored order: [10, 50] gives "lat: 50, lon: 10".
    /// </summary>
    public override string ToString() => string.Format("lat: {0}, lon: {1}", coordinates[1], coordinates[0]);
}
