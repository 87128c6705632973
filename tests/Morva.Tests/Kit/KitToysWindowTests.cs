using Morva.Tests.Window;

namespace Morva.Tests.Kit;

/// <summary>The physics toys sample in a real window, run in a child process: after 5 s the moons still circle their planet.</summary>
public sealed class KitToysWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-toys-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // the planet's blue, as lit
    private static bool Planet(byte r, byte g, byte b) => b > 120 && b - r > 70 && b > g + 20;

    // the red moon
    private static bool RedMoon(byte r, byte g, byte b) => r > 140 && r - g > 70 && r - b > 70;

    [Ui.Framework.WindowFact]
    public void After_five_seconds_the_moons_circle_near_their_planet()
    {
        var path = Path.Combine(_folder, "kit_toys.png");
        WindowRun.Program(KitToysWindowProgram.Switch, TimeSpan.FromSeconds(120), path);
        var shot = WindowRun.Shot(path);
        var m = WindowRun.Numbers(path + ".txt");
        float px = m[0], py = m[1], orbit = m[2];
        Assert.InRange(m[7], 0.25f, 0.85f);
        Assert.InRange(m[8], 0.25f, 0.85f);
        Assert.True(px > 0 && px < shot.Width && py > 0 && py < shot.Height, $"the planet at {px}, {py} is off screen");
        int planet = shot.Count(px, py, 8, Planet);
        Assert.True(planet > 60, $"planet pixels at its point: {planet}");
        // the red moon where the program saw it, and within the orbit's box around the planet
        int moon = shot.Count(m[5], m[6], 7, RedMoon);
        Assert.True(moon > 8, $"red moon pixels at its point: {moon}");
        Assert.True(MathF.Abs(m[5] - px) < orbit && MathF.Abs(m[6] - py) < orbit, $"the red moon at {m[5]}, {m[6]}, the planet at {px}, {py}");
        int ring = shot.Count((int)(px - orbit), (int)(py - orbit), (int)(px + orbit), (int)(py + orbit), RedMoon);
        Assert.True(ring >= moon, "red moon pixels around the planet");
    }
}
