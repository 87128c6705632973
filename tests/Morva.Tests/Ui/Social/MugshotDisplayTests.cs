/*
 * Checks the widget that shows a profile's picture with its online ring: where pictures are
 * cached, when they scale in, and what a recycled widget does with old sessions and late answers.
 * StartSession gives the widget a subject and may ask the rig's mugshot store for the picture; the
 * request waits in Pending until Deliver answers it, while a picture the store already holds is
 * shown at once. The ring listens to the profile store's update event until EndSession.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

[Collection("Engine")]
public sealed class MugshotDisplayTests : IDisposable
{
    private readonly SocialRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes the widget from the pool as the screens do, so that starting several sessions on it
    /// matches how a list row is reused.
    /// </summary>
    private MugshotDisplay Widget()
    {
        var parent = new SceneObject("host").AddComponent<Morva.Engine.Ui.RectTransform>();
        return _rig.Screens.Pool.Get(ScreenStage.Load<MugshotDisplay>(MugshotTemplates.MugshotPath), parent, true)!;
    }

    private static MugshotDisplay.Session For(ProfileModel p, MugshotDisplay.LerpMode mode = MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached) => new(p, mode, null, null);

    /// <summary>
    /// Following the user is enough to be cached on disk. The user here has friend 2 and follower
    /// 3, so profile 4 is the stranger.
    /// </summary>
    [Theory]
    [InlineData("self", true)]
    [InlineData("friend", true)]
    [InlineData("follower", true)]
    [InlineData("stranger", false)]
    public void Pictures_of_the_user_friends_and_followers_go_to_the_disk_cache_and_strangers_stay_in_memory(string who, bool cached)
    {
        var me = Models.User(1, friends: [2], followers: [3]).profile!;
        var subject = who switch { "self" => me, "friend" => Models.Profile(2), "follower" => Models.Profile(3), _ => Models.Profile(4) };
        subject.MugshotInfo = new Morva.Ui.Social.Models.MugshotInfoModel { MugshotUrl = "Mugshots/" + who };
        // Set before the session starts, because the caching choice is made against the current
        // local profile when the picture is asked for.
        _rig.Presence.CurrentLocalProfile = me;
        var widget = Widget();

        widget.StartSession(For(subject));

        Assert.Equal(cached, MugshotDisplay.ShouldCacheMugshot(me, subject));
        Assert.Equal(cached, Assert.Single(_rig.Mugshots.Pending).Cache);
    }

    /// <summary>
    /// Never and Always ignore both flags. IfSubjectMugshotNotYetCached looks at downloaded alone
    /// and IfNewSubject at newSubject alone, so for these two modes the flags are set against each
    /// other to show which one decides.
    /// </summary>
    [Theory]
    [InlineData(MugshotDisplay.LerpMode.Never, false, false, false)]
    [InlineData(MugshotDisplay.LerpMode.Never, true, true, false)]
    [InlineData(MugshotDisplay.LerpMode.Always, false, false, true)]
    [InlineData(MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, true, false, true)]
    [InlineData(MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, false, true, false)]
    [InlineData(MugshotDisplay.LerpMode.IfNewSubject, false, true, true)]
    [InlineData(MugshotDisplay.LerpMode.IfNewSubject, true, false, false)]
    public void The_scale_in_follows_the_mode(MugshotDisplay.LerpMode mode, bool downloaded, bool newSubject, bool scales) =>
        Assert.Equal(scales, MugshotDisplay.ShouldScaleIn(mode, downloaded, newSubject));

    [Fact]
    public void A_row_shown_again_takes_its_fetched_picture_unless_the_store_dropped_it_or_it_is_the_users_own()
    {
        var me = Models.User(1).profile!;
        me.MugshotInfo = new Morva.Ui.Social.Models.MugshotInfoModel { MugshotUrl = "Mugshots/me" };
        _rig.Presence.CurrentLocalProfile = me;
        var ann = _rig.Person(2, "Ann", mugshotUrl: "Mugshots/ann");
        var bob = _rig.Person(3, "Bob", mugshotUrl: "Mugshots/bob");
        var widget = Widget();
        // Both sessions are kept in variables because the same session objects are started again
        // later, as happens when a list scrolls back to a row.
        var anns = For(ann);
        var mine = For(me);
        widget.StartSession(anns);
        var first = _rig.Mugshots.Deliver("Mugshots/ann", Color.Red);
        widget.StartSession(mine);
        _rig.Mugshots.Deliver("Mugshots/me", Color.Green);
        // Bob comes in between so that the widget shows neither Ann nor the user when their
        // sessions return.
        widget.StartSession(For(bob));
        _rig.Mugshots.Deliver("Mugshots/bob", Color.Blue);

        // Ann's row again: her picture, without a request
        widget.StartSession(anns);
        Assert.Same(first.data, widget.ShownPicture);
        Assert.Empty(_rig.Mugshots.Pending);
        // the user's own row again: asked anew, so a new avatar under the same address shows
        var avatar = new Morva.Ui.Social.Models.MugshotModel("Mugshots/me", new Morva.Engine.Media.Texture2D(4, 4));
        // Replaces the picture held under the user's own address. Reusing the one fetched earlier
        // would go on showing the old avatar.
        _rig.Mugshots.Add(avatar, true);
        widget.StartSession(mine);
        Assert.Same(avatar.data, widget.ShownPicture);
        // once the store has dropped Ann's picture, her row asks again
        _rig.Mugshots.Remove("Mugshots/ann");
        widget.StartSession(anns);
        Assert.Equal("Mugshots/ann", Assert.Single(_rig.Mugshots.Pending).Url);
    }

    [Fact]
    public void A_late_answer_for_the_previous_subject_of_a_recycled_row_is_dropped()
    {
        var ann = _rig.Person(2, "Ann", mugshotUrl: "Mugshots/ann");
        var bob = _rig.Person(3, "Bob", mugshotUrl: "Mugshots/bob");
        var widget = Widget();
        widget.StartSession(For(ann));
        widget.StartSession(For(bob));

        // The answers arrive in the reverse order of the requests. Ann's comes last, and without a
        // check of the current subject it would overwrite Bob's picture.
        var bobs = _rig.Mugshots.Deliver("Mugshots/bob", Color.Blue);
        _rig.Mugshots.Deliver("Mugshots/ann", Color.Red);

        Assert.Same(bobs.data, widget.ShownPicture);
    }

    [Fact]
    public void A_downloaded_picture_scales_in_over_the_set_time_and_one_held_in_memory_is_shown_at_once()
    {
        var ann = _rig.Person(2, "Ann", mugshotUrl: "Mugshots/ann");
        var widget = Widget();
        widget.StartSession(For(ann));
        _rig.Mugshots.Deliver("Mugshots/ann", Color.Red);
        Assert.True(widget.IsScaling);
        // Turns the time into frames at 60 a second, with three to spare for the rounding down:
        // 0.25 s would give 15 + 3 = 18.
        _rig.Step((int)(MugshotDisplay.ScaleInTime * 60) + 3);
        Assert.False(widget.IsScaling);
        Assert.Equal(1f, widget.PictureScale, 3);

        // The store has held Ann's picture since the delivery, so a second widget gets it without
        // a download and has nothing to scale in.
        var again = Widget();
        again.StartSession(For(ann));
        Assert.False(again.IsScaling);
        Assert.Equal(1f, again.PictureScale, 3);
        Assert.Same(widget.ShownPicture, again.ShownPicture);
    }

    [Fact]
    public void A_profile_without_a_picture_or_with_one_that_is_no_picture_shows_the_default()
    {
        var ann = _rig.Person(2, "Ann", mugshotUrl: "Mugshots/ann");
        var noPicture = _rig.Person(3, "Bob");
        var widget = Widget();
        // Ann's picture is shown first, so the default below has to replace it and can't merely be
        // what the widget started with.
        widget.StartSession(For(ann));
        _rig.Mugshots.Deliver("Mugshots/ann", Color.Red);

        widget.StartSession(For(noPicture));
        Assert.Same(MugshotDisplay.DefaultPicture, widget.ShownPicture);

        var broken = _rig.Person(4, "Cy", mugshotUrl: "Mugshots/broken");
        // An entry with an address but no texture. The store answers, yet there is nothing to
        // draw, so the widget must fall back.
        _rig.Mugshots.Held["Mugshots/broken"] = new Morva.Ui.Social.Models.MugshotModel { downloadUrl = "Mugshots/broken" };
        widget.StartSession(For(broken));
        Assert.Same(MugshotDisplay.DefaultPicture, widget.ShownPicture);
    }

    [Fact]
    public void The_ring_follows_the_subjects_online_state_on_its_updates_only_and_the_users_own_ring_never_changes()
    {
        var ann = _rig.Person(2, "Ann", online: false);
        var widget = Widget();
        widget.StartSession(For(ann));
        var palette = _rig.Screens.Stage.Palette;
        Assert.Equal(palette.IsOffline, widget.BorderColor);

        ann.IsOnline = true;
        // Ann is already online here, but an update for another id must not make the ring read her
        // state.
        _rig.Profiles.OnUpdateEventOnId.Invoke(Models.Id(99));
        Assert.Equal(palette.IsOffline, widget.BorderColor);
        _rig.Profiles.OnUpdateEventOnId.Invoke(ann.Id);
        Assert.Equal(palette.IsOnline, widget.BorderColor);

        var own = Widget();
        // Taken before the session starts, to show that neither the session nor the user being
        // online touches the ring.
        var before = own.BorderColor;
        _rig.Me.IsOnline = true;
        own.StartSession(For(_rig.Me));
        Assert.Equal(before, own.BorderColor);
    }

    [Fact]
    public void A_restart_replaces_the_subjects_subscription_and_a_tap_waits_for_the_host()
    {
        var ann = _rig.Person(2, "Ann");
        var widget = Widget();
        Request? pending = null;
        // Five starts without an EndSession between them. Each has to drop the subscription of the
        // one before, or updates would run the handler several times and leave subscribers behind.
        for (int i = 0; i < 5; i++) widget.StartSession(new MugshotDisplay.Session(ann, MugshotDisplay.LerpMode.Never, r => pending = r, null));
        Assert.Equal(1, SubscriberCount(_rig.Profiles.OnUpdateEventOnId));
        Assert.True(widget.ButtonsInteractable);

        // The tap hands the host a request, and the buttons stay off until the host responds to
        // it.
        widget.HandleButtonEvent(widget.ActiveSession!.OnClick);
        Assert.False(widget.ButtonsInteractable);
        pending!.Respond();
        Assert.True(widget.ButtonsInteractable);

        widget.EndSession();
        Assert.Equal(0, SubscriberCount(_rig.Profiles.OnUpdateEventOnId));
    }

    /// <summary>
    /// The payload is null while nobody has subscribed, which counts as 0.
    /// </summary>
    private static int SubscriberCount(SubscribedEvent<string> e) => e.InvokePayload?.Length ?? 0;
}
