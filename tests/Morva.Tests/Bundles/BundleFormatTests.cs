/*
 * Builds small bundles, serves them from the shared backend and loads them through a real loader,
 * to pin down how templates and bundle files are read. Template and Bundle make the JSON, the
 * backend publishes it, and Load steps a BundleRig until the loader has finished or failed. The
 * tests then look at the object pools, at copies taken from them, and at the host's log. One bad
 * template costs only its own pool, while a bundle file that cannot be read fails the whole
 * loading.
 */
using Morva.Platforms;
using Morva.Server;
using Morva.Engine.Scenes;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Bundles;

/// <summary>What a bundle's templates may say: members, references and event wiring, and what is refused.</summary>
[Collection("Engine")]
public sealed class BundleFormatTests : IClassFixture<BundleBackend>
{
    private readonly BundleBackend _backend;

    /// <summary>
    /// xUnit makes a new instance for each test case, so these types are allowed again and again
    /// and Allow has to accept repeats. Both belong to the tests, and templates can name them only
    /// once they are allowed.
    /// </summary>
    public BundleFormatTests(BundleBackend backend)
    {
        _backend = backend;
        ContentComponentTypes.Allow(typeof(ContentSwitch));
        ContentComponentTypes.Allow(typeof(ContentLamp));
    }

    /// <summary>
    /// The root carries the switch under test, and its child "bulb" is what references and calls
    /// point at. One component type is written by its short name and others in full, so both
    /// spellings have to be understood.
    /// </summary>
    private static JObject Template(string name, JObject switchFields) => JObject.FromObject(new
    {
        name,
        components = new object[]
        {
            new { type = "Morva.Ar.ARComponent", fields = new { identifier = name } },
            new { type = "ContentSwitch", fields = switchFields },
        },
        children = new object[]
        {
            new { name = "bulb", model = "models/sphere.obj", color = new[] { 1, 1, 0, 1 }, components = new object[] { new { type = "Morva.Tests.Bundles.ContentLamp" } } },
        },
    });

    /// <summary>
    /// The path is built from the template's name, so a template "x" is logged as
    /// "assets/tests/x.template", which the refusal test looks for.
    /// </summary>
    private static JObject Bundle(params JObject[] templates) => new()
    {
        ["dependencies"] = new JArray(),
        ["assets"] = new JArray(templates.Select(t => new JObject { ["path"] = "assets/tests/" + (string)t["name"]! + ".template", ["template"] = t })),
    };

    /// <summary>
    /// Returns on success and on failure alike, so the caller must check which it was. The caller
    /// also takes over the rig and has to dispose of it.
    /// </summary>
    private (LoadAssets Loader, BundleRig Rig) Load(string bundle)
    {
        var rig = new BundleRig(_backend.Endpoint);
        var loader = rig.Loader(bundle);
        rig.StepUntil(() => loader.completedLoading || loader.loadingFailed);
        return (loader, rig);
    }

