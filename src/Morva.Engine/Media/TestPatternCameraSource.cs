using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morva.Engine.Media;

/// <summary>
/// A generated moving picture: colour bars with a white square that crosses the frame once every two
/// seconds and a frame-counter strip, so frozen or torn frames are easy to see.
/// </summary>
public sealed class TestPatternCameraSource : CameraSource
{
    private static readonly uint[] Bars =
    [
        Pack(191, 191, 191), Pack(191, 191, 0), Pack(0, 191, 191), Pack(0, 191, 0),
        Pack(191, 0, 191), Pack(191, 0, 0), Pack(0, 0, 191), Pack(32, 32, 32),
    ];

    internal override CameraFrameProducer Open(int width, int height, int fps) => new Producer(width, height, fps);

    private static uint Pack(byte r, byte g, byte b) => (uint)(r | (g << 8) | (b << 16) | (255 << 24));

    /// <summary>Draws frame number <paramref name="index"/> at time <paramref name="t"/> (seconds) into an RGBA32 buffer.</summary>
    internal static void Draw(Span<byte> rgba, int w, int h, long index, double t)
    {
        var px = MemoryMarshal.Cast<byte, uint>(rgba);
        var row = px.Slice(0, w);
        for (int x = 0; x < w; x++) row[x] = Bars[x * Bars.Length / w];
        for (int y = 1; y < h; y++) row.CopyTo(px.Slice(y * w, w));

        int side = Math.Max(2, Math.Min(w, h) / 5);
        double phase = t / 2.0 % 1.0;
        int sx = (int)(phase * (w - side)), sy = (h - side) / 2;
        for (int y = sy; y < sy + side; y++) px.Slice(y * w + sx, side).Fill(Pack(255, 255, 255));

        // a strip along the bottom whose lit cells are the frame number in binary
        int cell = Math.Max(1, w / 32), strip = Math.Max(1, h / 40);
        for (int bit = 0; bit < 32 && (bit + 1) * cell <= w; bit++)
        {
            uint c = ((index >> bit) & 1) != 0 ? Pack(255, 255, 255) : Pack(0, 0, 0);
            for (int y = 0; y < strip; y++) px.Slice(y * w + bit * cell, cell).Fill(c);
        }
    }

    private sealed class Producer(int width, int height, int fps) : CameraFrameProducer
    {
        protected override void Run(CancellationToken ct)
        {
            var clock = Stopwatch.StartNew();
            double interval = 1.0 / Math.Clamp(fps, 1, 120);
            for (long i = 0; WaitUntil(clock, i * interval, ct); i++)
            {
                var buffer = RentBuffer(width * height * 4);
                Draw(buffer, width, height, i, clock.Elapsed.TotalSeconds);
                Publish(buffer, width, height);
            }
        }
    }
}
