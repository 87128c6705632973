/*
 * Registers the backdrop sprites and a builder for each backdrop page and for the drifting image.
 * Register is the way in: it registers the finished sprites and passes the page builders on as
 * functions. BuildWallpaper makes the common stack of touch blocker, picture and shade, with an
 * optional extra step for the loading and pattern pages; the remaining pages have builders of
 * their own. Each builder returns a root without a parent.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework.Templates;

/// <summary>The backdrop pages ("views/..."; their names carry "wallpaper", so they cover the whole screen), the drifter and the backdrop sprites.</summary>
public static class BackdropTemplates
{
    public const string Wallpaper = "views/wallpaper";
    public const string WallpaperLoading = "views/wallpaper_loading";
    public const string WallpaperScrolling = "views/wallpaper_scrolling";
    public const string RenderTextureWallpaper = "views/render_texture_wallpaper";
    public const string DriftingImageWallpaper = "views/drifting_image_wallpaper";
    public const string DriftingImage = "templates/drifting_image";

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Reading these properties paints the sprites now if nobody has read them before, unlike
        // the pages below, which are only registered as functions.
        resources.RegisterAsset("sprites/ui_wallpaper_main", BackdropArt.Main);
        resources.RegisterAsset("sprites/ui_wallpaper_blank", BackdropArt.Blank);
        // The three clouds get the paths ui_cloud_0 to ui_cloud_2, matching the names PaintCloud
        // gives the sprites.
        for (int i = 0; i < BackdropArt.Clouds.Length; i++) resources.RegisterAsset("sprites/ui_cloud_" + i, BackdropArt.Clouds[i]);
        resources.Register(Wallpaper, () => BuildWallpaper<WallpaperViewController>("wallpaper", null));
        resources.Register(WallpaperLoading, () => BuildWallpaper<WallpaperWithLoadingProgressViewController>("wallpaper_loading", AddLoading));
        // Uses the same controller as the plain wallpaper; only the added pattern differs.
        resources.Register(WallpaperScrolling, () => BuildWallpaper<WallpaperViewController>("wallpaper_scrolling", AddPattern));
        resources.Register(RenderTextureWallpaper, BuildRenderTextureWallpaper);
        resources.Register(DriftingImageWallpaper, BuildDriftingWallpaper);
        resources.Register(DriftingImage, BuildDrifter);
    }

    private static SceneObject BuildWallpaper<T>(string name, Action<RectTransform>? extra) where T : Component, new()
    {
        var root = UiBuilder.Rect(name, null);
        // without a picture the backdrop shows nothing and only keeps touches from the pages beneath
        root.Blocker();
        // Siblings stack in the order they are made, so the shade lies over the picture and the
        // extra content over both.
        UiBuilder.Rect("wallpaper_image", root).Image(Color.White, BackdropArt.Main);
        UiBuilder.Rect("shadow", root).Image(Color.White, BackdropArt.Shade);
        extra?.Invoke(root);
        root.SceneObject.AddComponent<TransitionSubject>();
        // The controller is added last, when the children and the TransitionSubject are already in
        // place for it to find.
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    private static void AddLoading(RectTransform root)
    {
        // The spinner spans 20 to 140 below the centre and the 120 high label, centred at -230,
        // spans 170 to 290, which leaves a gap of 30 between them.
        var spinner = UiBuilder.At("spinner", root, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, -80));
        spinner.Image(UiStyle.LightText, UiSprites.Spinner(120, 14));
        spinner.SceneObject.AddComponent<CurveRotationBehaviour>()._timeScale = 1.1f;
        UiBuilder.Label("loading_progress", root, "", UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 120), new Vector2(0, -230));
    }

    private static void AddPattern(RectTransform root)
    {
        var pattern = UiBuilder.Rect("pattern", root).SceneObject.AddComponent<RawImage>();
        pattern.Texture = BackdropArt.Dots;
        // The pattern is decoration; touches are already kept by the root's blocker.
        pattern.RaycastTarget = false;
        // A UV size above 1 repeats the texture: 1080 / 48 = 22.5 tiles across and 1920 / 48 = 40
        // up, so a tile stays 48 units square on the reference screen. Change these numbers
        // together with the tile size in PaintDots.
        pattern.UvRect = new Rect(0, 0, 1080f / 48f, 1920f / 48f);
        pattern.SceneObject.AddComponent<ImageUvScroller>()._velocity = new Vector2(0.4f, 0.25f);
    }

    private static SceneObject BuildRenderTextureWallpaper()
    {
        var root = UiBuilder.Rect("render_texture_wallpaper", null);
        root.Blocker();
        // Unlike the picture in BuildWallpaper, this image is built without a texture.
        var image = UiBuilder.Rect("wallpaper_image", root).SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<RenderTextureWallpaperViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildDriftingWallpaper()
    {
        var root = UiBuilder.Rect("drifting_image_wallpaper", null);
        // Clips whatever is placed under it to the page. No blocker is added to this page, unlike
        // the other backdrops.
        UiBuilder.Rect("mask", root).SceneObject.AddComponent<RectMask2D>();
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<DriftingImageWallpaperViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildDrifter()
    {
        var root = UiBuilder.Rect("drifting_image", null);
        // placed from the bottom centre of the backdrop
        root.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        // White leaves the colours of a sprite unchanged; none is assigned here.
        root.Image(Color.White);
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<DriftingImage>();
        return root.SceneObject;
    }
}
