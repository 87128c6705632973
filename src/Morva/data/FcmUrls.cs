/*
 * Ties each push "url" value to its payload type; both friend kinds carry a RelationshipModel, so
 * only the url value distinguishes them.
 */
namespace Morva.Data;

/// <summary>The push-message kinds, with their payload types.</summary>
public static class FcmUrls
{
    public const string PayloadKey = "data";

    public static readonly FcmUrl<RelationshipModel> FriendRequest = new("friend_request", PayloadKey);
    public static readonly FcmUrl<RelationshipModel> FriendAccepted = new("friend_accept", PayloadKey);
    public static readonly FcmUrl<MessageInfoPacket> Message = new("message", PayloadKey);
}
