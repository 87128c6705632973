using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>What the highlight frame and the decoy copy of a target: the image of its button, else its own image.</summary>
internal static class TutorialImageSource
{
    public static Image? ImageOf(RectTransform target)
    {
        var o = target.SceneObject;
        if (o.GetComponent<Button>() is { } button && button.TargetGraphic is Image buttonImage) return buttonImage;
        return o.GetComponent<Image>();
    }

    /// <summary>The rect to copy: the image's, or the target's own when it has no image.</summary>
    public static RectTransform RectOf(RectTransform target) => ImageOf(target)?.RectTransform ?? target;
}
