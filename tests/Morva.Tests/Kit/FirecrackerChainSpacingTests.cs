using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>
/// A chain waiting to be lit hangs still with its crackers evenly spaced, however long it waits: a long chain
/// of hinged bodies must not start to bounce and fold its upper crackers together (as it did after a few
/// seconds in the desktop's room, which shows the chains far longer than the stage's first 1.6 s).
/// </summary>
[Collection("Engine")]
public sealed class FirecrackerChainSpacingTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(135f)]
    public void A_waiting_chain_keeps_its_crackers_evenly_spaced(float turn)
    {
        using var host = new HeadlessHost(1f / 60f);
        var template = (SceneObject)KitPropsStage.LoadBundle("models.firecrackers").LoadAsset("firecracker_chain_manual", typeof(SceneObject))!;
        var chain = EngineObject.Instantiate(template);
        var hook = new Vector3(0.5f, 2f, -0.3f);
        chain.Transform.Position = hook;
        chain.Transform.Rotation = EngineMath.Euler(0, turn, 0);
        host.Step(1);
        var elements = chain.GetComponent<firecracker>()!.Elements;
        Assert.Equal(20, elements.Count);
        float spacing = chain.GetComponent<firecracker>()!.segmentsDistance.Length();
        for (int second = 1; second <= 8; second++)
        {
            host.StepSeconds(1f);
            Assert.True(Vector3.Distance(elements[0].Transform.Position, hook) < 0.01f, $"the topper left its hook after {second} s: {elements[0].Transform.Position}");
            for (int i = 2; i < elements.Count; i++)
            {
                float d = Vector3.Distance(elements[i].Transform.Position, elements[i - 1].Transform.Position);
                Assert.True(MathF.Abs(d - spacing) < 0.005f, $"crackers {i - 1} and {i} are {d:0.000} m apart after {second} s");
            }
        }
    }
}
