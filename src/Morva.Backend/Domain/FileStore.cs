using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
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
    private const string UploadPrefix = "upload-";
    private static readonly string[] _writablePrefixes = { "Mugshots/", "Media/Image/", "Media/Audio/", "Media/Video/" };
    private readonly BackendCore _core;

    public FileStore(BackendCore core) => _core = core;

    public static string NameOf(string path) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)));

    public static void RequireMugshotPath(string url)
    {
        if (!IsValidPath(url) || !url.StartsWith("Mugshots/", StringComparison.Ordinal))
            throw new BackendException("mugshot_url must be a store path under Mugshots/.");
    }

    /// <summary>
    /// Stores an object. A token of an id that is no account yet may write one sign-up picture under "Mugshots/"
    /// (size-capped); an account's objects count against its quota of bytes and objects.
    /// </summary>
    public async Task<StoredObject> PutAsync(string? bearerToken, string path, string? contentType, Stream body)
    {
        var uid = _core.StoreTokens.Validate(bearerToken) ?? throw new BackendException("A valid store token is required.", 401);
        RequirePath(path);
        if (!_writablePrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
            throw new BackendException("This store path is read-only.", 403);
        if (contentType is { Length: > 200 })
            contentType = null;
        var name = NameOf(path);
        string owner;
        long maxBytes;
        using (var sql = _core.Db.Read())
        {
            owner = EffectiveUid(sql, uid);
            RequireOwner(sql, path, owner);
            maxBytes = AllowedBytes(sql, owner, path, name);
        }

        var temp = Path.Combine(_core.StoreFolder, UploadPrefix + Guid.NewGuid().ToString("N"));
        long size = 0;
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 81920, Options = FileOptions.Asynchronous,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var checksum = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var file = new FileStream(temp, options))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(buffer)) > 0)
                {
                    size += read;
                    if (size > maxBytes)
                        throw TooLarge(maxBytes);
                    checksum.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read));
                }
                await file.FlushAsync();
                file.Flush(flushToDisk: _core.Options.DurableWrites);
            }
            var sha256 = Convert.ToHexStringLower(checksum.GetHashAndReset());
            var final = Path.Combine(_core.StoreFolder, name);
            await _core.Db.WriteAsync(scope =>
            {
                RequireOwner(scope.Sql, path, owner);
                if (size > AllowedBytes(scope.Sql, owner, path, name))
                    throw TooLarge(AllowedBytes(scope.Sql, owner, path, name));
                var now = DateTime.UtcNow.Ticks;
                scope.Sql.Exec("""
                    INSERT INTO store_objects(name, path, size, content_type, owner_uid, created_ticks, updated_ticks, sha256)
                    VALUES(@n, @p, @s, @c, @o, @t, @t, @h)
                    ON CONFLICT(name) DO UPDATE SET size = excluded.size, content_type = excluded.content_type, updated_ticks = excluded.updated_ticks,
                        sha256 = excluded.sha256
                    """, ("@n", name), ("@p", path), ("@s", size), ("@c", contentType), ("@o", owner), ("@t", now), ("@h", sha256));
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

    /// <summary>
    /// The most bytes the owner may store at the path now: the object size limit, the sign-up picture limit for an
    /// id that is no account yet (one object only), or what is left of the account's quota.
    /// </summary>
    private long AllowedBytes(Sql sql, string owner, string path, string name)
    {
        var options = _core.Options;
        var others = sql.QuerySingle("SELECT COUNT(*), COALESCE(SUM(size), 0) FROM store_objects WHERE owner_uid = @o AND name <> @n",
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@o", owner), ("@n", name))!;
        if (sql.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = @u", ("@u", owner)) == 0)
        {
            if (!path.StartsWith("Mugshots/", StringComparison.Ordinal))
                throw new BackendException("Sign in before uploading media.", 403);
            if (others[0] > 0)
                throw new BackendException("Before sign-up only one picture can be uploaded.", 403);
            return Math.Min(options.MaxStoreObjectBytes, options.MaxSignUpPictureBytes);
        }
        if (others[0] >= options.MaxStoreObjectsPerAccount)
            throw new BackendException($"This account stores the most objects it may ({options.MaxStoreObjectsPerAccount}); delete some first.", 403);
        var left = options.MaxStoreBytesPerAccount - others[1];
        if (left <= 0)
            throw new BackendException($"This account's storage quota ({options.MaxStoreBytesPerAccount} bytes) is used up.", 413);
        return Math.Min(options.MaxStoreObjectBytes, left);
    }

    private BackendException TooLarge(long maxBytes) => maxBytes < _core.Options.MaxStoreObjectBytes
        ? new BackendException($"The object does not fit: at most {maxBytes} more bytes may be stored for this identity.", 413)
        : new BackendException($"The object is too large (at most {maxBytes} bytes).", 413);

    /// <summary>
    /// An object for a reader. Reads need an account's token (or the uploader's own); sign-up pictures and the
    /// read-only public objects are readable by every account, media only by those who may see a POP, scene or
    /// thread that names it. An object the reader may not see answers as a missing one; a damaged one is refused.
    /// </summary>
    public StoredObject Get(string? bearerToken, string path)
    {
        var uid = _core.StoreTokens.Validate(bearerToken) ?? throw new BackendException("A valid store token is required.", 401);
        RequirePath(path);
        var name = NameOf(path);
        using var sql = _core.Db.Read();
        var reader = EffectiveUid(sql, uid);
        var row = sql.Query("SELECT size, content_type, owner_uid, sha256 FROM store_objects WHERE name = @n",
            r => (Object: new StoredObject(path, Path.Combine(_core.StoreFolder, name), r.GetInt64(0), r.NullableString(1) ?? "application/octet-stream"),
                Owner: r.GetString(2), Sha256: r.NullableString(3)),
            ("@n", name)).FirstOrDefault();
        if (row.Owner != reader)
        {
            var profileId = sql.Scalar<string>("SELECT profile_id FROM users WHERE id = @u", ("@u", reader))
                            ?? throw new BackendException("Sign in to read stored objects.", 403);
            if (row.Object is null || !MayRead(sql, profileId, path, name))
                throw new BackendException("No such object.", 404);
        }
        if (row.Object is null || !File.Exists(row.Object.File))
            throw new BackendException("No such object.", 404);
        if (!IsIntact(row.Object.File, row.Object.Size, row.Sha256))
        {
            _core.Logger.LogError("store object {Name} is damaged (length or checksum differs); it is not served", name);
            throw new BackendException("The stored object is damaged.", 500);
        }
        return row.Object;
    }

    private static bool MayRead(Sql sql, string profileId, string path, string name)
    {
        if (path.StartsWith("Mugshots/", StringComparison.Ordinal) || !_writablePrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
            return true;
        return sql.Scalar<long>($"""
            SELECT EXISTS(SELECT 1 FROM store_refs r JOIN scenes s ON s.id = r.scene_id WHERE r.name = @n AND (s.owner = @me OR EXISTS(
                SELECT 1 FROM vertices v WHERE v.scene_id = s.id AND {Vertices.Visible})))
            OR EXISTS(SELECT 1 FROM vertices v WHERE v.preview_url = @p AND {Vertices.Visible})
            """, ("@n", name), ("@p", path), ("@me", profileId)) != 0;
    }

    private static bool IsIntact(string file, long size, string? sha256)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        if (stream.Length != size)
            return false;
        return sha256 is null || Convert.ToHexStringLower(SHA256.HashData(stream)) == sha256;
    }

    /// <summary>Records which media objects a scene names (its "download_url" values and any other "Media/" path).</summary>
    public static void IndexSceneRefs(Sql sql, string sceneId, JsonElement scene)
    {
        sql.Exec("DELETE FROM store_refs WHERE scene_id = @s", ("@s", sceneId));
        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(scene, paths, 0);
        foreach (var path in paths)
            sql.Exec("INSERT OR IGNORE INTO store_refs(name, scene_id) VALUES(@n, @s)", ("@n", NameOf(path)), ("@s", sceneId));

        static void Collect(JsonElement element, HashSet<string> paths, int depth)
        {
            if (depth > 64 || paths.Count > 1000)
                return;
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                        Collect(member.Value, paths, depth + 1);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        Collect(item, paths, depth + 1);
                    break;
                case JsonValueKind.String:
                    var text = element.GetString()!;
                    if (text.StartsWith("Media/", StringComparison.Ordinal) && IsValidPath(text))
                        paths.Add(text);
                    break;
            }
        }
    }

    /// <summary>Upload files a crash left behind (they never became objects).</summary>
    public void RemoveLeftoverUploads()
    {
        foreach (var file in Directory.EnumerateFiles(_core.StoreFolder, UploadPrefix + "*"))
        {
            try
            {
                File.Delete(file);
                _core.Logger.LogInformation("removed the unfinished upload {File}", file);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                _core.Logger.LogWarning(error, "could not remove the unfinished upload {File}", file);
            }
        }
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
