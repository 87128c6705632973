using System.Numerics;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Tests.Kit;

/// <summary>
/// Opens a window on the "kit_props" sample with the firecracker chains in the AR room: once the floor is
/// detected the samples are placed, and 1.6 s later the screenshot is saved (SHOT.png) with, in SHOT.png.txt
/// (pixels, y down): the screen boxes of the automatic chain's lower half and of its upper elements below the
/// topper, the sign bubble's screen box, how many letters the bubble shows and how many the text has, and the
/// beacon's arrow's screen point and whether it shows.
/// Run as a child process by the window test.
/// </summary>
internal static class KitPropsWindowProgram
{
    public const string Switch = "--kit-props";
    public const float ShotAfter = 1.6f;
    private const int MaxFrames = 900;

    public static int Run(string shot)
    {
        return KitWindow.Run("kit-props", shot, MaxFrames, host =>
        {
            var driver = new SceneObject("driver").AddComponent<Driver>();
            driver.Stage = KitPropsStage.Build();
            driver.MeasurePath = shot + ".txt";
        });
    }

    private sealed class Driver : SceneComponent
    {
        public KitPropsStage Stage = null!;
        public string MeasurePath = "";
        private float _since = -1f;
        private bool _measured;

        protected override void Update()
        {
            if (_since < 0)
            {
                if (!Stage.FloorFound) return;
                Stage.PlaceContent();
                _since = 0f;
                return;
            }
            _since += Time.DeltaTime;
            if (_measured)
            {
                Application.Quit();
                return;
            }
            if (_since < ShotAfter) return;
            _measured = true;
            var numbers = new List<float>();
            var chain = Stage.Chain.Elements;
            Box(numbers, chain.Skip(10).Select(e => e.Transform.Position), 0.06f);
            Box(numbers, chain.Take(6).Skip(1).Select(e => e.Transform.Position), 0.03f);
            var bubble = (RectTransform)Stage.Sign.Transform.Find("bubble")!;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var corner in bubble.GetWorldCorners())
            {
                var p = KitWindow.ToPixels(Stage.ScreenPoint(corner));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            numbers.AddRange([min.X, min.Y, max.X, max.Y]);
            var label = Stage.Sign.Transform.Find("bubble/label")!.SceneObject.GetComponent<Text>()!.Content;
            numbers.AddRange([label.Length, KitPropsStage.SignText.Length]);
            var arrow = Stage.Beacon.GetComponent<Morva.Kit.ScreenSpaceIndicatorNode>()!.ActiveUI!.Transform;
            var corners = ((RectTransform)arrow).GetWorldCorners();
            var centre = (corners[0] + corners[2]) / 2f;
            numbers.AddRange([centre.X, Screen.Height - centre.Y, arrow.SceneObject.ActiveInHierarchy ? 1 : 0]);
            KitWindow.Write(MeasurePath, numbers);
        }

        // the screen box (pixels, y down) round points, each grown by a margin in metres
        private void Box(List<float> numbers, IEnumerable<Vector3> points, float margin)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in points)
                for (int i = 0; i < 8; i++)
                {
                    var corner = p + new Vector3((i & 1) * 2 - 1, ((i >> 1) & 1) * 2 - 1, ((i >> 2) & 1) * 2 - 1) * margin;
                    var s = KitWindow.ToPixels(Stage.ScreenPoint(corner));
                    min = Vector2.Min(min, s);
                    max = Vector2.Max(max, s);
                }
            numbers.AddRange([min.X, min.Y, max.X, max.Y]);
        }
    }
}
