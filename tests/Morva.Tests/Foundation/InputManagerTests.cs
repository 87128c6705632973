/*
 * Tests that adding an InputManager to a scene object starts the engine's location service. The
 * service needs a frame to settle, so the tests create a host, add the component, step once and
 * then read the status.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class InputManagerTests
{
    [Fact]
    public void Creating_the_component_starts_the_location_service_which_runs_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var location = LocationService.Current!;
        Assert.Equal(LocationServiceStatus.Stopped, location.Status);
        new SceneObject("input").AddComponent<InputManager>();
        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        host.Step();
        Assert.Equal(LocationServiceStatus.Running, location.Status);
        // The first reading comes from the configured start position.
        Assert.Equal(location.StartLatitude, location.LastData.Latitude);
    }

    [Fact]
    public void A_user_who_refused_location_leaves_the_service_failed()
    {
        using var host = new HeadlessHost();
        // Must be set before the component is added, because adding it starts the service.
        LocationService.Current!.IsEnabledByUser = false;
        new SceneObject("input").AddComponent<InputManager>();
        host.Step();
        Assert.Equal(LocationServiceStatus.Failed, LocationService.Current.Status);
    }
}
