using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Sign-in with user name and password or again by user id, a profile by id, and the password-reset request.</summary>
public interface ISignInService
{
    /// <summary>The user with its profile attached; used for the automatic sign-in and after sign-up.</summary>
    void SignInWithUserId(string userId, FailableRequest<UserModel> request);

    void GetProfileById(string profileId, FailableRequest<ProfileModel> request);

    /// <summary>Stores the session, then answers the user with its profile attached.</summary>
    void SignInWithCredentials(string username, string password, FailableRequest<UserModel> request);

    void SendPasswordReset(string email, FailableRequest request);
}
