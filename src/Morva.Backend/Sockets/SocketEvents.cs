/*
 * Acts on the events a connected client sends and tells friends when a profile comes or goes.
 * HandleAsync picks the handler by event name; a login checks the session, binds the socket in the
 * hub, stores location and push token, and then delivers waiting pushes. NotifyFriends serves both
 * directions: LoginAsync calls it when the profile comes online, and OnOfflineAsync when the hub
 * reports it gone.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Morva.Backend.Api;
using Morva.Backend.Domain;
using Morva.Backend.Model;

namespace Morva.Backend.Sockets;

/// <summary>What clients send over the socket: "login" binds the socket to its profile, "update_location" moves it.</summary>
internal sealed class SocketEvents
{
    private readonly BackendCore _core;

    public SocketEvents(BackendCore core) => _core = core;

    /// <summary>
    /// Unknown event names are ignored. Arguments are positional, and a missing or non-string one
    /// arrives as null.
    /// </summary>
    public async Task HandleAsync(SocketConnection connection, string eventName, List<JsonElement> args)
    {
        switch (eventName)
        {
            case "login":
                await LoginAsync(connection, Text(args, 0), Text(args, 1), Text(args, 2));
                break;
            case "update_location":
                await UpdateLocationAsync(Text(args, 0), Text(args, 1), Text(args, 2));
                break;
        }
    }

    /// <summary>
    /// Binds the socket to the profile named in the login, which must be the profile of the session the socket
    /// connected with. The client repeats "login" freely; repeats change nothing.
    /// </summary>
    public async Task LoginAsync(SocketConnection connection, string? profileId, string? locationJson, string? pushToken)
    {
        // The session was set at connect time and may have ended since, so each login checks it
        // again.
        if (connection.Session is null || !_core.Accounts.IsLive(connection.Session))
        {
            Refuse(connection, "Not signed in: connect with the session token in the auth data.");
            return;
        }
        if (profileId != connection.Session.ProfileId)
        {
            Refuse(connection, "Login refused: the profile is not the session's.");
            return;
        }
        var cameOnline = _core.Hub.Bind(connection, profileId);
        var location = ParseLocation(locationJson);
        // Compared with the token this socket registered last, so a repeated login does not
        // register or drain again.
        var newToken = !string.IsNullOrEmpty(pushToken) && pushToken.Length <= Pushes.MaxTokenLength && pushToken != connection.RegisteredPushToken;
        // A location alone is stored only when the profile just came online; with a new push token
        // it is stored in the same write.
        if (newToken || (location is not null && cameOnline))
        {
            await _core.Db.WriteAsync(scope =>
            {
                if (newToken)
                    Pushes.Register(scope.Sql, profileId, pushToken!);
                if (location is { } point)
                    scope.Sql.Exec("UPDATE profiles SET lon = @x, lat = @y WHERE id = @p", ("@x", point.Lon), ("@y", point.Lat), ("@p", profileId));
            });
        }
        if (cameOnline)
            NotifyFriends(profileId, "friend_online");
        if (newToken)
        {
            // Remembered only after the write succeeded; if that throws, the next login still sees
            // the token as new.
            connection.RegisteredPushToken = pushToken;
            // Pushes that waited for this token go out over the socket that has just registered
            // it.
            await _core.Pushes.DrainAsync(pushToken!, profileId, pending =>
            {
                foreach (var (url, data) in pending)
                {
                    SocketHub.SendObject(connection, "push", w =>
                    {
                        w.WriteStartObject();
                        w.WriteString("url", url);
                        w.WriteString("data", data);
                        w.WriteEndObject();
                    });
                }
            });
        }
    }

    /// <summary>
    /// Authorised by the session token in the event itself, not by the connection's session, so it
    /// does not depend on an earlier "login". A refusal is only logged; the client gets no error
    /// event.
    /// </summary>
    public async Task UpdateLocationAsync(string? profileId, string? locationJson, string? sessionToken)
    {
        var caller = _core.Accounts.Authenticate(sessionToken);
        if (caller is null || caller.ProfileId != profileId)
        {
            _core.Logger.LogInformation("update_location refused: the session does not own the profile");
            return;
        }
        if (ParseLocation(locationJson) is not { } point)
            return;
        await _core.Db.WriteAsync(scope =>
            scope.Sql.Exec("UPDATE profiles SET lon = @x, lat = @y WHERE id = @p", ("@x", point.Lon), ("@y", point.Lat), ("@p", profileId)));
    }

    public Task OnOfflineAsync(string profileId)
    {
        NotifyFriends(profileId, "friend_offline");
        return Task.CompletedTask;
    }

    private void NotifyFriends(string profileId, string eventName)
    {
        List<string> friends;
        // The read scope ends before anything is emitted, so the database is not held during the
        // sends.
        using (var sql = _core.Db.Read())
            friends = Profiles.FriendIds(sql, profileId);
        var data = JsonSerializer.Serialize(profileId); // the payload is the id as a JSON string
        foreach (var friend in friends)
            _core.Hub.Emit(friend, eventName, data);
    }

    private static void Refuse(SocketConnection connection, string message) =>
        connection.Send(SocketHub.EventPacket("login_refused", JsonSerializer.Serialize("ERROR: " + message)));

    /// <summary>
    /// Gives null for a missing text, one over 4096 characters, broken JSON or a point that
    /// JsonInput rejects; callers then leave the stored position as it is.
    /// </summary>
    private static (double Lon, double Lat)? ParseLocation(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > 4096)
            return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            return JsonInput.Point(document.RootElement, "location");
        }
        catch (Exception error) when (error is JsonException or BackendException)
        {
            return null;
        }
    }

    private static string? Text(List<JsonElement> args, int index) =>
        index < args.Count && args[index].ValueKind == JsonValueKind.String ? args[index].GetString() : null;
}
