using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Transitions;

namespace Morva;

/// <summary>
/// The parts of the app's scene that its composition made. A part the options left out, or that a stand-in
/// replaced, is not there: asking for it fails with its name.
/// </summary>
public sealed class AppSceneParts
{
    internal AppSceneParts()
    {
    }

    /// <summary>The object of the resolver host; the scene's registered components are its children.</summary>
    public SceneObject ResolverHost { get; internal set; } = null!;

    public CommonSystemsInstaller Installer => Required(InstallerOrNull, "the installer");
    public LoadingManager LoadingManager => Required(LoadingManagerOrNull, "aws_loader");
    public SocketService SocketService => Required(SocketServiceOrNull, "socket_service");
    public PushMessaging PushMessaging => Required(PushMessagingOrNull, "push_messaging");

    internal CommonSystemsInstaller? InstallerOrNull { get; set; }
    internal LoadingManager? LoadingManagerOrNull { get; set; }
    internal SocketService? SocketServiceOrNull { get; set; }
    internal PushMessaging? PushMessagingOrNull { get; set; }

    /// <summary>The text table ("localization"); null when replaced.</summary>
    public HackLocalizationProvider? Localization { get; internal set; }

    // The screen statics; null when the screens were left out or replaced.
    public PoolManager? Pool { get; internal set; }
    public Camera? Camera { get; internal set; }
    public PooledAudioPlayer? Audio { get; internal set; }
    public UiScreenspaceSlideProvider? Transit { get; internal set; }
    public UiPool? Ui { get; internal set; }
    public EventSystem? Events { get; internal set; }
    public PaletteProvider? Palette { get; internal set; }

    /// <summary>The flow's root with its five states; null when the flow was left out.</summary>
    public Morva.Flow.FlowEntry? Flow { get; internal set; }

    /// <summary>The camera switch and the front camera's view ("ar_camera_manager"); null without the screens.</summary>
    public Morva.Device.CameraManager? CameraManager { get; internal set; }

    /// <summary>The object named "Code-based tests runner" when the automated cases own the app; else null.</summary>
    public SceneObject? TestsRunner { get; internal set; }

    private static T Required<T>(T? part, string name) where T : class =>
        part ?? throw new InvalidOperationException(name + " is not part of this scene (left out or replaced)");
}
