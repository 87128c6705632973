/*
 * Runs IOSBridge inside a ScreenRig to pin down which calls work, which throw and how permissions
 * are answered.
 */
using Morva.Device;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Dialogs;

namespace Morva.Tests.Device;

[Collection("Engine")]
public class IOSBridgeTests
{
    [Fact]
    public void The_other_phone_s_bridge_toasts_in_the_app_and_answers_camera_and_location_by_name()
    {
        using var rig = new ScreenRig();
        var bridge = new IOSBridge(null);
        bridge.MakeToast("Saved to your photos");
        rig.Host.Step();
        Assert.Single(rig.Host.Scene.FindComponents<DialogueToastViewController>(true), p => p.ActiveSession is not null);

        var answers = new List<string>();
        bridge.GetPermission([PermissionType.Mic, PermissionType.Location], answers.Add);
        Assert.Contains(rig.Host.Log.Lines, l => l.Text == "trying to grant Mic");
        // Location is answered only after a wait, so the test steps half a second past it. Mic was
        // asked for too but is only logged, which is why the answers hold Location alone.
        rig.Host.StepSeconds(IOSBridge.LocationWaitSeconds + 0.5f);
        Assert.Equal(["Location"], answers);
        Assert.False(bridge.IsPermissionEnabled(PermissionType.Camera));
        Assert.Throws<NotImplementedException>(() => bridge.GetVideoLength("x.mp4"));
        Assert.Throws<FormatException>(() => bridge.GetLocalTime());
        Assert.Equal("has_seen_camera_on_ios", IOSBridge.GetSeenKey("camera"));
    }
}
