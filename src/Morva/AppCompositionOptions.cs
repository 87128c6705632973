using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva;

/// <summary>What <see cref="AppComposition.Build(Scene, AppCompositionOptions)"/> makes; the app takes the defaults.</summary>
public sealed class AppCompositionOptions
{
    /// <summary>The systems, the storage manager, the live channel, push and the phone bridge.</summary>
    public bool Services { get; init; } = true;

    /// <summary>The screen statics (pools, screen pool, slides, UI camera, event system, audio, palette) and the templates.</summary>
    public bool Screens { get; init; } = true;

    /// <summary>
    /// The flow: the failure dialog, the tutorial scheduler, the camera switch with the front camera and the flow's
    /// root with its states (with the services and the screens only). It starts registration unless the tests
    /// runner is there.
    /// </summary>
    public bool Flow { get; init; } = true;

    /// <summary>The content catalogue ("pop_content") with a loader per sample model bundle (with the services and screens only).</summary>
    public bool ContentBundles { get; init; } = true;

    /// <summary>The object the automated cases run on (it also hosts the routines of plain objects).</summary>
    public bool WithTestsRunner { get; init; }

    /// <summary>When off, the installer's systems are made and woken but not driven per frame.</summary>
    public bool DriveSystems { get; init; } = true;

    /// <summary>Stand-ins for scene statics, by static name.</summary>
    public StaticDoubles? Doubles { get; init; }

    /// <summary>Adds more children to the resolver host while the scene is built (before the host wakes).</summary>
    public Action<SceneObject>? Extend { get; init; }
}
