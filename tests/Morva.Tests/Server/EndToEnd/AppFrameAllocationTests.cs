namespace Morva.Tests.Server.EndToEnd;

/// <summary>The whole app scene, idle at start-up, runs its frames without allocating.</summary>
[Collection("Engine")]
public class AppFrameAllocationTests : IClassFixture<LocalBackend>
{
    private readonly LocalBackend _backend;

    public AppFrameAllocationTests(LocalBackend backend) => _backend = backend;

    [Fact]
    public void An_idle_app_frame_allocates_nothing()
    {
        using var app = new AppUnderTest(_backend.BaseUrl);
        // idle once the content bundles have arrived (or failed to)
        app.Pump(() => app.Host.Scene.FindComponents<Morva.Server.LoadAssets>().All(l => l.completedLoading || l.loadingFailed));
        app.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        app.Host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
