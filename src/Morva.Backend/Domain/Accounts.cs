using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Morva.Backend.Api;
using Morva.Backend.Data;
using Morva.Backend.Model;
using Morva.Backend.Security;

namespace Morva.Backend.Domain;

/// <summary>Accounts, sessions, password changes and resets, the Facebook stand-in and file-store tokens.</summary>
internal sealed class Accounts
{
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 64;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 1024;
    public const int MaxEmailLength = 254;
    public const int MaxDisplayNameLength = 64;
    private static readonly TimeSpan _resetLifetime = TimeSpan.FromHours(1);

    private readonly BackendCore _core;
    private readonly ConcurrentDictionary<string, Caller> _sessions = new(StringComparer.Ordinal);
    private readonly List<FacebookIdentity> _facebookIdentities;

    public Accounts(BackendCore core)
    {
        _core = core;
        _facebookIdentities = LoadFacebookIdentities(core);
    }

    public IReadOnlyList<FacebookIdentity> FacebookIdentities => _facebookIdentities;

    /// <summary>Access tokens of the Facebook stand-in's log-in; their "uid" is the Facebook user id.</summary>
    private CustomTokenSigner FacebookTokens => _core.FacebookTokens;

    /// <summary>The stand-in's log-in: an access token for an identity whose password matches.</summary>
    public string FacebookLogin(string? facebookId, string? password)
    {
        var identity = _facebookIdentities.FirstOrDefault(i => string.Equals(i.Id, facebookId, StringComparison.Ordinal));
        if (identity is null || string.IsNullOrEmpty(identity.Password) || string.IsNullOrEmpty(password)
            || !FixedTimeEquals(identity.Password, password))
            throw new BackendException("Invalid Facebook login.");
        return FacebookTokens.Issue(identity.Id);
    }

    /// <summary>The identity an access token was issued for; null when the token is not valid.</summary>
    public FacebookIdentity? FacebookIdentityOf(string? accessToken)
    {
        var id = FacebookTokens.Validate(accessToken);
        return id is null ? null : _facebookIdentities.FirstOrDefault(i => string.Equals(i.Id, id, StringComparison.Ordinal));
    }

