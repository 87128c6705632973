namespace Morva.Server;

/// <summary>
/// A server the program starts itself (the desktop's local backend) and that may not listen yet: it starts beside
/// the first frames, and the app's first page waits for it instead of the window.
/// </summary>
public static class ServerStartGate
{
    private static Task? _starting;

    /// <summary>The start the first page waits for; it counts as done whether it succeeded or not.</summary>
    public static void WaitFor(Task starting) => _starting = starting ?? throw new ArgumentNullException(nameof(starting));

    /// <summary>True when no start is pending (none was asked for, or it has ended).</summary>
    public static bool IsOpen => _starting is null || _starting.IsCompleted;
}
