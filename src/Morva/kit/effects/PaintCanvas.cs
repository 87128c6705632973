using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// A surface to paint on with a finger: each touch or held mouse button that points at this object paints a
/// square of <see cref="splatterColor"/> at the hit's texture coordinate into its own texture.
/// </summary>
public class PaintCanvas : SceneComponent
{
    public const string CameraTag = "AR Camera";

    /// <summary>Largest texture side a template may ask for.</summary>
    public const int MaxSide = 2048;

    private const float RayLength = 500f;

    public Texture2D? texture;
    public int width = 1000;
    public int height = 1000;
    public Camera? camera;
    public int splatterLevel = 6;
    public Color32 splatterColor = new(0, 200, 150, 255);

    private GestureRecognizer? _gestures;
    private Action<Vector2>? _onTouch;

    protected override void Start()
    {
        int w = Math.Clamp(width, 1, MaxSide), h = Math.Clamp(height, 1, MaxSide);
        if (w != width || h != height)
        {
            KitWarnings.Once(this, nameof(width), $"asks for a {width} x {height} texture: {w} x {h} it is");
            width = w;
            height = h;
        }
        camera = FindCamera();
        if (camera is null) KitWarnings.Once(this, nameof(camera), "found no camera: nothing paints");
        texture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "paint", FilterMode = FilterMode.Point };
        texture.Apply();
        if (GetComponent<MeshRenderer>()?.Material is { } material) material.MainTexture = texture;
        else KitWarnings.Once(this, "renderer", "is missing: the paint is not shown");
        _gestures = GestureRecognizer.Current;
        _onTouch = Touched;
        if (_gestures is not null) _gestures.Touching += _onTouch;
    }

    protected override void OnDestroy()
    {
        if (_gestures is not null && _onTouch is not null) _gestures.Touching -= _onTouch;
    }

    protected override void Update()
    {
        // the mouse, when no touch recognizer reports it already
        if ((_gestures is null || !_gestures.IsTouching) && Morva.Engine.Input.Input.GetMouseButton(0))
            Touched(Morva.Engine.Input.Input.MousePosition);
    }

    private Camera? FindCamera()
    {
        var tagged = SceneObject.Scene?.FindObjectsWithTag(CameraTag);
        if (tagged is { Length: > 0 } && tagged[0].GetComponent<Camera>() is { } own) return own;
        // the AR camera is the main one
        return Camera.Main;
    }

    private void Touched(Vector2 screen)
    {
        if (!camera.IsAlive() || texture is null) return;
        var ray = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, RayLength)) return;
        if (hit.Collider is null || !ReferenceEquals(hit.Collider.SceneObject, SceneObject)) return;
        Paint(hit.TextureCoord);
    }

    /// <summary>Paints the square at a texture coordinate (0..1 each way, v up); one that would cross the edge paints nothing.</summary>
    public void Paint(Vector2 uv)
    {
        if (texture is null) return;
        int level = Math.Max(0, splatterLevel);
        int side = level % 2 == 0 ? level + 1 : level;
        float a = (2f * level + 1f) / 2f;
        int x = (int)MathF.Round((width - a) * uv.X, MidpointRounding.ToEven);
        int y = (int)MathF.Round((height - a) * uv.Y, MidpointRounding.ToEven);
        if (x < 0 || y < 0 || x + side > width || y + side > height) return;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
                texture.SetPixel(x + i, y + j, splatterColor);
        texture.Apply();
    }

    /// <summary>An array of <paramref name="size"/> copies of a colour.</summary>
    public Color32[] createColorArray(int size, Color32 color)
    {
        var result = new Color32[Math.Max(0, size)];
        Array.Fill(result, color);
        return result;
    }
}
