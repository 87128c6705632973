using System.Numerics;
using Morva.Engine.Desktop;
using Morva.Engine.Input;

namespace Morva.Engine.Tests.Desktop;

public class PhoneViewportTests
{
    // The phone view is 540 x 960 logical pixels; engine positions have y up from the bottom-left.
    [Theory]
    [InlineData(540, 960, 0, 0, 0, 960)]          // same size: top-left of the window is the top-left of the phone
    [InlineData(540, 960, 540, 960, 540, 0)]
    [InlineData(1080, 960, 270, 0, 0, 960)]       // wide window: bars left and right
    [InlineData(1080, 960, 540, 480, 270, 480)]
    [InlineData(270, 960, 0, 240, 0, 960)]        // narrow window: half scale, bars above and below
    [InlineData(270, 960, 135, 480, 270, 480)]
    [InlineData(1080, 1920, 1080, 0, 540, 960)]   // twice the size
    public void WindowPositionsMapOntoTheLetterboxedPhoneView(int ww, int wh, float wx, float wy, float sx, float sy)
    {
        var v = PhoneViewport.Fit(ww, wh, 540, 960);
        var screen = v.WindowToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = v.ScreenToWindow(screen);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void OnlyThePhoneViewIsTouchableAndAMinimisedWindowStaysFinite()
    {
        var v = PhoneViewport.Fit(1080, 960, 540, 960);
        Assert.False(v.Contains(new Vector2(100, 500)));
        Assert.True(v.Contains(new Vector2(540, 500)));
        Assert.False(v.Contains(new Vector2(900, 500)));

        var gone = PhoneViewport.Fit(0, 0, 540, 960);
        Assert.True(float.IsFinite(gone.WindowToScreen(new Vector2(10, 10)).X));
    }

    [Fact]
    public void EveryEngineKeyHasOneWindowKey()
    {
        var mapped = DesktopKeys.Map.Select(m => m.Key).ToList();
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None);
        Assert.Equal(keys.OrderBy(k => k), mapped.OrderBy(k => k));
        Assert.Equal(mapped.Count, DesktopKeys.Map.Select(m => m.Window).Distinct().Count());
    }
}
