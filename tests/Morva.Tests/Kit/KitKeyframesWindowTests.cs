using Morva.Tests.Window;

namespace Morva.Tests.Kit;

/// <summary>The toy car of the "kit_effects" sample in a real window, run in a child process: replayed on its recorded path under its timeline slider.</summary>
public sealed class KitKeyframesWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-keyframes-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    // the car's red body, as lit
    private static bool Car(byte r, byte g, byte b) => r > 120 && r - g > 70 && r - b > 70;

    // the slider's orange fill
    private static bool Fill(byte r, byte g, byte b) => r > 200 && g is > 100 and < 180 && b < 90;

    [Ui.Framework.WindowFact]
    public void The_car_replays_its_recorded_path_under_the_moving_slider()
    {
        var path = Path.Combine(_folder, "kit_keyframes.png");
        WindowRun.Program(KitKeyframesWindowProgram.Switch, TimeSpan.FromSeconds(120), path);
        var shot = WindowRun.Shot(path);
        var m = WindowRun.Numbers(path + ".txt");

        Assert.True(m[2] < 0.03f, $"the car is {m[2]} m off its recorded path");
        Assert.Equal(1, m[3]);
        int car = shot.Count(m[0], m[1], 25, Car);
        Assert.True(car > 150, $"car pixels where the car is: {car}");
        // the fill covers the slider's share up to its value
        int x0 = (int)m[5], y0 = (int)m[6], x1 = (int)m[7], y1 = (int)m[8];
        int filledTo = x0 + (int)((x1 - x0) * m[4]);
        int inside = shot.Count(x0, y0, filledTo - 12, y1, Fill);
        int beyond = shot.Count(filledTo + 12, y0, x1, y1, Fill);
        Assert.True(inside > (filledTo - 12 - x0) * (y1 - y0) / 3, $"fill pixels before the handle: {inside}");
        Assert.True(beyond < 20, $"fill pixels past the handle: {beyond}");
    }
}
