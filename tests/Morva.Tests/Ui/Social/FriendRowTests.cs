/*
 * Checks two kinds of friend row on their own, without a page around them: the toggle row and the
 * accept or decline row. Row loads a template and instantiates it, SetData fills it, and the tests
 * call the click handlers directly.
 */
using Morva.Foundation;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

[Collection("Engine")]
public sealed class FriendRowTests : IDisposable
{
    private readonly SocialRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives the row a bare RectTransform as parent in place of a list.
    /// </summary>
    private T Row<T>(string path) where T : Morva.Engine.Scenes.Component
    {
        var parent = new Morva.Engine.Scenes.SceneObject("list").AddComponent<Morva.Engine.Ui.RectTransform>();
        return Morva.Engine.Scenes.EngineObject.Instantiate(Morva.Tests.Ui.Framework.ScreenStage.Load<T>(path), parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_row_flips_and_reports_its_state_and_only_a_friend_can_be_toggled(bool isFriend)
    {
        var row = Row<ProfileFriendToggleCell>("viewcells/profile_friend_toggle_cell");
        var toggles = new List<bool>();
        var on = MugshotArt.ToggleOn;
        var off = MugshotArt.ToggleOff;
        row.SetData(new ProfileFriendToggleCell.Session(_rig.User, _rig.Person(2, "Ben"), isFriend, false, on, off, toggles.Add));

        Assert.Same(off, row.ToggleSprite);
        Assert.Equal(isFriend, row.ToggleButton!.Interactable);
        // Calling the handler bypasses the button, so the state flips for a non-friend too; what
        // stops a user there is Interactable. Starting from off, three clicks report on, off, on.
        row.OnToggleClicked();
        row.OnToggleClicked();
        row.OnToggleClicked();

        Assert.Equal([true, false, true], toggles);
        Assert.Same(on, row.ToggleSprite);
    }

    [Fact]
    public void A_choice_row_is_busy_until_its_request_is_answered_and_a_suggestion_has_no_decline()
    {
        var row = Row<ProfileFriendChoiceCell>("viewcells/profile_friend_request_cell");
        Request? pending = null;
        row.SetData(new ProfileFriendChoiceCell.Session(_rig.Person(2, "Cleo"), r => pending = r, _ => { }));
        Assert.True(row.DeclineButton!.SceneObject.ActiveSelf);

        // Accepting hands out a request and blocks the buttons until it is answered, so one tap
        // can't be sent twice.
        row.OnAcceptClicked();
        Assert.True(row.IsBusy);
        Assert.False(row.AcceptButton!.Interactable);
        pending!.Respond();
        Assert.False(row.IsBusy);

        // Refills the same row, as a recycled cell would be: a null decline callback must hide the
        // button the first session showed.
        row.SetData(new ProfileFriendChoiceCell.Session(_rig.Person(3, "Dan"), _ => { }, null));
        Assert.False(row.DeclineButton.SceneObject.ActiveSelf);
        Assert.Equal("Dan", row.NameText);
    }
}
