/*
 * Exercises the permission service that the bridge offers: callers pass a list of types with a
 * success and a failure handler, and missing permissions are asked for while the host is stepped.
 * The rig's permission table plays the user, saying what is granted, how a request will be
 * answered and after what delay. Calls made during a running batch join it; a failure is answered
 * as soon as it is known, a success when the batch is through. The last tests cover the table's
 * own text setting, without a rig.
 */
using Morva.Device;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Tests.Device;

[Collection("Engine")]
public sealed class PermissionQueueTests
{
    /// <summary>
    /// Gathers the outcomes of several callers in one list, in order of arrival, so a single
    /// comparison shows who was answered, in what order, and that nobody was answered twice.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// In these tests the failure's message is the Android name of the permission that failed,
        /// so an entry reads "B failed " plus that name.
        /// </summary>
        public FailableRequest Request(string who) =>
            new(() => Got.Add(who + " ok"), f => Got.Add(who + " failed " + f.LocalizedMessage));
    }

    private static AndroidPermissionsService Service(DeviceRig rig) => rig.Bridge.Permissions;

    /// <summary>
    /// The rig's table starts with camera and microphone granted, so the handler has run before
    /// GetPermission returns and no step is needed.
    /// </summary>
    [Fact]
    public void Granted_permissions_answer_inside_the_call_without_asking()
    {
        using var rig = new DeviceRig();
        var a = new Answers();
        Service(rig).GetPermission([PermissionType.Camera, PermissionType.Mic], a.Request("A"));
        Assert.Equal(["A ok"], a.Got);
        Assert.Empty(rig.Plugin.Permissions.Requested);
        Assert.True(rig.LogContains(PermissionTable.RecordAudio + " permission already exists"));
    }

    [Theory]
    [InlineData(0.2f)] // a dozen frames: more than the three polls a frame count would allow
    [InlineData(3.5f)] // a slow user
    [InlineData(AndroidPermissionsService.Timeout)] // seen in the frame the time runs out
    public void A_grant_before_the_time_out_goes_on(float answerDelay)
    {
        using var rig = new DeviceRig();
        // Not granted now, but granted answerDelay seconds after it is asked for.
        rig.Plugin.Permissions.Set(PermissionTable.Camera, false, PermissionAnswer.Grant, answerDelay);
        var a = new Answers();
        Service(rig).GetPermission([PermissionType.Camera], a.Request("A"));
        Assert.Empty(a.Got);
        // Runs one second past the limit so that the last case, with its answer due exactly at the
        // time-out, is decided too; that tie counts as a grant.
        rig.Host.StepSeconds(AndroidPermissionsService.Timeout + 1f);
        Assert.Equal(["A ok"], a.Got);
    }

    [Fact]
    public void Names_are_asked_last_listed_first_and_a_second_call_joins_the_running_batch()
    {
        using var rig = new DeviceRig();
        var table = rig.Plugin.Permissions;
        foreach (var p in new[] { PermissionTable.Camera, PermissionTable.FineLocation, PermissionTable.RecordAudio })
            table.Set(p, false, PermissionAnswer.Grant);
        var a = new Answers();
        Service(rig).GetPermission([PermissionType.Camera, PermissionType.Location], a.Request("A"));
        Service(rig).GetPermission([PermissionType.Mic, PermissionType.Camera], a.Request("B"));
        rig.Host.StepSeconds(4f);
        // A lists camera then location, and location is asked first. B then adds microphone and
        // camera: camera comes next, being last in B's list, then microphone, and A's own camera
        // entry is granted by that time and not asked again.
        Assert.Equal([PermissionTable.FineLocation, PermissionTable.Camera, PermissionTable.RecordAudio], table.Requested);
        Assert.Equal(["A ok", "B ok"], a.Got); // the camera listed twice was asked once
    }

    /// <summary>
    /// C also lists location, which is granted from the start, yet the refused microphone alone is
    /// enough to fail it.
    /// </summary>
    [Fact]
    public void A_refusal_fails_only_the_callers_that_listed_it()
    {
        using var rig = new DeviceRig();
        var table = rig.Plugin.Permissions;
        table.Deny(PermissionTable.RecordAudio);
        table.Set(PermissionTable.Camera, false, PermissionAnswer.Grant);
        var a = new Answers();
        Service(rig).GetPermission([PermissionType.Camera], a.Request("A"));
        Service(rig).GetPermission([PermissionType.Mic], a.Request("B"));
        Service(rig).GetPermission([PermissionType.Location, PermissionType.Mic], a.Request("C"));
        rig.Host.StepSeconds(3f);
        // B and C fail as soon as the microphone is refused. A called first but comes last,
        // because successes wait until the batch has nothing left to ask.
        Assert.Equal(["B failed " + PermissionTable.RecordAudio, "C failed " + PermissionTable.RecordAudio, "A ok"], a.Got);
        Assert.Contains("Permission refused: " + PermissionTable.RecordAudio, rig.Plugin.Toasts.Shown);
        Assert.False(rig.Bridge.IsPermissionEnabled(PermissionType.Mic));
        Assert.True(rig.Bridge.IsPermissionEnabled(PermissionType.Camera));
    }

    [Fact]
    public void An_unanswered_permission_times_out_after_seconds_not_frames()
    {
        using var rig = new DeviceRig();
        rig.Plugin.Permissions.Set(PermissionTable.FineLocation, false, PermissionAnswer.NoAnswer);
        var a = new Answers();
        Service(rig).GetPermission([PermissionType.Location], a.Request("A"));
        // The camera is granted already, but this call joins the batch that waits for location, so
        // B is not answered inside the call and gets its success only after A's time-out.
        Service(rig).GetPermission([PermissionType.Camera], a.Request("B"));
        // Half a second short of the limit nobody may have an answer yet; the next full second
        // carries the clock past it.
        rig.Host.StepSeconds(AndroidPermissionsService.Timeout - 0.5f);
        Assert.Empty(a.Got);
        rig.Host.StepSeconds(1f);
        Assert.Equal(["A failed " + PermissionTable.FineLocation, "B ok"], a.Got);
        Assert.True(rig.LogContains(PermissionTable.FineLocation + " permission failed?!"));
    }

    /// <summary>
    /// The second request is made from inside the first one's success handler, so the service has
    /// to accept new calls while it is handing out answers, and must still run the batch they
    /// start.
    /// </summary>
    [Fact]
    public void An_answer_may_ask_again_and_starts_a_fresh_batch()
    {
        using var rig = new DeviceRig();
        rig.Plugin.Permissions.Set(PermissionTable.Camera, false, PermissionAnswer.Grant);
        rig.Plugin.Permissions.Set(PermissionTable.RecordAudio, false, PermissionAnswer.Grant);
        var a = new Answers();
        var service = Service(rig);
        service.GetPermission([PermissionType.Camera], new FailableRequest(
            () => { a.Got.Add("camera ok"); service.GetPermission([PermissionType.Mic], a.Request("mic")); },
            _ => a.Got.Add("camera failed")));
        rig.Host.StepSeconds(2f);
        Assert.Equal(["camera ok", "mic ok"], a.Got);
    }

    [Fact]
    public void An_unknown_type_is_logged_and_counts_as_nothing_to_ask()
    {
        using var rig = new DeviceRig();
        var a = new Answers();
        // A cast lets any number into the enum. A value the service cannot translate counts as
        // granted, so the request below succeeds at once and only the log tells of it.
        Assert.True(Service(rig).HasPermission((PermissionType)7));
        Service(rig).GetPermission([(PermissionType)7], a.Request("A"));
        Assert.Equal(["A ok"], a.Got);
        Assert.True(rig.LogContains("AndroidPermissionsService cannot translate PermissionType 7 as Permission"));
    }

    /// <summary>
    /// On success the bridge answers with the type names run together without a separator, Camera
    /// and Location giving "CameraLocation". An empty list and a refusal both answer with an empty
    /// string.
    /// </summary>
    [Fact]
    public void The_bridge_answers_names_joined_or_empty_and_only_once()
    {
        using var rig = new DeviceRig();
        var got = new List<string>();
        rig.Bridge.GetPermission([PermissionType.Camera, PermissionType.Location], got.Add);
        rig.Bridge.GetPermission([], got.Add);
        Assert.Equal(["CameraLocation", ""], got);

        rig.Plugin.Permissions.Deny(PermissionTable.RecordAudio);
        rig.Bridge.GetPermission([PermissionType.Mic], got.Add);
        rig.Host.StepSeconds(1f);
        // a stray native permission answer after the queue's does not answer again
        rig.Plugin.Messages.Send("MobileBridge", "PermissionCallback", "granted?");
        rig.Host.Step();
        Assert.Equal(["CameraLocation", "", ""], got);
        Assert.True(rig.LogContains("attempting to grant permission!"));
    }

    /// <summary>
    /// The queue's grant is held back for one second, so the native message wins and uses up the
    /// handler. Stepping two seconds lets the grant arrive as well and shows that it adds no second
    /// answer.
    /// </summary>
    [Fact]
    public void A_native_permission_answer_first_answers_once()
    {
        using var rig = new DeviceRig();
        rig.Plugin.Permissions.Set(PermissionTable.Camera, false, PermissionAnswer.Grant, 1f);
        var got = new List<string>();
        rig.Bridge.GetPermission([PermissionType.Camera], got.Add);
        rig.Plugin.Messages.Send("MobileBridge", "PermissionCallback", "native");
        rig.Host.StepSeconds(2f);
        Assert.Equal(["native"], got);
    }

    /// <summary>
    /// Entries are separated by commas, with spaces allowed, and take a short name or the full
    /// Android one. A name without an answer means deny, "ask" and "never" both start as not
    /// granted, and a permission that is not mentioned stays granted, as the microphone does in the
    /// last case.
    /// </summary>
    [Theory]
    [InlineData("camera=deny, mic=ask", PermissionTable.Camera, false, PermissionTable.RecordAudio, false)]
    [InlineData("location=never,storage=grant", PermissionTable.FineLocation, false, PermissionTable.WriteExternalStorage, true)]
    [InlineData("android.permission.CAMERA", PermissionTable.Camera, false, PermissionTable.RecordAudio, true)]
    public void The_setting_denies_chosen_permissions(string setting, string first, bool firstGranted, string second, bool secondGranted)
    {
        var table = new PermissionTable();
        table.Apply(setting);
        Assert.Equal((firstGranted, secondGranted), (table.IsGranted(first), table.IsGranted(second)));
    }

    [Theory]
    [InlineData("camra=deny")]
    [InlineData("camera=maybe")]
    public void A_wrong_setting_is_an_error_that_names_it(string setting)
    {
        var e = Assert.Throws<FormatException>(() => new PermissionTable().Apply(setting));
        // Picks the half that is wrong: "camra" before the equals sign in the first case, "maybe"
        // after it in the second. The message must contain that half.
        Assert.Contains(setting.Split('=')[setting.StartsWith("camra") ? 0 : 1], e.Message);
    }
}
