/*
 * Checks the geometry of the two map menus on a laid-out screen rather than their view code. Each
 * test opens a page through the rig's UI with a slide transition, steps the host until the slide
 * has ended, and only then reads world rectangles, because positions read earlier would belong to
 * a page still moving. The page's parent serves as the screen, and y grows upwards throughout.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social.Map;

namespace Morva.Tests.Map;

[Collection("Engine")]
public class MapMenuLayoutTests
{
    /// <summary>
    /// Single throws when no button, or more than one, carries the name under the page, so a
    /// renamed or doubled button fails here and not in a bounds check.
    /// </summary>
    private static Rect Of(Component page, string button) =>
        ((RectTransform)page.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == button).Transform).WorldRect;

    [Fact]
    public void The_map_menus_slide_in_to_the_top_and_the_bottom_edge_of_the_screen()
    {
        // the slides end with the page at its parent's centre, so a page must fill the screen for its bars to land on the edges
        using var rig = new ScreenRig();
        UiSessionToken? up = null, down = null;
        var upper = rig.Ui.Do(ScreenStage.Load<MapUpperMenuViewController>(MapPageTemplates.MapUpperMenu),
            new MapUpperMenuViewController.Session(_ => { }, () => { }), rig.Transit.From(ScreenPos.Up), ref up);
        var lower = rig.Ui.Do(ScreenStage.Load<MapLowerMenuViewController>(MapPageTemplates.MapLowerMenu),
            new MapLowerMenuViewController.Session(() => { }), rig.Transit.From(ScreenPos.Down), ref down);
        // Two frames beyond the slide let the pages come to rest before their rectangles are read.
        rig.Host.Step(rig.SlideFrames + 2);

        var screen = ((RectTransform)upper.Transform.Parent!).WorldRect;
        // The edge band is 15 % of the height: on a screen from 0 to 1000, a top button must lie
        // between 850 and 1000.5, the half unit allowing for rounding.
        float band = screen.Height * 0.15f;
        foreach (var name in new[] { "back_button", "start_search_button" })
        {
            var r = Of(upper, name);
            Assert.True(r.YMax <= screen.YMax + 0.5f && r.YMin >= screen.YMax - band, $"{name} at {r.YMin}..{r.YMax} of {screen.YMin}..{screen.YMax}");
            Assert.True(r.XMin >= screen.XMin && r.XMax <= screen.XMax, $"{name} at {r.XMin}..{r.XMax}");
        }
        var recenter = Of(lower, "recenter_button");
        // The lower menu mirrors the check, measuring the band up from the bottom edge.
        Assert.True(recenter.YMin >= screen.YMin - 0.5f && recenter.YMax <= screen.YMin + band, $"recenter at {recenter.YMin}..{recenter.YMax} of {screen.YMin}..{screen.YMax}");
        Assert.True(recenter.XMin >= screen.XMin && recenter.XMax <= screen.XMax, $"recenter at {recenter.XMin}..{recenter.XMax}");
    }

    [Fact]
    public void The_open_search_box_keeps_the_bar_margins_and_its_field_clear_of_its_buttons()
    {
        using var rig = new ScreenRig();
        UiSessionToken? up = null;
        var upper = rig.Ui.Do(ScreenStage.Load<MapUpperMenuViewController>(MapPageTemplates.MapUpperMenu),
            new MapUpperMenuViewController.Session(_ => { }, () => { }), rig.Transit.From(ScreenPos.Up), ref up);
        rig.Host.Step(rig.SlideFrames + 2);
        ScreenRig.Click(upper.StartSearchButton);
        // The click changes the layout over several frames, so the box is measured after 30 more.
        rig.Host.Step(30);

        var screen = ((RectTransform)upper.Transform.Parent!).WorldRect;
        var bar = ((RectTransform)upper.Transform.Find("band/bar")!).WorldRect;
        var card = ((RectTransform)upper.Transform.Find("band/search_layout/background")!).WorldRect;
        Assert.True(card.XMin >= screen.XMin && card.XMax <= screen.XMax, $"search card at {card.XMin}..{card.XMax} of {screen.XMin}..{screen.XMax}");
        // The card must share the bar's left and right margins, compared to one decimal place.
        Assert.Equal(bar.XMin, card.XMin, 1);
        Assert.Equal(bar.XMax, card.XMax, 1);
        var field = ((RectTransform)upper.SearchField!.Transform).WorldRect;
        var filters = ((RectTransform)upper.FiltersButton!.Transform).WorldRect;
        var end = ((RectTransform)upper.EndSearchButton!.Transform).WorldRect;
        // Touching edges pass; any overlap of the field with the filter button on its left or the
        // end button on its right fails.
        Assert.True(field.XMin >= filters.XMax && field.XMax <= end.XMin, $"field {field.XMin}..{field.XMax} between {filters.XMax} and {end.XMin}");
    }
}
