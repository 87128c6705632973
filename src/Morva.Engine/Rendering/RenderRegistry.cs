using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>
/// What there is to draw in one engine: enabled renderers, cameras, lights and particle systems, the sky and the
/// ambient light, and the backend that renders on demand. Drawing backends read it every frame.
/// </summary>
public sealed class RenderRegistry : EngineModule
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private Texture2D? _screenImage;

    internal static RenderRegistry? For(Component c) => c.SceneObject.Scene?.Context.GetModule<RenderRegistry>();
    internal static RenderRegistry? Current => EngineContext.Current?.GetModule<RenderRegistry>();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    /// <summary>Enabled cameras in ascending depth (drawing order).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public Material? Skybox { get; set; }
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.28f);

    /// <summary>Renders cameras on demand; installed by the desktop backend.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>The last image rendered on demand for the screen (cameras without a target texture).</summary>
    public Texture2D ScreenImage
    {
        get
        {
            var s = Context.Screen;
            if (_screenImage is null || _screenImage.Width != s.Width || _screenImage.Height != s.Height)
                _screenImage = new Texture2D(Math.Max(1, s.Width), Math.Max(1, s.Height)) { Name = "Screen" };
            return _screenImage;
        }
    }

    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        SortCameras();
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void SortCameras()
    {
        // stable: equal depths keep the order they were enabled in
        var sorted = _cameras.OrderBy(c => c.Depth).ToList();
        _cameras.Clear();
        _cameras.AddRange(sorted);
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }
}
