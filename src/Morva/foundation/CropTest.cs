using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Foundation;

/// <summary>Test scaffold: shows the middle of the input picture, cropped, in the output.</summary>
public sealed class CropTest : SceneComponent
{
    public RawImage? Input;
    public RawImage? Output;

    protected override void Awake()
    {
        var texture = Input?.Texture;
        if (texture is null || Output is null) return;
        Output.Texture = texture.crop(texture.Width / 4, texture.Height / 4, texture.Width / 2, texture.Height / 2);
    }
}
