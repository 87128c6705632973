using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Scrolls a raw image's texture (moving backdrops). The velocity is in texture units per second.</summary>
public class ImageUvScroller : SceneComponent
{
    [ResolveSelf] public RawImage? _image;
    [Serialized] public Vector2 _velocity;

    protected override void Awake() => Resolve.Auto(this);

    protected override void Update()
    {
        if (!_image.IsAlive()) return;
        var uv = _image.UvRect;
        // per second, so the backdrop moves alike at any frame rate
        var step = _velocity * EngineTime.DeltaTime;
        _image.UvRect = new Rect(uv.X + step.X, uv.Y + step.Y, uv.Width, uv.Height);
    }
}
