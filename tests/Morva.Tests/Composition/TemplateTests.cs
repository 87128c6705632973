/*
 * Checks the templates registered by the full composition in two ways. MissingChildren reads the
 * ResolveChild fields by reflection and compares them with the template's children without opening
 * it; the second test instantiates each template under a canvas and watches the host's log. The
 * last test feeds a deliberately broken widget to both ways, to show that each notices the fault.
 * As the resolver and server settings are static, the constructor resets or sets them before
 * building and Dispose clears them again.
 */
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Data;
using Morva.Server;
using Morva.Data.Config;
using Morva.Engine.Hosting;

namespace Morva.Tests.Composition;

/// <summary>
/// Every template the composition registers carries the children its components look up, and opens without
/// an error. Covers templates registered later by themselves: they are enumerated, not listed.
/// </summary>
[Collection("Engine")]
public sealed class TemplateTests : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-templates-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public TemplateTests()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        // the whole app's scene, so that every template any part registers is there; nothing answers at that address
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        _host = new HeadlessHost(options: new EngineOptions { DataPath = _dataPath });
        AppComposition.Build(_host.Scene);
        _host.Step();
    }

    public void Dispose()
    {
        // The host is disposed before the statics are cleared and before its data folder is
        // removed.
        _host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Reset();
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Every_registered_template_has_every_child_its_components_look_up()
    {
        var resources = _host.Context.Resources;
        var paths = resources.TemplatePaths;
        // With no templates the loop below would find nothing missing and the test would pass
        // without having checked anything.
        Assert.NotEmpty(paths);
        var missing = new List<string>();
        foreach (var path in paths)
        {
            var template = resources.Load<SceneObject>(path) ?? throw new InvalidOperationException("no template " + path);
            // Findings are gathered over all templates before the assert, so one run names every
            // gap together with its template path.
            missing.AddRange(MissingChildren(template).Select(m => path + ": " + m));
        }
        Assert.True(missing.Count == 0, "template children the code looks up are missing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_registered_template_opens_in_the_screens_without_an_error()
    {
        var resources = _host.Context.Resources;
        // The opened templates are placed under this canvas, which gets a step of its own before
        // the first of them arrives.
        var canvas = new SceneObject("canvas");
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _host.Step();
        var errors = new List<string>();
        foreach (var path in resources.TemplatePaths)
        {
            // The log keeps growing through the loop, so the count taken here lets Skip charge
            // each template only with the lines it caused.
            int seen = _host.Log.Lines.Count();
            var opened = EngineObject.Instantiate(resources.Load<SceneObject>(path)!, canvasRect);
            _host.Step(2);
            EngineObject.Destroy(opened);
            // This step runs before the log is read, so errors logged while the template is torn
            // down count against it as well.
            _host.Step();
            errors.AddRange(_host.Log.Lines.Skip(seen).Where(l => l.Level == LogLevel.Error).Select(l => path + ": " + l.Text));
        }
        Assert.True(errors.Count == 0, "opening the templates logged errors:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_renamed_child_is_found_missing_and_logged_as_an_error_when_the_part_opens()
    {
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("widget");
            // The child is called "titel" while the field _title looks for "title"; this one
            // mismatch is what both checks must report.
            new SceneObject("titel", template.Transform).AddComponent<Text>();
            template.AddComponent<TitledWidget>();
        }

        Assert.Equal(new[] { "TitledWidget._title looks up 'title': no such child" }, MissingChildren(template));
        EngineObject.Instantiate(template);
        _host.Step();
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("TitledWidget._title") && l.Text.Contains("'title'"));
    }

    /// <summary>What the components of the template look up by <see cref="ResolveChild"/> and do not find.</summary>
    internal static IEnumerable<string> MissingChildren(SceneObject template)
    {
        // Inactive children are included, so a part that starts hidden is checked like the rest.
        foreach (var component in template.GetComponentsInChildren<SceneComponent>(includeInactive: true))
        {
            // Base classes are searched too, because reflection on a derived type does not return
            // the private fields its bases declare.
            foreach (var field in ReflectionMore.GetFieldInfosIncludingBaseClasses(component.GetType(), ReflectionMore.AllBinding))
            {
                var lookUp = field.GetCustomAttribute<ResolveChild>(true);
                if (lookUp is null) continue;
                var childPath = lookUp.GetChildName(field);
                // The path starts at the component's own object, not at the template's root, so
                // the same field can be satisfied in one place and missing in another.
                var child = component.Transform.Find(childPath);
                var where = component.GetType().Name + "." + field.Name + " looks up '" + childPath + "'";
                if (child is null) yield return where + ": no such child";
                else if (field.FieldType != typeof(SceneObject) && child.SceneObject.GetComponent(field.FieldType) is null)
                    yield return where + ": the child has no " + field.FieldType.Name;
            }
        }
    }

    /// <summary>
    /// The class and field names are part of the expected messages above, so renaming either one
    /// means changing those strings.
    /// </summary>
    private sealed class TitledWidget : SceneComponent
    {
        [ResolveChild] private Text? _title = null;

        public Text? Title => _title;

        /// <summary>
        /// This is the run-time lookup, made when the instance wakes; the test expects it to log
        /// the missing child as an error.
        /// </summary>
        protected override void Awake() => Resolve.Auto(this);
    }
}
