using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;
using Glyph = Morva.Ui.Authoring.Templates.AuthoringArt.Glyph;

namespace Morva.Ui.Authoring.Templates;

/// <summary>
/// The authoring screens' templates ("views/..." and "viewcells/..."), their sprites and the hold, swipe and tap
/// emblems, laid out on the 1080 x 1920 reference screen under the names the screens look up.
/// </summary>
public static partial class AuthoringTemplates
{
    public const string ObjectCreation = "views/object_creation";
    public const float ActionButtonSize = 200f;
    public const float OptionButtonSize = 170f;
    public static readonly Color Ink = new(0.13f, 0.15f, 0.2f, 0.86f);
    public static readonly Color Bar = new(1f, 1f, 1f, 0.94f);

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        RegisterEmblem(resources, "emblem_hold", Glyph.Hand, EmblemArt.Plum);
        RegisterEmblem(resources, "emblem_swipe", Glyph.Swipe, EmblemArt.Sky);
        RegisterEmblem(resources, "emblem_tap", Glyph.Tap, EmblemArt.Teal);
        resources.Register(ObjectCreation, BuildObjectCreation);
        RegisterPalette(resources);
        RegisterEditing(resources);
        RegisterEditors(resources);
    }

    private static void RegisterEmblem(ResourceTree resources, string name, Glyph glyph, Color color)
    {
        var sprite = AuthoringArt.Badge(glyph, color);
        resources.RegisterAsset("sprites/" + name, sprite);
        resources.Register("templates/" + name, () =>
        {
            var root = UiBuilder.Rect(name, null);
            UiBuilder.Rect("image", root).Image(Color.White, sprite).PreserveAspect = true;
            root.SceneObject.AddComponent<PooledBehaviour>();
            root.SceneObject.AddComponent<StaticImageEmblem>();
            return root.SceneObject;
        });
    }

    // ---- shared parts ----

    /// <summary>A page that lets every touch outside its own controls through to the AR view.</summary>
    private static RectTransform OverlayRoot(string name) => UiBuilder.Rect(name, null);

    private static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    /// <summary>A round button with a white glyph; its disc is the button's graphic.</summary>
    internal static Button RoundButton(string name, Transform parent, Vector2 anchor, float size, Vector2 position, Color color, Glyph glyph, string iconName = "icon_image")
    {
        var rt = UiBuilder.At(name, parent, anchor, new Vector2(size), position);
        var disc = rt.Image(color, UiSprites.Disc(256), raycast: true);
        var icon = UiBuilder.Rect(iconName, rt).Inset(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        icon.Image(Color.White, AuthoringArt.Icon(glyph)).PreserveAspect = true;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        return button;
    }

    // ---- creation menu ----

    private static SceneObject BuildObjectCreation()
    {
        var root = OverlayRoot("object_creation");
        var menu = UiBuilder.At("menu_options", root, new Vector2(0.5f, 0), new Vector2(1080, ActionButtonSize), new Vector2(0, 90));
        (string Name, Glyph Glyph, float X)[] options =
            [("model", Glyph.Cube, -360), ("text", Glyph.Letter, -120), ("picture", Glyph.Picture, 120), ("audio", Glyph.Microphone, 360)];
        foreach (var (name, glyph, x) in options)
        {
            var origin = UiBuilder.At(name + "_origin", menu, new Vector2(0.5f, 0.5f), new Vector2(OptionButtonSize), new Vector2(x, 0));
            // the option's disc is white so the empty-scene pulse can tint it; its glyph is dark
            var button = RoundButton(name + "_button", origin, new Vector2(0.5f, 0.5f), OptionButtonSize, Vector2.Zero, Color.White, glyph);
            button.Transform.Find("icon_image")!.SceneObject.GetComponent<Image>()!.Color = Ink;
            button.SceneObject.SetActive(false);
        }
        // pivoted on its centre: the "+" turns into an "x" in place when the options fan out
        var plus = RoundButton("display_options", root, new Vector2(0.5f, 0), ActionButtonSize, Vector2.Zero, AppConfig.ActionGreen, Glyph.Plus);
        ((RectTransform)plus.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f),
            new Vector2(ActionButtonSize), new Vector2(0, 90 + ActionButtonSize / 2));
        return Finish<ObjectCreationViewController>(root);
    }
}
