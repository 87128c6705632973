using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Benchmarks.Flow;

/// <summary>
/// Closes a headless host that ran the app and clears what the app keeps in statics (the resolver, the routine
/// host, the server settings), so the next host starts clean. Shared by the app stages of the benchmarks and
/// the tests.
/// </summary>
public static class AppHostTeardown
{
    public static void Close(HeadlessHost host)
    {
        host.Context.MakeCurrent();
        host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Reset();
    }
}
