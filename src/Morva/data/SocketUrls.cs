/*
 * Binds each server event name to the type its payload is read as, so a handler gets both from one
 * typed value. The names must match what the server sends exactly.
 */
namespace Morva.Data;

/// <summary>The socket.io server events the app handles, with their payload types.</summary>
public static class SocketUrls
{
    public const string PayloadKey = "data";

    /// <summary>
    /// A removal carries only the relation, while the two request events below also bring the other
    /// profile.
    /// </summary>
    public static readonly SocketUrl<RelationshipModel> RemoveFriend = new("friend_removed", PayloadKey);
    public static readonly SocketUrl<ProfileInfoPacket> FriendRequest = new("friend_request", PayloadKey);
    public static readonly SocketUrl<ProfileInfoPacket> FriendRequestAccepted = new("friend_request_accepted", PayloadKey);
    /// <summary>
    /// The online and offline events carry a bare string instead of a packet object.
    /// </summary>
    public static readonly SocketUrl<string> ProfileOnline = new("friend_online", PayloadKey);
    public static readonly SocketUrl<string> ProfileOffline = new("friend_offline", PayloadKey);
    public static readonly SocketUrl<MugshotInfoPacket> MugshotUpdate = new("mugshot_update", PayloadKey);
    public static readonly SocketUrl<MessageInfoPacket> RecieveMessage = new("message", PayloadKey);
    public static readonly SocketUrl<ClusterVertexInfoPacket> MapPinAdded = new("map_pin_added", PayloadKey);
    public static readonly SocketUrl<ClusterVertexInfoPacket> MapPinRemoved = new("map_pin_removed", PayloadKey);
}
