/*
 * Builds the widget tree that MugshotDisplay drives, and registers the builder under MugshotPath.
 * The object names made in Build are a contract, since MugshotDisplay finds its parts by them:
 * border, picture, loading, hold_button and button. Everything starts idle: no picture to be seen,
 * the spinner off and both buttons dead, until a session on the display turns them on.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social;

/// <summary>The mugshot widget's template: a round border, the picture over it (scaled in from 0), a spinner and two buttons.</summary>
public static class MugshotTemplates
{
    public const string MugshotPath = "templates/mugshot_display";
    /// <summary>How far the picture sits inside the online ring, as a share of the widget's size.</summary>
    public const float RingShare = 0.07f;

    public static void Register(ResourceTree resources) => resources.Register(MugshotPath, Build);

    private static SceneObject Build()
    {
        var root = UiBuilder.Rect("mugshot_display", null);
        var border = UiBuilder.Rect("border", root);
        border.Image(Color.White, UiSprites.Disc(256));
        var picture = UiBuilder.Rect("picture", root);
        // With RingShare at 0.07 the picture spans 0.07 to 0.93 of the root on both axes, so 7% of
        // the border disc shows on each side as the ring.
        picture.AnchorMin = new Vector2(RingShare, RingShare);
        picture.AnchorMax = new Vector2(1 - RingShare, 1 - RingShare);
        var raw = picture.SceneObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Zero scale keeps the picture unseen until MugshotDisplay.SetMugshot brings it to 1, at
        // once or by the scaler.
        picture.LocalScale = Vector3.Zero;
        picture.SceneObject.AddComponent<RectScaleLerper>();
        var loading = UiBuilder.Rect("loading", root).Inset(30, 30, 30, 30);
        loading.Image(Morva.Data.Config.AppConfig.AttachmentBlue, UiSprites.Spinner(96, 12));
        loading.SceneObject.AddComponent<CurveRotationBehaviour>();
        loading.SceneObject.SetActive(false);
        var hold = UiBuilder.Rect("hold_button", root);
        // A clear image gives the hold button its hit area; MugshotDisplay switches its raycast
        // target together with the buttons.
        hold.Image(Color.Clear, raycast: false);
        hold.SceneObject.AddComponent<HoldableButton>().IsInteractable = false;
        var button = UiBuilder.Rect("button", root);
        var plain = button.SceneObject.AddComponent<Button>();
        plain.Transition = SelectableTransition.None;
        plain.Interactable = false;
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<MugshotDisplay>();
        return root.SceneObject;
    }
}
