/*
 * Runs two app clients against one in-process backend, stops it and starts a new one on the same
 * port and folder, then checks that each client logs in again by itself. The clients only advance
 * while they are pumped, so each wait names both of them. Login counts are compared before, during
 * and after the outage, and one friend request at the end shows that events are not delivered
 * twice.
 */
using Morva.Backend;
using Morva.Data;
using Morva.Server;

namespace Morva.Tests.Server.Socket;

/// <summary>The channel across a backend restart on the same port and data folder.</summary>
[Collection("Engine")]
public class SocketReconnectTests
{
    private static BackendOptions Options(string folder, int port) => new()
    {
        Port = port, DataFolder = folder, PasswordHashIterations = 1000, ConsoleLogging = false, DurableWrites = false,
    };

    [Fact]
    public async Task After_the_backend_restarts_each_app_logs_in_once_again_and_gets_each_event_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "morva-restart-backend-" + Guid.NewGuid().ToString("N"));
        var backend = await BackendServer.StartAsync(Options(folder, 0));
        try
        {
            var url = backend.BaseUrl;
            var ann = TestAccount.Create(url, "Ann");
            var ben = TestAccount.Create(url, "Ben");
            using var a = new AppClient(url);
            using var b = new AppClient(url);
            var both = new[] { a, b };
            a.SignIn(ann, b);
            b.SignIn(ben, a);
            AppClient.Pump(() => a.Socket.IsLoggedIn && b.Socket.IsLoggedIn && ann.IsOnlineAt(url, ben.ProfileId) && ann.IsOnlineAt(url, ann.ProfileId), both);

            // The first start asked for port 0, so the real port is read here, before disposal,
            // and reused; the clients still hold the old url.
            var port = backend.Port;
            await backend.DisposeAsync();
            AppClient.Pump(() => !a.Socket.IsLoggedIn && !b.Socket.IsLoggedIn, both);
            AppClient.TryPump(() => false, both, 1.5); // frames while the server is away send no login
            Assert.Equal((1, 1), (a.Socket.LoginsSent, b.Socket.LoginsSent));

            backend = await BackendServer.StartAsync(Options(folder, port));
            AppClient.Pump(() => a.Socket.IsLoggedIn && b.Socket.IsLoggedIn && ann.IsOnlineAt(url, ben.ProfileId) && ann.IsOnlineAt(url, ann.ProfileId), both, 20);
            Assert.Equal((2, 2), (a.Socket.LoginsSent, b.Socket.LoginsSent));

            int deliveries = 0;
            a.Do(() => a.Socket.Register(SocketUrls.FriendRequest, _ => deliveries++));
            b.Call(r => b.Friends.SendFriendRequest(new ProfileModel { Id = ann.ProfileId }, r), a);
            AppClient.Pump(() => a.Presence.CurrentLocalProfile!.HasFollower(ben.ProfileId), both);
            // Pumping a little longer gives a duplicate event time to arrive before the count is
            // checked.
            AppClient.TryPump(() => false, both, 0.3);
            Assert.Equal(1, deliveries);
        }
        finally
        {
            // The variable holds the restarted backend once line order has reached it, otherwise
            // the first one; the folder is deleted only after this.
            await backend.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
