using Morva.Data;
using Morva.Engine.Storage;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>
/// The server target and the signed-in session, kept in memory and per target in the persistent key-value
/// store ("token {0}", "userID {0}", "direct_connection {0}"; the chosen target under "server target").
/// Writes are saved at once, so a sign-in or a log-out survives a crash.
/// </summary>
public sealed class ServerConnectSessionSystem : IServerConnectSession
{
    public const string TokenKeyFormat = "token {0}";
    public const string UserIdKeyFormat = "userID {0}";
    public const string DirectConnectionKeyFormat = "direct_connection {0}";
    public const string ServerTargetKey = "server target";

    public ServerConnectSessionSystem(ServerTarget target)
    {
        Target = target;
    }

    public Option<SessionToken> ActiveToken { get; private set; }
    public ServerTarget Target { get; private set; }
    public ValueChangeSubscribedEvent<ServerTarget> OnTargetChanged { get; } = new();

    private string TokenKey => string.Format(TokenKeyFormat, Target);
    private string UserIdKey => string.Format(UserIdKeyFormat, Target);
    private string DirectConnectionKey => string.Format(DirectConnectionKeyFormat, Target);

    public string? GetSessionToken()
    {
        if (ActiveToken.HasValOut(out var active)) return active.Text;
        var token = KeyValues.GetString(TokenKey);
        if (string.IsNullOrEmpty(token)) return null;
        ActiveToken = new Option<SessionToken>(
            new SessionToken(token, KeyValues.GetString(UserIdKey), KeyValues.GetString(DirectConnectionKey), Target));
        return token;
    }

    public string GetMultiSessionUserIdForServerTarget() => KeyValues.GetString(UserIdKey);

    public void SetMultiSessionData(string token, string userId, string directConnectionUrl)
    {
        ActiveToken = new Option<SessionToken>(new SessionToken(token ?? "", userId ?? "", directConnectionUrl ?? "", Target));
    }

    public void SaveMultiSessionData()
    {
        if (!ActiveToken.HasValOut(out var active)) return;
        KeyValues.SetString(TokenKey, active.Text);
        KeyValues.SetString(UserIdKey, active.UserId);
        KeyValues.SetString(DirectConnectionKey, active.DirectConnection);
        KeyValues.Save();
    }

    public void ClearCachedMultiSessionData()
    {
        KeyValues.DeleteKey(TokenKey);
        KeyValues.DeleteKey(UserIdKey);
        KeyValues.DeleteKey(DirectConnectionKey);
        KeyValues.Save();
        ActiveToken = Option<SessionToken>.None;
    }

    public void SetServerTarget(ServerTarget server)
    {
        if (server == Target) return;
        var old = Target;
        Target = server;
        // A session belongs to its server: never send one target's token to another.
        if (ActiveToken.HasValOut(out var active) && active.Server != server) ActiveToken = Option<SessionToken>.None;
        OnTargetChanged.Invoke(old, server);
    }

    public void SaveServerTarget()
    {
        KeyValues.SetString(ServerTargetKey, Target.ToString());
        KeyValues.Save();
    }

    public void TrySetServerTargetToCached()
    {
        var stored = KeyValues.GetString(ServerTargetKey);
        if (string.IsNullOrEmpty(stored)) return;
        // One target name exactly (case ignored): numbers and comma lists parse as enums too, but name no target.
        foreach (var target in Enum.GetValues<ServerTarget>())
        {
            if (!string.Equals(target.ToString(), stored, StringComparison.OrdinalIgnoreCase)) continue;
            SetServerTarget(target);
            return;
        }
    }

    public void ClearCachedServerTarget()
    {
        KeyValues.DeleteKey(ServerTargetKey);
        KeyValues.Save();
    }
}
