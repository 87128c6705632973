namespace Morva.Server;

/// <summary>The hub's two badge numbers: pending friend requests and unread chat messages.</summary>
public interface IContentUIUpdateTracker
{
    /// <summary>Incoming friend requests not yet answered (the local profile's followers); 0 without a profile.</summary>
    int GetNumberOfFollowers();

    int GetNumberOfUnreadMessages();

    /// <summary>Takes the server's unread count (after a thread was marked read).</summary>
    void UpdateNumberOfUnreadMessages(int value);
}
