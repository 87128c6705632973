/*
 * Times showing and ending a page whose instance and canvas already exist in their pools. Setup
 * builds a settings-like template in code and shows it once, so that the pools are filled, then
 * counts the scene objects. Cleanup counts them again and prints both numbers; a higher second
 * number means that shows created objects instead of reusing them.
 */
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;

namespace Morva.Benchmarks.Ui.Framework;

/// <summary>
/// Showing a page that was shown and ended before: its instance and canvas come from their pools. Goal: at most
/// 0.5 ms per show, and no new scene objects (the count before and after is printed at the end).
/// </summary>
[MemoryDiagnoser]
public class PooledPageBenchmarks
{
    public sealed class Page : SessionedViewController<Page.Session>
    {
        public sealed class Session : FlowSession
        {
        }

        private Text? _title;

        protected override void Awake()
        {
            base.Awake();
            // The lookup follows the names given to the template's children in Setup. If either
            // name changes, _title stays null and StartSession skips the text without an error.
            _title = Transform.Find("header/title")?.SceneObject.GetComponent<Text>();
        }

        /// <summary>
        /// Runs for every show, including those of a reused instance, so text that belongs to a
        /// session is set here and not in Awake.
        /// </summary>
        public override void StartSession(Session s)
        {
            base.StartSession(s);
            if (_title is not null) _title.Content = "Settings";
        }
    }

    private HeadlessHost _host = null!;
    private UiPool _ui = null!;
    private Page _template = null!;
    /// <summary>
    /// One session object serves all shows, so the benchmark adds no session allocation of its own
    /// to the memory figures.
    /// </summary>
    private readonly Page.Session _session = new();
    private int _objectsBefore;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Resolve.Clear();
        // the screen part of the app's composition
        _ui = AppComposition.Build(_host.Scene, new AppCompositionOptions { Services = false }).Ui!;
        using (TemplateScope.Begin())
        {
            var page = UiBuilder.Rect("settings_page", null);
            page.Image(UiStyle.BrightBackground, raycast: true);
            var header = UiBuilder.TopBand("header", page, 0, 220);
            header.Image(UiStyle.DarkBackground);
            UiBuilder.Label("title", header, "", UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
            for (int i = 0; i < 6; i++)
            {
                // Rows start at 260, 430 and so on up to 1110; with a height of 150 and a step of
                // 170, a gap of 20 remains between them.
                var row = UiBuilder.TopBand("row_" + i, page, 260 + i * 170, 150, 60);
                row.Box(UiStyle.Card, 28);
                UiBuilder.Label("label", row, "Row " + i, UiStyle.BodySize, UiStyle.DarkText, TextAnchor.MiddleLeft);
            }
            page.SceneObject.AddComponent<TransitionSubject>();
            _template = page.SceneObject.AddComponent<Page>();
        }
        // first use: the page and its canvas are made once
        ShowPooledPageAgain();
        _host.Step(2);
        // Taken after the first show and two frames, so objects made on first use belong to the
        // baseline.
        _objectsBefore = CountObjects();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// pooled page: {_objectsBefore} scene objects before the runs, {CountObjects()} after");
        _host.Dispose();
        Resolve.Clear();
    }

    [Benchmark]
    public int ShowPooledPageAgain()
    {
        UiSessionToken? token = null;
        _ui.Do(_template, _session, null, ref token);
        // Ending the session releases the page for the next call. Without it, each call would need
        // another instance and the pool would not be what is measured.
        token!.EndSession();
        return _ui.ActiveCanvasses.Count;
    }

    private int CountObjects()
    {
        int n = 0;
        foreach (var root in _host.Scene.Roots) n += Count(root.Transform);
        return n;
    }

    /// <summary>
    /// Counts the transform itself plus everything below it, so a root with two childless children
    /// gives 3.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }
}
