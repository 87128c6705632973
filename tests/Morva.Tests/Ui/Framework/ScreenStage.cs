using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// The screen part of the app's composition (its screen statics under the resolver host, the text table and
/// every template), without the services. Built into the current engine's scene, headless or in a window.
/// </summary>
internal sealed class ScreenStage
{
    public ScreenStage(Action<SceneObject>? build = null, StaticDoubles? doubles = null)
    {
        var context = EngineContext.Current ?? throw new InvalidOperationException("no engine is running");
        Resolve.Clear();
        StaticRoutineHost.Reset();
        Parts = AppComposition.Build(context.Scene, new AppCompositionOptions { Services = false, Doubles = doubles, Extend = build });
    }

    public AppSceneParts Parts { get; }
    public SceneObject Root => Parts.ResolverHost;
    public PoolManager Pool => Parts.Pool!;
    public Camera Camera => Parts.Camera!;
    public PooledAudioPlayer Audio => Parts.Audio!;
    public UiScreenspaceSlideProvider Transit => Parts.Transit!;
    public UiPool Ui => Parts.Ui!;
    public EventSystem Events => Parts.Events!;
    public PaletteProvider Palette => Parts.Palette!;
    public HackLocalizationProvider Localization => Parts.Localization!;

    /// <summary>A page or widget template from the running engine's resources.</summary>
    public static T Load<T>(string path) where T : class =>
        EngineContext.Current!.Resources.Load<T>(path) ?? throw new InvalidOperationException("no template " + path);
}
