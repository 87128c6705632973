/*
 * Checks the key-value store through its file: kinds and defaults, saving, a write cut short,
 * corrupt content, file permissions and the engine's own saves. Each test gets a fresh instance
 * with its own temporary folder and a HeadlessHost whose data path is that folder. Open creates a
 * separate store over the same file, so reading through a second one stands for a restart and
 * shows only what was saved.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Storage;

namespace Morva.Engine.Tests.Storage;

[Collection("Engine")]
public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs and tests from meeting each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-kv-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public KeyValueStoreTests() => _host = new HeadlessHost(options: new EngineOptions { DataPath = _folder });

    public void Dispose()
    {
        // The host goes first, so the folder is deleted only after its user has shut down. The
        // folder may not exist, since a test need not have saved anything.
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private KeyValueStore Open() => new(_folder);
    private string FilePath => Path.Combine(_folder, KeyValueStore.DefaultFileName);

    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var store = Open();
        store.SetString("token Personal", "abc \"quoted\" ünïcode €");
        // Storing null keeps the key: HasKey reports it later, and reading it does not give the
        // caller's default.
        store.SetString("empty", null);
        store.SetInt("tutorial", -42);
        store.SetFloat("volume_ui", 0.1f);
        // JSON has no number literal for NaN or infinity, so these two values show that the store
        // can still carry them through its file.
        store.SetFloat("odd", float.NaN);
        store.SetFloat("far", float.NegativeInfinity);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = Open();
        Assert.Equal("abc \"quoted\" ünïcode €", again.GetString("token Personal"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(-42, again.GetInt("tutorial"));
        Assert.Equal(0.1f, again.GetFloat("volume_ui"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("far"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherKindReadAsTheDefault()
    {
        var store = Open();
        store.SetInt("n", 3);
        Assert.Equal("", store.GetString("missing"));
        // Kinds are not converted: the int 3 reads as the fallback when asked for as a string, and
        // as 1 rather than 3 when asked for as a float with default 1.
        Assert.Equal("fallback", store.GetString("n", "fallback"));
        Assert.Equal(1f, store.GetFloat("n", 1f));
        Assert.Equal(7, store.GetInt("missing", 7));
        // Setting a key again replaces its kind too, so the old int is gone and GetInt falls back
        // to 0.
        store.SetString("n", "now text");
        Assert.Equal(0, store.GetInt("n"));
        store.DeleteAll();
        Assert.False(store.HasKey("n"));
    }

    [Fact]
    public void NothingReachesDiskBeforeSave()
    {
        var store = Open();
        store.SetString("k", "v");
        Assert.False(File.Exists(FilePath));
        // A second store sees only the file, so the unsaved key is unknown to it.
        Assert.False(Open().HasKey("k"));
        store.Save();
        Assert.True(Open().HasKey("k"));
    }

    [Fact]
    public void AWriteCutOffBeforeTheRenameLeavesTheOldFileReadable()
    {
        var store = Open();
        store.SetString("token", "old");
        store.Save();

        store.SetString("token", "new");
        store.SetInt("extra", 1);
        // The process dies after writing the temporary file and before renaming it.
        store.BeforeReplace = tmp =>
        {
            File.WriteAllText(tmp, "{\"version\":1,\"entr"); // what a torn temporary file may hold
            throw new IOException("killed");
        };
        // Save does not pass the IOException on to its caller.
        store.Save();
        Assert.True(File.Exists(FilePath + ".tmp"));

        var after = Open();
        Assert.Equal("old", after.GetString("token"));
        Assert.False(after.HasKey("extra"));
        Assert.False(File.Exists(FilePath + ".tmp")); // the unfinished write is dropped
        Assert.False(_host.Log.Contains("corrupt"));

        // the first store kept its changes and writes them on the next save
        store.BeforeReplace = null;
        store.Save();
        Assert.Equal("new", Open().GetString("token"));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through a wrong root or missing entries, to single
    /// entries with an unknown type, a value that does not fit its type (1.5 as an int) or no
    /// object at all. Each one makes the whole file count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"string\",\"val")]   // cut short
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"}}}")]
    [InlineData("{\"entries\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}")]
    [InlineData("{\"entries\":{\"a\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("{\"entries\":{\"a\":7}}")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);

        var store = Open();
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(FilePath));
        // Exactly one renamed copy must exist, and its content must be unchanged so that it can
        // still be examined.
        var aside = Assert.Single(Directory.GetFiles(_folder, KeyValueStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("corrupt") && l.Text.Contains(aside));

        store.SetString("a", "fresh");
        store.Save();
        Assert.Equal("fresh", Open().GetString("a"));
        Assert.Equal(content, File.ReadAllText(aside)); // the bad file is kept
    }

    [Fact]
    public void TheFileIsReadableByItsOwnerOnly()
    {
        // Unix file modes do not exist on Windows, where setting them throws, so the test ends
        // there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":{}}");
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100); // an old file readable by all
        File.WriteAllText(FilePath + ".tmp", "left over");
        // The leftover temporary file is readable and writable by all. Neither its mode nor the
        // old file's 644 may carry over: after Save the file must be 600.
        File.SetUnixFileMode(FilePath + ".tmp", (UnixFileMode)0b110_110_110);

        var store = Open();
        store.SetString("token", "secret");
        store.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void TheEngineSavesTheStoreOnPauseAndOnQuit()
    {
        KeyValues.SetFloat("volume_ui", 0f);
        _host.Pause();
        // The default of 1 differs from the stored 0, so a missing key could not pass for a saved
        // one.
        Assert.Equal(0f, Open().GetFloat("volume_ui", 1f));

        _host.Resume();
        KeyValues.SetString("is_dev", "1");
        _host.Quit();
        Assert.Equal("1", Open().GetString("is_dev"));
        // Reading the property twice must give one store, not a new one each time.
        Assert.Same(_host.Context.Storage, _host.Context.Storage);
        Assert.Equal(Path.Combine(_folder, KeyValueStore.DefaultFileName), _host.Context.Storage.FilePath);
    }
}
