/*
 * Drives the content selection page inside a running engine scene and checks which categories it
 * lists, which pools fill its item row and which callbacks its taps raise. Open builds the session
 * over the model categories and turns its callbacks into log lines, so a test compares plain
 * strings; Shown reads the live item cells back in screen order. Tests create their own
 * AuthoringRig on a shared bundle backend, sign in, show the page and step the host by hand before
 * reading it. The last test skips Open, because it needs a session that names a category whose
 * bundle cannot load.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;

namespace Morva.Tests.Ui.Authoring;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they never use the engine side by
/// side. The class fixture gives all tests here one BundleBackend, while the rigs are made and
/// disposed per test.
/// </summary>
[Collection("Engine")]
public sealed class PaletteTests : IClassFixture<BundleBackend>
{
    private readonly BundleBackend _backend;

    public PaletteTests(BundleBackend backend) => _backend = backend;

    private static ContentSelectionViewController Open(AuthoringRig rig, List<string> log, out ContentSelectionViewController.Session session)
    {
        // the model categories, as the hub offers them (the text styles have a palette of their own)
        var models = rig.PopContent.Categories.Where(c => rig.PopContent.Get(c)!.assetBundleName!.StartsWith("models", StringComparison.Ordinal)).ToArray();
        // The log lines are what the tests compare. The hold callback's first argument is dropped,
        // and a hold that meets no item arrives with null and is logged as "hold none".
        session = new ContentSelectionViewController.Session(models, "primitives", o => log.Add("model " + o.Name),
            o => log.Add("select " + o.Name), () => log.Add("back"), (_, o) => log.Add("hold " + (o?.Name ?? "none")));
        return rig.Show<ContentSelectionViewController, ContentSelectionViewController.Session>(AuthoringTemplates.ContentSelection, session, out _);
    }

    /// <summary>
    /// Sorting by X gives the left-to-right order on screen whatever order ActiveCells has, so the
    /// result can be compared with the first entries of a category's objectPools. Call it only
    /// after stepping, as it reads each cell's ActiveSession.
    /// </summary>
    private static List<ObjectPool> Shown(ContentSelectionViewController page) =>
        page.ContentList!.ActiveCells.Cast<ContentCell>().OrderBy(c => c.Transform.Position.X).Select(c => c.ActiveSession!.Pool).ToList();

    [Fact]
    public void The_palette_lists_the_categories_and_fills_the_default_one_with_thumbnails_of_its_pools()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn();
        rig.WaitForBundles();
        var log = new List<string>();
        var page = Open(rig, log, out var session);
        rig.Host.Step(2);
        Assert.Equal(["primitives", "creatures", "firecrackers"], page.CategoryList!.ActiveCells.Cast<ContentCategoryCell>()
            .OrderBy(c => c.Transform.Position.X).Select(c => c.ActiveSession!.Subject));
        var categoryCells = page.CategoryList.ActiveCells.Cast<ContentCategoryCell>().ToList();
        // The firecrackers category is left out, so nothing is claimed here about whether its
        // pools have arrived.
        Assert.All(categoryCells.Where(c => c.ActiveSession!.Subject != "firecrackers"), c => Assert.False(c.IsWaitingForPools));
        var selected = Assert.Single(categoryCells, c => c.IsSelectedLook);
        Assert.Equal("primitives", selected.ActiveSession!.Subject);
        Assert.Equal("Primitives", selected.CategoryText!.Content);
        Assert.False(selected.SelectionButton!.Interactable);

        var pools = rig.PopContent.Get("primitives")!.objectPools;
        var shown = Shown(page);
        // Without this check an empty list would pass the next line, since Take(0) equals an empty
        // list. The list shows only as many cells as it keeps active, so with 4 cells the first 4
        // pools are compared.
        Assert.NotEmpty(shown);
        Assert.Equal(pools.Take(shown.Count), shown);
        var cell = page.ContentList!.ActiveCells.Cast<ContentCell>().First(c => c.ActiveSession!.Pool == pools[0]);
        Assert.True(cell.ModelPreview!.ObjectInSlot.IsAlive());
        Assert.False(cell.Thumbnail2D!.SceneObject.ActiveSelf);

        // picking another category fills its items and moves the heavy look
        var creatures = categoryCells.Single(c => c.ActiveSession!.Subject == "creatures");
        Morva.Tests.Flow.FlowApp.Click(creatures.SelectionButton);
        rig.Host.Step(2);
        Assert.Equal(rig.PopContent.Get("creatures")!.objectPools.Take(Shown(page).Count), Shown(page));
        Assert.True(creatures.IsSelectedLook);
        Assert.False(selected.IsSelectedLook);

        // an item's click hands its pooled instance, whose record now exists
        var item = page.ContentList.ActiveCells.Cast<ContentCell>().First();
        // Read before the click, so the logged name is compared with the instance the cell held
        // when it was tapped.
        var instance = item.Instance!;
        Morva.Tests.Flow.FlowApp.Click(item.SelectionButton);
        Assert.Equal(["model " + instance.Name], log);
        Assert.NotNull(instance.GetComponent<ARComponent>()!.getResource());
    }

    /// <summary>
    /// Plays out a late load: creatures is picked while unloaded, primitives is picked next, and
    /// only then does creatures finish. The list must still show primitives, so a wait begun for an
    /// earlier choice may not fill the list once the choice has changed.
    /// </summary>
    [Fact]
    public void A_slow_category_picked_before_a_loaded_one_never_fills_the_list_with_its_items()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn();
        rig.WaitForBundles();
        var page = Open(rig, new List<string>(), out var session);
        var creatures = rig.PopContent.Get("creatures")!;
        creatures.completedLoading = false; // as while its bundle still comes down
        page.SelectCategory(session, "creatures");
        // These frames let the page start waiting for creatures before the next choice overtakes
        // it.
        rig.Host.Step(3);
        page.SelectCategory(session, "primitives");
        rig.Host.Step(2);
        // The flag turns only after primitives has been shown; the frames that follow give a
        // leftover wait its chance to fill the list wrongly.
        creatures.completedLoading = true;
        rig.Host.Step(3);
        Assert.Equal(rig.PopContent.Get("primitives")!.objectPools.Take(Shown(page).Count), Shown(page));
    }

    /// <summary>
    /// The order of gestures is the point. The hold before any tap reports nothing, and the first
    /// tap only turns CanClickOffscreen on. From then on the same hold logs "hold none" and the
    /// same tap logs "back".
    /// </summary>
    [Fact]
    public void The_first_tap_beside_the_palette_never_closes_it_and_a_long_tap_before_it_reports_nothing()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        rig.SignIn();
        var log = new List<string>();
        Open(rig, log, out var session);
        var empty = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.85f);
        rig.LongPress(empty);
        Assert.Empty(log);
        rig.Tap(empty);
        Assert.True(session.CanClickOffscreen);
        Assert.Empty(log);
        rig.LongPress(empty);
        Assert.Equal(["hold none"], log);
        rig.Tap(empty);
        Assert.Equal(["hold none", "back"], log);
    }

    [Fact]
    public void A_category_whose_bundle_failed_shows_the_failure_instead_of_a_percent_and_stays_unselectable()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var broken = rig.Host.Scene.CreateObject("broken", rig.PopContent.Transform).AddComponent<LoadAssets>();
        broken.assetBundleName = "models.nowhere";
        rig.SignIn();
        // The failure comes in real time, so the wait is bounded by 30 seconds of it, and the 2 ms
        // sleep keeps the checks from spinning.
        Assert.True(rig.Host.StepUntilReal(() =>
        {
            Thread.Sleep(2);
            return broken.loadingFailed;
        }, TimeSpan.FromSeconds(30)), "the missing bundle never failed");
        var session = new ContentSelectionViewController.Session(["primitives", "broken"], "broken", null, null, null, null);
        var page = rig.Show<ContentSelectionViewController, ContentSelectionViewController.Session>(AuthoringTemplates.ContentSelection, session, out _);
        rig.Host.Step(2);
        var cell = page.CategoryList!.ActiveCells.Cast<ContentCategoryCell>().Single(c => c.ActiveSession!.Subject == "broken");
        // A failed category still counts as waiting for its pools, so IsWaitingForPools alone does
        // not tell loading from failure; the cell's text does.
        Assert.True(cell.IsWaitingForPools);
        Assert.False(cell.SelectionButton!.Interactable);
        Assert.Equal(broken.loadingFailure!.LocalizedMessage, cell.CategoryText!.Content);
        Assert.DoesNotContain("%", cell.CategoryText.Content);
        Assert.Equal(0, page.ContentList!.ActiveCellCount);
    }
}
