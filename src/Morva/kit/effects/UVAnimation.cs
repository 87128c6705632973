using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Scrolls its material's main texture: the offset is <see cref="Scroll"/> times the seconds since start.</summary>
public class UVAnimation : SceneComponent
{
    public Vector2 Scroll = new(10, 10);
    public Renderer? rend;
    private Material? _material;

    protected override void Start()
    {
        rend = GetComponent<Renderer>();
        _material = rend?.Material;
        if (_material is null) KitWarnings.Once(this, nameof(rend), "has no material to scroll");
        // a scrolled picture repeats rather than smearing its edge
        else if (_material.MainTexture is { } texture) texture.WrapMode = WrapMode.Repeat;
    }

    protected override void Update()
    {
        if (_material is not null) _material.MainTextureOffset = Scroll * Time.TimeSinceStart;
    }
}
