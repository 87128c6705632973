using System.Security.Cryptography;
using System.Text;
using Morva.Backend.Api;
using Morva.Backend.Data;

namespace Morva.Backend.Domain;

/// <summary>
/// The cloud file store stand-in. Objects are addressed by their path (which holds blanks, ':' and any text), and
/// kept on disk under the SHA-256 of that path, never under the path itself. Access needs a custom token.
/// </summary>
internal sealed class FileStore
{
    public const int MaxPathLength = 1024;
    private static readonly string[] _writablePrefixes = { "Mugshots/", "Media/Image/", "Media/Audio/", "Media/Video/" };
    private readonly BackendCore _core;

    public FileStore(BackendCore core) => _core = core;

    public static string NameOf(string path) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)));

    public static void RequireMugshotPath(string url)
    {
        if (!IsValidPath(url) || !url.StartsWith("Mugshots/", StringComparison.Ordinal))
            throw new BackendException("mugshot_url must be a store path under Mugshots/.");
    }

    public async Task<StoredObject> PutAsync(string? bearerToken, string path, string? contentType, Stream body)
    {
        var uid = _core.StoreTokens.Validate(bearerToken) ?? throw new BackendException("A valid store token is required.", 401);
        RequirePath(path);
        if (!_writablePrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
            throw new BackendException("This store path is read-only.", 403);
        if (contentType is { Length: > 200 })
            contentType = null;
        string owner;
        using (var sql = _core.Db.Read())
        {
            owner = EffectiveUid(sql, uid);
            var registered = sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = @u", ("@u", owner)) > 0;
            if (!registered && !path.StartsWith("Mugshots/", StringComparison.Ordinal))
                throw new BackendException("Sign in before uploading media.", 403);
            RequireOwner(sql, path, owner);
        }

        var temp = Path.Combine(_core.StoreFolder, "upload-" + Guid.NewGuid().ToString("N"));
        long size = 0;
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(buffer)) > 0)
                {
                    size += read;
                    if (size > _core.Options.MaxStoreObjectBytes)
                        throw new BackendException($"The object is too large (at most {_core.Options.MaxStoreObjectBytes} bytes).", 413);
                    await file.WriteAsync(buffer.AsMemory(0, read));
                }
                await file.FlushAsync();
                file.Flush(flushToDisk: _core.Options.DurableWrites);
            }
            var name = NameOf(path);
            var final = Path.Combine(_core.StoreFolder, name);
            await _core.Db.WriteAsync(scope =>
            {
                RequireOwner(scope.Sql, path, owner);
                var now = DateTime.UtcNow.Ticks;
                scope.Sql.Exec("""
                    INSERT INTO store_objects(name, path, size, content_type, owner_uid, created_ticks, updated_ticks)
                    VALUES(@n, @p, @s, @c, @o, @t, @t)
                    ON CONFLICT(name) DO UPDATE SET size = excluded.size, content_type = excluded.content_type, updated_ticks = excluded.updated_ticks
                    """, ("@n", name), ("@p", path), ("@s", size), ("@c", contentType), ("@o", owner), ("@t", now));
                // Moved before the commit: a failed move rolls the metadata back, so the row never names missing bytes.
                File.Move(temp, final, overwrite: true);
            });
            return new StoredObject(path, final, size, contentType ?? "application/octet-stream");
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    public StoredObject Get(string? bearerToken, string path)
    {
        if (_core.StoreTokens.Validate(bearerToken) is null)
            throw new BackendException("A valid store token is required.", 401);
        RequirePath(path);
        var name = NameOf(path);
        using var sql = _core.Db.Read();
        var row = sql.QuerySingle("SELECT size, content_type FROM store_objects WHERE name = @n",
            r => new StoredObject(path, Path.Combine(_core.StoreFolder, name), r.GetInt64(0), r.NullableString(1) ?? "application/octet-stream"),
            ("@n", name));
        if (row is null || !File.Exists(row.File))
            throw new BackendException("No such object.", 404);
        return row;
    }

    /// <summary>
    /// The sign-up picture is uploaded with a store identity made before the account existed; once the account
    /// exists, that identity and what it uploaded belong to it (so later picture changes may overwrite it).
    /// </summary>
    public void AdoptUploader(Sql sql, string path, string userId)
    {
        var uploader = sql.Scalar<string>("SELECT owner_uid FROM store_objects WHERE name = @n", ("@n", NameOf(path)));
        if (uploader is null || uploader == userId
            || sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = @u", ("@u", uploader)) > 0
            || sql.Scalar<long>("SELECT COUNT(*) FROM store_aliases WHERE alias_uid = @u", ("@u", uploader)) > 0)
            return;
        sql.Exec("INSERT INTO store_aliases(alias_uid, user_id) VALUES(@a, @u)", ("@a", uploader), ("@u", userId));
        sql.Exec("UPDATE store_objects SET owner_uid = @u WHERE owner_uid = @a", ("@u", userId), ("@a", uploader));
    }

    private static string EffectiveUid(Sql sql, string uid) =>
        sql.Scalar<string>("SELECT user_id FROM store_aliases WHERE alias_uid = @a", ("@a", uid)) ?? uid;

    private static void RequireOwner(Sql sql, string path, string owner)
    {
        var current = sql.Scalar<string>("SELECT owner_uid FROM store_objects WHERE name = @n", ("@n", NameOf(path)));
        if (current is not null && current != owner)
            throw new BackendException("This object belongs to another user.", 403);
    }

    private static void RequirePath(string path)
    {
        if (!IsValidPath(path))
            throw new BackendException("Invalid store path.", 400);
    }

    private static bool IsValidPath(string path) =>
        path.Length > 0 && path.Length <= MaxPathLength && !path.StartsWith('/') && !path.Any(char.IsControl);
}
