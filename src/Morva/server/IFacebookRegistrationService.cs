using Morva.Foundation;

namespace Morva.Server;

/// <summary>Sign-in through the social network's log-in, then sign-in or account creation on the backend with that account.</summary>
public interface IFacebookRegistrationService
{
    /// <summary>Answers the backend user id and stores the session; the caller then signs in by user id.</summary>
    void Login(FailableRequest<string> request);

    /// <summary>Logs the social SDK out when it has a logged-in user.</summary>
    void Logout();
}
