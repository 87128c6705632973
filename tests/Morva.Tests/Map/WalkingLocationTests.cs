/*
 * Walks a simulated AR device through the room and checks that the reported latitude and longitude
 * move by the same metres. The location service starts from a fixed place, WalkingLocation is
 * fetched so that it runs, and each pose is followed by one engine step.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Platforms;

namespace Morva.Tests.Map;

[Collection("Engine")]
public class WalkingLocationTests
{
    [Fact]
    public void Walking_in_the_room_moves_the_device_by_the_same_metres_and_a_reset_moves_nothing()
    {
        using var host = new HeadlessHost();
        var location = host.Context.GetModule<LocationService>();
        location.SetPosition(13.405f, 52.52f);
        location.Start();
        host.Context.GetModule<WalkingLocation>();
        var session = ARSession.Create();
        // Gives the walk a known starting pose before the first movement.
        session.SetDevicePose(Vector3.Zero, 0, 0);
        host.Step(2);
        // 4 m north and 2 m east in small steps, as walking at 1.4 m/s gives
        for (int i = 1; i <= 200; i++)
        {
            session.SetDevicePose(new Vector3(0.01f * i, 0, 0.02f * i), 0, 0);
            host.Step();
        }
        // within what the position's single precision holds (half a metre)
        Assert.InRange(Math.Abs(52.52 + 4 / WalkingLocation.MetresPerDegree - location.LastData.Latitude), 0, 5e-6);
        // A degree of longitude shrinks with the cosine of the latitude, about 0.61 here, so 2 m
        // east are more degrees than 2 m north would be.
        Assert.InRange(Math.Abs(13.405 + 2 / (WalkingLocation.MetresPerDegree * Math.Cos(52.52 * Math.PI / 180)) - location.LastData.Longitude), 0, 5e-6);
        var before = location.LastData;
        // Jumps about 4.5 m back to the origin in one frame, which must not count as walking.
        session.SetDevicePose(Vector3.Zero, 0, 0);
        host.Step();
        Assert.Equal((before.Longitude, before.Latitude), (location.LastData.Longitude, location.LastData.Latitude));
    }
}
