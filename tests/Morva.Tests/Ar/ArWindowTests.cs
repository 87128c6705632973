using Morva.Tests.Ui.Framework;
using Morva.Tests.Window;

namespace Morva.Tests.Ar;

public sealed class ArWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("ar-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>Runs a scenario and gives its screenshot and the projected points it printed (screen pixels, y up).</summary>
    private (WindowShot Image, Dictionary<string, (int X, int Y)> At) Shot(string scenario)
    {
        var shot = Path.Combine(_folder, scenario + ".png");
        var output = WindowRun.Program(ArWindowProgram.Switch, TimeSpan.FromSeconds(120), scenario, shot);
        Assert.True(output.Contains("planes 2"), "the floor and the table were not both detected:\n" + output);
        return (WindowRun.Shot(shot), WindowRun.Points(output));
    }

    private static (byte R, byte G, byte B) Pixel(WindowShot image, (int X, int Y) p) => image.PixelUp(p.X, p.Y);

    private static int Count(WindowShot image, (int X, int Y) around, int half, Func<byte, byte, byte, bool> wanted) =>
        image.CountUp(around.X - half, around.Y - half, around.X + half, around.Y + half, wanted);

    [WindowFact]
    public void Content_draws_over_the_room_with_the_detected_floor_grid_where_each_object_projects()
    {
        var (image, at) = Shot("room");
        Assert.Equal((540, 960), (image.Width, image.Height));

        var model = Pixel(image, at["model"]);
        Assert.True(model.R > 180 && model.G is > 80 and < 170 && model.B < 60, $"model pixel {model}");
        var left = Pixel(image, at["picture-left"]);
        var right = Pixel(image, at["picture-right"]);
        Assert.True(left.R > 200 && left.G < 80 && left.B > 200, $"picture's left half {left}");
        Assert.True(right.R < 80 && right.G > 200 && right.B > 200, $"picture's right half {right}");
        // the bold text's yellow letters around its centre, over the wall
        int letters = Count(image, at["text"], 40, (r, g, b) => r > 200 && g > 160 && b < 120);
        Assert.True(letters > 60, $"{letters} text pixels");
        // the floor: warm boards with the grid's light lines over them
        int boards = Count(image, at["floor"], 25, (r, g, b) => r > g && g > b && r - b > 25);
        int lines = Count(image, at["floor"], 25, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(boards > 300 && lines > 30, $"floor: {boards} board and {lines} grid pixels");
        // the wall behind the text
        var wall = Pixel(image, (at["text"].X, image.Height - 40));
        Assert.True(wall.R > 150 && Math.Abs(wall.R - wall.G) < 25, $"wall {wall}");
    }

    [WindowFact]
    public void A_photosphere_sky_replaces_the_room_and_the_content_stays()
    {
        var (image, at) = Shot("photosphere");
        var left = Pixel(image, at["picture-left"]);
        Assert.True(left.R > 200 && left.G < 80 && left.B > 200, $"picture's left half {left}");
        // where the floor was: the panorama's dark water, no boards, no grid
        var floor = Pixel(image, at["floor"]);
        Assert.True(floor.R < 90 && floor.G < 70 && floor.B < 90, $"floor spot {floor}");
        Assert.Equal(0, Count(image, at["floor"], 25, (r, g, b) => r > 200 && g > 200 && b > 200));
        // the evening sky above: warm, not the wall's grey
        var sky = Pixel(image, (at["text"].X, image.Height - 40));
        Assert.True(sky.R > sky.G + 30 && sky.R > sky.B + 20, $"sky {sky}");
    }
}
