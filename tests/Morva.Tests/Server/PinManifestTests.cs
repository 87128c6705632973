/*
 * Asks the pin manifest service for its pictures on a headless host and checks their number, their
 * transparency and that they come from the "pins" resource folder.
 */
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server;

[Collection("Engine")]
public class PinManifestTests
{
    [Fact]
    public void The_manifest_answers_one_pin_picture_per_name_in_order_from_the_pins_folder()
    {
        using var host = new HeadlessHost();
        List<Texture2D?>? pins = null;
        PinManifestService.GetPinManifest(new FailableRequest<List<Texture2D?>>(p => pins = p, f => Assert.Fail(f.LocalizedMessage)));

        // No frame was stepped, so the service must have called back before GetPinManifest
        // returned.
        Assert.NotNull(pins);
        Assert.Equal(25, pins.Count);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        for (int i = 0; i < pins.Count; i++)
        {
            var pin = pins[i];
            Assert.True(pin is not null, "no picture for " + PinManifestService.PinManifest[i]);
            // a marker on a clear ground: its head is opaque, the corners are see-through
            Assert.Equal(255, pin.GetPixel32(pin.Width / 2, pin.Height * 3 / 4).A);
            Assert.Equal(0, pin.GetPixel32(0, 0).A);
        }
        // Same instance, not merely an equal picture: the first manifest entry is the texture the
        // resolver hands out for "pin_art".
        Assert.Same(pins[0], ResolveResource.Get<Texture2D>("pin_art", "pins", true));
    }
}
