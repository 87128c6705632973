using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// The desktop plug-in's state in one engine: its settings and folders, the message queue to the app, the
/// permission table, toasts, the gallery picker, the share log, media work and the screen recorder. Between
/// frames it delivers queued answers, answers permission dialogs, moves toasts on and takes dropped files.
/// </summary>
public sealed class PluginRuntime : EngineModule
{
    private PluginSettings? _settings;
    private GalleryPicker? _gallery;
    private PluginMedia? _media;
    private PermissionTable? _permissions;
    private ToastOverlay? _toastOverlay;
    private GalleryOverlay? _galleryOverlay;
    private SystemKeyboardOverlay? _keyboardOverlay;
    private PermissionPromptOverlay? _promptOverlay;

    /// <summary>Before the UI and media modules: answers reach the app ahead of the frame's own work.</summary>
    public override int Order => -50;

    /// <summary>The plug-in of the running engine (made on first use); throws when no engine runs.</summary>
    public static PluginRuntime Current =>
        (EngineContext.Current ?? throw new InvalidOperationException("no engine is running")).GetModule<PluginRuntime>();

    internal static PluginRuntime? CurrentOrNull => EngineContext.Current?.FindModule<PluginRuntime>();

    /// <summary>The folders and behaviour; defaults under the app's data folder. Set before the first use to change them.</summary>
    public PluginSettings Settings
    {
        get => _settings ??= PluginSettings.ForDataFolder(Context.Application.DataPath);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_gallery is not null || _media is not null) throw new InvalidOperationException("the plug-in is already in use");
            _settings = value;
        }
    }

    public NativeMessageBus Messages { get; } = new();
    public ToastQueue Toasts { get; } = new();
    public SystemKeyboard Keyboard { get; } = new();
    public List<ShareRecord> Shares { get; } = new();

    public PermissionTable Permissions
    {
        get
        {
            if (_permissions is not null) return _permissions;
            _permissions = new PermissionTable();
            _permissions.Apply(Environment.GetEnvironmentVariable(PermissionTable.SettingVariable));
            _permissions.Refused += name => Toasts.Show("Permission refused: " + name, Settings.ShortToastSeconds);
            return _permissions;
        }
    }

    public GalleryPicker Gallery => _gallery ??= new GalleryPicker(Settings);

    internal PluginMedia Media => _media ??= new PluginMedia(Settings);

    /// <summary>Whether the app switched the compass on (see <see cref="DeviceSensors.MagneticHeading"/>).</summary>
    public bool CompassEnabled { get; set; }

    /// <summary>How the phone is held, overriding the window's shape (null: from the window).</summary>
    public DeviceOrientation? SimulatedOrientation { get; set; }

    /// <summary>The screen recorder, once createCameraInstance made it.</summary>
    public Capturing? CapturingInstance { get; private set; }

    internal void CreateCapturing() => CapturingInstance ??= new Capturing(this);

    protected override void FrameStart()
    {
        float dt = Context.Clock.UnscaledDeltaTime;
        _permissions?.Tick(dt);
        Toasts.Tick(dt);
        TakeDroppedFiles();
        Messages.Deliver();
    }

    protected override void LateFrame()
    {
        CapturingInstance?.PumpSound();
        Keyboard.Update(Context.Screen, Settings.KeyboardHeightFraction);
        if (Toasts.Current is not null && !_toastOverlay.IsAlive()) _toastOverlay = ToastOverlay.Create();
        if (_gallery is { IsOpen: true } && !_galleryOverlay.IsAlive()) _galleryOverlay = GalleryOverlay.Create(_gallery);
        if (Keyboard.IsVisible && !_keyboardOverlay.IsAlive()) _keyboardOverlay = SystemKeyboardOverlay.Create();
        if (_permissions?.Prompting is not null && !_promptOverlay.IsAlive()) _promptOverlay = PermissionPromptOverlay.Create(_permissions);
    }

    protected override void Shutdown() => CapturingInstance?.Shutdown();

    // A file dropped on the window goes into the gallery; with a picker open, it is also the pick.
    private void TakeDroppedFiles()
    {
        var dropped = Context.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        foreach (var path in dropped)
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            if (Gallery.IsOpen)
            {
                // a file the open picker does not take leaves it open: the user may drop another
                if (MediaKinds.Matches(path, Gallery.Filter)) Gallery.Choose(path);
                else Toasts.Show(Path.GetFileName(path) + " is not " + GalleryPicker.Describe(Gallery.Filter), Settings.ShortToastSeconds);
                continue;
            }
            if (MediaKinds.MimeOf(path) is null)
            {
                Toasts.Show("Only pictures, videos and sounds go into the gallery", Settings.ShortToastSeconds);
                continue;
            }
            try
            {
                var added = Gallery.Import(path);
                Toasts.Show("Added " + Path.GetFileName(added) + " to the gallery", Settings.ShortToastSeconds);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Toasts.Show("Could not add " + Path.GetFileName(path) + ": " + e.Message, Settings.ShortToastSeconds);
            }
        }
    }
}