    /// <summary>The store identity of a custom token (the stand-in's custom-token sign-in); null when the token is not valid.</summary>
    public string? StoreTokenUid(string? customToken) => _core.StoreTokens.Validate(customToken);

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public Caller? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        var hash = Secrets.HashToken(token);
        if (_sessions.TryGetValue(hash, out var cached))
            return cached;
        using var sql = _core.Db.Read();
        var caller = sql.QuerySingle(
            "SELECT u.id, u.profile_id FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @h",
            r => new Caller(r.GetString(0), r.GetString(1), hash), ("@h", hash));
        if (caller is not null)
            _sessions[hash] = caller;
        return caller;
    }

    public async Task<(string Token, string UserId)> LoginAsync(string? username, string? password)
    {
        if (string.IsNullOrWhiteSpace(username) || username.Length > MaxUsernameLength)
            throw new BackendException("Invalid username.");
        UserRow? user;
        using (var sql = _core.Db.Read())
            user = sql.QuerySingle("SELECT * FROM users WHERE username = @u", MapUser, ("@u", username.Trim()));
        if (user is null)
            throw new BackendException("Invalid username.");
        if (string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength || !PasswordHasher.Verify(password, user.PasswordHash))
            throw new BackendException("Invalid password.");
        var token = await _core.Db.WriteAsync(scope => NewSession(scope.Sql, user.Id));
        return (token, user.Id);
    }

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
        var hash = _core.Passwords.Hash(password!);
        return await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            if (sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE username = @u", ("@u", username)) > 0)
                throw new BackendException("Username already taken.");
            var userId = CreateUser(sql, username, email, hash, facebookId: null, displayName, string.IsNullOrEmpty(mugshotUrl) ? null : mugshotUrl);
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
        if (!string.Equals(FacebookTokens.Validate(accessToken), facebookId, StringComparison.Ordinal))
            throw new BackendException("Facebook sign-in failed: the access token is missing, expired or not for this user.");
        if (!string.IsNullOrEmpty(pictureUrl) && (pictureUrl.Length > 1024
                || !Uri.TryCreate(pictureUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")))
            throw new BackendException("mugshot_url must be a web address.");
        var name = string.IsNullOrWhiteSpace(firstName) ? "Facebook user" : firstName.Trim();
        if (name.Length > MaxDisplayNameLength)
            name = name[..MaxDisplayNameLength];
        var mail = ValidEmail(email, required: false);
        return await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            var userId = sql.Scalar<string>("SELECT id FROM users WHERE facebook_id = @f", ("@f", facebookId));
            if (userId is null)
            {
                var username = name.Length >= MinUsernameLength ? name : name + "_fb";
                var candidate = username;
                for (var n = 2; sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE username = @u", ("@u", candidate)) > 0; n++)
                    candidate = username + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                userId = CreateUser(sql, candidate, mail, passwordHash: null, facebookId, name, string.IsNullOrEmpty(pictureUrl) ? null : pictureUrl);
            }
            return (NewSession(sql, userId), userId);
        });
    }

    /// <summary>Writes a reset e-mail for each account of the address into the log folder; answers the same for unknown addresses.</summary>
    public async Task SendPasswordResetAsync(string? email, string baseUrl)
    {
        if (string.IsNullOrWhiteSpace(email) || email.Length > MaxEmailLength || !email.Contains('@'))
            throw new BackendException("Please give a valid e-mail address.");
        email = email.Trim();
        var mails = await _core.Db.WriteAsync(scope =>
        {
            var users = scope.Sql.Query("SELECT id, username FROM users WHERE email = @e COLLATE NOCASE AND password_hash IS NOT NULL",
                r => (Id: r.GetString(0), Name: r.GetString(1)), ("@e", email));
            var result = new List<(string UserId, string Name, string Token)>();
            foreach (var user in users)
            {
                var token = Secrets.NewToken();
                scope.Sql.Exec("INSERT INTO password_resets(token_hash, user_id, expires_ticks) VALUES(@h, @u, @x)",
                    ("@h", Secrets.HashToken(token)), ("@u", user.Id), ("@x", DateTime.UtcNow.Add(_resetLifetime).Ticks));
                result.Add((user.Id, user.Name, token));
            }
            return result;
        });
        foreach (var (userId, name, token) in mails)
        {
            var body = new StringBuilder()
                .Append("To: ").Append(email).Append('\n')
                .Append("Subject: Reset your Morva password\n\n")
                .Append("Hello ").Append(name).Append(",\n\n")
                .Append("someone asked to reset the password of your Morva account. To choose a new one, send within one hour:\n\n")
                .Append("  POST ").Append(baseUrl).Append("users/reset_password/\n")
                .Append("  {\"token\":\"").Append(token).Append("\",\"password\":\"<new password>\"}\n\n")
                .Append("If it was not you, ignore this message.\n")
                .ToString();
            var file = Path.Combine(_core.LogFolder, "emails",
                DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-reset-" + userId + ".txt");
            Secrets.WritePrivateFile(file, body);
            _core.Logger.LogInformation("password reset e-mail written to {File}", file);
        }
    }

    public async Task ResetPasswordAsync(string? token, string? password)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            throw new BackendException("The reset token is missing.");
        ValidPassword(password);
        var hash = _core.Passwords.Hash(password!);
        var tokenHash = Secrets.HashToken(token);
        var userId = await _core.Db.WriteAsync(scope =>
        {
            var sql = scope.Sql;
            var user = sql.Scalar<string>("SELECT user_id FROM password_resets WHERE token_hash = @h AND expires_ticks > @now",
                ("@h", tokenHash), ("@now", DateTime.UtcNow.Ticks));
            if (user is null)
                throw new BackendException("The reset token is invalid or has expired.");
            sql.Exec("UPDATE users SET password_hash = @p, last_update = @t WHERE id = @u", ("@p", hash), ("@t", ServerDates.Now().Text), ("@u", user));
            sql.Exec("DELETE FROM password_resets WHERE user_id = @u", ("@u", user));
            sql.Exec("DELETE FROM sessions WHERE user_id = @u", ("@u", user));
            return user;
        });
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
            var current = sql.Scalar<string>("SELECT username FROM users WHERE id = @u", ("@u", caller.UserId))
                          ?? throw new BackendException("Account not found.");
            if (!string.IsNullOrEmpty(username) && !string.Equals(current, username.Trim(), StringComparison.OrdinalIgnoreCase))
                throw new BackendException("You can only change your own password.");
            sql.Exec("UPDATE users SET password_hash = @p, last_update = @t WHERE id = @u", ("@p", hash), ("@t", ServerDates.Now().Text), ("@u", caller.UserId));
            // Other sessions of the account end; the one that changed the password stays signed in.
            sql.Exec("DELETE FROM sessions WHERE user_id = @u AND token_hash <> @h", ("@u", caller.UserId), ("@h", caller.TokenHash));
        });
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
        _sessions.TryRemove(caller.TokenHash, out _);
        _core.Hub.DisconnectSession(caller.TokenHash);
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
            if (sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = @u", ("@u", uid)) > 0
                || sql.Scalar<long>("SELECT COUNT(*) FROM store_aliases WHERE alias_uid = @u", ("@u", uid)) > 0)
                throw new BackendException("Not signed in.");
        }
        return _core.StoreTokens.Issue(uid!);
    }

    public static UserRow MapUser(SqliteDataReader r) => new(
        r.GetString(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("username")), r.NullableString(r.GetOrdinal("email")),
        r.NullableString(r.GetOrdinal("first_name")), r.NullableString(r.GetOrdinal("last_name")), r.GetString(r.GetOrdinal("profile_id")),
        r.NullableString(r.GetOrdinal("facebook_id")), r.GetInt32(r.GetOrdinal("account_type")), r.NullableString(r.GetOrdinal("password_hash")),
        r.GetString(r.GetOrdinal("created")), r.GetString(r.GetOrdinal("last_update")));

    internal string CreateUser(Sql sql, string username, string? email, string? passwordHash, string? facebookId, string displayName, string? mugshotUrl)
    {
        var now = ServerDates.Now();
        var userId = ObjectIds.NewId();
        var profileId = ObjectIds.NewId();
        sql.Exec("""
            INSERT INTO users(id, username, email, profile_id, facebook_id, account_type, password_hash, created, last_update)
            VALUES(@id, @u, @e, @p, @f, 0, @h, @t, @t)
            """, ("@id", userId), ("@u", username), ("@e", email), ("@p", profileId), ("@f", facebookId), ("@h", passwordHash), ("@t", now.Text));
        sql.Exec("""
            INSERT INTO profiles(id, user_id, display_name, mugshot_url, mugshot_last_update, mugshot_ticks, created, last_update, last_update_ticks)
            VALUES(@id, @u, @d, @m, @mt, @mk, @t, @t, @k)
            """, ("@id", profileId), ("@u", userId), ("@d", displayName), ("@m", mugshotUrl), ("@mt", mugshotUrl is null ? null : now.Text),
            ("@mk", mugshotUrl is null ? 0 : now.Ticks), ("@t", now.Text), ("@k", now.Ticks));
        return userId;
    }

    private static string NewSession(Sql sql, string userId)
    {
        var token = Secrets.NewToken();
        sql.Exec("INSERT INTO sessions(token_hash, user_id, created_ticks) VALUES(@h, @u, @t)",
            ("@h", Secrets.HashToken(token)), ("@u", userId), ("@t", DateTime.UtcNow.Ticks));
        return token;
    }

    private void ForgetSessionsOf(string userId, string? keepTokenHash)
    {
        foreach (var (hash, caller) in _sessions)
        {
            if (caller.UserId == userId && hash != keepTokenHash)
            {
                _sessions.TryRemove(hash, out _);
                _core.Hub.DisconnectSession(hash);
            }
        }
    }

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

    private static void ValidPassword(string? password)
    {
        if (string.IsNullOrWhiteSpace(password))
            throw new BackendException("Please enter a password.");
        if (password.Length < MinPasswordLength)
            throw new BackendException($"The password must have at least {MinPasswordLength} characters.");
        if (password.Length > MaxPasswordLength)
            throw new BackendException($"The password is too long (at most {MaxPasswordLength} characters).");
    }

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
                Secrets.WritePrivateFile(file, JsonSerializer.Serialize(starter, new JsonSerializerOptions { WriteIndented = true }));
            }
            var stored = JsonSerializer.Deserialize<List<FacebookIdentity>>(File.ReadAllText(file)) ?? new List<FacebookIdentity>();
            identities.AddRange(stored.Where(i => !string.IsNullOrEmpty(i.Id)));
        }
        catch (Exception error) when (error is IOException or JsonException or UnauthorizedAccessException)
        {
            core.Logger.LogWarning(error, "could not read {File}; only the configured Facebook identities are accepted", file);
        }
        return identities;
    }
}
