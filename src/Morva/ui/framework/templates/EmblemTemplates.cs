/*
 * Draws the badge pictures and builds the emblem objects that other screens place. Register walks
 * the Emblems table, makes one sprite per row, and stores it both as a picture and inside the
 * builder for the template of the same name. The injected image emblem has its own builder and no
 * table row, because its picture is not known here. Load goes the other way and finds a template
 * by its bare name, so Register has to have filled the engine's tree first.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Symbol = Morva.Ui.Framework.Emblems.EmblemArt.Symbol;

namespace Morva.Ui.Framework.Templates;

/// <summary>
/// The emblem templates ("templates/emblem_..."; the error emblems numbered for a random pick) and their pictures
/// ("sprites/emblem_..."). An emblem fills the footprint it is placed into.
/// </summary>
public static class EmblemTemplates
{
    /// <summary>
    /// Taken from ResolveResource so that the paths registered here and the folder used for lookups
    /// cannot drift apart.
    /// </summary>
    public const string Folder = ResolveResource.TemplatesFolder;
    public const string InjectedImage = "emblem_injected_image";

    /// <summary>Every static emblem by template name.</summary>
    public static readonly IReadOnlyList<(string Name, Symbol Symbol, Color Color)> Emblems =
    [
        ("emblem_error_0", Symbol.Exclamation, EmblemArt.Red),
        ("emblem_error_1", Symbol.Cross, EmblemArt.Orange),
        ("emblem_error_2", Symbol.Frown, EmblemArt.Plum),
        ("emblem_are_you_sure", Symbol.Question, EmblemArt.Amber),
        ("emblem_clear_scene", Symbol.Trash, EmblemArt.Red),
        ("emblem_create", Symbol.Plus, EmblemArt.Green),
        ("emblem_explore", Symbol.Compass, EmblemArt.Blue),
        ("emblem_share", Symbol.Share, EmblemArt.Teal),
        ("emblem_send", Symbol.PaperPlane, EmblemArt.Sky),
        ("emblem_success", Symbol.Check, EmblemArt.Green),
        ("emblem_upload", Symbol.UpArrow, EmblemArt.Blue),
        ("emblem_info", Symbol.Info, EmblemArt.Sky),
    ];

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (name, symbol, color) in Emblems)
        {
            // Drawn once per row during registration, not inside the builder, so the picture asset
            // and the objects built by the template share one sprite. The row "emblem_create"
            // gives "sprites/emblem_create" and Folder + "/emblem_create".
            var sprite = EmblemArt.Badge(symbol, color);
            resources.RegisterAsset("sprites/" + name, sprite);
            resources.Register(Folder + "/" + name, () => BuildStatic(name, sprite));
        }
        resources.Register(Folder + "/" + InjectedImage, BuildInjected);
    }

    private static SceneObject BuildStatic(string name, Sprite sprite)
    {
        var root = UiBuilder.Rect(name, null);
        var image = UiBuilder.Rect("image", root).Image(Color.White, sprite);
        // Keeps the badge undistorted when the footprint is not square.
        image.PreserveAspect = true;
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<StaticImageEmblem>();
        return root.SceneObject;
    }

    private static SceneObject BuildInjected()
    {
        var root = UiBuilder.Rect(InjectedImage, null);
        // Insets run left, bottom, right, top, and negative values grow the rectangle. The shadow
        // reaches 16 below but only 4 above, so it appears to fall downwards.
        UiBuilder.Rect("shadow", root).Inset(-10, -16, -10, -4).Image(new Color(0, 0, 0, 0.25f), UiSprites.Shadow(12));
        UiBuilder.Rect("frame", root).Box(Color.White, 28);
        // The inset of 12 leaves a white rim of the frame visible. No texture is set here, so the
        // picture has to be supplied after the object is built.
        var image = UiBuilder.Rect("image", root).Inset(12, 12, 12, 12).SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<ImageInjectedEmblem>();
        return root.SceneObject;
    }

    /// <summary>The emblem template of this name from the running engine's resources.</summary>
    public static Emblem? Load(string name) => ResolveResource.GetTemplate<Emblem>(name, true);
}
