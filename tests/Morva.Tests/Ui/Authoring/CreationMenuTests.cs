/*
 * Plays taps, toggles and long presses on the object creation page and checks how its menu opens,
 * folds and reports. Open shows the page with callbacks that write into a Calls object, so a test
 * can compare the exact sequence of what was reported. The rig supplies the input, the frames and
 * the screen positions; the menu moves over time, so the tests step the host by seconds before
 * they read its state. Positions must be read after those steps, because the options travel while
 * the menu opens.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Tests.Bundles;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework;

namespace Morva.Tests.Ui.Authoring;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the screen
/// size is read from static members of Screen.
/// </summary>
[Collection("Engine")]
public sealed class CreationMenuTests : IClassFixture<BundleBackend>
{
    /// <summary>
    /// One backend serves all tests of the class through the xUnit fixture, while each test builds
    /// and disposes its own rig.
    /// </summary>
    private readonly BundleBackend _backend;

    public CreationMenuTests(BundleBackend backend) => _backend = backend;

    private sealed class Calls
    {
        /// <summary>
        /// Entries stand in the order of the callbacks, so comparing the whole list also catches a
        /// call too many.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly List<SceneObject> Selected = new();
    }

    /// <summary>
    /// The option callbacks log fixed words, a selection stores the object itself, and a hold logs
    /// the name of the object under it, or "hold none" when there was none.
    /// </summary>
    private static ObjectCreationViewController Open(AuthoringRig rig, SceneModel scene, Calls calls) =>
        rig.Show<ObjectCreationViewController, ObjectCreationViewController.Session>(AuthoringTemplates.ObjectCreation,
            new ObjectCreationViewController.Session(scene, () => calls.Log.Add("model"), () => calls.Log.Add("text"), () => calls.Log.Add("media"),
                () => calls.Log.Add("audio"), o => calls.Selected.Add(o), (_, o) => calls.Log.Add("hold " + (o is null ? "none" : o.Name))), out _);

    public enum Where { Ui, Button, Object, Empty }

    /// <summary>
    /// The columns are the menu before the tap, the place tapped, the menu after it and whether the
    /// box is selected. For example (true, Object, true, true) taps the box with the menu open: the
    /// box is selected and the menu stays, whereas the same tap on empty space folds it.
    /// </summary>
    [Theory]
    [InlineData(false, Where.Ui, false, false)]
    [InlineData(false, Where.Button, true, false)]
    [InlineData(false, Where.Object, false, true)]
    [InlineData(false, Where.Empty, false, false)]
    [InlineData(true, Where.Ui, true, false)]
    [InlineData(true, Where.Button, false, false)]
    [InlineData(true, Where.Object, true, true)]
    [InlineData(true, Where.Empty, false, false)]
    public void A_short_tap_folds_the_open_menu_only_on_empty_space_and_selects_a_touched_object(bool open, Where where, bool openAfter, bool selects)
    {
        using var rig = new AuthoringRig(_backend);
        var calls = new Calls();
        var page = Open(rig, new SceneModel(), calls);
        var box = rig.PlaceBox();
        if (open)
        {
            // Opens the menu by a real tap and lets a second pass, so that the text option is at
            // rest before its screen position is taken.
            rig.Tap(AuthoringRig.ScreenOf(page.DisplayOptions!));
            rig.Host.StepSeconds(1f);
            Assert.True(page.IsMenuShown);
        }
        var point = where switch
        {
            // the text option's disc: an interface element, but no longer the "+" button
            Where.Ui => open ? AuthoringRig.ScreenOf(page.TextButton!) : new Vector2(30, 30),
            Where.Button => AuthoringRig.ScreenOf(page.DisplayOptions!),
            Where.Object => rig.ScreenOf(box),
            _ => new Vector2(Screen.Width * 0.2f, Screen.Height * 0.8f),
        };
        // Drops what the opening tap may have logged. Selected is not cleared, so an object picked
        // by that first tap would fail the test too.
        calls.Log.Clear();
        rig.Tap(point);
        rig.Host.StepSeconds(1f);
        Assert.Equal(openAfter, page.IsMenuShown);
        Assert.Equal(selects ? [box] : [], calls.Selected);
        if (where == Where.Ui && open) Assert.Equal(["text"], calls.Log);
    }

    [Fact]
    public void The_menu_fans_out_upwards_one_option_after_another_and_folds_in_hiding_them()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var page = Open(rig, new SceneModel(), new Calls());
        Assert.All(page.CreationOptions, o => Assert.False(o!.ActiveSelf));
        var plusCentre = AuthoringRig.ScreenOf(page.DisplayOptions!);
        page.ToggleMenu();
        // At 0.15 seconds the first option is out and the fourth is still hidden, which shows that
        // they start in turn and not together.
        rig.Host.StepSeconds(0.15f);
        Assert.True(page.CreationOptions[0]!.ActiveSelf);
        Assert.False(page.CreationOptions[3]!.ActiveSelf);
        rig.Host.StepSeconds(1f);
        // The target is a local position and equal for all options, so the sideways spread of the
        // fan cannot be read from it.
        Assert.All(page.CreationOptions, o => Assert.Equal(new Vector3(0, ObjectCreationViewController.OpenDistance, 0), o!.Transform.LocalPosition));
        Assert.Equal(45f, page.DisplayOptions!.Transform.LocalEulerAngles.Z, 2);
        // the "+" turns about its own centre: the "x" sits where the "+" was
        Assert.True(Vector2.Distance(plusCentre, AuthoringRig.ScreenOf(page.DisplayOptions!)) < 1f);
        page.ToggleMenu();
        // a toggle in the middle of the fold stops its routine; the moves already handed over still finish
        rig.Host.StepSeconds(0.15f);
        // Reverses the fold halfway. Had the stopped routine gone on, it would have hidden options
        // that the check below expects to be active.
        page.ToggleMenu();
        rig.Host.StepSeconds(1.2f);
        Assert.True(page.IsMenuShown);
        Assert.All(page.CreationOptions, o => Assert.True(o!.ActiveSelf));
        page.ToggleMenu();
        rig.Host.StepSeconds(1.2f);
        Assert.All(page.CreationOptions, o => Assert.False(o!.ActiveSelf));
        Assert.All(page.CreationOptions, o => Assert.Equal(Vector3.Zero, o!.Transform.LocalPosition));
    }

    [Fact]
    public void The_plus_pulses_while_the_scene_is_empty_and_a_long_tap_off_the_interface_is_a_hold()
    {
        using var rig = new AuthoringRig(_backend, waitForPlanes: false);
        var scene = new SceneModel();
        var calls = new Calls();
        var page = Open(rig, scene, calls);
        float biggest = 1f;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step();
            // Keeps the largest scale of 60 frames, because any single frame may fall in the low
            // part of the pulse.
            biggest = MathF.Max(biggest, page.DisplayAddImage!.Transform.LocalScale.X);
        }
        Assert.True(biggest > 1.5f, "no pulse: " + biggest);
        scene.Contents.Add(new Morva.Ar.Records.TextARResource());
        // One frame is enough to end the pulse: the image is back at its plain scale and the model
        // button at white, with no fading out.
        rig.Host.Step();
        Assert.Equal(Vector3.One, page.DisplayAddImage!.Transform.LocalScale);
        Assert.Equal(Color.White, page.ModelButton!.TargetGraphic!.Color);

        rig.LongPress(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.8f));
        Assert.Equal(["hold none"], calls.Log);
    }
}
