using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Emblems;

/// <summary>An emblem that shows a picture handed to it (a placed photo, a profile picture).</summary>
public class ImageInjectedEmblem : Emblem
{
    [ResolveChild("image")] private RawImage? _image = null;

    public void InjectImage(Texture2D? image)
    {
        Resolve.Auto(this);
        if (_image is not null) _image.Texture = image;
    }

    public Texture2D? Shown => _image?.Texture;
}
