using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Account creation and password change.</summary>
public interface ICreateAccountService
{
    /// <summary>Creates the account with the already uploaded picture at <paramref name="mugshotUrl"/> and stores its session.</summary>
    void CreateAccount(AccountCredentials credentials, string mugshotUrl, FailableRequest<OnCreateAccountSuccess> request);

    void ChangePassword(UserModel subject, string newPassword, FailableRequest request);
}
