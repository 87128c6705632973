/*
 * Supplies the map's marker templates, pictures and pop sound to a ResourceTree and builds the
 * markers in code. Register is the entry point: it makes the pictures and the sound while it runs,
 * but hands over the two marker builders as methods. Both builders lay out their parts with
 * FlatCanvas and FlatImage and take their sprites from static slots filled through Cached. Markers
 * and registrations therefore share the same sprite objects, and altering one in place shows
 * wherever it is used.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Flow.Map;

/// <summary>
/// The map's resources: the user and cluster marker templates ("templates/..."), the default pin ("pins/..."; the
/// manifest's pins are pictures under assets/pins), the cluster sprites, the error icon and the deletion sound. Markers are world-space canvases of the "Map"
/// layer lying flat on the ground, in world units at scale 1.
/// </summary>
public static class MapTemplates
{
    public const string UserMarkerPath = "templates/ui_map_marker_user";
    public const string ClusterMarkerPath = "templates/ui_map_marker_cluster";
    public const string PopDeleteSound = "sounds/ui_pop_delete";

    /// <summary>Disc diameter in world units at scale 1: about 56 window pixels at zoom 17 for a marker of reference zoom 1.</summary>
    public const float ClusterDiscSize = 4.2f;

    /// <summary>
    /// One lock serves all the slots below, and it is held while a slot's factory runs.
    /// </summary>
    private static readonly object Gate = new();

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        TileMapView.EngineLayers();
        resources.Register(UserMarkerPath, BuildUserMarker);
        resources.Register(ClusterMarkerPath, BuildClusterMarker);
        // Cached runs as the argument is evaluated, so the picture exists before RegisterAsset is
        // called, and a second Register passes the same object again.
        resources.RegisterAsset(Folders.Pin + "/" + MapArt.DefaultPinName, Cached(ref _defaultPin, MapArt.DefaultPin));
        resources.RegisterAsset("sprites/" + MapArt.ErrorIconName, Cached(ref _errorIcon, MapArt.ErrorIcon));
        resources.RegisterAsset("sprites/map_cluster_featured", Cached(ref _featured, () => MapArt.ClusterDisc(true)));
        resources.RegisterAsset("sprites/map_cluster_not_featured", Cached(ref _plain, () => MapArt.ClusterDisc(false)));
        resources.RegisterAsset(PopDeleteSound, Cached(ref _popDelete, PopDelete));
    }

    private static Texture2D? _defaultPin, _errorIcon;
    /// <summary>
    /// _plain is both the registered sprite and the disc of the cluster marker; _dot, _wedge and
    /// _ring are not registered and are made when the first user marker is built.
    /// </summary>
    private static Sprite? _featured, _plain, _dot, _wedge, _ring;
    private static AudioClip? _popDelete;

    /// <summary>
    /// The slot comes by reference so the result can be stored in the caller's field. Testing and
    /// filling it under the lock keeps two threads from making the asset twice; if make throws, the
    /// slot stays null and the next call tries again.
    /// </summary>
    private static T Cached<T>(ref T? slot, Func<T> make) where T : class
    {
        lock (Gate) return slot ??= make();
    }

    // A short falling pop with a soft click.
    private static AudioClip PopDelete()
    {
        const int rate = 44100;
        // A quarter of a second: 44100 / 4 = 11025 mono samples.
        int n = rate / 4;
        var clip = AudioClip.Create("ui_pop_delete", n, 1, rate);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            // The pitch starts at 880 + 180 = 1060 Hz and falls towards 180 Hz; at the clip's end,
            // t = 0.25, it is about 273 Hz.
            double f = 880 * Math.Exp(-t * 9) + 180;
            // The phase is summed sample by sample because the frequency changes: computing it as
            // frequency times elapsed time would bend the pitch wrongly.
            phase += 2 * Math.PI * f / rate;
            // The volume rises from 0 to full over the first 2.5 ms, then the decay brings it down
            // to about 3% at the end, so the clip neither starts nor stops with a hard step.
            double env = Math.Min(1, t * 400) * Math.Exp(-t * 14);
            data[i] = (float)(Math.Sin(phase) * env * 0.6);
        }
        clip.SetData(data, 0);
        return clip;
    }

    private static RectTransform FlatCanvas(string name, Transform parent, float size)
    {
        var o = new SceneObject(name, parent) { Layer = TileMapView.Layer };
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero);
        o.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // A quarter turn about x lays the canvas, which is upright by default, on the ground
        // plane.
        rt.LocalRotation = EngineMath.Euler(90f, 0f, 0f);
        return rt;
    }

    private static Image FlatImage(string name, RectTransform canvas, Sprite sprite, float size, float lift = 0f)
    {
        var o = new SceneObject(name, canvas) { Layer = TileMapView.Layer };
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero);
        // canvas z points down into the ground once laid flat: a negative z lifts the image towards the camera
        rt.LocalPosition = new Vector3(0f, 0f, -lift);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The collider sits on the root, while the disc and the text refuse raycasts. The count text
    /// is left empty here; only its font, size and place are set.
    /// </summary>
    private static SceneObject BuildClusterMarker()
    {
        var root = new SceneObject("ui_map_marker_cluster") { Layer = TileMapView.Layer };
        root.AddComponent<SphereCollider>().Radius = 0.25f;
        var model = FlatCanvas("model", root.Transform, ClusterDiscSize);
        FlatImage("icon_image", model, Cached(ref _plain, () => MapArt.ClusterDisc(false)), ClusterDiscSize);
        var to = new SceneObject("count_text", model) { Layer = TileMapView.Layer };
        var trt = to.AddComponent<RectTransform>();
        // The box is as wide as the disc and 0.6 of it high, 4.2 by 2.52 units. Its small negative
        // z puts the text in front of the disc, which lies at 0.
        trt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(ClusterDiscSize, ClusterDiscSize * 0.6f), Vector2.Zero);
        trt.LocalPosition = new Vector3(0f, 0f, -0.05f);
        var text = to.AddComponent<Text>();
        text.Font = UiBuilder.LoadFont(bold: true);
        text.FontStyle = FontStyle.Bold;
        text.FontSize = ClusterDiscSize * 0.42f;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        root.AddComponent<PooledBehaviour>();
        var marker = root.AddComponent<ClusterMarker>();
        marker.ReferenceZoom = 1f;
        return root;
    }

    /// <summary>
    /// UserMarker looks its rings up by the paths "radius/outer" and "radius/inner", so these
    /// object names must stay in step with it.
    /// </summary>
    private static SceneObject BuildUserMarker()
    {
        var root = new SceneObject("ui_map_marker_user") { Layer = TileMapView.Layer };
        var radius = new SceneObject("radius", root.Transform) { Layer = TileMapView.Layer };
        foreach (var (name, freq) in new[] { ("outer", 2.2f), ("inner", 3.1f) })
        {
            var ring = new SceneObject(name, radius.Transform) { Layer = TileMapView.Layer };
            var pulse = ring.AddComponent<SineScaleBehaviour>();
            pulse.Frequency = freq;
            // The ring is 1 unit wide, so a scale on its parent reads directly as a diameter in
            // units. UserMarker sets the base scale and magnitude of the pulse but leaves the
            // frequency given here.
            var canvas = FlatCanvas("ring", ring.Transform, 1f);
            FlatImage("image", canvas, Cached(ref _ring, MapArt.PulseRing), 1f);
        }
        var model = FlatCanvas("model", root.Transform, 60f);
        FlatImage("heading_image", model, Cached(ref _wedge, MapArt.HeadingWedge), 64f, 0.05f);
        // A lift of 0.1 against the wedge's 0.05 places the dot above the wedge.
        FlatImage("dot_image", model, Cached(ref _dot, MapArt.UserDot), 30f, 0.1f);
        root.AddComponent<PooledBehaviour>();
        var marker = root.AddComponent<UserMarker>();
        marker.ReferenceZoom = 17f;
        return root;
    }
}
