/*
 * Registers users, signs them in and keeps their sessions and passwords. The client holds a random
 * token while the database stores its hash; Authenticate turns a token into a Caller through an
 * in-memory cache filled from the sessions table. Changes therefore go to the database first and
 * to the cache after the commit, and then the Hub is told to close sockets. Costly password hashes
 * are computed outside write transactions, which run one at a time. Reset mails pass through a
 * bounded queue to one background worker, and a timer has the sockets of idle sessions closed;
 * Dispose stops both.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Morva.Backend.Api;
using Morva.Backend.Data;
using Morva.Backend.Model;
using Morva.Backend.Security;

namespace Morva.Backend.Domain;

/// <summary>Accounts, sessions, password changes and resets, the Facebook stand-in and file-store tokens.</summary>
internal sealed class Accounts : IDisposable
{
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 64;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 1024;
    public const int MaxEmailLength = 254;
    public const int MaxDisplayNameLength = 64;
    /// <summary>
    /// Upper bound of the pause after wrong passwords, however often it has doubled.
    /// </summary>
    private static readonly TimeSpan _longestLoginBackoff = TimeSpan.FromHours(1);

    private readonly BackendCore _core;
    /// <summary>
    /// Sessions by token hash, loaded by Authenticate on first use. A session can have a row
    /// without an entry here, for example after a restart, and IsLive answers false for it until it
    /// has been authenticated.
    /// </summary>
    private readonly ConcurrentDictionary<string, SessionEntry> _sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Wrong-password counts by user id. They live in memory only, so a restart clears them.
    /// </summary>
    private readonly ConcurrentDictionary<string, LoginAttempts> _loginAttempts = new(StringComparer.Ordinal);
    /// <summary>
    /// Times of the requests let through for each address, oldest first. Only the reset worker
    /// touches this, one request at a time, so it needs no lock.
    /// </summary>
    private readonly Dictionary<string, Queue<long>> _resetMailsByAddress = new(StringComparer.OrdinalIgnoreCase);
    private const int MaxPendingResetRequests = 1000;
    /// <summary>
    /// Above this count the worker clears out addresses whose requests have all left the window. It
    /// is no hard limit: addresses still inside the window stay.
    /// </summary>
    private const int MaxTrackedResetAddresses = 10_000;
    // A flood of requests is dropped beyond this many waiting (each answers the same "OK" either way).
    private readonly Channel<string> _resetRequests = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxPendingResetRequests)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly Task _resetWorker;
    private readonly ITimer _sweep;
    /// <summary>
    /// Configured identities come before those of the file, and lookups take the first match, so a
    /// configured one wins when both have the same id.
    /// </summary>
    private readonly List<FacebookIdentity> _facebookIdentities;
    private long _resetRequestsHandled;

    public Accounts(BackendCore core)
    {
        _core = core;
        _facebookIdentities = LoadFacebookIdentities(core);
        _resetWorker = Task.Run(RunResetMailsAsync);
        // Sockets of sessions that went idle are closed; a socket's own traffic does not keep its session in use.
        var every = TimeSpan.FromTicks(Math.Clamp(core.Options.SessionIdleTimeout.Ticks / 10, TimeSpan.TicksPerSecond, TimeSpan.TicksPerMinute));
        // The period is a tenth of the idle limit, held between a second and a minute: a limit of
        // 100 seconds gives 10 seconds, one of 30 days gives a minute.
        _sweep = core.Options.Clock.CreateTimer(_ => _core.Hub.CloseEnded(IsLive), null, every, every);
    }

    private TimeProvider Clock => _core.Options.Clock;

    /// <summary>
    /// UTC ticks of the configured clock, the unit of the tick columns in sessions and
    /// password_resets that are compared with it.
    /// </summary>
    private long NowTicks => Clock.GetUtcNow().UtcTicks;

    /// <summary>Reset requests the mail writer has dealt with so far (tests wait for it).</summary>
    internal long ResetRequestsHandled => Interlocked.Read(ref _resetRequestsHandled);

    public IReadOnlyList<FacebookIdentity> FacebookIdentities => _facebookIdentities;

    /// <summary>Access tokens of the Facebook stand-in's log-in; their "uid" is the Facebook user id.</summary>
    private CustomTokenSigner FacebookTokens => _core.FacebookTokens;

    /// <summary>The stand-in's log-in: an access token for an identity whose password matches.</summary>
    public string FacebookLogin(string? facebookId, string? password)
    {
        var identity = _facebookIdentities.FirstOrDefault(i => string.Equals(i.Id, facebookId, StringComparison.Ordinal));
        // An unknown id, a missing password on either side and a wrong one all end in the same
        // message. An identity without a password cannot log in at all.
        if (identity is null || string.IsNullOrEmpty(identity.Password) || string.IsNullOrEmpty(password)
            || !FixedTimeEquals(identity.Password, password))
            throw new BackendException("Invalid Facebook login.");
        return FacebookTokens.Issue(identity.Id);
    }

    /// <summary>The identity an access token was issued for; null when the token is not valid.</summary>
    public FacebookIdentity? FacebookIdentityOf(string? accessToken)
    {
        var id = FacebookTokens.Validate(accessToken);
        // A token may outlive its identity; when the id is no longer in the list the result is
        // null as well.
        return id is null ? null : _facebookIdentities.FirstOrDefault(i => string.Equals(i.Id, id, StringComparison.Ordinal));
    }

    /// <summary>The store identity of a custom token (the stand-in's custom-token sign-in); null when the token is not valid.</summary>
    public string? StoreTokenUid(string? customToken) => _core.StoreTokens.Validate(customToken);

    /// <summary>
    /// The time taken does not depend on where the texts first differ, as it would with a plain
    /// string comparison; byte arrays of different length are unequal at once.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>The caller of a live session; null for no, an unknown, an ended or an idle-expired session.</summary>
    public Caller? Authenticate(string? token)
    {
        // The length limit keeps oversized input from being hashed and looked up.
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        var hash = Secrets.HashToken(token);
        var now = NowTicks;
        // The cache answers the common case without a query. On a miss the row is read, which is
        // how sessions survive a restart, and the stored last use comes along with it.
        if (!_sessions.TryGetValue(hash, out var entry))
        {
            using (var sql = _core.Db.Read())
            {
                entry = sql.QuerySingle(
                    "SELECT u.id, u.profile_id, s.last_used_ticks FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @h",
                    r => new SessionEntry(new Caller(r.GetString(0), r.GetString(1), hash), r.GetInt64(2)), ("@h", hash));
            }
            if (entry is null)
                return null;
            // Two requests may load the same row at once; GetOrAdd makes both go on with one
            // entry, so the time of last use is kept in one place.
            entry = _sessions.GetOrAdd(hash, entry);
        }
        // An entry just loaded is tested too, so a session that ran out while the backend was
        // stopped ends at its next use.
        var idle = now - Interlocked.Read(ref entry.LastUsedTicks);
        if (idle > _core.Options.SessionIdleTimeout.Ticks)
        {
            EndIdleSession(entry.Caller);
            return null;
        }
        // Use is recorded coarsely: often enough for the idle limit, rarely enough to cost no write per request.
        if (idle > TouchInterval && Interlocked.Exchange(ref entry.LastUsedTicks, now) != now)
        {
            // Not awaited, so the request does not queue for the write lock. The condition on
            // last_used_ticks keeps an update that arrives late from moving the time backwards.
            _ = _core.Db.WriteAsync(scope => scope.Sql.Exec("UPDATE sessions SET last_used_ticks = @t WHERE token_hash = @h AND last_used_ticks < @t",
                ("@t", now), ("@h", hash)));
        }
        return entry.Caller;
    }

    /// <summary>True while the caller's session has neither ended nor gone idle for too long.</summary>
    public bool IsLive(Caller caller) =>
        _sessions.TryGetValue(caller.TokenHash, out var entry)
        && NowTicks - Interlocked.Read(ref entry.LastUsedTicks) <= _core.Options.SessionIdleTimeout.Ticks;

    /// <summary>
    /// A hundredth of the idle limit, between one second and one hour: 10 minutes give 6 seconds,
    /// while 30 days would give 7.2 hours and are cut to one hour. The recorded last use can lag
    /// behind the real one by about this much.
    /// </summary>
    private long TouchInterval => Math.Clamp(_core.Options.SessionIdleTimeout.Ticks / 100, TimeSpan.TicksPerSecond, TimeSpan.TicksPerHour);

    private void EndIdleSession(Caller caller)
    {
        // Only the caller that takes the entry out goes on, so parallel requests with the same
        // expired session do the rest once.
        if (!_sessions.TryRemove(caller.TokenHash, out _))
            return;
        _core.Logger.LogInformation("a session of user {User} ended after {Days:0.#} idle days", caller.UserId, _core.Options.SessionIdleTimeout.TotalDays);
        // The delete is not awaited. A request that reads the row before it is gone still finds
        // the old last use and treats the session as idle again.
        _ = _core.Db.WriteAsync(scope => scope.Sql.Exec("DELETE FROM sessions WHERE token_hash = @h", ("@h", caller.TokenHash)));
        // Follows the removal from the cache, because the IsLive passed along must already answer
        // false for this session.
        _core.Hub.DisconnectSession(caller.TokenHash, caller.ProfileId, IsLive);
    }

    /// <summary>
    /// Signs in. An account that took too many wrong passwords in a row refuses log-ins for a while, before any
    /// hash is computed; each attempt counts as failed until its password proved right, so parallel guesses are
    /// stopped at the limit too.
    /// </summary>
    public async Task<(string Token, string UserId)> LoginAsync(string? username, string? password)
    {
        if (string.IsNullOrWhiteSpace(username) || username.Length > MaxUsernameLength)
            throw new BackendException("Invalid username.");
        UserRow? user;
        // The username column collates NOCASE, so a name is found whatever the case of its ASCII
        // letters.
        using (var sql = _core.Db.Read())
            user = sql.QuerySingle("SELECT * FROM users WHERE username = @u", MapUser, ("@u", username.Trim()));
        if (user is null)
            throw new BackendException("Invalid username.");
        // Refused before the attempt is counted, so an empty or overlong password does not bring
        // the account closer to a pause.
        if (string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
            throw new BackendException("Invalid password.");
        var attempts = _loginAttempts.GetOrAdd(user.Id, _ => new LoginAttempts());
        // Checking and counting under one lock makes parallel log-ins to an account take their
        // turn. The slow password check comes after the lock is released.
        lock (attempts)
        {
            var now = NowTicks;
            if (attempts.BlockedUntilTicks > now)
                throw TooManyAttempts(attempts.BlockedUntilTicks - now);
            attempts.Failures++;
            if (attempts.Failures >= _core.Options.MaxLoginFailures)
            {
                // The pause doubles with each failure from the limit on. With a limit of 5 and a
                // backoff of 30 seconds, the 5th failure gives 30 seconds, the 6th 60 and the 7th
                // 120, up to one hour. The cap of 20 bounds the shift.
                var doublings = Math.Min(attempts.Failures - _core.Options.MaxLoginFailures, 20);
                var backoff = Math.Min(_core.Options.LoginBackoff.Ticks << doublings, _longestLoginBackoff.Ticks);
                // The attempt that sets the pause is itself still checked below, and if its
                // password is right the pause is lifted again.
                attempts.BlockedUntilTicks = now + Math.Max(backoff, 0);
            }
        }
        if (!_core.Passwords.Verify(password, user.PasswordHash))
        {
            _core.Logger.LogInformation("wrong password for user {User}", user.Id);
            throw new BackendException("Invalid password.");
        }
        // Success forgets the count and the pause, so only failures in a row add up.
        _loginAttempts.TryRemove(user.Id, out _);
        var token = await _core.Db.WriteAsync(scope => NewSession(scope.Sql, user.Id));
        return (token, user.Id);
    }

    /// <summary>
    /// Rounds up and names at least one second: 0.2 seconds left reads as 1, 90.2 as 91, so that a
    /// retry after the stated time is not too early.
    /// </summary>
    private static BackendException TooManyAttempts(long waitTicks) => new(
        $"Too many wrong passwords for this account. Try again in {Math.Max(1, (long)Math.Ceiling(waitTicks / (double)TimeSpan.TicksPerSecond))} seconds.");

    /// <summary>
    /// Checks the input first, then hashes, then writes. User, profile, picture ownership and first
    /// session share one transaction, so a failure leaves no half-made account behind.
    /// </summary>
    public async Task<(string Token, string UserId)> RegisterAsync(string? username, string? password, string? email,
        string? displayName, string? mugshotUrl)
    {
        username = ValidUsername(username);
        ValidPassword(password);
        email = ValidEmail(email, required: true);
        displayName = string.IsNullOrWhiteSpace(displayName) ? username : displayName.Trim();
        if (displayName.Length > MaxDisplayNameLength)
            throw new BackendException($"display_name is too long (at most {MaxDisplayNameLength} characters).");
        if (!string.IsNullOrEmpty(mugshotUrl))
            FileStore.RequireMugshotPath(mugshotUrl);
        // A taken name is refused before the costly hash; the transaction checks again.
        using (var read = _core.Db.Read())
        {
            if (read.Scalar<long>("SELECT COUNT(*) FROM users WHERE username = @u", ("@u", username)) > 0)
                throw new BackendException("Username already taken.");
        }
        // Hashing happens before the transaction, because the single write lock would otherwise be
        // held for all writers meanwhile. ValidPassword has already refused null.
        var hash = _core.Passwords.Hash(password!);
        return await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            // Another sign-up may have taken the name while the hash was computed. Inside the
            // transaction no one else can write, so this answer holds until the commit.
            if (sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE username = @u", ("@u", username)) > 0)
                throw new BackendException("Username already taken.");
            var userId = CreateUser(sql, username, email, hash, facebookId: null, displayName, string.IsNullOrEmpty(mugshotUrl) ? null : mugshotUrl);
            // Needs the new user id, and shares the transaction so that a failure here takes the
            // account back as well.
            if (!string.IsNullOrEmpty(mugshotUrl))
                _core.Store.AdoptUploader(sql, mugshotUrl, userId);
            return (NewSession(sql, userId), userId);
        });
    }

    /// <summary>
    /// Sign-in with the Facebook stand-in. The client sends the social user id as the password, which is no secret
    /// (it is part of the public picture address), so the sign-in also needs an access token of the stand-in's
    /// log-in issued for that very id.
    /// </summary>
    public async Task<(string Token, string UserId)> FacebookSignInAsync(string? firstName, string? facebookId, string? email, string? pictureUrl,
        string? accessToken)
    {
        if (string.IsNullOrWhiteSpace(facebookId) || facebookId.Length > 64)
            throw new BackendException("Facebook sign-in failed: no user id.");
        if (!_facebookIdentities.Any(i => string.Equals(i.Id, facebookId, StringComparison.Ordinal)))
            throw new BackendException("Facebook sign-in failed: unknown identity.");
        // Validate gives the id the token was issued for, or null. Null cannot match, since a
        // blank facebookId was refused above.
        if (!string.Equals(FacebookTokens.Validate(accessToken), facebookId, StringComparison.Ordinal))
            throw new BackendException("Facebook sign-in failed: the access token is missing, expired or not for this user.");
        if (!string.IsNullOrEmpty(pictureUrl) && (pictureUrl.Length > 1024
                || !Uri.TryCreate(pictureUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")))
            throw new BackendException("mugshot_url must be a web address.");
        var name = string.IsNullOrWhiteSpace(firstName) ? "Facebook user" : firstName.Trim();
        // An overlong name is cut here, where RegisterAsync refuses it.
        if (name.Length > MaxDisplayNameLength)
            name = name[..MaxDisplayNameLength];
        var mail = ValidEmail(email, required: false);
        return await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            // A returning user is found by facebook_id and only gets a new session; the name,
            // address and picture sent along are then not stored.
            var userId = sql.Scalar<string>("SELECT id FROM users WHERE facebook_id = @f", ("@f", facebookId));
            if (userId is null)
            {
                // Lifts short names to the minimum length: "Al" becomes "Al_fb".
                var username = name.Length >= MinUsernameLength ? name : name + "_fb";
                var candidate = username;
                // Tries "Anna", then "Anna 2", "Anna 3" and so on until one is free. The
                // transaction keeps it free until the insert.
                for (var n = 2; sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE username = @u", ("@u", candidate)) > 0; n++)
                    candidate = username + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Without a password hash the account is also passed over by reset mails, which
                // select only accounts that have one.
                userId = CreateUser(sql, candidate, mail, passwordHash: null, facebookId, name, string.IsNullOrEmpty(pictureUrl) ? null : pictureUrl);
            }
            return (NewSession(sql, userId), userId);
        });
    }

    /// <summary>
    /// Asks for reset e-mails to the address. The answer is the same, after the same work, for known and unknown
    /// addresses: the lookup and the mails are done by one writer in the background. An address gets at most
    /// <see cref="BackendOptions.MaxResetMailsPerAddress"/> mails per window; an account has one live reset token.
    /// </summary>
    public Task SendPasswordResetAsync(string? email)
    {
        // Only the form is checked, and nothing in the answer depends on a lookup. Control
        // characters are refused because the address goes into the "To:" line of the mail, which a
        // line break would split.
        if (string.IsNullOrWhiteSpace(email) || email.Length > MaxEmailLength || !email.Contains('@') || email.Any(char.IsControl))
            throw new BackendException("Please give a valid e-mail address.");
        // With DropWrite, TryWrite returns true for a dropped item as well, so its result would
        // say nothing about a full queue.
        _resetRequests.Writer.TryWrite(email.Trim());
        return Task.CompletedTask;
    }

    private async Task RunResetMailsAsync()
    {
        // Ends once Dispose has completed the writer and the waiting requests are used up.
        await foreach (var email in _resetRequests.Reader.ReadAllAsync())
        {
            try
            {
                await WriteResetMailsAsync(email);
            }
            catch (Exception error)
            {
                // An exception that left the loop would end the worker, and nothing starts it
                // again; later requests would then wait unanswered.
                _core.Logger.LogError(error, "password reset mail failed");
            }
            finally
            {
                // Counts refused and failed requests too, so a waiting reader sees the number rise
                // for each request taken from the queue.
                Interlocked.Increment(ref _resetRequestsHandled);
            }
        }
    }

    private async Task WriteResetMailsAsync(string email)
    {
        var now = NowTicks;
        var windowStart = now - _core.Options.ResetMailWindow.Ticks;
        if (_resetMailsByAddress.Count > MaxTrackedResetAddresses)
        {
            // Goes over a copy of the list, because entries are removed on the way.
            foreach (var (address, times) in _resetMailsByAddress.ToList())
            {
                // Times are added in order, so the last one is the newest; if that has left the
                // window, the whole queue has.
                if (times.Count == 0 || times.Last() <= windowStart)
                    _resetMailsByAddress.Remove(address);
            }
        }
        if (!_resetMailsByAddress.TryGetValue(email, out var sent))
            _resetMailsByAddress[email] = sent = new Queue<long>();
        // The window slides: with one hour, a request at 12:00 drops times up to and including
        // 11:00 and counts the rest.
        while (sent.Count > 0 && sent.Peek() <= windowStart)
            sent.Dequeue();
        if (sent.Count >= _core.Options.MaxResetMailsPerAddress)
        {
            _core.Logger.LogInformation("password reset for an address refused: {Count} mails in the last {Window}", sent.Count, _core.Options.ResetMailWindow);
            return;
        }
        // Counted before the lookup, so known and unknown addresses use up their allowance alike.
        // A failure further down does not give it back.
        sent.Enqueue(now);
        var lifetime = _core.Options.ResetTokenLifetime;
        var expires = now + lifetime.Ticks;
        var mails = await _core.Db.WriteAsync(scope =>
        {
            // The email column is not unique, so one address can stand for several accounts. Each
            // gets its own token and mail, while the request counts once against the limit.
            var users = scope.Sql.Query("SELECT id, username FROM users WHERE email = @e COLLATE NOCASE AND password_hash IS NOT NULL",
                r => (Id: r.GetString(0), Name: r.GetString(1)), ("@e", email));
            var result = new List<(string UserId, string Name, string Token)>();
            foreach (var user in users)
            {
                var token = Secrets.NewToken();
                // One live token per account: a new mail voids the link of the one before.
                scope.Sql.Exec("DELETE FROM password_resets WHERE user_id = @u", ("@u", user.Id));
                scope.Sql.Exec("INSERT INTO password_resets(token_hash, user_id, expires_ticks) VALUES(@h, @u, @x)",
                    ("@h", Secrets.HashToken(token)), ("@u", user.Id), ("@x", expires));
                // The plain token travels on to the mail only; the table has just its hash, from
                // which it could not be recovered later.
                result.Add((user.Id, user.Name, token));
            }
            return result;
        });
        var baseUrl = _core.PublicUrl;
        // The files are written after the commit, so the token in a mail is already in the table,
        // and the write lock is not held during file access.
        foreach (var (userId, name, token) in mails)
        {
            // Part minutes are dropped and at least 1 is named: a lifetime of 150 seconds reads as
            // 2 minutes, one of 30 seconds as 1.
            var body = new StringBuilder()
                .Append("To: ").Append(email).Append('\n')
                .Append("Subject: Reset your Morva password\n\n")
                .Append("Hello ").Append(name).Append(",\n\n")
                .Append("someone asked to reset the password of your Morva account. To choose a new one, send within ")
                .Append(Math.Max(1, (int)lifetime.TotalMinutes).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" minutes:\n\n")
                .Append("  POST ").Append(baseUrl).Append("users/reset_password/\n")
                .Append("  {\"token\":\"").Append(token).Append("\",\"password\":\"<new password>\"}\n\n")
                .Append("If it was not you, ignore this message.\n")
                .ToString();
            // Milliseconds, six random characters and the user id keep names apart when several
            // mails are written at the same moment. The date comes from the system clock, not the
            // configured one.
            var file = Path.Combine(_core.LogFolder, "emails",
                DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Secrets.NewToken()[..6]
                + "-reset-" + userId + ".txt");
            Secrets.WritePrivateFile(file, body);
            _core.Logger.LogInformation("password reset e-mail written to {File}", file);
        }
    }

    /// <summary>Sets a new password for a reset token. The token is looked up first: an unknown one costs no hash.</summary>
    public async Task ResetPasswordAsync(string? token, string? password)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            throw new BackendException("The reset token is missing.");
        var tokenHash = Secrets.HashToken(token);
        // One text serves the check before the hash and the one inside the transaction, so the two
        // cannot differ. A token is void from the very tick in expires_ticks.
        const string find = "SELECT user_id FROM password_resets WHERE token_hash = @h AND expires_ticks > @now";
        using (var read = _core.Db.Read())
        {
            if (read.Scalar<string>(find, ("@h", tokenHash), ("@now", NowTicks)) is null)
                throw new BackendException("The reset token is invalid or has expired.");
        }
        ValidPassword(password);
        var hash = _core.Passwords.Hash(password!);
        var userId = await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            // Asked again because the token may have been used, replaced or run out during the
            // hash. Of two resets with the same token the second finds no row here and fails.
            var user = sql.Scalar<string>(find, ("@h", tokenHash), ("@now", NowTicks));
            if (user is null)
                throw new BackendException("The reset token is invalid or has expired.");
            sql.Exec("UPDATE users SET password_hash = @p, last_update = @t WHERE id = @u", ("@p", hash), ("@t", ServerDates.Now().Text), ("@u", user));
            sql.Exec("DELETE FROM password_resets WHERE user_id = @u", ("@u", user));
            // Sessions opened with the old password end together with it. This removes the rows
            // only; Authenticate would go on accepting cached entries until ForgetSessionsOf has
            // run.
            sql.Exec("DELETE FROM sessions WHERE user_id = @u", ("@u", user));
            return user;
        });
        // Lifts a running pause, so the owner can log in with the new password at once.
        _loginAttempts.TryRemove(userId, out _);
        ForgetSessionsOf(userId, keepTokenHash: null);
    }

    /// <summary>Changes the caller's own password; the body's user name, when given, must be the caller's.</summary>
    public async Task UpdatePasswordAsync(Caller caller, string? username, string? password)
    {
        ValidPassword(password);
        var hash = _core.Passwords.Hash(password!);
        await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            // The caller comes from a session, possibly a cached one, so the account itself is
            // looked up again.
            var current = sql.Scalar<string>("SELECT username FROM users WHERE id = @u", ("@u", caller.UserId))
                          ?? throw new BackendException("Account not found.");
            // Ignores case as the username column does. Throwing here rolls the transaction back
            // before anything was changed.
            if (!string.IsNullOrEmpty(username) && !string.Equals(current, username.Trim(), StringComparison.OrdinalIgnoreCase))
                throw new BackendException("You can only change your own password.");
            sql.Exec("UPDATE users SET password_hash = @p, last_update = @t WHERE id = @u", ("@p", hash), ("@t", ServerDates.Now().Text), ("@u", caller.UserId));
            // Other sessions of the account end; the one that changed the password stays signed in.
            sql.Exec("DELETE FROM sessions WHERE user_id = @u AND token_hash <> @h", ("@u", caller.UserId), ("@h", caller.TokenHash));
        });
        // Has to follow the commit: an entry dropped earlier could be loaded again from a row that
        // still existed.
        ForgetSessionsOf(caller.UserId, caller.TokenHash);
    }

    /// <summary>Ends the session and drops the device's push registration.</summary>
    public async Task LogoutAsync(Caller caller, string? pushToken)
    {
        await _core.Db.WriteAsync(scope =>
        {
            scope.Sql.Exec("DELETE FROM sessions WHERE token_hash = @h", ("@h", caller.TokenHash));
            if (!string.IsNullOrEmpty(pushToken))
                _core.Pushes.Unregister(scope.Sql, caller.ProfileId, pushToken);
        });
        // Only once the row is gone, since a request in between could otherwise bring the session
        // back into the cache.
        _sessions.TryRemove(caller.TokenHash, out _);
        _core.Hub.DisconnectSession(caller.TokenHash, caller.ProfileId, IsLive);
    }

    public UserRow? GetUser(string userId)
    {
        using var sql = _core.Db.Read();
        return sql.QuerySingle("SELECT * FROM users WHERE id = @u", MapUser, ("@u", userId));
    }

    /// <summary>
    /// A custom token for the file store. Signed-in callers get one for themselves only; without a session one is
    /// given only for an id that is not an account yet (the sign-up picture upload), so no one can act as another user.
    /// </summary>
    public string IssueStoreToken(Caller? caller, string? uid)
    {
        if (!ObjectIds.IsValid(uid))
            throw new BackendException("Invalid user_id.");
        if (caller is not null)
        {
            if (uid != caller.UserId)
                throw new BackendException("user_id is not the signed-in user.");
            return _core.StoreTokens.Issue(uid!);
        }
        using (var sql = _core.Db.Read())
        {
            // An id recorded in store_aliases already belongs to an account, so it is refused like
            // an account's own id.
            if (sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = @u", ("@u", uid)) > 0
                || sql.Scalar<long>("SELECT COUNT(*) FROM store_aliases WHERE alias_uid = @u", ("@u", uid)) > 0)
                throw new BackendException("Not signed in.");
        }
        return _core.StoreTokens.Issue(uid!);
    }

    /// <summary>
    /// Columns are found by name because the queries use SELECT *; the order of columns in the
    /// table does not matter, but all of these names must be in the result.
    /// </summary>
    public static UserRow MapUser(SqliteDataReader r) => new(
        r.GetString(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("username")), r.NullableString(r.GetOrdinal("email")),
        r.NullableString(r.GetOrdinal("first_name")), r.NullableString(r.GetOrdinal("last_name")), r.GetString(r.GetOrdinal("profile_id")),
        r.NullableString(r.GetOrdinal("facebook_id")), r.GetInt32(r.GetOrdinal("account_type")), r.NullableString(r.GetOrdinal("password_hash")),
        r.GetString(r.GetOrdinal("created")), r.GetString(r.GetOrdinal("last_update")));

    /// <summary>
    /// Writes the user and its profile, linked by two fresh ids, and returns the user id. It must
    /// run inside the caller's transaction so that neither row can stand alone. The caller checks
    /// beforehand that the name is free; a duplicate would break the UNIQUE constraint and fail the
    /// insert.
    /// </summary>
    internal string CreateUser(Sql sql, string username, string? email, string? passwordHash, string? facebookId, string displayName, string? mugshotUrl)
    {
        var now = ServerDates.Now();
        var userId = ObjectIds.NewId();
        var profileId = ObjectIds.NewId();
        sql.Exec("""
            INSERT INTO users(id, username, email, profile_id, facebook_id, account_type, password_hash, created, last_update)
            VALUES(@id, @u, @e, @p, @f, 0, @h, @t, @t)
            """, ("@id", userId), ("@u", username), ("@e", email), ("@p", profileId), ("@f", facebookId), ("@h", passwordHash), ("@t", now.Text));
        // Without a picture the mugshot date is NULL and its ticks are 0.
        sql.Exec("""
            INSERT INTO profiles(id, user_id, display_name, mugshot_url, mugshot_last_update, mugshot_ticks, created, last_update, last_update_ticks)
            VALUES(@id, @u, @d, @m, @mt, @mk, @t, @t, @k)
            """, ("@id", profileId), ("@u", userId), ("@d", displayName), ("@m", mugshotUrl), ("@mt", mugshotUrl is null ? null : now.Text),
            ("@mk", mugshotUrl is null ? 0 : now.Ticks), ("@t", now.Text), ("@k", now.Ticks));
        return userId;
    }

    /// <summary>
    /// Stores the hash and returns the plain token, which cannot be read back afterwards. The cache
    /// is left alone because the transaction may still fail; the first Authenticate loads the
    /// session.
    /// </summary>
    private string NewSession(Sql sql, string userId)
    {
        var token = Secrets.NewToken();
        var now = NowTicks;
        sql.Exec("INSERT INTO sessions(token_hash, user_id, created_ticks, last_used_ticks) VALUES(@h, @u, @t, @t)",
            ("@h", Secrets.HashToken(token)), ("@u", userId), ("@t", now));
        return token;
    }

    /// <summary>Ends the cached sessions of the account (their rows are gone) and closes every socket bound to them or to its profile.</summary>
    private void ForgetSessionsOf(string userId, string? keepTokenHash)
    {
        // A ConcurrentDictionary may be changed while it is being enumerated, so entries can be
        // removed inside the loop.
        foreach (var (hash, entry) in _sessions)
        {
            // With a null keepTokenHash no session is spared.
            if (entry.Caller.UserId == userId && hash != keepTokenHash)
            {
                _sessions.TryRemove(hash, out _);
                _core.Hub.DisconnectSession(hash, entry.Caller.ProfileId, IsLive);
            }
        }
        // Read from the table, because the account may have had no cached session to take the
        // profile from.
        string? profileId;
        using (var sql = _core.Db.Read())
            profileId = sql.Scalar<string>("SELECT profile_id FROM users WHERE id = @u", ("@u", userId));
        if (profileId is not null)
            _core.Hub.DisconnectSession("", profileId, IsLive);
    }

    public void Dispose()
    {
        // The timer stops first. Completing the writer then lets the worker finish the requests
        // still waiting, for which the wait below allows five seconds.
        _sweep.Dispose();
        _resetRequests.Writer.TryComplete();
        try
        {
            _resetWorker.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>A session in memory: its caller and when it was last used (ticks, moved with Interlocked).</summary>
    private sealed class SessionEntry(Caller caller, long lastUsedTicks)
    {
        public Caller Caller { get; } = caller;

        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it.
        /// </summary>
        public long LastUsedTicks = lastUsedTicks;
    }

    /// <summary>
    /// Both fields are used only under a lock on the instance, which LoginAsync takes.
    /// </summary>
    private sealed class LoginAttempts
    {
        public int Failures;
        public long BlockedUntilTicks;
    }

    /// <summary>
    /// Returns the trimmed name, and that is the one to store, since the length is measured after
    /// trimming: "  Al  " counts as 2 characters and is refused.
    /// </summary>
    private static string ValidUsername(string? username)
    {
        if (string.IsNullOrWhiteSpace(username))
            throw new BackendException("Please enter a username.");
        username = username.Trim();
        if (username.Length < MinUsernameLength)
            throw new BackendException($"The username must have at least {MinUsernameLength} characters.");
        if (username.Length > MaxUsernameLength)
            throw new BackendException($"The username is too long (at most {MaxUsernameLength} characters).");
        if (username.Any(char.IsControl))
            throw new BackendException("The username contains control characters.");
        return username;
    }

    /// <summary>
    /// Checks the password as typed: it is not trimmed, so spaces at its ends count towards the
    /// length and belong to it. Callers rely on null being refused here.
    /// </summary>
    private static void ValidPassword(string? password)
    {
        if (string.IsNullOrWhiteSpace(password))
            throw new BackendException("Please enter a password.");
        if (password.Length < MinPasswordLength)
            throw new BackendException($"The password must have at least {MinPasswordLength} characters.");
        if (password.Length > MaxPasswordLength)
            throw new BackendException($"The password is too long (at most {MaxPasswordLength} characters).");
    }

    /// <summary>
    /// Returns the trimmed address, or null for a blank one when it is not required; a malformed
    /// address throws in both cases.
    /// </summary>
    private static string? ValidEmail(string? email, bool required)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            if (required)
                throw new BackendException("Please enter an e-mail address.");
            return null;
        }
        email = email.Trim();
        var at = email.IndexOf('@');
        if (email.Length > MaxEmailLength || at <= 0 || at == email.Length - 1 || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new BackendException("The e-mail address is invalid.");
        return email;
    }

    private static List<FacebookIdentity> LoadFacebookIdentities(BackendCore core)
    {
        var file = Path.Combine(core.DataFolder, "facebook-identities.json");
        var identities = new List<FacebookIdentity>(core.Options.FacebookIdentities);
        try
        {
            if (!File.Exists(file))
            {
                // The starter identity's password is made here and kept in this owner-only file.
                var starter = new[] { new FacebookIdentity("1000000000000001", "Tester", "tester@example.com", Secrets.NewToken()[..16]) };
                // Only written when the file is missing, so edited identities outlast a restart.
                // The same file is read back just below, which makes the first start take the same
                // path as later ones.
                Secrets.WritePrivateFile(file, JsonSerializer.Serialize(starter, new JsonSerializerOptions { WriteIndented = true }));
            }
            // A file that holds just the JSON word null deserializes to null and counts as an
            // empty list.
            var stored = JsonSerializer.Deserialize<List<FacebookIdentity>>(File.ReadAllText(file)) ?? new List<FacebookIdentity>();
            identities.AddRange(stored.Where(i => !string.IsNullOrEmpty(i.Id)));
        }
        catch (Exception error) when (error is IOException or JsonException or UnauthorizedAccessException)
        {
            // The configured identities went into the list first and the file's are added last, so
            // a failure leaves exactly the configured ones and the start goes on.
            core.Logger.LogWarning(error, "could not read {File}; only the configured Facebook identities are accepted", file);
        }
        return identities;
    }
}
