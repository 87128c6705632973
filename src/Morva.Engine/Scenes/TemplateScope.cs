namespace Morva.Engine.Scenes;

/// <summary>While open, new scene objects are made detached (templates) instead of joining the current scene.</summary>
public sealed class TemplateScope : IDisposable
{
    [ThreadStatic] private static int t_depth;

    public static bool IsBuilding => t_depth > 0;

    public static TemplateScope Begin() { t_depth++; return new TemplateScope(); }

    private bool _disposed;
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        t_depth--;
    }
}
