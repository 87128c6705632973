using Morva.Tests.Window;

namespace Morva.Tests.Kit;

/// <summary>The creature sample in a real window, run in a child process: after 5 s everything has moved off, stays in the room and shows where it is.</summary>
public sealed class KitCreaturesWindowTests : IDisposable
{
    private readonly string _folder = WindowRun.NewFolder("kit-creatures-window");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static readonly string[] Names = ["wanderer", "ball", "follower", "orbiter", "rammer", "lobber"];

    // each mover's colour, as lit
    private static readonly Func<byte, byte, byte, bool>[] Colours =
    [
        (r, g, b) => r > 120 && b > 110 && g < 90 && r - g > 60 && b - g > 50,
        (r, g, b) => r > 170 && g > 140 && b < 90 && r - b > 100,
        (r, g, b) => r > 180 && g is > 90 and < 170 && b < 70 && r - g > 50,
        (r, g, b) => b > 130 && g > 120 && r < 90 && b - r > 70,
        (r, g, b) => g > 130 && g - r > 60 && g - b > 50,
        (r, g, b) => b > 140 && r < 90 && g < 120 && b - r > 80,
    ];

    [Ui.Framework.WindowFact]
    public void After_five_seconds_the_creatures_have_moved_off_inside_the_room_and_show_where_they_are()
    {
        var path = Path.Combine(_folder, "kit_creatures.png");
        WindowRun.Program(KitCreaturesWindowProgram.Switch, TimeSpan.FromSeconds(90), path);
        var shot = WindowRun.Shot(path);
        var rows = File.ReadAllLines(path + ".txt").Select(l => l.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.Equal(Names.Length, rows.Length);
        int shown = 0, seen = 0;
        var back = new List<string>();
        var report = new List<string>();
        for (int i = 0; i < rows.Length; i++)
        {
            var m = rows[i];
            Assert.True(MathF.Abs(m[2]) < 3.95f && MathF.Abs(m[4]) < 2.95f && m[3] > -0.2f, $"{Names[i]} is out of the room at {m[2]} {m[3]} {m[4]}");
            // each has gone off, and most are away from their start now: the rammer backs up and lunges back past
            // its start, and a wanderer's random goals can bring it back by its start, so one of the others may be
            float away = MathF.Sqrt((m[2] - m[0]) * (m[2] - m[0]) + (m[4] - m[1]) * (m[4] - m[1]));
            Assert.True(m[5] > 0.25f, $"{Names[i]} went {m[5]:0.00} m from its start at most");
            if (i != 4 && away <= 0.1f) back.Add($"{Names[i]} is {away:0.00} m from its start");
            if (m[8] < 1) continue;
            seen++;
            // shown where it is, unless another stands in front of it
            int pixels = shot.Count(m[6], m[7], 24, Colours[i]);
            report.Add($"{Names[i]}: {pixels} pixels around {m[6]:0},{m[7]:0}");
            if (pixels > 60) shown++;
        }
        Assert.True(back.Count <= 1, string.Join("\n", back));
        // the wanderers pick their goals at random, so how many are in the picture after 5 s differs from run to
        // run; of those that are, most must show (one may stand in front of another)
        Assert.True(seen >= 1, "no mover is in the picture");
        Assert.True(shown >= Math.Max(1, (seen + 1) / 2), $"{shown} of {seen} movers in the picture show where they are:\n" + string.Join("\n", report));
    }
}
