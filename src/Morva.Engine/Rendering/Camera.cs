using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>
/// A view of the 3D scene from the object's pose (+Z forward, +Y up). Viewport coordinates run 0..1 across the
/// camera's rectangle with y up, and their z is the distance in front of the camera along its forward axis;
/// screen coordinates are pixels from the bottom-left of the target (the screen, or the target texture).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [Serialized] private float _fieldOfView = 60f;
    [Serialized] private float _nearClipPlane = 0.3f;
    [Serialized] private float _farClipPlane = 1000f;
    [Serialized] private bool _orthographic;
    [Serialized] private float _orthographicSize = 5f;
    [Serialized] private float _aspect = -1f;
    [Serialized] private float _depth;
    [Serialized] private int _cullingMask = ~0;
    [Serialized] private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [Serialized] private Color _backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    [Serialized] private Rect _rect = new(0, 0, 1, 1);
    [Serialized] private RenderTexture? _targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderRegistry.Current?.MainCamera;

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current?.Cameras ?? [];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = MathF.Max(value, 1e-4f); }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = MathF.Max(value, _nearClipPlane + 1e-3f); }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = MathF.Max(value, 1e-5f); }

    /// <summary>Width over height; follows the target's pixels until set (see <see cref="ResetAspect"/>).</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "aspect must be positive");
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; RenderRegistry.For(this)?.SortCameras(); }
    }

    public LayerMask CullingMask { get => _cullingMask; set => _cullingMask = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>The part of the target drawn into, as fractions (x, y from the bottom-left, width, height).</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    /// <summary>Renders into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture; set => _targetTexture = value; }

    private int TargetWidth => _targetTexture?.Width ?? (SceneObject.Scene?.Context.Screen.Width ?? 1);
    private int TargetHeight => _targetTexture?.Height ?? (SceneObject.Scene?.Context.Screen.Height ?? 1);

    public Rect PixelRect => new(_rect.X * TargetWidth, _rect.Y * TargetHeight, _rect.Width * TargetWidth, _rect.Height * TargetHeight);
    public int PixelWidth => Math.Max(1, (int)MathF.Round(_rect.Width * TargetWidth));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(_rect.Height * TargetHeight));

    /// <summary>Raised after the camera has drawn (each frame in the window, and after <see cref="Render"/>).</summary>
    public event Action<Camera>? Rendered;

    /// <summary>How many times the camera has rendered (drawn frames and on-demand renders).</summary>
    public int RenderCount { get; private set; }

    // ---- spaces ----

    /// <summary>World to camera space (+Z forward, no scale).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    private Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
    private Vector3 FromCamera(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = ToCamera(world);
        float aspect = Aspect;
        if (_orthographic)
            return new Vector3(0.5f + c.X / (_orthographicSize * aspect) * 0.5f, 0.5f + c.Y / _orthographicSize * 0.5f, c.Z);
        float tan = MathF.Tan(_fieldOfView * 0.5f * EngineMath.Deg2Rad);
        float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
        return new Vector3(0.5f + c.X / (z * tan * aspect) * 0.5f, 0.5f + c.Y / (z * tan) * 0.5f, c.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float aspect = Aspect;
        float x = (viewport.X - 0.5f) * 2f, y = (viewport.Y - 0.5f) * 2f;
        if (_orthographic)
            return FromCamera(new Vector3(x * _orthographicSize * aspect, y * _orthographicSize, viewport.Z));
        float tan = MathF.Tan(_fieldOfView * 0.5f * EngineMath.Deg2Rad);
        return FromCamera(new Vector3(x * tan * aspect * viewport.Z, y * tan * viewport.Z, viewport.Z));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var start = ViewportToWorldPoint(viewport with { Z = _nearClipPlane });
        var dir = _orthographic ? Transform.Forward : start - Transform.Position;
        return new Ray(start, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Projection to clip space for drawing (OpenGL depth range, +Z forward camera space).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane, aspect = Aspect;
            if (_orthographic)
            {
                float h = _orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(_fieldOfView * 0.5f * EngineMath.Deg2Rad);
            return new Matrix4x4(
                y / aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Copies every setting of another camera (not its pose).</summary>
    public void CopyFrom(Camera other)
    {
        _fieldOfView = other._fieldOfView; _nearClipPlane = other._nearClipPlane; _farClipPlane = other._farClipPlane;
        _orthographic = other._orthographic; _orthographicSize = other._orthographicSize; _aspect = other._aspect;
        _depth = other._depth; _cullingMask = other._cullingMask; _clearFlags = other._clearFlags;
        _backgroundColor = other._backgroundColor; _rect = other._rect; _targetTexture = other._targetTexture;
    }

    // ---- rendering ----

    private List<ICameraEffect>? _effects;

    /// <summary>
    /// Renders once now, into <see cref="TargetTexture"/> or the screen image, then runs the camera's effects
    /// (<see cref="ICameraEffect"/> components) and the <see cref="Rendered"/> hook. Works on disabled cameras too.
    /// </summary>
    public void Render()
    {
        var registry = RenderRegistry.For(this);
        if (registry is null) return;
        // recorders render every frame: reuse the effect list (taken while in use, should an effect render this camera)
        var effects = _effects ?? new List<ICameraEffect>();
        _effects = null;
        try { RenderWith(registry, effects); }
        finally
        {
            effects.Clear();
            _effects = effects;
        }
    }

    private void RenderWith(RenderRegistry registry, List<ICameraEffect> effects)
    {
        SceneObject.GetComponents(effects);
        var target = _targetTexture;
        RenderTexture? source = null;
        Texture2D into;
        if (effects.Count > 0)
        {
            source = new RenderTexture(PixelWidth, PixelHeight) { Name = "Camera Source" };
            into = source.Texture;
        }
        else into = target?.Texture ?? registry.ScreenImage;

        if (registry.Backend is { } backend) backend.Render(this, into);
        else Clear(into);
        into.Apply();
        if (target is not null) target.RenderCount++;

        if (source is not null)
            foreach (var e in effects)
            {
                if (e is Behaviour { Enabled: false }) continue;
                try { e.OnRenderImage(source, target); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        NotifyRendered();
    }

    private void Clear(Texture2D into)
    {
        var c = _clearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } sky ? sky.Color : _backgroundColor;
        into.Fill(c);
    }

    /// <summary>Called by drawing backends after the camera has drawn a frame.</summary>
    internal void NotifyRendered()
    {
        RenderCount++;
        try { Rendered?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected internal override void OnEnable() => RenderRegistry.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(this)?.Remove(this);
    protected internal override void OnCloned(Component source) => Rendered = null;
}
