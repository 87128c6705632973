using System.Globalization;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// Opens a window, plays one scenario of the screen framework and saves the last frame (SHOT.png) and what the
/// scenario measured (SHOT.png.txt: numbers separated by blanks). Run as a child process by the window tests.
/// </summary>
internal static class ScreenWindowProgram
{
    public static int Main(string scenario, string shot)
    {
        var data = Path.Combine(Path.GetTempPath(), "morva-screens-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = 240, ScreenshotPath = shot, DataPath = data }, host =>
            {
                var stage = new ScreenStage();
                host.AddRenderer(new UiRenderer());
                var driver = new SceneObject("scenario").AddComponent<ScenarioDriver>();
                driver.Stage = stage;
                driver.MeasurePath = shot + ".txt";
                driver.Step = scenario switch
                {
                    "slide" => SlideInHalfway(),
                    "pull" => PulledDownList(),
                    _ => throw new ArgumentException("unknown scenario " + scenario),
                };
            });
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A settings page sliding in from the right over the explore feed, stopped halfway through its slide.</summary>
    private static Func<ScenarioDriver, bool> SlideInHalfway()
    {
        ScreenspaceSlideTransition? slide = null;
        SamplePage? settings = null;
        return d =>
        {
            if (slide is null)
            {
                d.Stage.Transit.IncrementTimeInFrames = true;
                d.Stage.Transit.Time = 0.3f;
                UiSessionToken? token = null;
                d.Stage.Ui.Do(DemoPages.Feed(), new SamplePage.Session("feed"), null, ref token);
                slide = (ScreenspaceSlideTransition)d.Stage.Transit.From(ScreenPos.Right);
                settings = d.Stage.Ui.Do(DemoPages.Settings(), new SamplePage.Session("settings"), slide, ref token);
                return false;
            }
            if (slide.Elapsed < 0.15f - 1e-4f) return false;
            var left = ((RectTransform)settings!.Transform).WorldRect.XMin;
            d.Write(slide.Elapsed, left, Screen.Width);
            return true;
        };
    }

    /// <summary>The messages page with its list held pulled down past the refresh threshold.</summary>
    private static Func<ScenarioDriver, bool> PulledDownList()
    {
        DemoThreadsPage? page = null;
        PointerEventData? drag = null;
        var start = new System.Numerics.Vector2(270, 600);
        int frame = 0;
        return d =>
        {
            frame++;
            if (page is null)
            {
                DemoThreadsPage.Register(d.Stage.Root.Scene!.Context.Resources);
                var template = d.Stage.Root.Scene.Context.Resources.Load<DemoThreadsPage>("views/demo_threads_page")!;
                UiSessionToken? token = null;
                page = d.Stage.Ui.Do(template, new DemoThreadsPage.Session(DemoThreadsPage.SampleRows()), null, ref token);
                return false;
            }
            var scroll = page.List.ScrollView;
            if (drag is null)
            {
                if (frame < 4) return false;
                // a finger on the list, held and pulled down (the window's own mouse is left alone)
                drag = new PointerEventData(d.Stage.Events) { Position = start, PressPosition = start };
                scroll.OnBeginDrag(drag);
                return false;
            }
            if (frame < 14)
            {
                drag.Position = start - new System.Numerics.Vector2(0, (frame - 4) * 14);
                scroll.OnDrag(drag);
                return false;
            }
            if (frame < 18) return false;
            d.Write(page.List.ScrollPosition, page.Hint.ActiveInHierarchy ? 1 : 0, DemoThreadsPage.ListInset, DemoThreadsPage.HeaderHeight);
            return true;
        };
    }

    /// <summary>Runs the scenario's step after every frame's updates until it says it is done, then quits.</summary>
    internal sealed class ScenarioDriver : SceneComponent
    {
        public ScreenStage Stage = null!;
        public string MeasurePath = "";
        public Func<ScenarioDriver, bool>? Step;
        private bool _done;

        public void Write(params float[] values) =>
            File.WriteAllText(MeasurePath, string.Join(" ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))));

        protected override void LateUpdate()
        {
            if (_done || Step is null) return;
            if (!Step(this)) return;
            _done = true;
            Application.Quit();
        }
    }
}
