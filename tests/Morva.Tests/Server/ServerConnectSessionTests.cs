/*
 * Checks how ServerConnectSessionSystem holds a session token and user id in memory, stores them
 * through the static KeyValues and reads them back, separately for each ServerTarget. A test first
 * launches a HeadlessHost on a folder of its own and then makes KeyValues calls while that host is
 * alive. A restart is played by disposing one host and launching another on the same folder, so
 * what the second one sees must have come from disk. The remaining tests cover switching the
 * target and caching its name.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server;

/// <summary>
/// Classes in one xUnit collection run one after another, which matters here because KeyValues is
/// reached through static calls.
/// </summary>
[Collection("Engine")]
public sealed class ServerConnectSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid keeps tests apart, while two launches
    /// inside one test share the folder.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-session-" + Guid.NewGuid().ToString("N"));

    private HeadlessHost Launch() => new(options: new EngineOptions { DataPath = _dataPath });

    /// <summary>
    /// Runs after the test method, when its hosts are already disposed. An IOException, such as
    /// from a file still in use, is swallowed so that cleanup cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_fresh_install_has_no_session()
    {
        using var host = Launch();
        var session = new ServerConnectSessionSystem(ServerTarget.Production);

        Assert.Null(session.GetSessionToken());
        Assert.Equal("", session.GetMultiSessionUserIdForServerTarget());
        Assert.False(session.ActiveToken.HasVal);
    }

    [Fact]
    public void A_saved_session_survives_a_restart_under_the_keys_of_its_target_only()
    {
        using (var host = Launch())
        {
            var session = new ServerConnectSessionSystem(ServerTarget.Production);
            session.SetMultiSessionData("tok-prod", "user-prod", "");
            Assert.False(KeyValues.HasKey("token Production")); // held, not yet stored
            session.SaveMultiSessionData();
        }

        using (var host = Launch())
        {
            Assert.Equal("tok-prod", KeyValues.GetString("token Production"));
            Assert.Equal("user-prod", KeyValues.GetString("userID Production"));
            // The third value was passed as an empty string, yet its key must still be written.
            Assert.True(KeyValues.HasKey("direct_connection Production"));

            var production = new ServerConnectSessionSystem(ServerTarget.Production);
            Assert.Equal("tok-prod", production.GetSessionToken());
            Assert.Equal(new SessionToken("tok-prod", "user-prod", "", ServerTarget.Production), production.ActiveToken.Val);
            Assert.Equal("user-prod", production.GetMultiSessionUserIdForServerTarget());

            var personal = new ServerConnectSessionSystem(ServerTarget.Personal);
            Assert.Null(personal.GetSessionToken());
            Assert.Equal("", personal.GetMultiSessionUserIdForServerTarget());
        }

        // File.GetUnixFileMode is not supported on Windows. The comparison is exact, so any group
        // or other permission bit fails it.
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(_dataPath, KeyValueStore.DefaultFileName));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
    }

    [Fact]
    public void Clearing_forgets_the_session_in_memory_and_on_disk()
    {
        using (var host = Launch())
        {
            var session = new ServerConnectSessionSystem(ServerTarget.Production);
            session.SetMultiSessionData("tok", "user", "");
            session.SaveMultiSessionData();
            session.ClearCachedMultiSessionData();

            Assert.Null(session.GetSessionToken());
            Assert.False(session.ActiveToken.HasVal);
        }
        // Nothing is saved after the clearing, so the keys can be gone here only if clearing
        // itself removed them from the store.
        using (Launch())
        {
            Assert.False(KeyValues.HasKey("token Production"));
            Assert.False(KeyValues.HasKey("userID Production"));
            Assert.False(KeyValues.HasKey("direct_connection Production"));
        }
    }

    [Fact]
    public void Saving_without_a_session_writes_nothing_and_an_empty_stored_token_is_no_session()
    {
        using var host = Launch();
        var session = new ServerConnectSessionSystem(ServerTarget.Staging);
        session.SaveMultiSessionData();
        Assert.False(KeyValues.HasKey("token Staging"));

        // A user id alone does not make a session: with an empty token both lookups report none.
        KeyValues.SetString("token Staging", "");
        KeyValues.SetString("userID Staging", "someone");
        Assert.Null(session.GetSessionToken());
        Assert.False(session.ActiveToken.HasVal);

        KeyValues.SetString("token Staging", "late"); // read again next time
        Assert.Equal("late", session.GetSessionToken());
    }

    [Fact]
    public void Changing_the_target_raises_the_event_once_and_never_carries_a_session_to_another_server()
    {
        using var host = Launch();
        var session = new ServerConnectSessionSystem(ServerTarget.Production);
        var changes = new List<string>();
        session.OnTargetChanged.Subscribe((Action<ValueChange<ServerTarget>>)(c => changes.Add(c.Old + "->" + c.New)));
        session.SetMultiSessionData("tok-prod", "u", "");
        session.SaveMultiSessionData();

        // Setting the target already in force must stay silent; only the real change below may add
        // an entry.
        session.SetServerTarget(ServerTarget.Production);
        Assert.Empty(changes);

        session.SetServerTarget(ServerTarget.Personal);
        Assert.Equal(new[] { "Production->Personal" }, changes);
        Assert.Null(session.GetSessionToken());

        // The session was saved before the switch, so coming back to Production finds it again.
        session.SetServerTarget(ServerTarget.Production);
        Assert.Equal("tok-prod", session.GetSessionToken());
    }

    /// <summary>
    /// Production is the constructor's target, so it is the result whenever the stored text is
    /// rejected. Enum.TryParse alone would accept "1" and "Personal, Staging", so those rows hold
    /// the rule that only a single name counts, in any letter case.
    /// </summary>
    [Theory]
    [InlineData("personal", ServerTarget.Personal)]
    [InlineData("STAGING", ServerTarget.Staging)]
    [InlineData("", ServerTarget.Production)]
    [InlineData("moon", ServerTarget.Production)]
    [InlineData("1", ServerTarget.Production)]
    [InlineData("Personal, Staging", ServerTarget.Production)]
    public void The_cached_target_is_taken_only_when_it_names_a_target(string stored, ServerTarget expected)
    {
        using var host = Launch();
        KeyValues.SetString("server target", stored);
        var session = new ServerConnectSessionSystem(ServerTarget.Production);

        session.TrySetServerTargetToCached();

        Assert.Equal(expected, session.Target);
    }

    [Fact]
    public void The_target_is_saved_and_cleared_by_name()
    {
        using var host = Launch();
        var session = new ServerConnectSessionSystem(ServerTarget.Staging);
        session.SaveServerTarget();
        Assert.Equal("Staging", KeyValues.GetString("server target"));
        session.ClearCachedServerTarget();
        Assert.False(KeyValues.HasKey("server target"));
    }
}
