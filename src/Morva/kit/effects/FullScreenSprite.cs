/*
 * Fits the sprite to the view by recomputing its local scale from the camera's size and the
 * screen's shape, so changes to either show at the next update.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Scales its sprite every frame to cover the main (orthographic) camera's view.</summary>
public class FullScreenSprite : SceneComponent
{
    private SpriteRenderer? _sprite;

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite is null) KitWarnings.Once(this, "sprite renderer", "is missing: nothing to fit");
    }

    protected override void Update()
    {
        var camera = Camera.Main;
        if (_sprite?.Sprite is null || !camera.IsAlive()) return;
        var size = _sprite.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        float o = camera.OrthographicSize, sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        // Twice the orthographic size is the view's height: size 5 on a 1920 x 1080 screen gives a
        // 2 x 1 sprite scales of about 8.89 and 10.
        Transform.LocalScale = new Vector3(2f * o / sh * sw / size.X, 2f * o / size.Y, 1f);
    }
}
