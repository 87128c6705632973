/*
 * Registers the mugshot widget as a template that Build puts together, and the default picture as
 * a ready asset. The child names given in Build are the ones MugshotDisplay resolves its fields
 * by, so a rename has to be made in both places. The default picture is painted once and then
 * shared.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using static Morva.Ui.Framework.Templates.ShapePainter;

namespace Morva.Ui.Social.Mugshots;

/// <summary>The mugshot widget ("templates/mugshot_display") and the default picture of a profile without one.</summary>
public static class MugshotTemplates
{
    public const string MugshotDisplayPath = "templates/mugshot_display";
    /// <summary>
    /// MugshotDisplay resolves its default picture by this same folder and name.
    /// </summary>
    public const string DefaultMugshotPath = "sprites/ui_mugshot_default";

    /// <summary>
    /// Guards _default, so two threads asking at once cannot both paint the picture.
    /// </summary>
    private static readonly object Gate = new();
    private static Texture2D? _default;

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(MugshotDisplayPath, Build);
        // Paints the picture during registration, while the widget is passed as a method to build
        // it from.
        resources.RegisterAsset(DefaultMugshotPath, DefaultMugshot());
    }

    /// <summary>A grey head and shoulders on a light disc.</summary>
    public static Texture2D DefaultMugshot()
    {
        lock (Gate)
        {
            if (_default is not null) return _default;
            var p = new ShapePainter(128, 128);
            var c = new Vector2(64, 64);
            // Radius 63 around the centre at 64 leaves one pixel free on each side of the
            // 128-pixel canvas.
            p.Fill(q => Circle(q, c, 63), ColorMore.ColorFromHex("#DADDE6"));
            // The head is centred at y 82 with radius 24 and the shoulders at y 12 with radius 46,
            // so they meet at y 58 (82 - 24 = 12 + 46). The ring is cut away from both.
            p.Fill(q => Subtract(Union(Circle(q, c + new Vector2(0, 18), 24), Circle(q, c + new Vector2(0, -52), 46)), Ring(q, c, 90, 26)), ColorMore.ColorFromHex("#9AA0AE"));
            return _default = p.ToTexture("ui_mugshot_default");
        }
    }

    private static SceneObject Build()
    {
        var root = UiBuilder.Rect("mugshot_display", null);
        root.Image(UiStyle.Inactive, UiSprites.Disc(128)).SceneObject.Name = "mugshot_display";
        var border = UiBuilder.Rect("border_image", root);
        border.Image(Color.Clear, UiSprites.Ring(128, 8));
        // The inset of 8 repeats the number given to the border's ring, which leaves the border
        // visible around the picture.
        var picture = UiBuilder.Rect("mugshot_image", root).Inset(8, 8, 8, 8);
        // Ignores the pointer, so presses are left to the button.
        picture.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        picture.SceneObject.AddComponent<RectScaleLerper>();
        var loading = UiBuilder.Rect("loading_image", root).Inset(30, 30, 30, 30);
        loading.Image(UiStyle.Divider, UiSprites.Spinner(64, 8));
        loading.SceneObject.SetActive(false);
        var button = UiBuilder.Rect("button", root);
        button.Blocker();
        // Starts off; MugshotDisplay turns it on once a picture is set and the session has a
        // callback.
        button.SceneObject.AddComponent<Button>().Interactable = false;
        root.SceneObject.AddComponent<PooledBehaviour>();
        // Added last, when the children it looks up by name exist.
        root.SceneObject.AddComponent<MugshotDisplay>();
        return root.SceneObject;
    }
}
