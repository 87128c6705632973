using Morva.Backend;
using Morva.BundleBuilder;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Bundles;

/// <summary>
/// The local backend serving bundles from a throwaway folder, where the sample bundles of assets/ are built
/// at start; tests add bundles of their own with <see cref="Publish"/>.
/// </summary>
public sealed class BundleBackend : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morva-bundles-" + Guid.NewGuid().ToString("N"));

    public BackendServer Server { get; private set; } = null!;

    public string BundleFolder => Path.Combine(_root, "bundles");

    /// <summary>The content-bundle endpoint: the backend's address without the final "/".</summary>
    public string Endpoint => Server.BaseUrl.TrimEnd('/');

    public static string AssetsFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "assets", "content-bundles", "bundles.json");
            if (File.Exists(candidate)) return Path.Combine(folder.FullName, "assets");
        }
        throw new DirectoryNotFoundException("no assets/content-bundles above " + AppContext.BaseDirectory);
    }

    public async Task InitializeAsync()
    {
        SampleBundleBuilder.Build(Path.Combine(AssetsFolder(), "content-bundles", "bundles.json"), BundleFolder);
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = Path.Combine(_root, "data"),
            BundleFolder = BundleFolder,
            PasswordHashIterations = 1000,
            ConsoleLogging = false,
            DurableWrites = false,
        });
    }

    /// <summary>
    /// Adds bundles to the served folder: <paramref name="bundles"/> maps names to {"dependencies", "assets"};
    /// models are the sample ones. The catalogue then lists the samples and these.
    /// </summary>
    public void Publish(JObject bundles)
    {
        var description = JObject.Parse(File.ReadAllText(Path.Combine(AssetsFolder(), "content-bundles", "bundles.json")));
        var all = (JObject)description["bundles"]!;
        foreach (var (name, value) in bundles) all[name] = value;
        lock (this) SampleBundleBuilder.Build(description, Path.Combine(AssetsFolder(), "content-bundles"), BundleFolder);
    }

    /// <summary>Writes a raw file as a served bundle (for broken bundles).</summary>
    public void PublishRaw(string name, byte[] content, string platform = "Linux") =>
        File.WriteAllBytes(Path.Combine(BundleFolder, "Staging", "AssetBundles", platform, name), content);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
