using Morva.Foundation;

namespace Morva.Server;

/// <summary>Log-out on the backend, then the local sign-out of every system.</summary>
public interface ILogOutService
{
    void Logout(FailableRequest request);
}
