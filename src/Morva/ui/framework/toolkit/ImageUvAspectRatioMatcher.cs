/*
 * Match sets the texture rectangle's size and keeps its offset: a 400 × 200 rect at scale 1 shows
 * 2 × 1. It runs on start and enable, so later resizes need another call.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Keeps a raw image's texture undistorted: the texture rectangle takes the rect's proportions.</summary>
[RequireComponent(typeof(RawImage))]
public class ImageUvAspectRatioMatcher : SceneComponent
{
    [Serialized] public float _scale = 1f;

    protected override void Start() => Match();

    protected override void OnEnable() => Match();

    public void Match()
    {
        var image = GetComponent<RawImage>();
        if (image is null) return;
        var r = image.RectTransform.Rect;
        // Avoids dividing by a zero height.
        if (r.Height <= 0f) return;
        var uv = image.UvRect;
        image.UvRect = new Rect(uv.X, uv.Y, r.Width / r.Height * _scale, _scale);
    }
}
