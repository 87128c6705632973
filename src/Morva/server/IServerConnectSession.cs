using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Which server the app talks to and the signed-in session on it. Main thread only.</summary>
public interface IServerConnectSession
{
    Option<SessionToken> ActiveToken { get; }
    ServerTarget Target { get; }
    ValueChangeSubscribedEvent<ServerTarget> OnTargetChanged { get; }

    /// <summary>The session token, from memory or else from the store; null when no one is signed in.</summary>
    string? GetSessionToken();

    /// <summary>The stored user id of the current target; "" when none.</summary>
    string GetMultiSessionUserIdForServerTarget();

    /// <summary>Holds a new session in memory; <see cref="SaveMultiSessionData"/> stores it.</summary>
    void SetMultiSessionData(string token, string userId, string directConnectionUrl);

    void SaveMultiSessionData();

    /// <summary>Forgets the session of the current target, in memory and in the store.</summary>
    void ClearCachedMultiSessionData();

    void SetServerTarget(ServerTarget server);
    void SaveServerTarget();
    void TrySetServerTargetToCached();
    void ClearCachedServerTarget();
}
