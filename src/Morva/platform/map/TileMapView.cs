/*
 * Keeps a map centre, as a point of the unit Mercator square, and a whole zoom level, and lays out
 * tile and marker images around them. Setters and input change that state and set _dirty; Update
 * handles input, takes finished tiles from the queue, then runs Layout if needed. LayoutTiles
 * looks up textures through TryTexture, which calls Request for missing ones; workers render them
 * and hand the pixels back through _finished, and Store caches them. Workers touch just that
 * queue: the cache, the pending set and the images belong to the thread that runs Update.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using EngineTime = Morva.Engine.Hosting.Time;
using EngineScreen = Morva.Engine.Hosting.Screen;

namespace Morva.Platforms;

/// <summary>
/// A Web-Mercator map widget over a tileset of <see cref="TilesetSize"/> world units lying at height 0
/// (x from -width to 0, z from 0 to height, north up), which shows <see cref="Width"/> by <see cref="Height"/>
/// map pixels around <see cref="Position"/> at <see cref="Zoom"/>. Tiles are our own (<see cref="MapTileRenderer"/>),
/// drawn on worker threads and kept in a small cache; until a tile is ready its parent stands in, scaled up.
/// Tiles and markers are raw images on world-space canvases of the "Map" layer, none a raycast target: the view
/// hit-tests its markers itself. On the desktop it pans with a left drag, zooms whole levels with the wheel,
/// a pinch or "+"/"-" about the pointer, moves the simulated device on a right click and turns the compass
/// with "," and ".", never when the pointer is over UI.
/// Put on a UI rectangle, the view is in UI mode: tiles and markers are raw images inside that rectangle
/// (<see cref="UiUnitsPerPixel"/> UI units a map pixel, the centre in the middle), no camera is needed, and
/// only a drag or a wheel that starts on the map itself pans or zooms it.
/// </summary>
public sealed class TileMapView : SceneComponent
{
    public const int MinZoom = 3;
    public const int MaxZoom = 20;
    public const int Layer = 12;
    public const string LayerName = "Map";
    /// <summary>
    /// Above the 36 images one layout can show, so the tiles of a single view do not push each
    /// other out.
    /// </summary>
    public const int CacheSize = 64;
    public const float PinHeight = 2.9f;
    public const float CompassStep = 15f;

    private const int MaxTileImages = 36;
    private const int MaxJobs = 4;

    private readonly struct TileKey : IEquatable<TileKey>
    {
        public readonly int Z, X, Y;
        public TileKey(int z, int x, int y) { Z = z; X = x; Y = y; }
        public bool Equals(TileKey o) => Z == o.Z && X == o.X && Y == o.Y;
        public override bool Equals(object? obj) => obj is TileKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Z, X, Y);
    }

    private sealed class CachedTile
    {
        public Texture2D Texture = null!;
        /// <summary>
        /// A reading of _useClock, not a time; the smallest one is evicted first.
        /// </summary>
        public long LastUsed;
    }

    private int _zoom = 17;
    /// <summary>
    /// The centre in the unit Mercator square: 0, 0 is the north-west corner, and the start at 0.5,
    /// 0.5 lies on the equator. Doubles are needed: at zoom 20 the tile number alone takes 20 bits,
    /// which would leave a float about 4 bits for the place within a tile.
    /// </summary>
    private double _cx = 0.5, _cy = 0.5;
    private readonly List<TileMapMarker> _markers = new();
    private readonly Dictionary<TileKey, CachedTile> _cache = new();
    /// <summary>
    /// Keys asked for and not yet stored; an entry keeps the same tile from being requested twice
    /// and holds one of the request slots.
    /// </summary>
    private readonly HashSet<TileKey> _pending = new();
    private readonly ConcurrentQueue<(TileKey Key, byte[] Pixels)> _finished = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<RawImage> _tileImages = new();
    private readonly List<RawImage> _pinImages = new();
    private RectTransform? _tilesRoot, _pinsRoot;
    /// <summary>
    /// Set once in Awake when the view sits on a UI rectangle; null means ground mode, and layout,
    /// hit tests and input branch on it.
    /// </summary>
    private RectTransform? _uiRect;
    private Text? _label;
    private Camera? _camera;
    private Texture2D? _defaultMarkerTexture;
    private long _useClock;
    private bool _dirty = true;
    private bool _movedThisFrame;
    private bool _atlasChecked;
    private string _labelText = "";
    private int _labelZoom = -1;
    private double _labelLon = double.NaN, _labelLat = double.NaN;
    private bool _dragging, _dragMoved;
    private TileMapMarker? _dragMarker;
    private Vector2 _dragLast;
    private float _pinchAccumulated;
    private GestureRecognizer? _gestures;

    public int Width { get; set; } = 512;
    public int Height { get; set; } = 512;
    public Vector2 TilesetSize { get; set; } = new(1334, 1334);

    /// <summary>Built on a UI rectangle: drawn inside it rather than on the ground under a camera.</summary>
    public bool UiMode => _uiRect is not null;

    /// <summary>UI units a map pixel covers in UI mode.</summary>
    public float UiUnitsPerPixel { get; set; } = 2f;

    /// <summary>Desktop input (pan, zoom, right click, compass keys) is on.</summary>
    public bool HandlesInput { get; set; } = true;

    public event Action? OnMapUpdated;
    public event Action? OnChangeZoom;
    public event Action? OnChangePosition;

    public int Zoom
    {
        get => _zoom;
        set => SetZoom(value);
    }

    /// <summary>The centre: longitude, latitude in degrees.</summary>
    public Vector2 Position
    {
        // Narrowing to float costs precision: past 128 degrees a step is about 0.000015 degrees,
        // so use Longitude and Latitude where the exact centre matters.
        get => new((float)Longitude, (float)Latitude);
        set => SetPosition(value.X, value.Y);
    }

    public double Longitude => WebMercator.Longitude(_cx);
    public double Latitude => WebMercator.Latitude(_cy);

    public IReadOnlyList<TileMapMarker> Markers => _markers;

    /// <summary>The picture of markers without their own, and the size reference of pins without an icon.</summary>
    public Texture2D DefaultMarkerTexture
    {
        get => _defaultMarkerTexture ??= MakeDefaultMarker();
        set => _defaultMarkerTexture = value;
    }

    /// <summary>The camera the map is seen through (its child "camera"), for input and hit tests.</summary>
    public Camera? Camera
    {
        // Found again whenever the remembered camera is no longer alive; null while there is no
        // such child, in which case panning, hit tests and screen conversion do nothing on the
        // ground.
        get => _camera.IsAlive() ? _camera : _camera = SceneObject.Transform.Find("camera")?.SceneObject.GetComponent<Camera>();
        set => _camera = value;
    }

    /// <summary>Handlers on the position-changed and zoom-changed events (leak checks).</summary>
    public int PositionHandlerCount => OnChangePosition?.GetInvocationList().Length ?? 0;
    public int ZoomHandlerCount => OnChangeZoom?.GetInvocationList().Length ?? 0;

    public int CachedTileCount => _cache.Count;
    public int PendingTileCount => _pending.Count;

    /// <summary>World units per map pixel.</summary>
    public float WorldPerPixel => TilesetSize.X / Math.Max(1, Width);

    /// <summary>
    /// The world point of the map centre, in the middle of the tileset: for 1334 by 1334 units and
    /// an object at the world origin it is (-667, 0, 667).
    /// </summary>
    public Vector3 Origin => Transform.Position + new Vector3(-TilesetSize.X * 0.5f, 0f, TilesetSize.Y * 0.5f);

    protected override void Awake()
    {
        EngineLayers();
        var root = SceneObject.Transform;
        if (root is RectTransform rect)
        {
            BuildUi(rect);
            return;
        }
        _tilesRoot = WorldCanvas("tiles", root, 0f);
        _pinsRoot = WorldCanvas("pins", root, PinHeight);
        var labelCanvas = new SceneObject("label", root) { Layer = Morva.Engine.Scenes.Layers.UI };
        var lrt = labelCanvas.AddComponent<RectTransform>();
        var canvas = labelCanvas.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = -100;
        var text = new SceneObject("text", lrt) { Layer = Morva.Engine.Scenes.Layers.UI };
        var trt = text.AddComponent<RectTransform>();
        trt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(320, 40), new Vector2(6, 4));
        _label = text.AddComponent<Text>();
        _label.FontSize = 12;
        _label.Color = new Color(0.25f, 0.25f, 0.3f, 1f);
        _label.Alignment = TextAnchor.LowerLeft;
        _label.RaycastTarget = false;
    }

    /// <summary>Names the "Map" layer in the engine's table.</summary>
    public static void EngineLayers()
    {
        if (Morva.Engine.Scenes.Layers.NameToLayer(LayerName) < 0) Morva.Engine.Scenes.Layers.SetName(Layer, LayerName);
    }

    private void BuildUi(RectTransform rect)
    {
        _uiRect = rect;
        // under whatever the page puts over the map (its centre pin)
        _pinsRoot = UiLayer("pins", rect);
        // Each UiLayer call makes its layer the first sibling, so the tiles, made last, end up
        // beneath the pins.
        _tilesRoot = UiLayer("tiles", rect);
        var text = new SceneObject("label", rect) { Layer = SceneObject.Layer };
        var trt = text.AddComponent<RectTransform>();
        trt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(520, 60), new Vector2(12, 6));
        _label = text.AddComponent<Text>();
        _label.FontSize = 20;
        _label.Color = new Color(0.25f, 0.25f, 0.3f, 1f);
        _label.Alignment = TextAnchor.LowerLeft;
        _label.RaycastTarget = false;
        rect.DimensionsChanged += () => _dirty = true;
    }

    private RectTransform UiLayer(string name, RectTransform parent)
    {
        var o = new SceneObject(name, parent) { Layer = SceneObject.Layer };
        var rt = o.AddComponent<RectTransform>();
        // Stretched over the whole parent, so a child anchored at the middle counts its position
        // from the map centre.
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetAsFirstSibling();
        return rt;
    }

    private static RectTransform WorldCanvas(string name, Transform parent, float height)
    {
        var o = new SceneObject(name, parent) { Layer = Layer };
        var rt = o.AddComponent<RectTransform>();
        // A canvas without extent: children are placed by their offset from its origin, so the
        // layout methods can write world x and z offsets straight into AnchoredPosition.
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // the canvas plane (x, y) lies on the ground (x, z), seen from above with north up
        rt.Position = new Vector3(0f, height, 0f);
        rt.Rotation = EngineMath.Euler(90f, 0f, 0f);
        return rt;
    }

    protected override void OnEnable()
    {
        // The recognizer is remembered so that OnDisable unsubscribes from the same one, even if
        // Current has changed by then. Without one, the view reads the wheel itself.
        _gestures = GestureRecognizer.Current;
        if (_gestures is not null)
        {
            _gestures.ShortTap += OnShortTap;
            _gestures.Pinch += OnPinch;
        }
        _dirty = true;
    }

    protected override void OnDisable()
    {
        if (_gestures is not null)
        {
            _gestures.ShortTap -= OnShortTap;
            _gestures.Pinch -= OnPinch;
        }
        _gestures = null;
        // A drag cut short here must not resume from an old _dragLast after the view is enabled
        // again.
        _dragging = false;
        _dragMarker = null;
    }

    protected override void OnDestroy() => _cache.Clear();

    // ---- position and zoom ----

    public void SetPosition(double longitude, double latitude)
    {
        if (!double.IsFinite(longitude) || !double.IsFinite(latitude)) return;
        SetCentre(WebMercator.X(Wrap(longitude)), WebMercator.Y(latitude));
    }

    /// <summary>
    /// Brings a longitude into range while keeping both ends: 190 gives 370 % 360 = 10, then -170;
    /// -190 gives -10, shifted to 350, then 170. The added 360 is there because % keeps the sign in
    /// C#.
    /// </summary>
    private static double Wrap(double lon) => lon is >= -180 and <= 180 ? lon : ((lon + 180) % 360 + 360) % 360 - 180;

    /// <summary>
    /// Every change of the centre ends here. Clamping stops the map at the edges of the world
    /// instead of wrapping round, and an unchanged centre raises no event. Handlers run before the
    /// next Layout, so they see the new position while the images still show the old one.
    /// </summary>
    private void SetCentre(double x, double y)
    {
        x = Math.Clamp(x, 0, 1);
        y = Math.Clamp(y, 0, 1);
        if (x == _cx && y == _cy) return;
        _cx = x;
        _cy = y;
        _dirty = true;
        _movedThisFrame = true;
        OnChangePosition?.Invoke();
    }

    public void SetZoom(int zoom)
    {
        zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        if (zoom == _zoom) return;
        _zoom = zoom;
        _dirty = true;
        OnChangeZoom?.Invoke();
    }

    public void SetPositionAndZoom(double longitude, double latitude, int zoom)
    {
        zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        bool zoomChanged = zoom != _zoom;
        // The zoom is stored before SetPosition so that position handlers already see both new
        // values; the zoom event follows.
        _zoom = zoom;
        _dirty = true;
        SetPosition(longitude, latitude);
        if (zoomChanged) OnChangeZoom?.Invoke();
    }

    // ---- projection ----

    public Vector3 WorldOf(double longitude, double latitude)
    {
        // Offset from the centre in map pixels, then scaled to world units; z is subtracted
        // because Mercator y grows southward. The x offset is not wrapped: with the centre at -179
        // degrees, a point at 179 lands nearly a whole world to the east.
        double world = WebMercator.WorldPixels(_zoom);
        double px = (WebMercator.X(longitude) - _cx) * world, py = (WebMercator.Y(latitude) - _cy) * world;
        var o = Origin;
        float s = WorldPerPixel;
        return new Vector3((float)(o.X + px * s), o.Y, (float)(o.Z - py * s));
    }

    public (double Longitude, double Latitude) CoordinatesOf(Vector3 world)
    {
        // The inverse of WorldOf at the current zoom. Height is ignored, and x and y are not
        // clamped to the unit square here.
        var o = Origin;
        double s = WorldPerPixel, pixels = WebMercator.WorldPixels(_zoom);
        double x = _cx + (world.X - o.X) / s / pixels, y = _cy - (world.Z - o.Z) / s / pixels;
        return (WebMercator.Longitude(x), WebMercator.Latitude(y));
    }

    /// <summary>The map coordinates under a screen point, seen through the map camera (in UI mode, on the map's rectangle).</summary>
    public bool TryScreenToCoordinates(Vector2 screen, out double longitude, out double latitude)
    {
        longitude = latitude = 0;
        if (_uiRect is not null)
        {
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_uiRect, screen, out var local)) return false;
            var off = (local - _uiRect.Rect.Center) / UiUnitsPerPixel;
            double pixels = WebMercator.WorldPixels(_zoom);
            longitude = WebMercator.Longitude(_cx + off.X / pixels);
            latitude = WebMercator.Latitude(_cy - off.Y / pixels);
            return true;
        }
        var cam = Camera;
        if (cam is null) return false;
        // No ray is cut with the ground: CoordinatesOf drops the height, which suits an
        // orthographic camera looking straight down.
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        (longitude, latitude) = CoordinatesOf(w);
        return true;
    }

    // ---- markers ----

    public void AddMarker(TileMapMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        _markers.Add(marker);
        // A marker does not tell the view about later changes to its position, scale or texture;
        // they show at the next layout, which Redraw forces.
        _dirty = true;
    }

    public void RemoveAllMarkers()
    {
        _markers.Clear();
        _dirty = true;
    }

    /// <summary>Lays out tiles and markers now and reports the map updated.</summary>
    public void Redraw()
    {
        Layout();
        OnMapUpdated?.Invoke();
    }

    /// <summary>The topmost marker under a screen point, or none.</summary>
    public TileMapMarker? MarkerAt(Vector2 screen)
    {
        // the UI map shows places, it does not offer its markers to taps
        if (_uiRect is not null) return null;
        var cam = Camera;
        if (cam is null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        float s = WorldPerPixel;
        // Backwards, because later markers are drawn over earlier ones. The whole texture
        // rectangle counts, transparent corners included: the 64 by 96 default marker at scale 1
        // and 1334 / 512 world units a pixel is about 167 wide and reaches 250 north of its
        // position.
        for (int i = _markers.Count - 1; i >= 0; i--)
        {
            var m = _markers[i];
            var tex = m.Texture ?? DefaultMarkerTexture;
            float width = tex.Width * m.Scale * s, height = tex.Height * m.Scale * s;
            var p = WorldOf(m.Longitude, m.Latitude);
            if (w.X >= p.X - width * 0.5f && w.X <= p.X + width * 0.5f && w.Z >= p.Z && w.Z <= p.Z + height) return m;
        }
        return null;
    }

    // ---- frame ----

    protected override void Update()
    {
        if (!_atlasChecked && MapAtlasLoaded(out var error))
        {
            _atlasChecked = true;
            if (error is not null) Debug.LogWarning(error + "; the map draws land everywhere");
        }
        // Input comes first, so a pan made now is laid out in this same frame; finished tiles are
        // taken in before Layout for the same reason.
        if (HandlesInput) HandleInput();
        while (_finished.TryDequeue(out var done))
        {
            _pending.Remove(done.Key);
            Store(done.Key, done.Pixels);
            _dirty = true;
        }
        if (_dirty) Layout();
        // the label's text is made anew on change: not while the map is being dragged
        if (!_movedThisFrame) UpdateLabel();
        _movedThisFrame = false;
    }

    private static bool MapAtlasLoaded(out string? error)
    {
        error = null;
        // Result would block the frame while the atlas is still being read, so Update asks again
        // each frame until it is there.
        if (!AtlasTask.IsCompleted) return false;
        error = AtlasTask.Result.Error;
        return true;
    }

    // The atlas is read off the main thread; tiles wait for it on their workers.
    private static readonly Task<MapAtlas> AtlasTask = Task.Run(() => MapAtlas.Shared);

    private void Layout()
    {
        _dirty = false;
        LayoutTiles();
        LayoutPins();
    }

    private void LayoutTiles()
    {
        if (_tilesRoot is null) return;
        int n = 1 << _zoom;
        double world = WebMercator.WorldPixels(_zoom);
        float s = _uiRect is null ? WorldPerPixel : UiUnitsPerPixel;
        var cam = _uiRect is null ? Camera : null;
        // Half the visible extent in map pixels. In UI mode the rectangle decides, so 1080 units
        // at 2 a pixel give 270; on the ground Width and Height are a minimum that an orthographic
        // camera with a wider view extends.
        double halfW = Width * 0.5, halfH = Height * 0.5;
        if (_uiRect is not null)
        {
            var size = _uiRect.Rect.Size;
            halfW = size.X * 0.5 / s;
            halfH = size.Y * 0.5 / s;
        }
        else if (cam is not null && cam.Orthographic)
        {
            halfH = Math.Max(halfH, cam.OrthographicSize / s);
            halfW = Math.Max(halfW, cam.OrthographicSize * cam.Aspect / s);
        }
        double cpx = _cx * world, cpy = _cy * world;
        // Columns may run below 0 or past n - 1 and are wrapped further down; rows are clamped, as
        // nothing lies beyond the north and south edges.
        int x0 = (int)Math.Floor((cpx - halfW) / WebMercator.TilePixels), x1 = (int)Math.Floor((cpx + halfW) / WebMercator.TilePixels);
        int y0 = Math.Max(0, (int)Math.Floor((cpy - halfH) / WebMercator.TilePixels));
        int y1 = Math.Min(n - 1, (int)Math.Floor((cpy + halfH) / WebMercator.TilePixels));
        // tiles are placed from the centre of the map in UI mode, from the tileset's corner on the ground
        var origin = _uiRect is null ? Origin - Transform.Position : Vector3.Zero;
        int used = 0;
        float tileWorld = WebMercator.TilePixels * s;
        for (int ty = y0; ty <= y1; ty++)
            for (int tx = x0; tx <= x1; tx++)
            {
                // Images are given out row by row from the north; once 36 are in use, the
                // remaining tiles get none.
                if (used >= MaxTileImages) break;
                // With n = 8, column -1 becomes ((-1 % 8) + 8) % 8 = 7, the world's last one; the
                // placement below still uses the unwrapped tx.
                int wx = ((tx % n) + n) % n;
                var image = TileImage(used++);
                var key = new TileKey(_zoom, wx, ty);
                // Pooled images change tiles from one layout to the next, so the colour is reset
                // to white along with texture and UV. With nothing to show, the plain colour
                // equals the renderer's land: 242, 239, 233.
                if (TryTexture(key, out var texture, out var uv)) { image.Texture = texture; image.UvRect = uv; image.Color = Color.White; }
                else { image.Texture = null; image.Color = new Color(0.949f, 0.937f, 0.914f, 1f); }
                float left = (float)((tx * WebMercator.TilePixels - cpx) * s), top = (float)((ty * WebMercator.TilePixels - cpy) * s);
                var rt = image.RectTransform;
                rt.SizeDelta = new Vector2(tileWorld, tileWorld);
                rt.AnchoredPosition = new Vector2(origin.X + left + tileWorld * 0.5f, origin.Z - top - tileWorld * 0.5f);
                if (!image.SceneObject.ActiveSelf) image.SceneObject.SetActive(true);
            }
        for (int i = used; i < _tileImages.Count; i++)
            if (_tileImages[i].SceneObject.ActiveSelf) _tileImages[i].SceneObject.SetActive(false);
    }

    private int ChildLayer => _uiRect is null ? Layer : SceneObject.Layer;

    private RawImage TileImage(int index)
    {
        while (_tileImages.Count <= index)
        {
            var o = new SceneObject("tile_" + _tileImages.Count.ToString(CultureInfo.InvariantCulture), _tilesRoot) { Layer = ChildLayer };
            var rt = o.AddComponent<RectTransform>();
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.One, Vector2.Zero);
            var image = o.AddComponent<RawImage>();
            image.RaycastTarget = false;
            _tileImages.Add(image);
        }
        return _tileImages[index];
    }

    // The tile itself when cached, else a cached ancestor's quarter scaled up; asks for the tile meanwhile.
    private bool TryTexture(TileKey key, out Texture2D texture, out Rect uv)
    {
        uv = new Rect(0, 0, 1, 1);
        if (_cache.TryGetValue(key, out var tile))
        {
            tile.LastUsed = ++_useClock;
            texture = tile.Texture;
            return true;
        }
        Request(key);
        int z = key.Z, x = key.X, y = key.Y;
        float size = 1f, ux = 0f, uy = 0f;
        // Climbs as far as zoom 2, halving the part of the ancestor that the tile covers. For x =
        // 5, y = 4 the parent needs u 0.5, v 0.5, size 0.5; the grandparent u 0.25, v 0.75, size
        // 0.25, as 5 is the second of columns 4 to 7 and 4 the top of rows 4 to 7.
        while (z > MinZoom - 1 && z > 0)
        {
            size *= 0.5f;
            ux = ux * 0.5f + (x & 1) * 0.5f;
            // texture rows run bottom up: the northern child (even y) is the upper half
            uy = uy * 0.5f + ((y & 1) == 0 ? 0.5f : 0f);
            z--; x >>= 1; y >>= 1;
            if (_cache.TryGetValue(new TileKey(z, x, y), out var parent))
            {
                parent.LastUsed = ++_useClock;
                texture = parent.Texture;
                uv = new Rect(ux, uy, size, size);
                return true;
            }
        }
        texture = null!;
        return false;
    }

    private void Request(TileKey key)
    {
        // At most 16 tiles wait at once. A request over the limit is dropped, not queued; each
        // later layout asks again for what is then visible, so tiles panned out of view do not
        // pile up.
        if (_pending.Contains(key) || _pending.Count >= MaxJobs * 4) return;
        _pending.Add(key);
        var queue = _finished;
        Task.Run(async () =>
        {
            byte[] pixels;
            try
            {
                var atlas = await AtlasTask.ConfigureAwait(false);
                pixels = MapTileRenderer.Render(key.Z, key.X, key.Y, atlas);
            }
            catch (Exception e)
            {
                // A failed tile still has to answer, or its key would hold a slot in _pending for
                // good. It is cached as transparent pixels and stays so until it is evicted.
                Console.Error.WriteLine("map tile " + key.Z + "/" + key.X + "/" + key.Y + " failed: " + e.Message);
                pixels = new byte[MapTileRenderer.Size * MapTileRenderer.Size * 4];
            }
            queue.Enqueue((key, pixels));
        });
    }

    private void Store(TileKey key, byte[] topFirst)
    {
        CachedTile? tile = null;
        // Once the cache is full its textures are recycled, which keeps it at 64 entries. An image
        // on screen may still hold the recycled texture, so callers have to lay out again
        // afterwards.
        if (_cache.Count >= CacheSize)
        {
            // reuse the least recently shown tile's texture
            TileKey oldest = default;
            long best = long.MaxValue;
            foreach (var (k, t) in _cache)
                if (t.LastUsed < best) { best = t.LastUsed; oldest = k; }
            tile = _cache[oldest];
            _cache.Remove(oldest);
        }
        tile ??= new CachedTile { Texture = new Texture2D(MapTileRenderer.Size, MapTileRenderer.Size) { Name = "map_tile" } };
        // The renderer writes the top row first while texture rows run bottom up, so row 0 goes to
        // row 511.
        int row = MapTileRenderer.Size * 4;
        var data = tile.Texture.RawData;
        for (int r = 0; r < MapTileRenderer.Size; r++)
            Buffer.BlockCopy(topFirst, r * row, data, (MapTileRenderer.Size - 1 - r) * row, row);
        tile.Texture.Apply();
        tile.LastUsed = ++_useClock;
        _cache[key] = tile;
    }

    /// <summary>Draws the tile now on this thread and caches it (tests and warm-up).</summary>
    public void RenderTileNow(int zoom, int x, int y)
    {
        // Blocks until the atlas is read, and bypasses the queue, so it belongs on the thread that
        // runs Update.
        var key = new TileKey(zoom, x, y);
        Store(key, MapTileRenderer.Render(zoom, x, y, AtlasTask.Result));
        _dirty = true;
    }

    /// <summary>Waits until no tile is being drawn (tests).</summary>
    public void WaitForTiles(int timeoutMs = 20000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        // Takes tiles in itself, because Update cannot run while this thread waits. After the time
        // limit it returns with jobs still open, and the closing Layout may request tiles that did
        // not fit before, so the pending count can be above zero on return.
        while (_pending.Count > 0 && DateTime.UtcNow < until)
        {
            while (_finished.TryDequeue(out var done))
            {
                _pending.Remove(done.Key);
                Store(done.Key, done.Pixels);
            }
            if (_pending.Count > 0) Thread.Sleep(5);
        }
        Layout();
    }

    private void LayoutPins()
    {
        if (_pinsRoot is null) return;
        bool ui = _uiRect is not null;
        float s = ui ? UiUnitsPerPixel : WorldPerPixel;
        var origin = Transform.Position;
        double world = WebMercator.WorldPixels(_zoom);
        // Image i belongs to marker i, which keeps the drawing order equal to the order MarkerAt
        // searches backwards.
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i];
            var image = PinImage(i);
            var tex = m.Texture ?? DefaultMarkerTexture;
            image.Texture = tex;
            var rt = image.RectTransform;
            rt.SizeDelta = new Vector2(tex.Width * m.Scale * s, tex.Height * m.Scale * s);
            if (ui)
                rt.AnchoredPosition = new Vector2((float)((WebMercator.X(m.Longitude) - _cx) * world * s), (float)(-(WebMercator.Y(m.Latitude) - _cy) * world * s));
            else
            {
                var p = WorldOf(m.Longitude, m.Latitude) - origin;
                rt.AnchoredPosition = new Vector2(p.X, p.Z);
            }
            if (!image.SceneObject.ActiveSelf) image.SceneObject.SetActive(true);
        }
        for (int i = _markers.Count; i < _pinImages.Count; i++)
            if (_pinImages[i].SceneObject.ActiveSelf) _pinImages[i].SceneObject.SetActive(false);
    }

    private RawImage PinImage(int index)
    {
        while (_pinImages.Count <= index)
        {
            var o = new SceneObject("pin_" + _pinImages.Count.ToString(CultureInfo.InvariantCulture), _pinsRoot) { Layer = ChildLayer };
            var rt = o.AddComponent<RectTransform>();
            // the tip of a pin is its bottom centre
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero);
            var image = o.AddComponent<RawImage>();
            image.RaycastTarget = false;
            _pinImages.Add(image);
        }
        return _pinImages[index];
    }

    private void UpdateLabel()
    {
        if (_label is null) return;
        double lon = Math.Round(Longitude, 5), lat = Math.Round(Latitude, 5);
        if (lon == _labelLon && lat == _labelLat && _zoom == _labelZoom) return;
        _labelLon = lon; _labelLat = lat; _labelZoom = _zoom;
        _labelText = Math.Abs(lat).ToString("0.00000", CultureInfo.InvariantCulture) + (lat >= 0 ? " N " : " S ")
            + Math.Abs(lon).ToString("0.00000", CultureInfo.InvariantCulture) + (lon >= 0 ? " E" : " W")
            + "  zoom " + _zoom.ToString(CultureInfo.InvariantCulture) + "\nMap data: Natural Earth";
        _label.Content = _labelText;
    }

    // ---- desktop input ----

    private bool OverUi(Vector2 screen)
    {
        var events = EventSystem.Current;
        // With no event system nothing counts as UI and the map gets the input. The view's own
        // images and label are no raycast targets, so they do not block it.
        if (events is null) return false;
        events.RaycastAll(screen, _hits);
        bool hit = _hits.Count > 0;
        _hits.Clear();
        return hit;
    }

    // the top-most UI under the point is the map itself (UI mode)
    private bool OnThisMap(Vector2 screen)
    {
        var events = EventSystem.Current;
        if (events is null || _uiRect is null) return false;
        events.RaycastAll(screen, _hits);
        bool mine = false;
        // The first hit counts, and it may be the rectangle or anything below it in the hierarchy.
        // Tiles, pins and label take no raycasts, so some other graphic there has to be a target
        // for the map to react.
        if (_hits.Count > 0 && _hits[0].SceneObject is { } top)
            for (var t = top.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t, _uiRect)) { mine = true; break; }
        _hits.Clear();
        return mine && RectTransformUtility.RectangleContainsScreenPoint(_uiRect, screen);
    }

    private void HandleUiInput()
    {
        var mouse = Input.MousePosition;
        // Just the press has to land on the map; the drag then follows the pointer anywhere until
        // the button is up.
        if (Input.GetMouseButtonDown(0) && OnThisMap(mouse))
        {
            _dragging = true;
            _dragLast = mouse;
        }
        if (_dragging && Input.GetMouseButton(0))
        {
            var delta = mouse - _dragLast;
            if (delta != Vector2.Zero)
            {
                _dragLast = mouse;
                PanByScreen(delta);
            }
        }
        if (!Input.GetMouseButton(0)) _dragging = false;
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0 && _gestures is null && OnThisMap(mouse)) ZoomAbout(mouse, wheel > 0 ? 1 : -1);
    }

    private void HandleInput()
    {
        if (_uiRect is not null)
        {
            HandleUiInput();
            return;
        }
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) && !OverUi(mouse))
        {
            _dragging = true;
            _dragMoved = false;
            _dragLast = mouse;
            var marker = MarkerAt(mouse);
            _dragMarker = marker is { IsDraggable: true } ? marker : null;
        }
        if (_dragging && Input.GetMouseButton(0) && !PinchModifierHeld())
        {
            var delta = mouse - _dragLast;
            if (delta != Vector2.Zero && (_dragMoved || delta.Length() > 0f))
            {
                _dragMoved = true;
                _dragLast = mouse;
                if (_dragMarker is not null)
                {
                    if (TryScreenToCoordinates(mouse, out var lon, out var lat))
                    {
                        // The tip jumps to the pointer, wherever on the marker the drag began. The
                        // position is set before Drag so that handlers read the new one, and
                        // _dirty is needed because the marker does not notify the view.
                        _dragMarker.SetPosition(lon, lat);
                        _dragMarker.Drag();
                        _dirty = true;
                    }
                }
                else PanByScreen(delta);
            }
        }
        if (!Input.GetMouseButton(0)) { _dragging = false; _dragMarker = null; }

        float wheel = Input.MouseScrollDelta.Y;
        // the gesture recognizer turns the wheel into a pinch too; count it once
        if (wheel != 0 && _gestures is null && !OverUi(mouse)) ZoomAbout(mouse, wheel > 0 ? 1 : -1);

        if (Input.GetMouseButtonDown(1) && !OverUi(mouse) && TryScreenToCoordinates(mouse, out var dlon, out var dlat))
            LocationService.Current?.SetPosition((float)dlon, (float)Math.Clamp(dlat, -WebMercator.MaxLatitude, WebMercator.MaxLatitude));

        var typed = Input.InputString;
        // typing into a field is no map command
        if (typed.Length == 0 || EventSystem.Current?.CurrentSelectedObject?.GetComponent<InputField>() is not null) return;
        foreach (char c in typed)
            switch (c)
            {
                case '+': case '=': ZoomAbout(mouse, 1); break;
                case '-': ZoomAbout(mouse, -1); break;
                // Turning back from 0 gives -15 % 360 = -15, then 345; turning forward, 350
                // becomes 5.
                case ',': DeviceSensors.MagneticHeading = ((DeviceSensors.MagneticHeading - CompassStep) % 360 + 360) % 360; break;
                case '.': DeviceSensors.MagneticHeading = (DeviceSensors.MagneticHeading + CompassStep) % 360; break;
            }
    }

    private static bool PinchModifierHeld() =>
        Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl) || Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    /// <summary>Moves the map with the pointer by a screen-pixel delta.</summary>
    public void PanByScreen(Vector2 delta)
    {
        if (_uiRect is not null)
        {
            // Screen pixels become rectangle units, then map pixels, then a share of the world:
            // where 1000 units fill 500 screen pixels, a 10 pixel drag is 20 units, or 10 map
            // pixels at 2 units each. The centre moves against the drag in x, and y has the
            // opposite sign because screen y points up.
            var screen = _uiRect.WorldRect;
            float localPerScreen = screen.Width > 0 ? _uiRect.Rect.Width / screen.Width : 1f;
            double f = localPerScreen / UiUnitsPerPixel / WebMercator.WorldPixels(_zoom);
            SetCentre(_cx - delta.X * f, _cy + delta.Y * f);
            return;
        }
        var cam = Camera;
        if (cam is null) return;
        float worldPerScreen = 2f * cam.OrthographicSize / Math.Max(1, EngineScreen.Height);
        double pixels = WebMercator.WorldPixels(_zoom);
        double dx = delta.X * worldPerScreen / WorldPerPixel / pixels, dy = delta.Y * worldPerScreen / WorldPerPixel / pixels;
        SetCentre(_cx - dx, _cy + dy);
    }

    /// <summary>Zooms by whole levels keeping the point under the screen position in place.</summary>
    public void ZoomAbout(Vector2 screen, int levels)
    {
        int target = Math.Clamp(_zoom + levels, MinZoom, MaxZoom);
        if (target == _zoom) return;
        if (!TryScreenToCoordinates(screen, out var lon, out var lat))
        {
            SetZoom(target);
            return;
        }
        double px = WebMercator.X(lon), py = WebMercator.Y(lat);
        // One level in gives 0.5. With the pointer at 0.6 and the centre at 0.5, the distance 0.1
        // shrinks to 0.05 and the centre moves to 0.55; at twice the scale that is the same
        // distance on screen. Near the world's edges SetCentre clamps, and the point may shift.
        double factor = Math.Pow(2, _zoom - target);
        double nx = px - (px - _cx) * factor, ny = py - (py - _cy) * factor;
        SetZoom(target);
        SetCentre(nx, ny);
    }

    private void OnPinch(float pixels)
    {
        if (!HandlesInput) return;
        var at = _gestures?.Position ?? Input.MousePosition;
        if (_uiRect is not null ? !OnThisMap(at) : OverUi(at)) return;
        // Pinch travel adds up until it makes a whole level, and the rest carries over: at 40
        // pixels a step, two moves of 25 give one level and leave 10. The step has to be above
        // zero for the loops to end.
        _pinchAccumulated += pixels;
        float step = _gestures?.WheelPinchPixels ?? 40f;
        while (_pinchAccumulated >= step) { _pinchAccumulated -= step; ZoomAbout(at, 1); }
        while (_pinchAccumulated <= -step) { _pinchAccumulated += step; ZoomAbout(at, -1); }
    }

    private void OnShortTap(Vector2 screen)
    {
        // Marker clicks do not depend on HandlesInput; just the topmost marker gets the tap.
        if (_uiRect is not null || OverUi(screen)) return;
        MarkerAt(screen)?.Click();
    }

    // A blue teardrop, tip at the bottom centre.
    private static Texture2D MakeDefaultMarker()
    {
        // The head is a circle of radius 30 around (32, 64). Below it the body widens evenly from
        // nothing at y = 0 to 30 either side at y = 64, so at y = 32 it reaches 15; a white disc
        // of radius 64 / 7 sits in the head.
        const int w = 64, h = 96;
        var t = new Texture2D(w, h) { Name = "default_marker" };
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // rows run bottom up: y = 0 is the tip
                float cx = x + 0.5f - w / 2f, cy = y + 0.5f - (h - w / 2f);
                bool head = cx * cx + cy * cy <= (w / 2f - 2) * (w / 2f - 2);
                bool body = y < h - w / 2f && MathF.Abs(cx) <= (w / 2f - 2) * y / (h - w / 2f);
                bool hole = cx * cx + cy * cy <= (w / 7f) * (w / 7f);
                pixels[y * w + x] = head || body ? (hole ? new Color32(255, 255, 255, 255) : new Color32(0x36, 0x7F, 0xE7, 255)) : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
