/*
 * Checks the framework's full-screen pages and some smaller parts: still, loading, drifting and
 * render-texture backdrops, text readers, their cells, and emblems. A test opens its own
 * ScreenRig, shows a page from a template with a session object, and often ends the session
 * through its token to see that what the page took is given back: the download handler, the pooled
 * clouds, the projector. Show and Click come from ScreenRig through the static using. Positions
 * assume a screen 1080 units wide with its origin in the middle, so the left edge lies at x =
 * -540.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Readers;
using Morva.Ui.Framework.Templates;
using static Morva.Tests.Ui.Framework.ScreenRig;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// Being in the same xUnit collection keeps these tests from running side by side, which matters
/// because AppSession.downloadProgress is static and one test replaces it.
/// </summary>
[Collection("Engine")]
public class BackdropAndReaderTests
{
    [Fact]
    public void A_wallpaper_shows_its_picture_and_shade_only_when_it_has_a_picture()
    {
        using var rig = new ScreenRig();
        var page = Show<WallpaperViewController, WallpaperViewController.Session>(rig, BackdropTemplates.Wallpaper,
            new WallpaperViewController.Session(BackdropArt.Main), out var token);
        Assert.True(page.WallpaperImage!.SceneObject.ActiveSelf && page.Shadow!.ActiveSelf);
        Assert.Same(BackdropArt.Main, page.WallpaperImage.Sprite);
        // Anchors from (0,0) to (1,1) tie the page to all four corners of its parent, so it
        // follows the parent's size.
        Assert.Equal((Vector2.Zero, Vector2.One), (((RectTransform)page.Transform).AnchorMin, ((RectTransform)page.Transform).AnchorMax));
        token.EndSession();

        page = Show<WallpaperViewController, WallpaperViewController.Session>(rig, BackdropTemplates.Wallpaper,
            new WallpaperViewController.Session(null), out _);
        // False only when both are off, so this one line demands that the picture and the shade
        // are hidden together.
        Assert.False(page.WallpaperImage!.SceneObject.ActiveSelf || page.Shadow!.ActiveSelf);
        Assert.True(page.GetComponent<Image>()!.RaycastTarget); // still keeps touches from the pages beneath
    }

    [Fact]
    public void The_loading_backdrop_prints_download_progress_and_lets_go_of_it_when_it_ends()
    {
        using var rig = new ScreenRig();
        // Cleared first, so a handler found after the page is shown must have been put there by
        // the page.
        AppSession.downloadProgress = null;
        var page = Show<WallpaperWithLoadingProgressViewController, WallpaperViewController.Session>(rig, BackdropTemplates.WallpaperLoading,
            new WallpaperViewController.Session(BackdropArt.Main), out var token);
        Assert.True(rig.Host.Log.Contains("should set loading"));
        var handler = AppSession.downloadProgress;
        Assert.NotNull(handler);
        // Progress is a percentage rounded to a whole number, so 45.6 prints as "46%". Zero prints
        // nothing instead of "0%".
        handler(45.6f);
        Assert.Equal("46%", page.ProgressText);
        handler(0f);
        Assert.Equal("", page.ProgressText);
        handler(100f);
        Assert.Equal("100%", page.ProgressText);

        token.EndSession();
        Assert.Null(AppSession.downloadProgress);
        handler(50f); // a download that still reports to the old handler changes nothing
        Assert.Equal("100%", page.ProgressText);

        Action<float> someoneElse = _ => { };
        Show<WallpaperWithLoadingProgressViewController, WallpaperViewController.Session>(rig, BackdropTemplates.WallpaperLoading,
            new WallpaperViewController.Session(null), out token);
        // Another owner takes the static slot while the page is still up. Ending the session may
        // clear the slot only if it holds the page's own handler; otherwise the newer owner would
        // stop getting progress.
        AppSession.downloadProgress = someoneElse;
        token.EndSession();
        Assert.Same(someoneElse, AppSession.downloadProgress);
        AppSession.downloadProgress = null;
    }

    /// <summary>
    /// Builds a session for three clouds that enter from the left. Equal minimum and maximum speeds
    /// remove the chance from the motion, so the tests can work out positions; the default is 30
    /// units per second.
    /// </summary>
    private static DriftingImageWallpaperViewController.Session Clouds(Sprite[] sprites, float minSpeed = 30f, float maxSpeed = 30f) =>
        new(3, minSpeed, maxSpeed, 1f, 1f, 0.8f, 0.85f, BackdropArt.CloudTint, BackdropArt.CloudHeightCurve(), sprites, [Edge.Left]);

    /// <summary>
    /// At 600 units per second and 60 frames per second a cloud moves 10 units a frame, so 240
    /// frames carry it 2400 units, more than twice the screen's width. That is long enough for the
    /// clouds to leave and come back.
    /// </summary>
    [Fact]
    public void Drifting_clouds_stay_three_and_one_that_leaves_is_replaced_just_outside_the_left_edge()
    {
        using var rig = new ScreenRig();
        var session = Clouds(BackdropArt.Clouds, 600f, 600f);
        Show<DriftingImageWallpaperViewController, DriftingImageWallpaperViewController.Session>(rig, BackdropTemplates.DriftingImageWallpaper,
            session, out var token);
        Assert.Equal(3, session.ActiveDrifters.Count);
        // ImagePool holds the sprites not in use. With as many sprites as clouds it runs empty,
        // and no sprite is shown twice.
        Assert.Empty(session.ImagePool); // each cloud shows its own sprite
        Assert.Equal(3, session.ActiveDrifters.Select(d => d.CurrentSprite).Distinct().Count());
        var first = session.ActiveDrifters.ToList();
        // Remembers where each cloud was one frame ago. Drift runs to the right, so an X smaller
        // than the remembered one can only mean that the cloud was placed anew.
        var last = first.ToDictionary(d => d, d => ((RectTransform)d.Transform).AnchoredPosition.X);
        int maxSeen = 3, reentries = 0;
        for (int i = 0; i < 240; i++)
        {
            rig.Host.Step();
            maxSeen = Math.Max(maxSeen, session.ActiveDrifters.Count);
            foreach (var d in session.ActiveDrifters)
            {
                var rt = (RectTransform)d.Transform;
                float x = rt.AnchoredPosition.X;
                // a cloud that went back to the pool comes out again at the left edge, just outside it
                if (last.TryGetValue(d, out var before) && x < before)
                {
                    reentries++;
                    // The anchor is the cloud's middle, so it starts half its width outside the
                    // edge and may already have moved one frame. For a width of 200 the range runs
                    // from -640 to -629.5: 10 units of travel plus 0.5 of tolerance.
                    Assert.InRange(x, -540f - rt.Rect.Width / 2f, -540f - rt.Rect.Width / 2f + 600f / 60f + 0.5f);
                }
                last[d] = x;
            }
        }
        Assert.Equal(3, maxSeen);
        Assert.Equal(3, session.ActiveDrifters.Count);
        Assert.True(reentries >= 3, $"clouds replaced: {reentries}");
        foreach (var drifter in session.ActiveDrifters)
            Assert.InRange(drifter.Image!.Color.A, 0.8f, 0.85f);
        // The pool is found by the name derived from the template. A count of 3 after all the
        // replacements shows that no fourth cloud was ever created.
        var pool = rig.Pool.FindPool(PoolManager.GetPoolNameForTemplate(ScreenStage.Load<DriftingImage>(BackdropTemplates.DriftingImage)))!;
        Assert.Equal(3, pool.Count); // replacements reuse the clouds that left
        token.EndSession();
        Assert.Empty(session.ActiveDrifters);
        // Uses the copy made at the start, because the session's own list is empty by now. The
        // clouds must be switched off as well as forgotten.
        Assert.All(first, d => Assert.False(d.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Runs the same second of drift once in 30 frames and once in 60. Both must cover 30 units, so
    /// movement has to scale with frame time and not with the number of frames.
    /// </summary>
    [Fact]
    public void A_new_cloud_enters_at_the_left_edge_and_drifts_as_far_per_second_at_any_frame_rate()
    {
        foreach (var frame in new[] { 1f / 30f, 1f / 60f })
        {
            using var rig = new ScreenRig(frame);
            var session = Clouds([BackdropArt.Clouds[0]]);
            var page = Show<DriftingImageWallpaperViewController, DriftingImageWallpaperViewController.Session>(rig, BackdropTemplates.DriftingImageWallpaper,
                session, out _);
            page.Create(true);
            // Create appends, so the newest cloud is the last one in the list. Only this one is
            // sure to stand at the edge, so it is the one measured.
            var entering = session.ActiveDrifters[^1];
            var rt = (RectTransform)entering.Transform;
            float width = rt.Rect.Width;
            Assert.Equal(-540f - width / 2f, rt.AnchoredPosition.X, 1);
            float x0 = rt.AnchoredPosition.X;
            rig.Host.StepSeconds(1f);
            // Compared to whole units, which leaves room for the rounding that builds up over many
            // small steps.
            Assert.Equal(x0 + 30f, rt.AnchoredPosition.X, 0);
        }
    }

    [Fact]
    public void A_backdrop_with_fewer_sprites_than_drifters_reuses_sprites()
    {
        using var rig = new ScreenRig();
        var one = BackdropArt.Clouds[1];
        var session = Clouds([one]);
        Show<DriftingImageWallpaperViewController, DriftingImageWallpaperViewController.Session>(rig, BackdropTemplates.DriftingImageWallpaper, session, out var token);
        Assert.Equal(3, session.ActiveDrifters.Count);
        Assert.All(session.ActiveDrifters, d => Assert.Same(one, d.CurrentSprite));
        token.EndSession();

        // With no sprites at all the three drifters must still exist, and the steps below show
        // that they can be updated without an exception.
        var none = Clouds([]);
        Show<DriftingImageWallpaperViewController, DriftingImageWallpaperViewController.Session>(rig, BackdropTemplates.DriftingImageWallpaper, none, out _);
        Assert.Equal(3, none.ActiveDrifters.Count);
        rig.Host.Step(3);
    }

    [Fact]
    public void A_render_texture_backdrop_shows_its_projector_cut_to_the_screen_and_returns_it()
    {
        using var rig = new ScreenRig();
        RenderTextureProjector template;
        // Objects made inside this scope serve as a template. The session is given the template
        // and puts the projector it really uses in session.Projector, which is the one checked
        // below.
        using (TemplateScope.Begin())
        {
            var o = new SceneObject("sky_projector");
            o.AddComponent<PooledBehaviour>();
            template = o.AddComponent<RenderTextureProjector>();
            new SceneObject("camera", o.Transform).AddComponent<Camera>().TargetTexture = new RenderTexture(256, 256);
        }
        var session = new RenderTextureWallpaperViewController.Session(template);
        var page = Show<RenderTextureWallpaperViewController, RenderTextureWallpaperViewController.Session>(rig, BackdropTemplates.RenderTextureWallpaper,
            session, out var token);
        var projector = session.Projector!;
        Assert.Same(projector.Subject!.Texture, page.WallpaperImage!.Texture);
        // The texture is square and the screen upright, so the page shows the full height but only
        // 1080 / 1920 = 0.5625 of the width. Showing the whole texture would squeeze the picture.
        Assert.Equal(new Rect(0, 0, 1080f / 1920f, 1), page.WallpaperImage.UvRect);
        token.EndSession();
        // The session drops its reference when it ends, which is why the projector was kept in a
        // local variable: the next line checks that the object itself was switched off.
        Assert.Null(session.Projector);
        Assert.False(projector.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reader_starts_at_its_top_shows_back_only_when_it_can_go_back_and_continues()
    {
        using var rig = new ScreenRig();
        var reader = Show<BakedReaderViewController, BakedReaderViewController.Session>(rig, ReaderTemplates.PrivacyPolicy,
            new BakedReaderViewController.Session(null), out var token);
        Assert.False(reader.BackButton!.SceneObject.ActiveSelf);
        // Leaves the text scrolled down before the session ends. If the next Show hands out the
        // same page again, it must put the content back to 0 itself.
        reader.Content!.LocalPosition = new Vector3(0, 800, 0);
        token.EndSession();
        int back = 0;
        reader = Show<BakedReaderViewController, BakedReaderViewController.Session>(rig, ReaderTemplates.PrivacyPolicy,
            new BakedReaderViewController.Session(() => back++), out _);
        Assert.Equal(0f, reader.Content!.LocalPosition.Y);
        Assert.True(reader.BackButton!.SceneObject.ActiveSelf);
        Click(reader.BackButton);
        Assert.Equal(1, back);
        Assert.Contains("Morva shows the AR POPs", reader.Content.GetComponentInChildren<Text>()!.Content);

        int continued = 0;
        // The first argument is the continue action and the second the back action. With null for
        // back, the button is hidden, as in the plain reader.
        var terms = Show<BakedReaderWithContinueViewController, BakedReaderWithContinueViewController.Session>(rig, ReaderTemplates.TosWithContinue,
            new BakedReaderWithContinueViewController.Session(() => continued++, null), out _);
        Assert.False(terms.BackButton!.SceneObject.ActiveSelf);
        Click(terms.ContinueButton);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void Reader_cells_show_their_paragraph_or_button_and_refuse_other_items()
    {
        using var rig = new ScreenRig();
        var cell = EngineObject.Instantiate(ScreenStage.Load<ReaderCell>(ReaderTemplates.Cell));
        cell.SetData(new ReaderCell.Session("First paragraph."));
        Assert.Equal("First paragraph.", cell.Transform.Find("content_text")!.SceneObject.GetComponent<Text>()!.Content);
        // A cell takes only its own session type. A list that mixes up its cell templates
        // therefore fails loudly with a cast exception and does not show an empty cell.
        Assert.Throws<InvalidCastException>(() => cell.SetData(new ReaderContinueCell.Session("Go", null)));

        int clicked = 0;
        var go = EngineObject.Instantiate(ScreenStage.Load<ReaderContinueCell>(ReaderTemplates.ContinueCell));
        go.SetData(new ReaderContinueCell.Session("I have read it", () => clicked++));
        // The text is found by its path of child names, so renaming either object in the template
        // breaks this lookup.
        Assert.Equal("I have read it", go.Transform.Find("continue_button/text")!.SceneObject.GetComponent<Text>()!.Content);
        Click(go.ContinueButton);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void An_image_emblem_shows_the_picture_it_is_given()
    {
        using var rig = new ScreenRig();
        var footprint = new SceneObject("emblem_footprint").AddComponent<RectTransform>();
        // The footprint is the rectangle that the emblem is placed in; the last check of the test
        // shows that the emblem takes over its size.
        var emblem = (ImageInjectedEmblem)rig.Pool.Get(ScreenStage.Load<Emblem>("templates/" + EmblemTemplates.InjectedImage), footprint, true)!;
        var photo = new Texture2D(8, 8);
        emblem.InjectImage(photo);
        Assert.Same(photo, emblem.Shown);
        var fixedOne = (StaticImageEmblem)rig.Pool.Get(ScreenStage.Load<Emblem>("templates/emblem_error_1"), footprint, true)!;
        // Same compares references, so Badge must return one and the same sprite for equal
        // arguments and not draw a new one on every call.
        Assert.Same(EmblemArt.Badge(EmblemArt.Symbol.Cross, EmblemArt.Orange), fixedOne.Image!.Sprite);
        Assert.Equal(footprint.Rect.Size, ((RectTransform)fixedOne.Transform).Rect.Size);
    }
}
