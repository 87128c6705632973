/*
 * Ties a model to its pin on the tile map. The constructor takes the picture, scale and position
 * from the model; afterwards a click hands the model to the callback, and a drag writes the pin's
 * new position back into it.
 */
using Morva.Data;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Flow.Map;

/// <summary>A POP's pin: a marker of the tile map view, 40 map pixels wide whatever its icon's size.</summary>
public class VertexMapMarker : TileMapMarker
{
    public const string PinsFolder = "pins";

    public Action<VertexModel>? OnSelected;
    public VertexModel Subject;
    public float pinSize = 40f;

    public VertexMapMarker(VertexModel subject, TileMapView map, bool draggable, Action<VertexModel>? onSelected)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(map);
        OnSelected = onSelected;
        Subject = subject;
        OnClick += _ => OnSelected?.Invoke(Subject);
        OnDrag += m => Subject.Location = new MongoCoordinate(m.Position);
        Texture = string.IsNullOrEmpty(subject.PinName) ? null : ResolveResource.Get<Texture2D>(subject.PinName, PinsFolder, false);
        var reference = Texture ?? map.DefaultMarkerTexture;
        // An 80-pixel-wide picture gives 40 / 80 = 0.5; the lower bound of 1 prevents division by
        // zero.
        Scale = pinSize / Math.Max(1, reference.Width);
        if (subject.Location is { coordinates.Count: >= 2 } location && !float.IsPositiveInfinity(location.getX()))
            SetPosition(location.getX(), location.getY());
        else
        {
            // Without a usable location the pin takes the map's position, and the model itself is
            // changed to match.
            SetPosition(map.Longitude, map.Latitude);
            subject.Location = new MongoCoordinate(map.Position);
        }
        if (draggable) SetDraggable();
    }
}
