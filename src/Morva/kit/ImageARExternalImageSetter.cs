using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Kit;

/// <summary>Shows an authored image object's picture in a UI raw image, or cut to a sprite in a UI image.</summary>
public class ImageARExternalImageSetter : SceneComponent
{
    public RawImage? RawImg;
    public Image? Img;
    public ImageBitARComponent? ImageComponent;
    private bool eventSet;
    private CancelToken? _subscription;

    protected override void Awake()
    {
        if (eventSet || !ImageComponent.IsAlive()) return;
        _subscription = ImageComponent!.TextureSetEvent.Subscribe(SetTexture);
        eventSet = true;
    }

    protected override void OnDestroy() => _subscription?.Cancel();

    public void SetTexture(Texture2D t)
    {
        Debug.Log("Setting the texture " + t?.Name);
        if (t is null) return;
        if (RawImg.IsAlive())
        {
            RawImg!.Texture = t;
            return;
        }
        if (Img.IsAlive())
        {
            var r = Img!.RectTransform.Rect;
            // the element's rectangle may be larger than the picture or lie partly outside it: cut only what exists
            float x0 = Math.Clamp(r.X, 0f, t.Width), y0 = Math.Clamp(r.Y, 0f, t.Height);
            float x1 = Math.Clamp(r.X + r.Width, 0f, t.Width), y1 = Math.Clamp(r.Y + r.Height, 0f, t.Height);
            if (x1 - x0 < 1f || y1 - y0 < 1f) { x0 = 0; y0 = 0; x1 = t.Width; y1 = t.Height; }
            Img.Sprite = Sprite.Create(t, Rect.MinMax(x0, y0, x1, y1), Img.RectTransform.Pivot);
            return;
        }
        Debug.LogError("No image to put texture inside of!");
    }
}
