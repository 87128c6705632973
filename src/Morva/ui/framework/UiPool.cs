using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework;

/// <summary>
/// The screen pool (scene static "ui"): shows pages made from templates, each on its own pooled canvas with the
/// newest page on top, and hands back a token that ends them. Page templates are told apart by name.
/// </summary>
public class UiPool : SceneComponent
{
    public const string CanvasTemplatePath = "templates/ui_canvas";

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private Camera? _uiCamera = null;
    [ResolveResource] private PooledBehaviour? _uiCanvas = null;

    private readonly Dictionary<string, ViewControllerPool> _pools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _canvasNames = new(StringComparer.Ordinal);
    private readonly List<PooledBehaviour> _activeCanvasses = new();

    /// <summary>The canvases of the pages on screen, in the order they were taken.</summary>
    public IReadOnlyList<PooledBehaviour> ActiveCanvasses => _activeCanvasses;

    public int PoolCount => _pools.Count;

    /// <summary>The pool of a page template, once the template was shown.</summary>
    public ViewControllerPool? FindPool(string templateName) => _pools.GetValueOrDefault(templateName);

    protected override void Awake() => Resolve.Auto(this);

    /// <summary>
    /// Shows a new page of the template for the session, sliding in with the transition (none: at once), and adds
    /// the page to the caller's token (none: the token becomes the page's).
    /// </summary>
    public TUi Do<TUi, TSession>(TUi template, TSession session, Transition? transition, ref UiSessionToken? sessionToken)
        where TUi : SessionedViewController<TSession>
        where TSession : FlowSession
    {
        var (page, token) = Show<TUi, TSession>(template, _ => session, transition);
        sessionToken = sessionToken is null ? token : sessionToken + token;
        return page;
    }

    /// <summary>The self-closing form: the session is made from the page's own token, so its callbacks can end the page.</summary>
    public TUi Do<TUi, TSession>(TUi template, Func<UiSessionToken, TSession> getSessionForToken, Transition? transition)
        where TUi : SessionedViewController<TSession>
        where TSession : FlowSession
    {
        ArgumentNullException.ThrowIfNull(getSessionForToken);
        return Show<TUi, TSession>(template, getSessionForToken, transition).Page;
    }

    private (TUi Page, UiSessionToken Token) Show<TUi, TSession>(TUi template, Func<UiSessionToken, TSession> getSession, Transition? transition)
        where TUi : SessionedViewController<TSession>
        where TSession : FlowSession
    {
        var pool = PoolForTemplate<TUi, TSession>(template);
        var canvas = GetCanvas(template.SceneObject.Name);
        var page = GetFab<TUi, TSession>(pool, canvas);
        var id = Guid.NewGuid();
        var token = pool.StartPoolingSessionFor(id, page, canvas, () => _activeCanvasses.Remove(canvas));
        var session = getSession(token);
        page.TransitionSubject.Show(transition, null);
        page.StartSession(session);
        ApplySafeArea(canvas);
        return (page, token);
    }

    private ViewControllerPool PoolForTemplate<TUi, TSession>(TUi? template)
        where TUi : SessionedViewController<TSession>
        where TSession : FlowSession
    {
        if (!template.IsAlive())
        {
            var message = nameof(UiPool) + ": no template given for a page of type " + typeof(TUi).Name;
            Debug.LogError(message);
            throw new ArgumentNullException(nameof(template), message);
        }
        var name = template.SceneObject.Name;
        if (_pools.TryGetValue(name, out var pool))
        {
            if (ReferenceEquals(pool.Template, template)) return pool;
            if (pool.Template.IsAlive())
            {
                // pools are keyed by name: a second template of that name would be served copies of the first
                var message = nameof(UiPool) + ": page template '" + name + "' (" + typeof(TUi).Name + ") has the same name as the "
                    + pool.Template.GetType().Name + " template already shown; page templates need distinct names";
                Debug.LogError(message);
                throw new InvalidOperationException(message);
            }
        }
        pool = new ViewControllerPool(template, Transform, Transform);
        _pools[name] = pool;
        return pool;
    }

    private PooledBehaviour GetCanvas(string templateName)
    {
        if (_pool is null || !_uiCanvas.IsAlive())
            throw new InvalidOperationException(nameof(UiPool) + " needs the scene static 'pool' and the canvas template " + CanvasTemplatePath);
        var canvas = _pool.Get(_uiCanvas)!;
        canvas.Transform.SetParent(Transform, false);
        if (!_canvasNames.TryGetValue(templateName, out var canvasName))
            _canvasNames[templateName] = canvasName = "canvas_" + templateName;
        canvas.SceneObject.Name = canvasName;
        var c = canvas.GetComponent<Canvas>();
        if (c is not null)
        {
            c.WorldCamera = _uiCamera;
            c.SortingOrder = 1;
            SizeToScreen(c);
        }
        canvas.GetComponent<DelayedCanvasRaycastDisabler>()?.EnableRaycaster();
        _activeCanvasses.Add(canvas);
        SortCanvasses();
        return canvas;
    }

    // Highest sort order first (ties keep their order), numbered 0, -1, -2, ...: the new canvas (1) lands on top.
    private void SortCanvasses()
    {
        var list = _activeCanvasses;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int order = SortingOrderOf(item);
            int j = i - 1;
            while (j >= 0 && SortingOrderOf(list[j]) < order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetComponent<Canvas>() is { } c) c.SortingOrder = -i;
    }

    // A canvas made this frame has not been placed on the screen yet, but the slide that starts now measures it.
    private static void SizeToScreen(Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace || !canvas.IsRootCanvas) return;
        int w = Screen.Width, h = Screen.Height;
        var scaler = canvas.GetComponent<CanvasScaler>();
        float scale = scaler is { Enabled: true } ? MathF.Max(0.0001f, scaler.ComputeScale(w, h)) : canvas.ScaleFactor;
        var size = new System.Numerics.Vector2(w, h) / scale;
        var rt = canvas.RectTransform;
        if (rt.Rect.Size == size) return;
        rt.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.5f, 0.5f), size, rt.AnchoredPosition);
    }

    private static int SortingOrderOf(PooledBehaviour canvas) => canvas.GetComponent<Canvas>()?.SortingOrder ?? 0;

    private static TUi GetFab<TUi, TSession>(ViewControllerPool pool, PooledBehaviour canvas)
        where TUi : SessionedViewController<TSession>
        where TSession : FlowSession
    {
        var page = (TUi)pool.Get();
        page.Transform.SetParent(canvas.Transform, false);
        page.TransitionSubject.HideWithoutTransition();
        return page;
    }

    /// <summary>Fits the canvas's pages to the safe area, unless the page is a full-screen wallpaper or loading page.</summary>
    private static void ApplySafeArea(PooledBehaviour canvas)
    {
        var name = canvas.SceneObject.Name;
        if (name.Contains("wallpaper", StringComparison.Ordinal) || name.Contains("loading", StringComparison.Ordinal)) return;
        var safe = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        var min = new System.Numerics.Vector2(safe.X / w, safe.Y / h);
        var max = new System.Numerics.Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        var children = canvas.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rect) continue;
            rect.AnchorMin = min;
            rect.AnchorMax = max;
        }
    }
}
