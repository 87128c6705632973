using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using static Morva.Engine.Tests.Physics.PhysicsTestScene;

namespace Morva.Engine.Tests.Physics;

/// <summary>
/// The main loop runs at 60 fps: frames where bodies touch for the first time (new contacts and trigger
/// overlaps, their enter, stay and exit callbacks) must not allocate once the scene is built.
/// </summary>
[Collection("Engine")]
public sealed class PhysicsFrameAllocationTests
{
    private sealed class Counter : SceneComponent
    {
        public int Enters, Exits, Triggers;
        protected internal override void OnCollisionEnter(Collision collision) => Enters++;
        protected internal override void OnCollisionExit(Collision collision) => Exits++;
        protected internal override void OnTriggerEnter(Collider other) => Triggers++;
    }

    [Fact]
    public void Frames_of_first_contacts_allocate_nothing()
    {
        using var host = Host();
        // stepped on this thread: a step spread over worker threads takes task objects from Jitter2's own
        // pool, which grows whenever a step is cut into more pieces than ever before
        host.Context.GetModule<PhysicsWorld>()!.MultithreadThreshold = int.MaxValue;
        Ground();
        // rows of four balls rolling into each other and into a wall at different speeds, through trigger gates:
        // contacts between bodies that never touched keep beginning and ending while measured
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(-1f, 0.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 20f);
        var counters = new List<Counter>();
        for (int row = 0; row < 12; row++)
        {
            var gate = new SceneObject("gate " + row);
            gate.Transform.Position = new Vector3(2f, 0.25f, row * 1.2f - 6.6f);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.5f, 0.6f);
            box.IsTrigger = true;
            for (int i = 0; i < 4; i++)
            {
                var ball = Ball(new Vector3(i * 0.9f, 0.25f, row * 1.2f - 6.6f), 0.25f, $"ball {row}.{i}");
                ball.Velocity = new Vector3(-0.4f - 0.35f * ((i * 5 + row * 3) % 4), 0, 0);
                counters.Add(ball.SceneObject.AddComponent<Counter>());
            }
        }
        host.Step(10); // built and resting on the ground, no ball touching another yet
        int enters = counters.Sum(c => c.Enters);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(counters.Sum(c => c.Enters) - enters > 64, "balls met balls and the wall");
        Assert.True(counters.Sum(c => c.Exits) > 8, "contacts ended");
        Assert.True(counters.Sum(c => c.Triggers) > 8, "balls went through the gates");
        Assert.Equal(0, allocated);
    }
}
