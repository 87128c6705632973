namespace Morva.Engine.Hosting;

/// <summary>Posting work to the loop thread of the running engine.</summary>
public static class MainThread
{
    /// <summary>Queues the action for the next frame; dropped with a log line when no engine runs.</summary>
    public static void Post(Action action)
    {
        var ctx = EngineContext.Current;
        if (ctx is null) { Debug.LogWarning("MainThread.Post with no engine running; dropped"); return; }
        ctx.MainThread.Post(action);
    }

    public static bool IsMainThread => EngineContext.Current?.IsLoopThread ?? false;
}
