using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class ResolverTests
{
    public interface IShared { }
    public class A : SceneComponent, IShared { }
    public sealed class B : A { }
    public sealed class C : SceneComponent { }

    public sealed class Needy : SceneComponent
    {
        [ResolveStatic] public A? _a;
        [ResolveStatic(false)] public IShared? _anyShared;
        public bool Resolved;

        protected override void Awake()
        {
            Resolve.Auto(this);
            Resolved = true;
        }
    }

    [Fact]
    public void Auto_before_initialization_fails_and_fills_nothing()
    {
        Resolve.Clear();
        var subject = new PlainSystem { _fixed = "kept" };
        var e = Assert.Throws<InvalidOperationException>(() => Resolve.Auto(subject));
        Assert.Equal("Resolve not yet initialized, check script execution order & make sure nomo systems are not auto resolving in constructor (use IHasAwakeInit)", e.Message);
        Assert.Equal("kept", subject._fixed);
    }

    [Fact]
    public void Exact_type_wins_over_an_earlier_subclass_and_interfaces_take_the_earliest()
    {
        using var s = new ResolverTestScene();
        B? b = null;
        A? a = null;
        s.Build(host =>
        {
            b = new SceneObject("b", host.Transform).AddComponent<B>();
            a = new SceneObject("a", host.Transform).AddComponent<A>();
        });
        Assert.Same(a, Resolve.Find(typeof(A)));
        Assert.Same(b, Resolve.Find(typeof(B)));
        Assert.Same(b, Resolve.Find(typeof(IShared)));
        Assert.Null(Resolve.Find(typeof(C)));
        Assert.Same(a, Resolve.Scene!.Find<A>("a"));
        Assert.Null(Resolve.Scene.Find<B>("a"));
    }

    [Fact]
    public void Components_sharing_an_object_share_its_name_and_there_is_no_fallback_to_type()
    {
        using var s = new ResolverTestScene();
        A? a = null;
        C? elsewhere = null;
        s.Build(host =>
        {
            var both = new SceneObject("both", host.Transform);
            a = both.AddComponent<A>();
            both.AddComponent<Needy>();
            elsewhere = new SceneObject("other", host.Transform).AddComponent<C>();
        });
        Assert.Same(a, Resolve.Find(typeof(A), "both"));
        Assert.IsType<Needy>(Resolve.Find(typeof(Needy), "both"));
        Assert.Null(Resolve.Find(typeof(C), "both"));
        Assert.Null(Resolve.Find(typeof(C), "Both")); // names are case-sensitive
        Assert.Same(elsewhere, Resolve.Find(typeof(C), "other"));
    }

    [Fact]
    public void Inactive_objects_are_not_registered_but_disabled_components_are()
    {
        using var s = new ResolverTestScene();
        A? disabled = null;
        s.Build(host =>
        {
            var off = new SceneObject("off", host.Transform);
            off.AddComponent<C>();
            new SceneObject("under_off", off.Transform).AddComponent<B>();
            off.SetActive(false);
            disabled = new SceneObject("disabled", host.Transform).AddComponent<A>();
            disabled.Enabled = false;
        });
        Assert.Null(Resolve.Find(typeof(C)));
        Assert.Null(Resolve.Find(typeof(B)));
        Assert.Same(disabled, Resolve.Find(typeof(A), "disabled"));
    }

    [Fact]
    public void The_host_wakes_first_so_components_made_with_it_resolve_in_their_creation()
    {
        using var s = new ResolverTestScene();
        Needy? needy = null;
        A? a = null;
        s.Build(host =>
        {
            needy = new SceneObject("needy").AddComponent<Needy>(); // outside the host: resolves, is not registered
            a = new SceneObject("a", host.Transform).AddComponent<A>();
        });
        Assert.True(needy!.Resolved);
        Assert.Same(a, needy._a);
        Assert.Same(a, needy._anyShared);
        Assert.Null(Resolve.Find(typeof(Needy)));
    }

    [Fact]
    public void Without_a_host_initialization_fails_loudly_and_stays_initialized()
    {
        using var s = new ResolverTestScene();
        new SceneObject("nothing here");
        var e = Assert.Throws<InvalidOperationException>(Resolve.Initialize);
        Assert.Equal("resolver could not find a ResolveMonoHost in scene", e.Message);
        Assert.True(Resolve.IsInitialized);
        Assert.Null(Resolve.Scene);
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Resolve start-up failed"));
    }

    [Fact]
    public void A_second_host_or_a_second_creation_loads_nothing_again()
    {
        using var s = new ResolverTestScene();
        s.Build(host => new SceneObject("a", host.Transform).AddComponent<A>());
        var count = Resolve.Scene!.ObjectsInScene.Count;
        using (s.Host.Scene.BeginCreationBatch())
        {
            var second = new SceneObject("second resolver");
            new SceneObject("c", second.Transform).AddComponent<C>();
            second.AddComponent<ResolveMonoHost>();
        }
        Assert.Equal(count, Resolve.Scene.ObjectsInScene.Count);
        Assert.Null(Resolve.Find(typeof(C)));
    }

    public sealed class PlainSystem
    {
        [ResolveStatic] public A? _a;
        [ResolveStatic] public C? _missing;
        [ResolveChild] public SceneObject? _child;
        public string? _fixed;
    }

    [Fact]
    public void Fields_left_empty_are_reported_once_in_debug_builds()
    {
        using var s = new ResolverTestScene();
        s.Build(host => new SceneObject("a", host.Transform).AddComponent<A>());
        Resolve.Auto(new PlainSystem());
        Resolve.Auto(new PlainSystem());
#if DEBUG
        var lines = s.Host.Log.Lines.Where(l => l.Text.StartsWith("Resolve.Auto left empty on PlainSystem")).ToArray();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Equal("Resolve.Auto left empty on PlainSystem: _missing, _child", lines[0].Text);
#endif
    }

    [Fact]
    public void LogNullContent_names_disabled_components_and_inactive_objects()
    {
        using var s = new ResolverTestScene();
        A? a = null;
        s.Build(host => a = new SceneObject("dull", host.Transform).AddComponent<A>());
        a!.Enabled = false;
        a.SceneObject.SetActive(false);
        Resolve.Scene!.ObjectsInScene.Add(null);
        Resolve.LogNullContent();
        var log = s.Host.Log;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text == "mono dull is disabled, not necessarily a problem");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("mono dull"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == $"scene static #{Resolve.Scene.ObjectsInScene.Count - 1} is null");
    }

    [Fact]
    public void External_static_publishes_its_target_and_refuses_to_run_without_one()
    {
        using var s = new ResolverTestScene();
        C? target = null;
        s.Build(host =>
        {
            var o = new SceneObject("published");
            target = o.AddComponent<C>();
            o.AddComponent<ExternalSceneStatic>().TargetComponent = target;
        });
        Assert.Same(target, Resolve.Find(typeof(C), "published"));

        var lonely = new SceneObject("lonely").AddComponent<ExternalSceneStatic>();
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("lonely has null _targetComponent"));
        var e = Assert.Throws<InvalidOperationException>(() => lonely.SceneStaticContent);
        Assert.Equal("lonely has null _targetComponent", e.Message);
        lonely.TryGetComponent();
        Assert.Equal("NULL", lonely.TargetSummary);
        lonely.SceneObject.AddComponent<A>();
        lonely.TryGetComponent();
        Assert.Equal("A", lonely.TargetSummary);
        Assert.True(s.Host.Log.Contains("found component A"));
    }

    [Fact]
    public void Watcher_calls_back_at_once_when_found_and_warns_on_a_second_target()
    {
        using var s = new ResolverTestScene();
        var watcher = new ResolveWatcher();
        var seen = new List<object?>();
        var token = watcher.Find(f => seen.Add(f.Target));
        watcher.SetFound("first");
        Assert.Equal(new object?[] { "first" }, seen);
        var late = new List<object?>();
        var instant = watcher.Find(f => late.Add(f.Target));
        Assert.Equal(new object?[] { "first" }, late);
        instant.Cancel(); // does nothing
        watcher.SetFound("second");
        Assert.True(s.Host.Log.Contains("Duplicate String target existence!"));
        Assert.Equal(new object?[] { "first", "second" }, seen);
        token.Cancel();
        watcher.SetFound("third");
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Watcher_drops_a_target_that_was_destroyed()
    {
        using var s = new ResolverTestScene();
        var watcher = new ResolveWatcher();
        var target = new SceneObject("gone");
        watcher.SetFound(target);
        EngineObject.DestroyImmediate(target);
        var called = false;
        watcher.Find(_ => called = true);
        Assert.False(called);
        Assert.Null(watcher.Found);
        Assert.True(s.Host.Log.Contains("ResolveWatcher target null, resetting found"));
    }
}
