/*
 * Checks how the desktop program's command line is split into its own options and the arguments
 * left for the app, and that bad values are refused by a FormatException naming the option.
 */
using Morva.Engine.Desktop;

namespace Morva.Engine.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void ReadsTheSmokeTestOptionsAndLeavesTheRestForTheApp()
    {
        // Covers both spellings, "--name value" and "--name=value", and an upper-case PNG
        // extension.
        var o = DesktopOptions.Parse(["--frames", "30", "--app-flag", "--screenshot=out/last.PNG", "--data", "/tmp/d", "extra"]);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/last.PNG", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataPath);
        Assert.Equal(["--app-flag", "extra"], o.Remaining);
        Assert.Equal((540, 960), (o.ScreenWidth, o.ScreenHeight));

        var defaults = DesktopOptions.Parse([]);
        Assert.Null(defaults.Frames);
        Assert.Null(defaults.ScreenshotPath);
        Assert.Equal("Morva", defaults.Title);
    }

    /// <summary>
    /// Among the cases, 99999999999 does not fit an int, and "--frames" followed by "--screenshot"
    /// must not take the next option as its value.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames=")]
    [InlineData("--frames", "--screenshot", "a.png")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--data")]
    public void BadOptionsAreRefusedWithAMessageNamingTheOption(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        // The split turns "--frames=" into "--frames", the name the message has to contain.
        Assert.Contains(args[0].Split('=')[0], e.Message);
    }
}
