using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Data;

/// <summary>The signed-in user as the content code sees it; sign-in fires the new-user event like the real presence.</summary>
internal sealed class SigningInUserPresence : IUserPresence
{
    public DateTime LastPause { get; } = DateTime.Now;
    public bool HasUser { get; private set; }
    public bool IsDev => false;
    public UserModel? CurrentLocalUser { get; private set; }
    public ProfileModel? CurrentLocalProfile { get; private set; }
    public SubscribedEvent<UserModel> OnNewUser { get; } = new();
    public SubscribedEvent OnUserRefreshed { get; } = new();

    public void SignIn(UserModel user)
    {
        HasUser = true;
        CurrentLocalUser = user;
        CurrentLocalProfile = user.profile;
        OnNewUser.Invoke(user);
    }

    public void SignOut()
    {
        HasUser = false;
        CurrentLocalUser = null;
        CurrentLocalProfile = null;
    }
}
