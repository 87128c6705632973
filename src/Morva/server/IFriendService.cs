using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Friend requests and friendships, profile search, suggestions, and the changes among the user's associates.</summary>
public interface IFriendService
{
    void AcceptFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request);

    void RejectFriendRequest(ProfileModel requester, FailableRequest<RelationshipModel> request);

    void RemoveFriend(ProfileModel exFriend, FailableRequest<RelationshipModel> request);

    void SearchForProfiles(string searchString, int pageSize, FailableRequest<List<ProfileModel>> request);

    void GetSuggestedFriends(List<string> previouslySuggested, int count, FailableRequest<List<ProfileModel>> request);

    void SendFriendRequest(ProfileModel profile, FailableRequest request);

    /// <summary>What changed among the associates since <see cref="IUserPresence.LastPause"/>.</summary>
    void PullAssociateChanges(FailableRequest<AssociateChangesPacket> request);
}
