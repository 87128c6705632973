/*
 * Raises request failures through an EmblemTextFromServiceFailure component and checks the dialogs
 * that appear. Build sets up a screen rig with the component in its scene and hands back both. A
 * test disposes the rig, calls Do, steps the host so the dialog can open, then reads the open
 * dialogs, the playing sounds and the log. OpenDialogs is shared with the way-in page tests.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow;
using Morva.Foundation;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Social.Templates;

namespace Morva.Tests.Flow;

[Collection("Engine")]
public class ServiceFailureDialogTests
{
    private static (ScreenRig Rig, EmblemTextFromServiceFailure Dialog) Build(bool withEmblems = true)
    {
        // Filled in by the rig's build callback, which has to run inside the constructor, since
        // the next statements use the dialog.
        EmblemTextFromServiceFailure? dialog = null;
        var rig = new ScreenRig(build: root =>
        {
            InterfaceSounds.Register(EngineContext.Current!.Resources);
            dialog = new SceneObject("emblem_text_from_service_failure", root.Transform).AddComponent<EmblemTextFromServiceFailure>();
        });
        // Emptied before the first step, so the component never runs a frame with emblems in the
        // case without them.
        if (!withEmblems) dialog!.EmblemError = [];
        rig.Host.Step();
        return (rig, dialog!);
    }

    /// <summary>
    /// Inactive objects are searched too, so a dialog counts as open by its session and not by its
    /// active flag.
    /// </summary>
    internal static List<EmblemTextViewController> OpenDialogs(Scene scene) =>
        scene.FindComponents<EmblemTextViewController>(includeInactive: true).Where(p => p.ActiveSession is not null).ToList();

    [Fact]
    public void Two_failures_show_two_dialogs_headed_uh_oh_each_closing_on_its_own_and_calling_back_only_then()
    {
        var (rig, dialog) = Build();
        using var _ = rig;
        int dismissed = 0;
        dialog.Do(new RequestFailure("server connection lost"), () => dismissed++);
        dialog.Do(new RequestFailure("ERROR: Invalid password."));
        rig.Host.Step();

        var open = OpenDialogs(rig.Host.Scene);
        Assert.Equal(2, open.Count);
        Assert.Contains(open, p => p.MessageText == "Uh oh!\nserver connection lost");
        Assert.Contains(open, p => p.MessageText == "Uh oh!\nERROR: Invalid password.");
        Assert.All(open, p => Assert.NotNull(p.ActiveSession!.Fab));
        Assert.Equal(0, dismissed);
        Assert.Equal(2, rig.PlayingSounds());
        Assert.Contains(rig.Host.Log.Lines, l => l.Text == "RequestFailure: server connection lost");

        var first = open.Single(p => p.MessageText.EndsWith("lost", StringComparison.Ordinal));
        // The callback has run once the click returns, but the dialog is counted as closed only
        // after its slide frames have passed.
        ScreenRig.Click(first.Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>());
        Assert.Equal(1, dismissed);
        rig.Host.Step(rig.SlideFrames + 2);
        Assert.Single(OpenDialogs(rig.Host.Scene));
    }

    [Fact]
    public void Without_error_emblems_the_dialog_still_shows_and_the_gap_is_logged()
    {
        var (rig, dialog) = Build(withEmblems: false);
        using var _ = rig;
        dialog.Do(new RequestFailure("Something went wrong!"));
        rig.Host.Step();
        var page = Assert.Single(OpenDialogs(rig.Host.Scene));
        Assert.Null(page.ActiveSession!.Fab);
        Assert.Contains(rig.Host.Log.Lines, l => l.Text.Contains("no error emblem", StringComparison.Ordinal));
    }
}
