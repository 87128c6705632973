/*
 * Shows tutorials on a TutorialDisplayViewController page and checks where the bubble, the focus
 * frame and the decoy button appear and how a dismissal runs. ShowTutorial opens the page with a
 * session that counts dismissals; the objects the page creates are then read from that session.
 * The bubble exists at scale 0 once the page is open and pops in as the host is stepped, and a
 * decoy follows only after that. A dismissal shrinks the bubble and reports to the session, after
 * which the test ends the page's session through the token.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Tests.Ui.Framework;

[Collection("Engine")]
public class TutorialTests
{
    [Theory]
    [InlineData(TutorialCode.CreateObjectOptions, "tutorial_create_object_options")]
    [InlineData(TutorialCode.ContentSelection0, "tutorial_content_selection_0")]
    [InlineData(TutorialCode.MapVertexInfo, "tutorial_map_vertex_info")]
    [InlineData(TutorialCode.SceneAuthoringLowerPublish, "tutorial_scene_authoring_lower_publish")]
    public void A_tutorials_text_key_and_template_name_come_from_its_code(TutorialCode code, string key)
    {
        // One string serves as both text key and template name, so renaming a code changes both.
        // ContentSelection0 becomes tutorial_content_selection_0: capitals and the digit start a
        // new part.
        Assert.Equal(key, code.ToLocal());
        Assert.Equal(key, code.ToTemplateName());
        // Fallback is what the provider gives for a key without a text, so this shows that the
        // text exists.
        Assert.NotEqual(Morva.Foundation.HackLocalizationProvider.Fallback, new Morva.Foundation.HackLocalizationProvider().Get(key));
    }

    [Fact]
    public void Every_code_is_listed_in_order_and_a_decoy_needs_a_target()
    {
        var all = TutorialCodeMore.All().ToArray();
        // The values run from 0 to 19 without gaps, in the order of All; a new code means changing
        // both counts here.
        Assert.Equal(20, all.Length);
        Assert.Equal(Enumerable.Range(0, 20), all.Select(c => (int)c));
        // A decoy is asked for, but with a null target there is nothing to copy.
        Assert.False(new Tutorial(TutorialCode.Media0, null, null, true, null, Tutorial.XThird.Center, Tutorial.YThird.Bottom, null).UseDecoyButton);
    }

    private sealed class Scene
    {
        public required ScreenRig Rig;
        public required TutorialDisplayViewController Page;
        public required TutorialDisplayViewController.Session Session;
        public required UiSessionToken Token;
        public int Dismissed;
    }

    private static RectTransform Target(ScreenRig rig, bool withImage = true)
    {
        var canvas = new TestCanvas(rig.Host);
        var button = canvas.Place("publish_button", 700, 300, 260, 140, touchable: withImage);
        if (withImage) button.SceneObject.AddComponent<Button>().TargetGraphic = button.SceneObject.GetComponent<Image>();
        rig.Host.Step();
        return button;
    }

    private static Scene ShowTutorial(ScreenRig rig, Tutorial tutorial)
    {
        UiSessionToken? token = null;
        Scene? scene = null;
        // The callback reads scene, which is set only after the page has opened; this works
        // because a dismissal comes later than that.
        var session = new TutorialDisplayViewController.Session(tutorial, () => scene!.Dismissed++);
        var page = rig.Ui.Do(ScreenStage.Load<TutorialDisplayViewController>(TutorialTemplates.Page), session, null, ref token);
        scene = new Scene { Rig = rig, Page = page, Session = session, Token = token! };
        return scene;
    }

    /// <summary>
    /// Half of the 1920 high canvas is 960, and 960 - 550 = 410 from its centre. The pivot makes
    /// the bubble grow away from its edge: 0 at the bottom, 1 at the top.
    /// </summary>
    [Theory]
    [InlineData(Tutorial.YThird.Bottom, -410f, 0f)]
    [InlineData(Tutorial.YThird.Top, 410f, 1f)]
    [InlineData(Tutorial.YThird.Center, 0f, 0.5f)]
    public void Without_a_target_the_bubble_stands_550_units_from_the_screen_edge(Tutorial.YThird y, float expectedY, float pivotY)
    {
        using var rig = new ScreenRig();
        var scene = ShowTutorial(rig, new Tutorial(TutorialCode.CreateObjectFinished, null, null, false, null, Tutorial.XThird.Center, y, null));
        var bubble = scene.Session.TutorialFab!;
        Assert.Equal(new Vector2(0, expectedY), new Vector2(bubble.Transform.LocalPosition.X, bubble.Transform.LocalPosition.Y));
        Assert.Equal(new Vector2(0.5f, pivotY), bubble.MessageLayout!.RectTransform.Pivot);
        Assert.Null(scene.Session.FocusFab);
        Assert.Equal("Hooray! You're now a MORVA expert!", bubble.Text!.Content);
        Assert.Equal(0f, bubble.Transform.LocalScale.X);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(1f, bubble.Transform.LocalScale.X); // popped in
    }

    [Fact]
    public void With_a_target_the_bubble_stands_beside_it_and_follows_it_when_it_moves()
    {
        using var rig = new ScreenRig();
        var target = Target(rig);
        var scene = ShowTutorial(rig, new Tutorial(TutorialCode.SceneAuthoringLowerPublish, null, target.SceneObject, false, null,
            Tutorial.XThird.Right, Tutorial.YThird.Bottom, null));
        var bubble = scene.Session.TutorialFab!;
        // The target's centre is at 300 + 140 / 2 = 370, so targetY is -590 and the bubble goes
        // 200 above it, to -390. Its x follows from the third asked for: 490 for Right here, -490
        // for Left with the same target.
        float targetY = target.WorldRect.Center.Y - 960f; // the canvas's centre is its origin
        Assert.Equal(490f, bubble.Transform.LocalPosition.X, 1);
        Assert.Equal(targetY + 200f, bubble.Transform.LocalPosition.Y, 1);
        Assert.Equal(new Vector2(1f, 0f), bubble.MessageLayout!.RectTransform.Pivot);

        var focus = scene.Session.FocusFab!;
        Assert.Same(target, focus.ImageRect);
        // The target is moved without telling the page; one frame is enough for bubble and focus
        // to catch up, the bubble to 200 + 300 = 500 above the old centre.
        target.AnchoredPosition += new Vector2(0, 300);
        rig.Host.Step();
        Assert.Equal(targetY + 500f, bubble.Transform.LocalPosition.Y, 1);
        Assert.Equal(target.Position.X, focus.Transform.Position.X, 1);
        Assert.Equal(target.Position.Y, focus.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_target_without_an_image_is_framed_by_its_own_rect()
    {
        using var rig = new ScreenRig();
        var target = Target(rig, withImage: false);
        var scene = ShowTutorial(rig, new Tutorial(TutorialCode.ProfilePops, null, target.SceneObject, true, null, Tutorial.XThird.Left, Tutorial.YThird.Top, null));
        var focus = scene.Session.FocusFab!;
        Assert.Same(target, focus.ImageRect);
        Assert.Equal(target.SizeDelta, ((RectTransform)focus.Transform).SizeDelta);
        rig.Host.StepSeconds(0.4f);
        var decoy = scene.Session.DecoyFab!;
        Assert.Equal(target.Position.X, decoy.Transform.Position.X, 1);
        // There is no image to take a sprite from, but the decoy is made all the same.
        Assert.Null(decoy.Image!.Sprite);
    }

    [Fact]
    public void Clicking_the_bubble_twice_dismisses_it_once_and_the_page_gives_everything_back_when_it_ends()
    {
        using var rig = new ScreenRig();
        var emblem = ScreenStage.Load<Emblem>("templates/emblem_create");
        var scene = ShowTutorial(rig, new Tutorial(TutorialCode.CreateObjectOptions, null, null, false, emblem, Tutorial.XThird.Center, Tutorial.YThird.Bottom, null));
        var bubble = scene.Session.TutorialFab!;
        // An emblem without decoy mode selects this template; a decoy without an emblem gets
        // tutorial_default_text.
        Assert.Equal("tutorial_emblem_text_with_dismiss", bubble.SceneObject.Name.Replace("(Clone)", ""));
        var emblemFab = bubble.ActiveSession!.EmblemFab!;
        Assert.Equal("emblem_footprint", emblemFab.Transform.Parent!.Name);
        rig.Host.StepSeconds(0.4f);
        var button = bubble.SelectButton!;
        Assert.True(button.Interactable);
        // Two clicks with no frame between them: the first turns the button off, so the second
        // does nothing and Dismissed ends at 1.
        button.OnPointerClick(new PointerEventData(rig.Events));
        button.OnPointerClick(new PointerEventData(rig.Events));
        Assert.False(button.Interactable);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(1, scene.Dismissed);
        Assert.Equal(0f, bubble.Transform.LocalScale.X);
        Assert.True(button.Interactable); // the answer came back with the dismissal's end

        // The token's holder ends the page's session after the dismissal. Bubble and emblem are
        // then inactive and the bubble no longer refers to its session.
        scene.Token.EndSession();
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.False(emblemFab.SceneObject.ActiveSelf);
        Assert.Null(bubble.ActiveSession);
    }

    [Fact]
    public void In_decoy_mode_the_bubble_is_not_clickable_and_the_copy_of_the_target_dismisses_it()
    {
        using var rig = new ScreenRig();
        var target = Target(rig);
        int dismissedCallbacks = 0;
        var scene = ShowTutorial(rig, new Tutorial(TutorialCode.SceneAuthoringUpperMap, null, target.SceneObject, true, null,
            Tutorial.XThird.Left, Tutorial.YThird.Top, () => dismissedCallbacks++));
        var bubble = scene.Session.TutorialFab!;
        Assert.Equal("tutorial_default_text", bubble.SceneObject.Name.Replace("(Clone)", ""));
        // The bubble must not take the click, since in this mode the copy lying on the target is
        // the one to press.
        Assert.False(bubble.SelectButton!.Interactable);
        Assert.Equal(-490f, bubble.Transform.LocalPosition.X, 1);
        Assert.Null(scene.Session.DecoyFab); // made once the bubble has popped in
        rig.Host.StepSeconds(0.4f);
        var decoy = scene.Session.DecoyFab!;
        Assert.Same(target.SceneObject.GetComponent<Image>()!.Sprite, decoy.Image!.Sprite);
        Assert.Equal(target.SizeDelta, ((RectTransform)decoy.Transform).SizeDelta);
        Assert.Equal(target.Position, decoy.Transform.Position);

        decoy.OnClicked();
        Assert.False(decoy.Button!.Interactable);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(1, scene.Dismissed);
        Assert.True(decoy.Button.Interactable);
        Assert.Equal(0, dismissedCallbacks); // the tutorial's own callback is the scheduler's to call
        scene.Token.EndSession();
        Assert.False(decoy.SceneObject.ActiveSelf);
        Assert.False(scene.Session.FocusFab is { } f && f.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bubble_without_an_emblem_footprint_reports_the_emblem_it_was_asked_to_show()
    {
        using var rig = new ScreenRig();
        // The page picks a template with a footprint for a tutorial with an emblem, so the bubble
        // is made by hand here to get the mismatch.
        var bubble = EngineObject.Instantiate(ScreenStage.Load<TutorialDisplay>(TutorialTemplates.DefaultTextWithDismiss));
        var tutorial = new Tutorial(TutorialCode.Audio0, null, null, false, ScreenStage.Load<Emblem>("templates/emblem_share"), Tutorial.XThird.Center, Tutorial.YThird.Center, null);
        var session = new TutorialDisplay.Session(tutorial, _ => { });
        bubble.StartSession(session);
        // The mismatch is logged and not thrown, and the emblem is still created.
        Assert.True(rig.Host.Log.Contains("DynamicTextTutorialDisplay has emblem request with no emblem footprint!"));
        Assert.NotNull(session.EmblemFab);
    }
}
