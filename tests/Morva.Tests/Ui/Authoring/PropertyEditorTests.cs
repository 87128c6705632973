/*
 * Tests the pages that edit one property of a placed object: size slider, text, trigger and
 * behaviour pairs, connected objects, link and rotation. The usual path is Placed, which puts an
 * object and its record into a SceneModel, then Edit, which opens the page for a named property;
 * the test then drives the page and calls undo. Because the creation is already a step of its own,
 * one undo must bring back the value from before the whole edit. The connector and link pages have
 * their own session types and are shown directly. The slider mapping, label and link rules are
 * static and need no rig.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework;

namespace Morva.Tests.Ui.Authoring;

[Collection("Engine")]
public sealed class PropertyEditorTests : IClassFixture<BundleBackend>
{
    private readonly BundleBackend _backend;

    public PropertyEditorTests(BundleBackend backend) => _backend = backend;

    /// <summary>
    /// The samples lie on two straight lines that meet at 1: below the middle 1 + 0.75 × slider, so
    /// -0.5 gives 0.625, and above it 1 + 3 × slider, so 0.5 gives 2.5. Both directions are
    /// checked, so the two functions must stay inverses of each other.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.25f)]
    [InlineData(-0.5f, 0.625f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 4f)]
    public void The_slider_maps_its_ends_to_a_quarter_and_four_and_its_middle_to_one(float slider, float value)
    {
        Assert.Equal(value, EditFloatPropertyViewController.SliderToValue(slider), 4);
        Assert.Equal(slider, EditFloatPropertyViewController.ValueToSlider(value), 4);
    }

    /// <summary>
    /// 2.125 and 0.625 lie exactly halfway between two labels and are expected as 2.12 and 0.62, so
    /// rounding halves up would break this. Trailing zeros and a bare decimal point are dropped, as
    /// 4 shows.
    /// </summary>
    [Theory]
    [InlineData(1.25f, "size: 1.25")]
    [InlineData(2.125f, "size: 2.12")]
    [InlineData(0.625f, "size: 0.62")]
    [InlineData(4f, "size: 4")]
    public void The_label_names_the_property_and_its_value_to_two_places(float v, string label) =>
        Assert.Equal(label, EditFloatPropertyViewController.Label("size", v));

    [Theory]
    [InlineData("https://www.example.com", true)]
    [InlineData("http://example.com/page?x=1", true)]
    [InlineData("https://www.", false)]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("https://", false)]
    [InlineData("www.example.com plus", false)]
    public void Only_an_absolute_web_address_is_accepted_as_a_link(string text, bool accepted) =>
        Assert.Equal(accepted, BehaviourTextViewController.IsAcceptableLink(text, BehaviourField.DefaultAssociatedText));

    /// <summary>A placed object with its record in the scene; its creation is the undo stack's one step.</summary>
    internal static (ARComponent Component, SceneModel Scene) Placed<T>(AuthoringRig rig, float distance = 2f, string name = "content") where T : ARComponent, new()
    {
        var c = ObjectEditingTests.PlaceContent<T>(rig, distance, name);
        // The identifier is what pairs store when they refer to an object, so it gets a
        // predictable value: the name "subject" gives "subject-id".
        c.getResource()!.identifier = name + "-id";
        var scene = new SceneModel();
        scene.addContent(c.SceneObject);
        // After the flush the creation stands as a closed step. The slider test relies on this
        // when it finds a Count of 1 and no open change, and the later undo calls rely on it to
        // take back the edit and not the object.
        scene.flush();
        return (c, scene);
    }

    /// <summary>
    /// Looks at the runtime type, so a property of a derived component such as TextARComponent is
    /// found too. Single throws if the name is missing or occurs twice.
    /// </summary>
    private static ARPropertyDescriptor Property(ARComponent c, string name) => ARComponent.Properties(c.GetType()).Single(p => p.Name == name);

    /// <summary>
    /// The page is shown under its base type and then cast, so a path whose template holds another
    /// page fails here with a cast exception. Requests for a picker are logged as type, trigger and
    /// behaviour, and refusals as "error" plus a key; without a log both are ignored.
    /// </summary>
    private static TPage Edit<TPage>(AuthoringRig rig, string path, ARComponent c, SceneModel scene, string property, List<string>? log = null)
        where TPage : EditPropertyViewController =>
        (TPage)rig.Show<EditPropertyViewController, EditPropertyViewController.Session>(path, new EditPropertyViewController.Session(Property(c, property), c.SceneObject, scene,
            (_, pair, _, type) => log?.Add(type + " " + pair.triggerName + " " + pair.behaviourName), key => log?.Add("error " + key)), out _);

    [Fact]
    public void The_slider_opens_at_the_size_without_recording_anything_and_a_run_of_moves_undoes_in_one_step()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<ARComponent>(rig);
        // Set on the component directly and before the page opens, so it adds no step: the Count
        // below is still 1. The slider then opens at (2.5 - 1) / 3 = 0.5.
        c.size = 2.5f;
        var page = Edit<EditFloatPropertyViewController>(rig, AuthoringTemplates.EditFloatProperty, c, scene, "size");
        Assert.Equal(0.5f, page.slider!.Value, 4);
        Assert.Equal("size: 2.5", page.ValueText);
        Assert.False(scene.authoringStack.HasOpenChange);
        Assert.Equal(1, scene.authoringStack.Count); // only the creation

        page.slider.Value = 1f;
        page.slider.Value = -1f;
        Assert.Equal(0.25f, c.size);
        Assert.Equal("size: 0.25", page.ValueText);
        // The size went from 2.5 to 4 to 0.25. A single undo must give 2.5 and not 4, so both
        // moves have to share one step.
        scene.undo();
        Assert.Equal(2.5f, c.size);
    }

    /// <summary>
    /// Clearing the field does not reach the component, which keeps "hello w". Undo then goes back
    /// to "hello", the text from before the page opened, not to some state between keystrokes.
    /// </summary>
    [Fact]
    public void An_emptied_text_keeps_the_last_one_and_the_typing_undoes_in_one_step()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<TextARComponent>(rig);
        var text = (TextARComponent)c;
        text.text = "hello";
        var page = Edit<EditStringPropertyViewController>(rig, AuthoringTemplates.EditStringProperty, c, scene, "text");
        Assert.Equal("hello", page.InputField!.Text);
        // This setting lives on the shared plugin runtime and not on the page, so the page must
        // switch it back when its session ends or it would outlast the editor.
        Assert.True(Morva.Platforms.PluginRuntime.Current.Keyboard.HideInputLine);
        page.InputField.Text = "hello w";
        page.InputField.Text = "";
        Assert.Equal("hello w", text.text);
        scene.undo();
        Assert.Equal("hello", text.text);
        page.EndSession();
        Assert.False(Morva.Platforms.PluginRuntime.Current.Keyboard.HideInputLine);
    }

    [Fact]
    public void The_trigger_list_takes_five_pairs_refuses_a_sixth_and_asks_pickers_for_many_and_link()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<ARComponent>(rig);
        var log = new List<string>();
        var page = Edit<EditTriggerPropertyViewController>(rig, AuthoringTemplates.EditTriggerProperty, c, scene, "behaviours", log);
        Assert.False(page.BehaviourPanelShown);
        page.OnTriggerClicked("OnTouchTrigger");
        Assert.True(page.BehaviourPanelShown);
        // The picked trigger's button is locked while the others stay open to a change of mind.
        Assert.False(page.TriggerButton("OnTouchTrigger")!.Interactable);
        Assert.True(page.TriggerButton("OnLookTrigger")!.Interactable);
        // This behaviour needs more input, so the page only asks for the multi-select picker and
        // adds no pair; behaviours stays empty. The hyperlink behaviour below asks for the text
        // page in the same way.
        page.OnBehaviourClicked("HideManyBehaviour");
        Assert.Equal(["multiSelect OnTouchTrigger HideManyBehaviour"], log);
        Assert.Empty(c.behaviours);
        page.OnTriggerClicked("OnLookTrigger");
        page.OnBehaviourClicked("AddHyperlinkBehaviour");
        Assert.Equal("addText OnLookTrigger AddHyperlinkBehaviour", log[^1]);

        string[] behaviours = ["HideBehaviour", "RotateXBehaviour", "RotateYBehaviour", "OrbitUserBehaviour", "ExplodeOnHideBehaviour"];
        // A trigger is picked before each behaviour because a pair is made from both. All five use
        // the same trigger, so triggers may repeat and the limit counts pairs.
        foreach (var b in behaviours)
        {
            page.OnTriggerClicked("OnLookTrigger");
            page.OnBehaviourClicked(b);
        }
        Assert.Equal(behaviours, c.behaviours.Select(p => p.behaviourName));
        Assert.All(page.Panels, p => Assert.True(p.Transform.Find("behaviour")!.SceneObject.ActiveSelf));
        // Emptied so that the refusal of the sixth pair is the only entry compared. The refusal
        // comes at the trigger click, before the behaviour panel opens.
        log.Clear();
        page.OnTriggerClicked("OnProximityTrigger");
        Assert.Equal(["error to_many_triggers"], log);
        Assert.False(page.BehaviourPanelShown);
        Assert.Equal(5, c.behaviours.Length);

        // each pair was its own step
        scene.undo();
        Assert.Equal(4, c.behaviours.Length);
    }

    /// <summary>
    /// Pins the removal distance between 200 and 220 units. Below it the panel eases back over some
    /// frames and the pairs stay; beyond it the pair goes, and one undo brings it back.
    /// </summary>
    [Fact]
    public void A_pair_panel_dragged_200_units_eases_home_and_one_dragged_220_removes_its_pair()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<ARComponent>(rig);
        c.behaviours = [new BehaviourField("OnLookTrigger", "HideBehaviour"), new BehaviourField("OnTouchTrigger", "RotateXBehaviour"), new BehaviourField("OnLookTrigger", "RotateZBehaviour")];
        var page = Edit<EditTriggerPropertyViewController>(rig, AuthoringTemplates.EditTriggerProperty, c, scene, "behaviours");
        var second = page.Panels[1];
        var home = second.Transform.LocalPosition;
        second.Transform.LocalPosition = home + new Vector3(0, 200, 0);
        page.ReleasePanel(second);
        // Sixty frames are enough for the easing to finish, and the check is for equality, so it
        // must land on home itself and not merely near it.
        rig.Host.Step(60);
        Assert.Equal(home, second.Transform.LocalPosition);
        Assert.Equal(3, c.behaviours.Length);

        second.Transform.LocalPosition = home + new Vector3(0, 220, 0);
        page.ReleasePanel(second);
        // No frame is stepped after the release: on removal the panel must jump home at once. The
        // third pair moves up into the second place, so the third panel has nothing left to show.
        Assert.Equal(home, second.Transform.LocalPosition);
        Assert.Equal(["HideBehaviour", "RotateZBehaviour"], c.behaviours.Select(p => p.behaviourName));
        Assert.False(page.Panels[2].Transform.Find("behaviour")!.SceneObject.ActiveSelf);
        scene.undo();
        Assert.Equal(3, c.behaviours.Length);
    }

    [Fact]
    public void The_connector_marks_and_unmarks_tapped_objects_and_its_confirm_adds_the_pair_as_one_step()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<ARComponent>(rig, 3f, "subject");
        var other = ObjectEditingTests.PlaceContent<ARComponent>(rig, 2f, "other");
        other.getResource()!.identifier = "other-id";
        // The pair starts outside c.behaviours. Taps change only its connectedResourceIds, and the
        // component receives it when the choice is confirmed.
        var pair = new BehaviourField("OnTouchTrigger", "HideManyBehaviour");
        int back = 0;
        var page = rig.Show<BehaviourConnectorViewController, BehaviourConnectorViewController.Session>(AuthoringTemplates.SelectBehaviourConnections,
            new BehaviourConnectorViewController.Session(c, pair, Property(c, "behaviours"), scene, () => back++), out _);
        // Computed once and used for all taps on the other object: the first marks it, the second
        // unmarks it, and the third marks it again for the final confirm.
        var at = rig.ScreenOf(other.SceneObject);
        page.OnShortTap(at);
        Assert.Equal(["other-id"], pair.connectedResourceIds);
        Assert.Single(page.Chevrons);
        page.OnShortTap(at);
        Assert.Empty(pair.connectedResourceIds);
        Assert.Empty(page.Chevrons);
        // A point near a corner, away from the object, shows that a tap on nothing leaves the
        // connections alone.
        page.OnShortTap(new Vector2(10, Screen.Height - 10));
        Assert.Empty(pair.connectedResourceIds);

        // confirming nothing adds nothing
        Morva.Tests.Flow.FlowApp.Click(page.ConfirmButton);
        // Confirming without a connection still goes back. The callback only counts here and does
        // not close the page, so the same page can be used for the second confirm.
        Assert.Equal(1, back);
        Assert.Empty(c.behaviours);
        page.OnShortTap(at);
        Morva.Tests.Flow.FlowApp.Click(page.ConfirmButton);
        Assert.Equal(2, back);
        Assert.Equal(["other-id"], Assert.Single(c.behaviours).connectedResourceIds);
        scene.undo();
        Assert.Empty(c.behaviours);
    }

    [Fact]
    public void The_link_keeps_its_prefix_refuses_other_schemes_with_a_warning_and_its_accept_adds_the_pair_as_one_step()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<ARComponent>(rig);
        var pair = new BehaviourField("OnTouchTrigger", "AddHyperlinkBehaviour");
        int back = 0;
        var page = rig.Show<BehaviourTextViewController, BehaviourTextViewController.Session>(AuthoringTemplates.EditBehaviourText,
            new BehaviourTextViewController.Session(c, pair, Property(c, "behaviours"), scene, () => back++), out _);
        Assert.Equal(BehaviourField.DefaultAssociatedText, page.InputField!.Text);
        // An edit that cuts into the prefix is undone by the field itself. Accepting the untouched
        // default then counts as giving no link: it goes back without adding a pair.
        page.InputField.Text = "https://ww";
        Assert.Equal(BehaviourField.DefaultAssociatedText, page.InputField.Text);
        Morva.Tests.Flow.FlowApp.Click(page.AcceptButton);
        Assert.Equal(1, back);
        Assert.Empty(c.behaviours);

        page.InputField.Text = "javascript:alert(1)//";
        Morva.Tests.Flow.FlowApp.Click(page.AcceptButton);
        // Still 1 from the accept before: a refused address keeps the user on the page with a
        // warning, and adds nothing.
        Assert.Equal(1, back);
        Assert.Equal("Please enter a web address starting with http:// or https://", page.Warning);
        Assert.Empty(c.behaviours);

        page.InputField.Text = "https://www.example.com";
        Morva.Tests.Flow.FlowApp.Click(page.AcceptButton);
        Assert.Equal(2, back);
        Assert.Equal("https://www.example.com", Assert.Single(c.behaviours).associatedText);
        scene.undo();
        Assert.Empty(c.behaviours);
    }

    [Fact]
    public void The_rotation_editor_puts_a_pooled_gizmo_on_the_object_and_its_turns_undo_in_one_step()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var (c, scene) = Placed<ARComponent>(rig);
        var page = Edit<EditVector3PropertyViewController>(rig, AuthoringTemplates.EditVector3Property, c, scene, "orientation");
        var gizmo = page.rotationGizmo!;
        Assert.True(gizmo.SceneObject.ActiveSelf);
        Assert.Same(c.Transform, gizmo.ConnectedObject);
        // Calls the gizmo's callback directly in place of a drag. The values are whole
        // orientations and not increments: 30 followed by 60 gives 60, not 90, and one undo
        // returns to zero.
        gizmo.updateOrientationE!(new Vector3(0, 30, 0));
        gizmo.updateOrientationE!(new Vector3(0, 60, 0));
        Assert.Equal(new Vector3(0, 60, 0), c.orientation);
        scene.undo();
        Assert.Equal(Vector3.Zero, c.orientation);
        page.EndSession();
        // The local variable keeps hold of the gizmo past the end of the session, to show that it
        // was switched off.
        Assert.False(gizmo.SceneObject.ActiveSelf);
    }
}
