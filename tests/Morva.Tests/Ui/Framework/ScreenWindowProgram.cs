using System.Globalization;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Framework.Tutorials;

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
                    "choice" => ChoiceDialog(),
                    "progress" => ProgressDialogAt40(),
                    "tutorial" => TutorialBubble(),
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

    private static float[] Box(Component c)
    {
        var r = ((RectTransform)c.Transform).WorldRect;
        // screen pixels with y down, as the screenshot has them
        return [r.XMin, Screen.Height - r.YMax, r.XMax, Screen.Height - r.YMin];
    }

    private static Component Child(Component page, string path) => page.Transform.Find(path)!;

    /// <summary>The accept/decline dialog over the explore feed.</summary>
    private static Func<ScenarioDriver, bool> ChoiceDialog()
    {
        EmblemChoiceViewController? page = null;
        int frame = 0;
        return d =>
        {
            if (page is null)
            {
                UiSessionToken? token = null;
                d.Stage.Ui.Do(DemoPages.Feed(), new SamplePage.Session("feed"), null, ref token);
                var session = new EmblemChoiceViewController.Session(d.Stage.Localization.Get("header_hold_on"),
                    d.Stage.Localization.Get("reset_screen_confirmation"), ScreenStage.Load<Emblem>("templates/emblem_are_you_sure"), r => r.Respond(), r => r.Respond());
                page = d.Stage.Ui.Do(ScreenStage.Load<EmblemChoiceViewController>(DialogTemplates.EmblemChoice), session, null, ref token);
                return false;
            }
            if (++frame < 4) return false;
            d.Write([.. Box(Child(page, "message_box")), .. Box(Child(page, "message_box/emblem_footprint")),
                .. Box(Child(page, "message_box/buttons/accept_button")), .. Box(Child(page, "message_box/buttons/decline_button")),
                .. Box(Child(page, "message_box/message_text"))]);
            return true;
        };
    }

    /// <summary>The upload progress dialog with its tracker at 40 percent.</summary>
    private static Func<ScenarioDriver, bool> ProgressDialogAt40()
    {
        EmblemTextLoadingProgressViewController? page = null;
        int frame = 0;
        return d =>
        {
            if (page is null)
            {
                UiSessionToken? token = null;
                var tracker = new LoadingTracker(d.Stage.Localization.Get("uploading_pop"));
                var session = new EmblemTextLoadingProgressViewController.Session(tracker, ScreenStage.Load<Emblem>("templates/emblem_upload"),
                    new Option<float>(1f), Option<float>.None, () => { }, () => { });
                page = d.Stage.Ui.Do(ScreenStage.Load<EmblemTextLoadingProgressViewController>(DialogTemplates.EmblemTextLoadingProgress), session, null, ref token);
                tracker.Progress = 0.4f;
                return false;
            }
            if (++frame < 4) return false;
            d.Write([.. Box(Child(page, "message_box")), .. Box(Child(page, "message_box/progress")),
                .. Box(Child(page, "message_box/progress/fill_image")), .. Box(Child(page, "message_box/progress_text")),
                .. Box(Child(page, "message_box/emblem_footprint")), page.Fill]);
            return true;
        };
    }

    /// <summary>A tutorial bubble above the settings page's save button, over the blocking backdrop, once it has popped in.</summary>
    private static Func<ScenarioDriver, bool> TutorialBubble()
    {
        TutorialDisplayViewController.Session? session = null;
        SamplePage? settings = null;
        int frame = 0;
        return d =>
        {
            if (session is null)
            {
                UiSessionToken? token = null;
                settings = d.Stage.Ui.Do(DemoPages.Settings(), new SamplePage.Session("settings"), null, ref token);
                d.Stage.Ui.Do(ScreenStage.Load<WallpaperViewController>(BackdropTemplates.Wallpaper), new WallpaperViewController.Session(null), null, ref token);
                var target = settings.Transform.Find("save_button")!.SceneObject;
                var tutorial = new Tutorial(TutorialCode.SceneAuthoringLowerPublish, null, target, false, ScreenStage.Load<Emblem>("templates/emblem_send"),
                    Tutorial.XThird.Center, Tutorial.YThird.Bottom, null);
                session = new TutorialDisplayViewController.Session(tutorial, null);
                d.Stage.Ui.Do(ScreenStage.Load<TutorialDisplayViewController>(TutorialTemplates.Page), session, null, ref token);
                return false;
            }
            if (++frame < 30) return false;
            var bubble = session.TutorialFab!;
            d.Write([.. Box(bubble.MessageLayout!), .. Box(session.FocusFab!), .. Box(Child(settings!, "save_button")),
                .. Box(bubble.ActiveSession!.EmblemFab!)]);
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
