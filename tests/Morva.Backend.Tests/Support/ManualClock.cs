namespace Morva.Backend.Tests.Support;

/// <summary>A clock the test moves by hand (session idle times, log-in back-offs).</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
