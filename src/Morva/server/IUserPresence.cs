using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>What the app knows about the signed-in person (read side).</summary>
public interface IUserPresence
{
    DateTime LastPause { get; }
    bool HasUser { get; }
    bool IsDev { get; }
    UserModel? CurrentLocalUser { get; }
    ProfileModel? CurrentLocalProfile { get; }
    SubscribedEvent<UserModel> OnNewUser { get; }
    SubscribedEvent OnUserRefreshed { get; }
}
