using Morva.Data;

namespace Morva.Server;

/// <summary>The write side of the user presence: sign-in and log-out set and clear the user.</summary>
public interface IUserPresenceCanSet : IUserPresence
{
    void SetUser(UserModel user);

    void ClearUser();
}