    [Fact]
    public void Members_references_and_event_wiring_reach_every_copy_of_a_template()
    {
        // The backend's folder outlives the test, so a random suffix keeps this bundle apart from
        // those of other tests.
        string bundle = "format-" + Guid.NewGuid().ToString("N")[..8];
        _backend.Publish(new JObject
        {
            [bundle] = Bundle(Template("switch", JObject.FromObject(new
            {
                count = 3,
                speed = 1.5,
                mode = "Blink",
                offset = new[] { 1, 2, 3 },
                tint = "#FF8000",
                steps = new[] { 0.5, 1.0 },
                label = "press me",
                Level = 7,
                target = new JObject { ["$ref"] = "bulb" },
                lamp = new JObject { ["$ref"] = "bulb" },
                onPressed = new JObject { ["$calls"] = new JArray(new JObject { ["target"] = "bulb", ["component"] = "ContentLamp", ["method"] = "TurnOn" }) },
            }))),
        });
        var (loader, rig) = Load(bundle);
        using var _ = rig;
        var pool = Assert.Single(loader.objectPools);

        // The first copy is switched on before the second is asked for, so the pool cannot hand
        // the same object out twice.
        var first = pool.GetPooledObject()!;
        first.SetActive(true);
        var second = pool.GetPooledObject()!;
        var s = second.GetComponent<ContentSwitch>()!;

        Assert.Equal((3, 1.5f, SwitchMode.Blink, "press me", 7), (s.count, s.speed, s.mode, s.label, s.Level));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), s.offset);
        // The hex pairs FF, 80 and 00 are 255, 128 and 0, each divided by 255; with no fourth
        // pair, alpha is 1.
        Assert.Equal(new Morva.Engine.Color(1f, 128 / 255f, 0f, 1f), s.tint);
        Assert.Equal(new[] { 0.5f, 1f }, s.steps);
        var bulb = second.Transform.Find("bulb")!.SceneObject;
        // The same "$ref" gives the scene object or its ContentLamp, depending on the type of the
        // member it fills.
        Assert.Same(bulb, s.target);
        Assert.Same(bulb.GetComponent<ContentLamp>(), s.lamp);

        // The wired call must reach the bulb in its own copy: one lights up here, and the first
        // copy's stays at 0.
        s.onPressed.Invoke();
        Assert.Equal(1, bulb.GetComponent<ContentLamp>()!.lit);
        Assert.Equal(0, first.Transform.Find("bulb")!.SceneObject.GetComponent<ContentLamp>()!.lit);
    }

    /// <summary>
    /// Each row breaks one rule, and its first value only labels a failed assertion. Some are close
    /// calls: 7 is a number but no SwitchMode value, and the child "y" exists but has no
    /// ContentLamp.
    /// </summary>
    [Theory]
    [InlineData("unknown type", """{"name":"x","components":[{"type":"System.IO.FileInfo"}]}""")]
    [InlineData("an app system", """{"name":"x","components":[{"type":"Morva.Server.LoadingManager"}]}""")]
    [InlineData("a player of files and web addresses", """{"name":"x","components":[{"type":"MoviePlayer"}]}""")]
    [InlineData("an installer", """{"name":"x","components":[{"type":"ResolveMonoHost"}]}""")]
    [InlineData("a delegate member", """{"name":"x","components":[{"type":"ContentSwitch","fields":{"callback":"Environment.Exit"}}]}""")]
    [InlineData("a missing member", """{"name":"x","components":[{"type":"ContentSwitch","fields":{"nothing":1}}]}""")]
    [InlineData("a wrong value", """{"name":"x","components":[{"type":"ContentSwitch","fields":{"count":"three"}}]}""")]
    [InlineData("an undefined enum value", """{"name":"x","components":[{"type":"ContentSwitch","fields":{"mode":7}}]}""")]
    [InlineData("a reference outside", """{"name":"x","components":[{"type":"ContentSwitch","fields":{"target":{"$ref":"../other"}}}]}""")]
    [InlineData("a hidden method", """{"name":"x","components":[{"type":"ContentSwitch","fields":{"onPressed":{"$calls":[{"target":"","component":"ContentLamp","method":"Overheat"}]}}},{"type":"ContentLamp"}]}""")]
    [InlineData("a reference to a missing component", """{"name":"x","children":[{"name":"y","model":"models/cube.obj"},{"name":"z","model":"models/cube.obj"}],"components":[{"type":"ContentSwitch","fields":{"lamp":{"$ref":"y"}}}]}""")]
    public void A_template_that_asks_for_what_a_bundle_may_not_do_gets_no_pool_and_loading_goes_on(string why, string template)
    {
        string bundle = "refuse-" + Guid.NewGuid().ToString("N")[..8];
        // The bad template is listed before the good one, so the test also shows that loading goes
        // on past a refusal.
        _backend.Publish(new JObject { [bundle] = Bundle(JObject.Parse(template), Template("good", new JObject())) });
        var (loader, rig) = Load(bundle);
        using var _ = rig;

        Assert.True(loader.completedLoading, why);
        Assert.Equal(new[] { "good" }, loader.objectPools.Select(p => p.SceneObject.Name).ToArray());
        Assert.True(rig.Host.Log.Contains("asset 'assets/tests/x.template'"), why);
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("no contents")]
    [InlineData("wrong format")]
    public void A_broken_bundle_fails_the_loading_at_once(string kind)
    {
        string bundle = "broken-" + Guid.NewGuid().ToString("N")[..8];
        // The raw file has to lie in the folder the headless loader asks for, so the name comes
        // from the loader's own mapping and not from PublishRaw's default.
        string platform = Morva.Server.BaseLoader.GetPlatformFolderForAssetBundles(Morva.Engine.Hosting.RuntimePlatform.Headless)!;
        // Each kind gets one step further: bytes that are no archive, an archive without
        // bundle.json, and a bundle.json whose format is not accepted.
        _backend.PublishRaw(bundle, kind switch
        {
            "not a zip" => "hello"u8.ToArray(),
            "no contents" => Zip(("readme.txt", "hi")),
            _ => Zip(("bundle.json", """{"format":"morva-bundle/99","assets":[]}""")),
        }, platform);
        var (loader, rig) = Load(bundle);
        using var _ = rig;

        Assert.True(loader.loadingFailed);
        Assert.False(loader.completedLoading);
        Assert.Equal("Something went wrong!", loader.loadingFailure!.LocalizedMessage);
        // Unreadable content has to fail when it is read, not by running into a time-out.
        Assert.True(Morva.Engine.Hosting.Time.RealTimeSinceStartup < 5, "failed only after " + Morva.Engine.Hosting.Time.RealTimeSinceStartup + " s");
    }

    /// <summary>
    /// The key is the part after the last slash, cut at its first dot: "Fire.Cracker.prefab" gives
    /// "Fire", not "Fire.Cracker". A name with neither stays whole.
    /// </summary>
    [Theory]
    [InlineData("assets/content/primitives/cube.template", "cube")]
    [InlineData("Assets/Models/Fire.Cracker.prefab", "Fire")]
    [InlineData("plain", "plain")]
    public void Listed_asset_paths_load_under_their_file_name(string listed, string key) =>
        Assert.Equal(key, ContentBundleFormat.AssetKey(listed));

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken; the last argument keeps the buffer open after that.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                // Disposed on each pass, because an archive being created allows only one open
                // entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return buffer.ToArray();
    }
}

