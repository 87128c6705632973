using Morva.Tests.Window;

namespace Morva.Tests.Kit;

/// <summary>The weapons sample in a real window, run in a child process: a dummy shot down in its burst, lobbed balls in the basket, the creature walked off.</summary>
public sealed class KitWeaponsWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-weapons-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // the burst's flash and sparks: orange, redder than the dummies' yellow
    private static bool Burst(byte r, byte g, byte b) => r > 200 && g > 90 && r - g > 60 && b < 120;

    // the lobbed balls' blue
    private static bool Ball(byte r, byte g, byte b) => b > 150 && b - r > 90 && g > 100;

    // the creature's green
    private static bool Creature(byte r, byte g, byte b) => g > 120 && g - r > 45 && g - b > 60;

    [Ui.Framework.WindowFact]
    public void A_dummy_is_shot_down_balls_lie_in_the_basket_and_the_creature_walked()
    {
        var shot = Path.Combine(_folder, "kit_weapons.png");
        WindowRun.Program(KitWeaponsWindowProgram.Switch, TimeSpan.FromSeconds(90), shot);
        var image = WindowRun.Shot(shot);
        var m = WindowRun.Numbers(shot + ".txt");

        // the nearest dummy: gone, its burst where it stood
        Assert.Equal(1, m[2]);
        int burst = image.Count(m[0], m[1], 70, Burst);
        Assert.True(burst > 1000, $"burst pixels where the dummy stood: {burst}");
        // the balls, in the basket (the program counts them; the picture shows them there)
        Assert.True(m[7] >= 1, "no ball in the basket");
        int balls = image.Count((int)m[3], (int)m[4], (int)m[5], (int)m[6], Ball);
        Assert.True(balls > 150, $"ball pixels in the basket's box: {balls}");
        // the creature: away from where it stood, and shown where it is
        float moved = MathF.Sqrt((m[10] - m[8]) * (m[10] - m[8]) + (m[11] - m[9]) * (m[11] - m[9]));
        Assert.True(moved > 20, $"the creature moved {moved} pixels");
        int creature = image.Count(m[10], m[11], 30, Creature);
        Assert.True(creature > 1500, $"creature pixels where it is: {creature}");
    }
}
