/*
 * Starts real backends on temporary data folders and checks what start-up does with the state it
 * finds there. The folder is first brought into shape, by a backend that runs once and stops, by
 * files placed by hand, or by a database built with SQL. Then a backend starts on it, and the test
 * looks at the exception, the files, the HTTP replies or the tables. A folder takes one running
 * backend at a time, so an earlier one has to be disposed before the next can start. Settings come
 * from BackendFixture.Options, directly or through BackendFixture.StartAsync.
 */
using Morva.Backend.Tests.Support;

namespace Morva.Backend.Tests;

/// <summary>Start-up on a data folder: damaged files are refused with one clear line and left as they were.</summary>
public sealed class StartUpTests
{
    /// <summary>
    /// Builds a path and creates nothing, so a caller that places files before the first start has
    /// to make the folder itself. The random name keeps tests that run side by side out of each
    /// other's data.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "morva-backend-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A data folder a backend has run on once (database, keys), stopped again.</summary>
    private static async Task<string> UsedFolderAsync()
    {
        var folder = NewFolder();
        // The empty body is enough: starting writes the files and leaving the block stops the
        // server. It has to be stopped before the path is returned, because a folder still held is
        // refused to the next backend.
        await using (var server = await BackendServer.StartAsync(BackendFixture.Options(folder)))
        {
        }
        return folder;
    }

