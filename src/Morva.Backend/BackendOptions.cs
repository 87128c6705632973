namespace Morva.Backend;

/// <summary>Settings of one backend instance.</summary>
public sealed class BackendOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 5000;

    /// <summary>Folder of the database, the file store, the keys and the log folder. Defaults to the user's data folder.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>On first start, create the demo accounts, POPs and chat.</summary>
    public bool Seed { get; set; }

    /// <summary>Where the seeded POPs are placed (longitude, latitude in degrees).</summary>
    public double SeedLongitude { get; set; } = 13.4050;

    public double SeedLatitude { get; set; } = 52.5200;

    /// <summary>Password of the demo accounts; when unset a random one is made and written to the data folder.</summary>
    public string? SeedPassword { get; set; }

    /// <summary>PBKDF2 iterations for new password hashes (stored with each hash, so it can change later).</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    /// <summary>Largest object the file store accepts, in bytes (the client never reads more than 100 MiB).</summary>
    public long MaxStoreObjectBytes { get; set; } = 100L * 1024 * 1024;

    /// <summary>Largest JSON request body, in bytes.</summary>
    public int MaxJsonBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Longest request line (query values carry whole POPs and id lists).</summary>
    public int MaxRequestLineBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Folder served under "[folder/]AssetBundles/platform/name"; defaults to "bundles" in the data folder.</summary>
    public string? BundleFolder { get; set; }

    /// <summary>Engine.IO heartbeat: the server pings this often and drops a client that does not answer in time.</summary>
    public int PingIntervalMilliseconds { get; set; } = 25_000;

    public int PingTimeoutMilliseconds { get; set; } = 20_000;

    /// <summary>How long a file-store custom token stays valid.</summary>
    public TimeSpan CustomTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How long an access token of the Facebook stand-in's log-in stays valid.</summary>
    public TimeSpan FacebookTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>fsync every commit (full durability); off only for throwaway data.</summary>
    public bool DurableWrites { get; set; } = true;

    /// <summary>
    /// Social identities accepted by "users/sign_in_with_facebook/", besides those listed in the data folder's
    /// "facebook-identities.json" (made on first start with one test identity and a generated password). Only
    /// identities with a password can log in at the stand-in.
    /// </summary>
    public List<FacebookIdentity> FacebookIdentities { get; set; } = new();

    /// <summary>
    /// Bytes a socket may have queued and not yet taken; a client over it (one that stopped reading) is disconnected,
    /// so one socket cannot hold the server's memory.
    /// </summary>
    public long MaxQueuedBytesPerSocket { get; set; } = 8L * 1024 * 1024;

    /// <summary>Wrong passwords in a row an account takes before log-ins to it are refused for a while.</summary>
    public int MaxLoginFailures { get; set; } = 5;

    /// <summary>The first refusal period after <see cref="MaxLoginFailures"/>; it doubles with each further failure, up to one hour.</summary>
    public TimeSpan LoginBackoff { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Password-reset mails one e-mail address gets per <see cref="ResetMailWindow"/>; further requests write none.</summary>
    public int MaxResetMailsPerAddress { get; set; } = 3;

    public TimeSpan ResetMailWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a password-reset token stays valid; an account has one live token at a time.</summary>
    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The address the reset mails point to; defaults to the server's own base URL (never the request's Host header).</summary>
    public string? PublicUrl { get; set; }

    /// <summary>A session not used for this long ends; its next request is refused as a signed-out one.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Largest sign-up picture a store token of a not-yet-registered id may upload (one object, under "Mugshots/").</summary>
    public long MaxSignUpPictureBytes { get; set; } = 2L * 1024 * 1024;

    /// <summary>Bytes of file-store objects one account may keep.</summary>
    public long MaxStoreBytesPerAccount { get; set; } = 1L * 1024 * 1024 * 1024;

    /// <summary>File-store objects one account may keep.</summary>
    public int MaxStoreObjectsPerAccount { get; set; } = 10_000;

    /// <summary>The clock of session idle times, log-in back-offs and reset tokens (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Write the server's log to the console.</summary>
    public bool ConsoleLogging { get; set; } = true;

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Morva", "backend");
}
