using Morva.Engine.Desktop;

namespace Morva.Tests.Ui.Framework;

/// <summary>A test that opens a window: skipped when there is no display (run the tests under xvfb-run -a).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopHost.HasDisplay) Skip = "no display (DISPLAY is not set); run under xvfb-run -a";
    }
}
