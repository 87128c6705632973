/*
 * Stands in for the friend and message services and keeps each pull's request object unanswered,
 * so the test decides when and how it completes. Methods other than the pulls throw, which makes
 * an unexpected call visible instead of letting it pass quietly.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server;

/// <summary>Records the associate pulls and lets the test answer them.</summary>
internal sealed class FakeFriendService : IFriendService
{
    /// <summary>
    /// Called anew at each pull, so the test can move the time between pulls.
    /// </summary>
    private readonly Func<DateTime> _lastPause;

    public FakeFriendService(Func<DateTime> lastPause) => _lastPause = lastPause;

    /// <summary>
    /// Entries are in call order. Since is the value _lastPause returned at the moment of the pull,
    /// and replacing that time later does not alter it.
    /// </summary>
    public List<(DateTime Since, FailableRequest<AssociateChangesPacket> Request)> Pulls { get; } = new();

    public void PullAssociateChanges(FailableRequest<AssociateChangesPacket> request) => Pulls.Add((_lastPause(), request));

    public void AcceptFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request) => throw new NotSupportedException();
    public void RejectFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request) => throw new NotSupportedException();
    public void RemoveFriend(ProfileModel exFriend, FailableRequest<RelationshipModel> request) => throw new NotSupportedException();
    public void SearchForProfiles(string searchString, int pageSize, FailableRequest<List<ProfileModel>> request) => throw new NotSupportedException();
    public void GetSuggestedFriends(List<string> previouslySuggested, int count, FailableRequest<List<ProfileModel>> request) => throw new NotSupportedException();
    public void SendFriendRequest(ProfileModel profile, FailableRequest request) => throw new NotSupportedException();
}

/// <summary>Records the unread-count pulls and lets the test answer them.</summary>
internal sealed class FakeMessageService : IMessageService
{
    public List<FailableRequest<int>> Pulls { get; } = new();

    public void PullNumberOfUnreadMessages(FailableRequest<int> request) => Pulls.Add(request);

    public void SendMessage(MessageModel message, VertexModel? vertex, SceneModel? scene, FailableRequest request) => throw new NotSupportedException();
}
