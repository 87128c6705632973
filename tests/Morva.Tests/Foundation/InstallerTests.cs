/*
 * Tests how an installer's marked properties become registered systems and receive lifecycle
 * calls. Building a scene collects the properties, registers them with Resolve and runs the awake
 * pass; the first step runs start and then update, and pausing and quitting reach the systems too.
 * Recorder systems write their calls to one static journal, so order can be compared as a list.
 * Tests that compare the journal clear it first, since it outlives a scene.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class InstallerTests
{
    /// <summary>A system that records every lifecycle call it gets, by name.</summary>
    public class Recorder : IHasAwakeInit, IHasStartInit, IHasUpdate, IHasOnAppPause, IDisposable
    {
        private readonly List<string> _journal;
        private readonly string _name;

        public Recorder(List<string> journal, string name)
        {
            _journal = journal;
            _name = name;
        }

        public void AwakeInit() => _journal.Add(_name + ".awake");
        public void StartInit() => _journal.Add(_name + ".start");
        /// <summary>
        /// Four fixed decimals keep the text stable: a frame of 1/60 s prints as 0.0167.
        /// </summary>
        public void Update(float tickScale) => _journal.Add(_name + ".update " + tickScale.ToString("0.0000"));
        public void OnAppPauseChange(bool isPause) => _journal.Add(_name + ".pause " + isPause);
        public void Dispose() => _journal.Add(_name + ".dispose");
    }

    public interface IGreeter { string Greet(); }

    public sealed class Greeter : IGreeter
    {
        public string Greet() => "hello";
    }

    /// <summary>Resolves a sibling system in its awake, as every system of the app does.</summary>
    public sealed class Consumer : IHasAwakeInit, IHasUpdate
    {
        /// <summary>
        /// Asks for the interface, while the installer holds a Greeter, so the lookup has to accept
        /// an implementing type.
        /// </summary>
        [ResolveStatic] private IGreeter? _greetingService = null;
        public string? Heard;

        /// <summary>
        /// Can work only if the systems are registered before the first awake runs, whatever the
        /// order of their declaration.
        /// </summary>
        public void AwakeInit() => Resolve.Auto(this);
        public void Update(float tickScale) => Heard = _greetingService?.Greet();
    }

    public sealed class TestInstaller : NonMonoStaticSystemsInstaller
    {
        /// <summary>
        /// Static because the property initialisers below use it, and those cannot refer to
        /// instance members.
        /// </summary>
        public static readonly List<string> Journal = new();
        private readonly Recorder _shared = new(Journal, "shared");

        // Deliberately not alphabetical: the passes follow declaration order.
        [StaticSystem] public Recorder Zulu { get; } = new(Journal, "zulu");
        /// <summary>
        /// Private on purpose: the installer has to find non-public properties as well.
        /// </summary>
        [StaticSystem] private IGreeter GreetingService { get; } = new Greeter();
        [StaticSystem] public Consumer ConsumerSystem { get; } = new();
        [StaticSystem] public Recorder Alpha { get; } = new(Journal, "alpha");
        /// <summary>
        /// This property and the next return the same object. Systems are counted by property, not
        /// by instance, so it is registered under two names and gets each call twice.
        /// </summary>
        [StaticSystem] public Recorder SharedOnce => _shared;
        [StaticSystem] public Recorder SharedTwice => _shared;
        /// <summary>
        /// Carries no attribute, so it must be neither registered nor called.
        /// </summary>
        public Recorder NotASystem { get; } = new(Journal, "unmarked");

        protected override void InitializeInstalledSystems()
        {
            // Written before the base call, so the journal shows that initialisation comes ahead
            // of the awake calls.
            Journal.Add("initialize");
            base.InitializeInstalledSystems();
        }
    }

    [Fact]
    public void A_scene_start_up_drives_every_system_through_its_lifecycle_in_property_order()
    {
        TestInstaller.Journal.Clear();
        using var s = new ResolverTestScene();
        TestInstaller? installer = null;
        s.Build(_ =>
        {
            var o = new SceneObject("installer");
            // made before the host in the batch: the creation order still wakes the host first
            installer = o.AddComponent<TestInstaller>();
            installer.DoLog = true;
        });
        // ConsumerSystem is awakened too but keeps no journal, so it is missing from this list.
        Assert.Equal(new[] { "initialize", "zulu.awake", "alpha.awake", "shared.awake", "shared.awake" }, TestInstaller.Journal);
        // Registered names are the property names in snake case: GreetingService becomes
        // greeting_service.
        Assert.Equal(new[] { "zulu", "greeting_service", "consumer_system", "alpha", "shared_once", "shared_twice" },
            installer!.ProcessedContent!.Select(x => x.Name));
        Assert.Same(installer.Zulu, Resolve.Find(typeof(Recorder), "zulu"));
        Assert.Same(installer.SharedTwice, Resolve.Find(typeof(Recorder), "shared_once"));
        Assert.Same(installer.SharedTwice, Resolve.Find(typeof(Recorder), "shared_twice"));
        Assert.Null(Resolve.Find(typeof(Recorder), "not_a_system"));
        Assert.True(s.Host.Log.Contains("non monos in installer [6]: 'zulu: "));

        TestInstaller.Journal.Clear();
        s.Host.Step();
        // The start pass finishes for every system before the first update, so an update may rely
        // on other systems having started.
        Assert.Equal(new[]
        {
            "zulu.start", "alpha.start", "shared.start", "shared.start",
            "zulu.update 0.0167", "alpha.update 0.0167", "shared.update 0.0167", "shared.update 0.0167",
        }, TestInstaller.Journal);
        // The greeter found during awake is usable by the first update.
        Assert.Equal("hello", installer.ConsumerSystem.Heard);

        TestInstaller.Journal.Clear();
        s.Host.Pause();
        s.Host.Resume();
        s.Host.Quit();
        Assert.Equal(new[]
        {
            "zulu.pause True", "alpha.pause True", "shared.pause True", "shared.pause True",
            "zulu.pause False", "alpha.pause False", "shared.pause False", "shared.pause False",
            "zulu.dispose", "alpha.dispose", "shared.dispose", "shared.dispose",
        }, TestInstaller.Journal);
    }

    /// <summary>
    /// Puts the null between two valid systems to show that even the one declared before it is not
    /// registered.
    /// </summary>
    public sealed class BrokenInstaller : NonMonoStaticSystemsInstaller
    {
        [StaticSystem] public Greeter Before { get; } = new();
        [StaticSystem] public Greeter? Missing { get; } = null;
        [StaticSystem] public Greeter After { get; } = new();
    }

    public sealed class LaterSource : StaticSource
    {
        /// <summary>
        /// Records whether start-up ever read this source's content. It is static, so the test
        /// resets it before building.
        /// </summary>
        public static bool Asked;

        public override IEnumerable<SceneStatic>? SceneStaticContent
        {
            get
            {
                Asked = true;
                return [new SceneStatic("later", new Greeter())];
            }
        }
    }

    [Fact]
    public void A_null_system_stops_start_up_registers_no_system_and_says_so()
    {
        using var s = new ResolverTestScene();
        LaterSource.Asked = false;
        s.Build(host =>
        {
            // Creation order matters: the component under the host is registered first, then the
            // broken installer stops the rest, and the later source is not reached.
            new SceneObject("registered", host.Transform).AddComponent<ResolverTests.C>();
            new SceneObject("broken").AddComponent<BrokenInstaller>();
            new SceneObject("later").AddComponent<LaterSource>();
        });
        // Initialised does not mean complete: after a failure this flag is still true, while
        // IsContentSorted stays false.
        Assert.True(Resolve.IsInitialized);
        Assert.False(Resolve.IsContentSorted);
        Assert.False(LaterSource.Asked);
        // Covers both valid systems of the broken installer and the greeter of the later source.
        Assert.Null(Resolve.Find(typeof(Greeter)));
        Assert.NotNull(Resolve.Find(typeof(ResolverTests.C), "registered")); // the host's own components came first
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error
            && l.Text == "Resolve start-up failed, scene statics are not loaded: scene static value cannot be null!");
    }

    [Fact]
    public void SceneStatic_refuses_a_missing_value_and_prints_name_and_value()
    {
        // Throws matches the exact type, so ArgumentNullException would not pass. The full message
        // is compared too, and a parameter name would be appended to it.
        var e = Assert.Throws<ArgumentException>(() => new SceneStatic("x", null));
        Assert.Equal("scene static value cannot be null!", e.Message);
        Assert.Equal("answer: 42", new SceneStatic("answer", 42).ToString());
    }

    [Fact]
    public void An_erring_system_ends_its_pass_and_the_ones_after_it_are_not_called()
    {
        TestInstaller.Journal.Clear();
        using var s = new ResolverTestScene();
        ThrowingInstaller? installer = null;
        s.Build(_ => installer = new SceneObject("installer").AddComponent<ThrowingInstaller>());
        // The exception from the middle system is logged and does not reach the test, but it ends
        // the pass, so last.awake is missing.
        Assert.Equal(new[] { "first.awake" }, TestInstaller.Journal);
        Assert.True(s.Host.Log.Contains("awake failed"));
    }

    public sealed class Thrower : IHasAwakeInit
    {
        public void AwakeInit() => throw new InvalidOperationException("awake failed");
    }

    /// <summary>
    /// Writes to TestInstaller's journal, which is why the test clears that one.
    /// </summary>
    public sealed class ThrowingInstaller : NonMonoStaticSystemsInstaller
    {
        [StaticSystem] public Recorder First { get; } = new(TestInstaller.Journal, "first");
        [StaticSystem] public Thrower Middle { get; } = new();
        [StaticSystem] public Recorder Last { get; } = new(TestInstaller.Journal, "last");
    }
}
