using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Tests.Server.EndToEnd;

/// <summary>
/// Runs whole apps side by side in one process. The resolver's registry is process-wide, so each app's statics
/// are loaded again before it runs a frame.
/// </summary>
internal static class SideBySide
{
    public static void Activate(AppUnderTest app)
    {
        app.Host.Context.MakeCurrent();
        Resolve.Clear();
        Resolve.Initialize();
    }

    public static void On(AppUnderTest app, Action action)
    {
        Activate(app);
        app.Do(action);
    }

    /// <summary>Steps every app in turn until <paramref name="condition"/> holds, failing with the first app's log after <paramref name="seconds"/>.</summary>
    public static void Pump(double seconds, Func<bool> condition, params AppUnderTest[] apps)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return;
            foreach (var app in apps)
            {
                Activate(app);
                app.Host.Step();
            }
            Thread.Sleep(1);
        }
        Assert.True(condition(), "timed out; log of the first app:\n" + string.Join("\n", apps[0].Host.Log.Lines.TakeLast(40).Select(l => l.Text)));
    }

    /// <summary>Opens the page at <paramref name="path"/> in the app's UI with the session.</summary>
    public static T Show<T, TSession>(AppUnderTest app, string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession
    {
        T? page = null;
        On(app, () =>
        {
            UiSessionToken? token = null;
            page = app.Parts.Ui!.Do(app.Host.Context.Resources.Load<T>(path)!, session, null, ref token);
        });
        return page!;
    }
}
