using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Providers;

namespace Morva.Tests.Ui.Authoring;

/// <summary>
/// "--authoring-screens menu|palette|texts|editor|triggers SHOT.png": the app scene over the AR room with one authoring
/// screen open (the "+" menu fanned out, the palette on the primitives, the text palette, the editor on a text
/// object, the trigger editor with two pairs); prints the screen points the test looks at (pixels, y up), then "ready".
/// </summary>
internal static class AuthoringScreensWindowProgram
{
    public const string Switch = "--authoring-screens";

    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] != Switch || args[1] is not ("menu" or "palette" or "texts" or "editor" or "triggers"))
        {
            Console.Error.WriteLine("usage: " + Switch + " menu|palette|texts|editor|triggers SHOT.png");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "morva-authoring-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var backend = new BundleBackend();
        backend.InitializeAsync().GetAwaiter().GetResult();
        try
        {
            AppServerSettings.Target = ServerTarget.Personal;
            AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = backend.Server.BaseUrl };
            ContentBundleSettings.StorageEndpoint = backend.Endpoint;
            var lines = new List<string>();
            Driver? driver = null;
            // a fixed frame time: the thumbnails' swing is at the same phase in every shot, on a loaded machine too
            int code = DesktopHost.Run(new DesktopOptions { Frames = 150, ScreenshotPath = args[2], DataPath = data, FixedFrameDelta = 1f / 60f }, host =>
            {
                AppComposition.InstallPlatform(AppComposition.BackendUrl());
                var parts = AppComposition.Build(host.Context.Scene, new AppCompositionOptions { Flow = false });
                host.AddRenderer(new SceneRenderer());
                host.AddRenderer(new UiRenderer());
                driver = new SceneObject("driver").AddComponent<Driver>();
                driver.Setup(args[1], parts, lines);
            });
            foreach (var line in lines) Console.WriteLine(line);
            if (driver?.Ready == true) Console.WriteLine("ready");
            return code;
        }
        finally
        {
            backend.DisposeAsync().GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed class Driver : SceneComponent
    {
        private string _scenario = "";
        private AppSceneParts? _parts;
        private List<string> _lines = new();
        private int _frame;
        private bool _opened;
        private ObjectCreationViewController? _menu;
        private ContentSelectionViewController? _palette;
        private ContentSelectionNoCategoryViewController? _texts;
        private ObjectEditingViewController? _editor;
        private TextARComponent? _text;
        private EditTriggerPropertyViewController? _triggers;

        public bool Ready { get; private set; }

        public void Setup(string scenario, AppSceneParts parts, List<string> lines)
        {
            _scenario = scenario;
            _parts = parts;
            _lines = lines;
        }

        private T Show<T, TSession>(string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession
        {
            UiSessionToken? token = null;
            return _parts!.Ui!.Do(EngineContext.Current!.Resources.Load<T>(path)!, session, null, ref token);
        }

        protected override void Update()
        {
            _frame++;
            if (_frame == 2)
            {
                var user = Newtonsoft.Json.JsonConvert.DeserializeObject<UserModel>("{\"_id\":\"author-1\",\"username\":\"ada\"}")!;
                user.AccountType = UserAccountType.premium;
                ((IUserPresenceCanSet)_parts!.Installer.UserPresence).SetUser(user);
            }
            if (_opened || _frame < 10 || ARSession.Current is not { } session || session.Planes.Count == 0) return;
            var scene = new SceneModel();
            switch (_scenario)
            {
                case "menu":
                    _menu = Show<ObjectCreationViewController, ObjectCreationViewController.Session>(AuthoringTemplates.ObjectCreation,
                        new ObjectCreationViewController.Session(scene, null, null, null, null, null, null));
                    _menu.ToggleMenu();
                    break;
                case "palette":
                    var pop = (PopContentProvider)Resolve.Find(typeof(PopContentProvider), "pop_content")!;
                    if (pop.Get("primitives") is not { completedLoading: true }) return;
                    _palette = Show<ContentSelectionViewController, ContentSelectionViewController.Session>(AuthoringTemplates.ContentSelection,
                        new ContentSelectionViewController.Session(pop.Categories, "primitives", null, null, null, null));
                    break;
                case "texts":
                    var content = (PopContentProvider)Resolve.Find(typeof(PopContentProvider), "pop_content")!;
                    if (content.Get(AppComposition.TextCategory) is not { completedLoading: true }) return;
                    _texts = Show<ContentSelectionNoCategoryViewController, ContentSelectionNoCategoryViewController.Session>(AuthoringTemplates.ContentSelectionNoCategory,
                        new ContentSelectionNoCategoryViewController.Session(AppComposition.TextCategory, null, null, null, null));
                    break;
                default:
                    var loader = (LoadAssets?)Resolve.Find(typeof(LoadAssets), AppComposition.FloatingTextAssetLoaderName);
                    if (loader is not { completedLoading: true } || loader.objectPools.Count == 0) return;
                    var o = loader.objectPools[0].GetPooledObject()!;
                    var camera = session.ArCamera!;
                    o.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 2f + new Vector3(0, 0.1f, 0);
                    o.Transform.Rotation = camera.Transform.Rotation;
                    o.SetActive(true);
                    _text = o.GetComponent<TextARComponent>()!;
                    _text.RunStartHook();
                    _text.text = "Hello";
                    scene.addContent(o);
                    _editor = Show<ObjectEditingViewController, ObjectEditingViewController.Session>(AuthoringTemplates.ObjectEditing,
                        new ObjectEditingViewController.Session(scene, o, true, null, null, null, null, null, null, null, null));
                    if (_scenario == "triggers")
                    {
                        _text.behaviours = [new BehaviourField("OnLookTrigger", "HideBehaviour"), new BehaviourField("OnTouchTrigger", "RotateYBehaviour")];
                        var property = ARComponent.Properties(typeof(TextARComponent)).Single(p => p.Name == "behaviours");
                        _triggers = (EditTriggerPropertyViewController)Show<EditPropertyViewController, EditPropertyViewController.Session>(AuthoringTemplates.EditTriggerProperty,
                            new EditPropertyViewController.Session(property, o, scene, null, null));
                        _triggers.OnTriggerClicked("OnProximityTrigger");
                    }
                    break;
            }
            _opened = true;
        }

        protected override void LateUpdate()
        {
            if (!_opened) return;
            _lines.Clear();
            Ready = true;
            if (_menu is not null)
            {
                Add("plus", _menu.DisplayOptions!);
                Add("model", _menu.ModelButton!);
                Add("audio", _menu.AudioButton!);
            }
            if (_palette?.ContentList is { } list)
                foreach (var cell in list.ActiveCells.Cast<ContentCell>().OrderBy(c => c.Transform.Position.X).Take(3).Select((c, i) => (c, i)))
                    Add("cell" + cell.i, cell.c);
            // each text style's cell: its centre and the left and right ends of its middle row
            if (_texts?.ContentList is { } styles)
                foreach (var cell in styles.ActiveCells.Cast<ContentCell>().OrderBy(c => c.Transform.Position.X).Take(3).Select((c, i) => (c, i)))
                {
                    Add("text" + cell.i, cell.c);
                    var rect = (RectTransform)cell.c.Transform;
                    var r = rect.Rect;
                    Add("text" + cell.i + "left", rect, new Vector2(r.XMin, r.Center.Y));
                    Add("text" + cell.i + "right", rect, new Vector2(r.XMax, r.Center.Y));
                }
            if (_editor is not null && _text is not null && Camera.Main is { } camera)
            {
                var p = camera.WorldToScreenPoint(_text.Transform.Position);
                _lines.Add(FormattableString.Invariant($"text {p.X:F0} {p.Y:F0}"));
                if (_editor.ActiveSession?.DistanceChevronFab is { } chevron)
                {
                    var c = camera.WorldToScreenPoint(chevron.Transform.Position);
                    _lines.Add(FormattableString.Invariant($"chevron {c.X:F0} {c.Y:F0}"));
                }
                var cells = _editor.PropertiesList!.ActiveCells.OrderBy(c => c.Transform.Position.X).ToList();
                if (cells.Count > 0) Add("property0", cells[0]);
            }
            if (_triggers is not null)
                for (int i = 0; i < _triggers.Panels.Count; i++) Add("pair" + (i + 1), _triggers.Panels[i]);
        }

        private void Add(string what, RectTransform rect, Vector2 local)
        {
            var p = RectTransformUtility.WorldToScreenPoint(rect.TransformPoint(new Vector3(local, 0)));
            _lines.Add(FormattableString.Invariant($"{what} {p.X:F0} {p.Y:F0}"));
        }

        private void Add(string what, Component ui)
        {
            var p = AuthoringRig.ScreenOf(ui);
            _lines.Add(FormattableString.Invariant($"{what} {p.X:F0} {p.Y:F0}"));
        }
    }
}