    /// <summary>
    /// Each row pairs a path relative to the data folder with the way that file is spoilt; the
    /// second value selects a case of the switch below.
    /// </summary>
    [Theory]
    [InlineData("morva.db", "truncated")]
    [InlineData("morva.db", "garbage")]
    [InlineData("morva.db", "empty")]
    [InlineData("morva.db", "unopenable")]
    [InlineData("keys/store-token.key", "garbage")]
    [InlineData("keys/store-token.key", "empty")]
    [InlineData("keys/facebook-token.key", "short")]
    public async Task A_damaged_data_file_stops_start_up_with_one_line_naming_it_and_is_left_unchanged(string name, string damage)
    {
        var folder = await UsedFolderAsync();
        var file = Path.Combine(folder, name);
        switch (damage)
        {
            case "truncated":
                var bytes = await File.ReadAllBytesAsync(file);
                // Keeps the first half, rounded down: 4097 bytes become 2048. The start of the
                // file is still genuine, unlike in the garbage case.
                await File.WriteAllBytesAsync(file, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                // The accented letters and the # signs lie outside the Base64 alphabet, so this
                // text cannot be decoded as a key, nor does it begin like an SQLite database.
                await File.WriteAllTextAsync(file, "this is not what the file should hold \u00e9\u00e9 ###");
                break;
            case "empty":
                await File.WriteAllBytesAsync(file, Array.Empty<byte>());
                break;
            case "short":
                // Valid Base64, 12 characters for 8 bytes, so decoding succeeds and the length of
                // the key is what has to be noticed.
                await File.WriteAllTextAsync(file, Convert.ToBase64String(new byte[8]));
                break;
            case "unopenable":
                // SQLite cannot open a folder (error 14), as it cannot open a file it may not read.
                File.Delete(file);
                // The file has to be deleted first, since a folder cannot be created where a file
                // of that name exists.
                Directory.CreateDirectory(file);
                break;
        }
        // Null in the unopenable case, where the path is now a folder and File.Exists returns
        // false; the byte comparison below is then skipped.
        var before = File.Exists(file) ? await File.ReadAllBytesAsync(file) : null;

        var error = await Assert.ThrowsAsync<BackendDataException>(() => BackendServer.StartAsync(BackendFixture.Options(folder)));
        Assert.Contains(file, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // Both sides are made absolute, so a difference in separators or in relative parts of the
        // path does not count.
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(error.File));
        if (before is not null)
            Assert.Equal(before, await File.ReadAllBytesAsync(file));
        // True on both sides for the unopenable case and false on both for the others, so a
        // start-up that swapped the folder for a new database would fail here.
        Assert.Equal(Directory.Exists(file), damage == "unopenable");
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_second_backend_on_the_same_folder_names_the_process_that_holds_it()
    {
        var folder = NewFolder();
        await using (var first = await BackendServer.StartAsync(BackendFixture.Options(folder)))
        {
            // Both backends live in this test process, which is why the holder's id expected in
            // the message is the test's own process id.
            var error = await Assert.ThrowsAsync<BackendDataException>(() => BackendServer.StartAsync(BackendFixture.Options(folder)));
            Assert.Contains("process " + Environment.ProcessId, error.Message);
            Assert.Contains(folder, error.Message);
        }
        // Free again once the first one stopped.
        await using (await BackendServer.StartAsync(BackendFixture.Options(folder)))
        {
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Data_files_and_folders_are_the_owners_alone_and_unfinished_uploads_are_removed()
    {
        // Unix file modes cannot be read on Windows, so the test ends there as passed without
        // checking anything.
        if (OperatingSystem.IsWindows())
            return;
        var folder = NewFolder();
        var leftover = Path.Combine(folder, "store", "upload-0123456789abcdef");
        // The crash left the store folder behind (as the backend made it); the backend makes the rest.
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        await File.WriteAllBytesAsync(leftover, new byte[] { 1, 2, 3 });
        // The callback redirects the backend to the prepared folder, while fixture.DataFolder
        // keeps its own random path; the checks therefore use the local variable.
        await using (var fixture = await BackendFixture.StartAsync(o => o.DataFolder = folder))
        {
            Assert.False(File.Exists(leftover));
            var user = await fixture.NewUserAsync();
            // The invite and the upload below put the folder to use, so that the modes are checked
            // on a backend that has done some work.
            await user.Api.PostAsync("profiles/send_app_invite/", null, ClientModels.Sensitive(null, null, "friend@example.com", "F", "L"));
            var token = await user.Api.GetAsync("users/get_firebase_token/", new[] { ("user_id", user.UserId) });
            // Escaping turns the slashes of the object name into %2F, so the name travels as a
            // single path segment.
            using var request = new HttpRequestMessage(HttpMethod.Put, fixture.BaseUrl + "storage/o/" + Uri.EscapeDataString("Media/Image/" + ClientModels.NewId()))
            {
                Content = new ByteArrayContent(new byte[] { 9 }),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using (var put = await fixture.Http.SendAsync(request))
                Assert.Equal(System.Net.HttpStatusCode.OK, put.StatusCode);

            // In octal these are 600 for files and 700 for folders; a folder needs the execute bit
            // to be entered.
            const UnixFileMode ownerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            const UnixFileMode ownerFolder = ownerFile | UnixFileMode.UserExecute;
            // Checked while the backend runs, because SQLite normally removes the -wal file when
            // the last connection closes. The store is listed from disk, so the uploaded object is
            // covered without knowing its file name.
            var files = new[] { "morva.db", "morva.db-wal", "keys/store-token.key" }.Select(f => Path.Combine(folder, f))
                .Concat(Directory.GetFiles(Path.Combine(folder, "store")));
            // Comparing pairs puts the path into the failure message beside the mode.
            foreach (var file in files)
                Assert.Equal((file, ownerFile), (file, File.GetUnixFileMode(file)));
            foreach (var sub in new[] { "keys", "logs", "logs/emails", "bundles" })
                Assert.Equal((sub, ownerFolder), (sub, File.GetUnixFileMode(Path.Combine(folder, sub))));
        }
    }

    [Fact]
    public async Task A_database_of_the_first_schema_version_is_upgraded_and_its_sessions_still_sign_in()
    {
        var folder = NewFolder();
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(folder);
        const string token = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        // The sessions table holds the lower-case hex SHA-256 of the token's text, not of the
        // bytes its hex digits would decode to. The client later sends the plain token.
        var tokenHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
        // Without pooling, disposing the connection really closes the file before the backend
        // opens it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, "morva.db") + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The user, profile, session and scene rows point at one another by id, so these ids
            // must stay in step. In this interpolated string a literal brace is written as an
            // inserted one-character string. No store_refs row is inserted, so the one counted
            // below has to come from start-up.
            command.CommandText = "CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);" + Data.Schema.Tables + $"""
                INSERT INTO meta(key, value) VALUES('schema_version', '1');
                INSERT INTO users(id, username, email, profile_id, account_type, created, last_update)
                    VALUES('aaaaaaaaaaaaaaaaaaaaaaaa', 'old_user', 'old@example.com', 'bbbbbbbbbbbbbbbbbbbbbbbb', 0, '2026-01-01T00:00:00', '2026-01-01T00:00:00');
                INSERT INTO profiles(id, user_id, display_name, created, last_update, last_update_ticks)
                    VALUES('bbbbbbbbbbbbbbbbbbbbbbbb', 'aaaaaaaaaaaaaaaaaaaaaaaa', 'Old', '2026-01-01T00:00:00', '2026-01-01T00:00:00', 0);
                INSERT INTO sessions(token_hash, user_id, created_ticks) VALUES('{tokenHash}', 'aaaaaaaaaaaaaaaaaaaaaaaa', {DateTime.UtcNow.Ticks});
                INSERT INTO scenes(id, owner, json, last_update_ticks) VALUES('cccccccccccccccccccccccc', 'bbbbbbbbbbbbbbbbbbbbbbbb',
                    '{"{"}"_id":"cccccccccccccccccccccccc","contents":[{"{"}"download_url":"Media/Image/old"{"}"}]{"}"}', 0);
                """;
            command.ExecuteNonQuery();
        }
        await using (var fixture = await BackendFixture.StartAsync(o => o.DataFolder = folder))
        {
            var api = new ApiClient(fixture.Http, fixture.BaseUrl, token);
            // GetAsync insists on status 200, so a session that no longer signs in fails here
            // before the count is compared.
            Assert.Equal("0", await api.GetAsync("messages/pull_number_of_unread_messages"));
            using var sql = fixture.Server.Core.Db.Read();
            // One row is expected for the single download_url in the old scene's contents.
            Assert.Equal(1, sql.Scalar<long>("SELECT COUNT(*) FROM store_refs WHERE scene_id = 'cccccccccccccccccccccccc'"));
            Assert.Equal("2", sql.Scalar<string>("SELECT value FROM meta WHERE key = 'schema_version'"));
        }
    }

    [Fact]
    public async Task Commands_kept_prepared_on_pooled_connections_still_run_after_the_schema_changed_under_them()
    {
        var folder = await UsedFolderAsync();
        // Disposing this fixture leaves the folder in place, because it deletes
        // fixture.DataFolder, which the callback does not change. The second fixture below relies
        // on that.
        await using (var fixture = await BackendFixture.StartAsync(o => o.DataFolder = folder))
        {
            var owner = await fixture.NewUserAsync();
            var scene = ClientModels.Scene();
            // The vertex carries the id of the scene sent with it: the vertex goes in the query,
            // the scene in the body.
            var vertex = ClientModels.Vertex(owner.ProfileId, (string)scene["_id"]!, 13.40, 52.52);
            var popId = (string)vertex["_id"]!;
            Assert.Equal("OK", await owner.Api.PostAsync("vertices/create_vertex/", new[] { ("vertex", ClientModels.Indented(vertex)) }, ClientModels.Indented(scene)));
            var api = owner.Api;
            // Repeated reads before the change give the backend the chance to prepare its commands
            // and keep them; the same reads afterwards then meet a changed schema.
            for (var i = 0; i < 3; i++)
                Assert.Contains(popId, await api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", popId) }));

            // Another connection changes the tables the prepared commands read, as a newer start-up would.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, "morva.db") + ";Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = """
                    ALTER TABLE vertices ADD COLUMN extra TEXT;
                    CREATE INDEX vertices_extra ON vertices(extra);
                    DROP INDEX IF EXISTS vertices_owner;
                    """;
                command.ExecuteNonQuery();
            }
            for (var i = 0; i < 3; i++)
                Assert.Contains(popId, await api.GetAsync("vertices/pull_vertex_by_id/", new[] { ("vertex_id", popId) }));
        }
        await using (var again = await BackendFixture.StartAsync(o => o.DataFolder = folder))
        {
            using var sql = again.Server.Core.Db.Read();
            Assert.Equal(1, sql.Scalar<long>("SELECT COUNT(*) FROM vertices"));
            // This server received no create request, so its map can know the vertex only from the
            // stored data.
            Assert.Equal(1, again.Server.Core.Map.VertexCount);
        }
    }
}
