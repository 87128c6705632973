using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Data;

/// <summary>The signed-in user as the content code sees it; sign-in fires the new-user event like the real presence.</summary>
internal sealed class SigningInUserPresence : IUserPresence
{
    public DateTime LastPause { get; set; } = DateTime.Now;
    public bool HasUser => CurrentLocalUser != null;
    public bool IsDev { get; set; }
    public UserModel? CurrentLocalUser { get; set; }
    public ProfileModel? CurrentLocalProfile { get; set; }
    public SubscribedEvent<UserModel> OnNewUser { get; } = new();
    public SubscribedEvent OnUserRefreshed { get; } = new();

    public void SignIn(UserModel user)
    {
        CurrentLocalUser = user;
        CurrentLocalProfile = user.profile;
        OnNewUser.Invoke(user);
    }

    public void SignOut()
    {
        CurrentLocalUser = null;
        CurrentLocalProfile = null;
    }
}
