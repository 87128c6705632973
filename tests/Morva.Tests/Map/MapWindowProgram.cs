/*
 * Runs the real desktop renderers over a small fixed map and records where its parts appear, so
 * that the saved picture can be checked against known points. Run sets up the host, the fakes and
 * the map, then hands over to MapDriver, which acts frame by frame. The driver starts the session,
 * waits for the tiles, opens the card, waits for its slide, writes the measurements and quits. The
 * temporary data folder is removed at the end, even after a failure.
 */
using System.Globalization;
using System.Numerics;
using Morva.Data;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework;
using Morva.Ui.Social.Map;

namespace Morva.Tests.Map;

/// <summary>
/// The map in a window at zoom 17 over Berlin: user marker, two pins, a disc of three and a POP card; saves the
/// frame (SHOT.png) and where things are (SHOT.png.txt, screen pixels, y down): pin body, disc centre, a bare
/// land point and the card's title box.
/// </summary>
internal static class MapWindowProgram
{
    public const string Switch = "--map";

    public static int Run(string[] args)
    {
        // The screenshot path must be the second argument; a shorter array throws here, before
        // anything is created.
        var shot = args[1];
        var data = Path.Combine(Path.GetTempPath(), "morva-map-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = 600, ScreenshotPath = shot, DataPath = data }, host =>
            {
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                var stage = new ScreenStage();
                var location = host.Context.GetModule<LocationService>();
                location.SetPosition(MapRig.Lon, MapRig.Lat);
                location.Start();
                // Gated stays false, so POP fetches are answered at once and the pins do not wait
                // for a release.
                var vertices = new GatedVertexProvider();
                var clusters = new Morva.Tests.Data.FakeContentProvider<ClusterModel>();
                // As in MapRig, the fakes are registered before Resolve.Auto(map) connects the
                // controller to them.
                Resolve.RegisterStatic("vertex_content_provider", vertices);
                Resolve.RegisterStatic("cluster_content_provider", clusters);
                Resolve.RegisterStatic("map_socket_listener", new FakeMapSocketListener());
                var map = stage.Root.Transform.Find(MapScene.Name)!.SceneObject.GetComponent<MapSessionController>()!;
                Resolve.Auto(map);
                var a = MapRig.Pop(1, MapRig.Lon - 0.0006f, MapRig.Lat + 0.0009f, "coffee");
                a.Name = "Morning coffee";
                a.OwnerDisplayName = "ben_demo";
                var b = MapRig.Pop(2, MapRig.Lon + 0.0011f, MapRig.Lat - 0.0002f, "art");
                b.PinName = "pin_art";
                // Gives the two pins clusters 1 and 2, each holding one POP, which is what makes
                // them pins and not discs.
                int n = 0;
                foreach (var v in new[] { a, b })
                {
                    vertices.Add(v);
                    clusters.Add(MapRig.Cluster(++n, 17, v.Location!.getX(), v.Location.getY(), [v.Id]));
                }
                // The three ids are not in the vertex provider; the disc needs only their number,
                // since the count is taken from the ids.
                clusters.Add(MapRig.Cluster(60, 17, MapRig.Lon + 0.0008f, MapRig.Lat + 0.0012f, [Morva.Tests.Data.Models.Id(7), Morva.Tests.Data.Models.Id(8), Morva.Tests.Data.Models.Id(9)]));
                var driver = new SceneObject("scenario").AddComponent<MapDriver>();
                driver.Stage = stage;
                driver.Map = map;
                driver.Card = a;
                driver.Others = [b];
                driver.MeasurePath = shot + ".txt";
            });
        }
        finally
        {
            // An IOException, for instance from a file still in use, is swallowed so that cleaning
            // up does not hide the result of the run.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    internal sealed class MapDriver : SceneComponent
    {
        /// <summary>
        /// Run must fill these fields after adding the component, because LateUpdate uses Map from
        /// the second frame on and the others later.
        /// </summary>
        public ScreenStage Stage = null!;
        public MapSessionController Map = null!;
        public VertexModel Card = null!;
        public VertexModel[] Others = [];
        public string MeasurePath = "";
        private int _frame;
        /// <summary>
        /// Stays at -1 until the card is opened, then holds that frame's number; its sign tells
        /// LateUpdate which phase it is in.
        /// </summary>
        private int _cardFrame = -1;
        private PopUpVertexInfoViewController? _page;

        protected override void LateUpdate()
        {
            _frame++;
            if (_frame == 2)
                Map.StartSession(new MapSessionController.Session([], _ => { }, (_, _) => { }, () => { }));
            if (_frame < 3) return;
            var view = Map.Map!;
            if (_cardFrame < 0)
            {
                // Both conditions must hold, frame 20 reached and no tile pending, or the picture
                // could show a map that is still filling.
                if (view.PendingTileCount > 0 || _frame < 20) return;
                UiSessionToken? token = null;
                _page = Stage.Ui.Do(ScreenStage.Load<PopUpVertexInfoViewController>(MapPageTemplates.PopUpVertexInfo),
                    new PopUpVertexInfoViewController.Session(Card, null, true, true, null, null, null, null), Stage.Transit.From(Morva.Ui.Framework.Transitions.ScreenPos.Down), ref token);
                _cardFrame = _frame;
                return;
            }
            // Leaves the card 40 frames to slide in: opened at frame 25, it is measured at frame
            // 65.
            if (_frame < _cardFrame + 40) return;
            var cam = Map.MapCamera!;
            // Camera points have y upwards while the saved picture counts from the top, so y is
            // flipped: 600 in a window 800 high becomes 200.
            Vector2 Screen(Vector3 w)
            {
                var s = cam.WorldToScreenPoint(w);
                return new Vector2(s.X, Morva.Engine.Hosting.Screen.Height - s.Y);
            }
            var pin = view.Markers.First(m => m is VertexMapMarker v && ReferenceEquals(v.Subject, Others[0]));
            var tex = pin.Texture!;
            // Texture pixels times marker scale give map pixels, and WorldPerPixel turns those
            // into world units.
            float pinHeight = tex.Height * pin.Scale * view.WorldPerPixel;
            var tip = view.WorldOf(pin.Longitude, pin.Latitude);
            // The marker's coordinates are the pin's tip and north is +z, so a quarter of the
            // height above it lies in the pin's body. The colour expected there is read from the
            // same spot of the texture, halfway across and a quarter up.
            var body = Screen(tip + new Vector3(0, 0, pinHeight * 0.25f));
            var expected = tex.GetPixel32(tex.Width / 2, tex.Height / 4);
            var disc = Screen(Map.ClusterFabs[0].Transform.Position);
            // A point south-west of the device, away from both pins and the disc.
            var land = Screen(view.WorldOf(MapRig.Lon - 0.0012, MapRig.Lat - 0.0012));
            var title = _page!.Transform.Find("content/scroller/layout/title_text") as RectTransform;
            // screen-space canvases lay out in screen pixels (y up)
            var corners = title!.GetWorldCorners();
            // Corner 0 is the bottom left and corner 2 the top right; after the flip, corner 2
            // gives the upper y and is written first.
            var t0 = corners[0];
            var t2 = corners[2];
            // Fifteen numbers on one line, separated by spaces. A reader depends on their order,
            // and the invariant culture keeps the decimal point the same on every machine.
            File.WriteAllText(MeasurePath, string.Join(" ", new[]
            {
                body.X, body.Y, disc.X, disc.Y, land.X, land.Y,
                t0.X, Morva.Engine.Hosting.Screen.Height - t2.Y, t2.X, Morva.Engine.Hosting.Screen.Height - t0.Y,
                Map.ClusterFabs.Count, view.Markers.Count, expected.R, expected.G, expected.B,
            }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
            // Quits only after the measurements are written, so a finished run has its text file.
            Application.Quit();
        }
    }
}
