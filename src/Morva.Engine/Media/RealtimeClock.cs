using System.Diagnostics;

namespace Morva.Engine.Media;

/// <summary>A clock in real time from its creation, that stamps the frames and samples of one recording.</summary>
public sealed class RealtimeClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <summary>Nanoseconds since the clock was made.</summary>
    public long TimestampNs => (long)(_watch.ElapsedTicks * (1_000_000_000.0 / Stopwatch.Frequency));
}
