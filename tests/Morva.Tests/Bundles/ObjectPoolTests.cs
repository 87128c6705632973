/*
 * Checks how an ObjectPool fills, hands out, grows and takes back its instances, and what
 * resetObject does to an ARComponent. Template and Pool build the two halves, and the tests then
 * step _host, since filling a pool takes physics steps. xUnit makes a new object of this class for
 * each test, so each has its own host, which Dispose ends.
 */
using Morva.Ar.Records;
using System.Numerics;
using Morva.Ar;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Tests.Bundles;

/// <summary>
/// New scene objects are not told which host they belong to, so the tests rely on ambient engine
/// state. Classes in one xUnit collection do not run in parallel, which keeps them apart.
/// </summary>
[Collection("Engine")]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Template()
    {
        using var scope = TemplateScope.Begin();
        var o = new SceneObject("crate");
        o.AddComponent<ARComponent>().identifier = "crate";
        return o;
    }

    private static ObjectPool Pool(SceneObject? template, int amount = 3)
    {
        var pool = new SceneObject("crate").AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = amount;
        return pool;
    }

    /// <summary>
    /// The list is null until the pool starts to fill; that counts as no instances.
    /// </summary>
    private static int Instances(ObjectPool pool) => pool.pooledObjects?.Count ?? 0;

    [Fact]
    public void A_started_pool_makes_its_instances_one_per_physics_step_as_inactive_children()
    {
        var pool = Pool(Template());
        _host.Step();
        int afterFirstFrame = Instances(pool);
        _host.StepSeconds(0.5f);

        // One frame may or may not contain a physics step, so either count is right here.
        Assert.InRange(afterFirstFrame, 0, 1);
        Assert.Equal(3, Instances(pool));
        Assert.All(pool.pooledObjects!, o => Assert.True(!o.ActiveSelf && o.Transform.Parent == pool.Transform));
    }

    [Fact]
    public void A_pool_that_waits_for_a_pull_fills_on_its_first_request_which_gets_an_instance_at_once()
    {
        var pool = Pool(null);
        // The routine waits while pooledObject is null. Once a template is there it clears
        // initializedFromThread, but makes no instances until the first pull.
        pool.StartRoutine(pool.initializeFromThread(true));
        _host.Step(3);
        Assert.True(pool.initializedFromThread);
        Assert.Null(pool.pooledObjects);
        // asked while it still waits for its template: logged, and nothing to hand out
        Assert.Null(pool.GetPooledObject());
        Assert.True(_host.Log.Contains("bigs problem here!"));

        var waiting = Pool(null);
        waiting.StartRoutine(waiting.initializeFromThread(true));
        _host.Step();
        waiting.pooledObject = Template();
        _host.StepSeconds(0.5f);
        Assert.False(waiting.initializedFromThread);
        Assert.Null(waiting.pooledObjects);

        var first = waiting.GetPooledObject()!;
        Assert.Equal(1, Instances(waiting));
        first.SetActive(true);
        _host.StepSeconds(0.5f);
        // The instance made for the first pull comes on top of pooledAmount: 1 + 3 = 4.
        Assert.Equal(4, Instances(waiting));
        Assert.NotSame(first, waiting.GetPooledObject());
    }

    [Fact]
    public void A_full_pool_grows_only_when_allowed_and_takes_its_instances_back()
    {
        var pool = Pool(Template(), amount: 2);
        _host.StepSeconds(0.5f);
        var a = pool.GetPooledObject()!;
        a.SetActive(true);
        var b = pool.GetPooledObject()!;
        b.SetActive(true);
        pool.willGrow = false;
        // Both instances are active and growth is off, so a pull gives null.
        Assert.Null(pool.GetPooledObject());

        pool.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.SetParent(null);
        a.Transform.Position = new Vector3(1, 2, 3);
        // Object a was unparented and goes back alone with reParent, while b goes back through
        // returnAllObjects. Both must end inactive at the pool's position.
        pool.returnObject(a, reParent: true);
        b.Transform.Position = new Vector3(9, 9, 9);
        pool.returnAllObjects();

        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.All(new[] { a, b }, o => Assert.True(!o.ActiveSelf && o.Transform.Position == new Vector3(5, 0, 0)));
        Assert.Same(a, pool.GetPooledObject());
    }

    [Fact]
    public void Resetting_content_puts_it_back_to_its_base_size_unrotated_visible_and_unbound()
    {
        var o = new SceneObject("thing");
        var content = o.AddComponent<ARComponent>();
        // Each value starts away from its reset state, such as scale 3 against a baseSize of 2, so
        // a skipped one would show.
        content.resource = new ARResource { baseSize = 2f, visibility = false, orientation = new Vector3(0, 90, 0) };
        content.resource.behaviourFields.Add(new BehaviourField());
        o.Transform.LocalScale = new Vector3(3);
        o.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        content.resetObject();

        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, o.Transform.LocalEulerAngles);
        Assert.Empty(content.resource.behaviourFields);
        Assert.True(content.resource.visibility);
        Assert.Equal(Vector3.Zero, content.resource.orientation);
        Assert.False(content.IsBound);
    }
}
