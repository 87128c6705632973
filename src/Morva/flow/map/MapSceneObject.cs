/*
 * Keeps a scene object over a map position and resizes it as the view zooms. The constructor hooks
 * the view's events, settles which object to show and records its local scale; from then on the
 * events drive updatePosition and updateZoom. A zoom change rescales from the recorded size and
 * then repositions, so it needs no separate move.
 */
using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Flow.Map;

/// <summary>An older map object: a scene object kept over a map position and scaled with the view's zoom.</summary>
public class MapSceneObject
{
    public int defaultZoom;
    public Vector3 baseSize;
    public Vector2 gpsLocation;
    public SceneObject marker;
    public TileMapView map;
    public float baseRenderSize;

    public MapSceneObject(Vector2 gpsLocation, SceneObject marker, TileMapView map)
    {
        ArgumentNullException.ThrowIfNull(marker);
        this.map = map ?? throw new ArgumentNullException(nameof(map));
        map.OnChangePosition += updatePosition;
        map.OnChangeZoom += updateZoom;
        this.gpsLocation = gpsLocation;
        // a template is copied; an object of a loaded scene is used itself
        if (marker.Scene is not null) this.marker = marker;
        else
        {
            this.marker = EngineObject.Instantiate(marker);
            this.marker.Transform.Position = Vector3.Zero;
            this.marker.Transform.Rotation = marker.Transform.Rotation;
        }
        // Recorded before updateZoom has scaled anything, so that method multiplies the starting
        // size and successive factors do not pile up.
        baseSize = this.marker.Transform.LocalScale;
        if (this.marker.GetComponent<Renderer>() is not null && this.marker.Transform.Children.Count > 0
            && this.marker.Transform.Children[0].SceneObject.GetComponent<Image>()?.Sprite?.Texture is { } tex)
            baseRenderSize = tex.Width * 0.5f;
        this.marker.Transform.SetParent(map.Transform, true);
        updatePosition();
    }

    public void updatePosition()
    {
        // An X of positive infinity leaves the marker where it is.
        if (float.IsPositiveInfinity(gpsLocation.X)) return;
        var control = TileMapTilesetControl.Instance;
        if (control is null) return;
        var w = control.GetWorldPosition(gpsLocation);
        marker.Transform.Position = new Vector3(w.X, MapMarker.MarkerHeight, w.Z);
    }

    public virtual void updateZoom()
    {
        float m = map.Zoom;
        // With defaultZoom 17, zoom 18 gives k = 2 and factor 2, zoom 17 gives 1, and zoom 16
        // gives k = 0, so the factor is 1 / (17 + 1 - 16) = 1/2.
        float k = m + 1 - defaultZoom;
        float factor = k > 0 ? k : 1f / (defaultZoom + 1 - m);
        marker.Transform.LocalScale = baseSize * factor;
        updatePosition();
    }

    public virtual void refresh()
    {
        map.OnChangePosition += updatePosition;
        map.OnChangeZoom += updateZoom;
    }
}
