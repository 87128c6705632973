/*
 * Collects limits, timings, resource names, store keys and the palette. The const members are
 * copied into the code that uses them when it is compiled, so an assembly that reads them must be
 * rebuilt to see a change. The colours are instead parsed from hex text when the class
 * initialises, and the default skybox is a property that calls its loader on every read.
 */
using Morva.Engine;
using Morva.Foundation;

namespace Morva.Data.Config;

/// <summary>The app's compiled-in constants and colours. Times are in seconds unless the name says otherwise.</summary>
public static class AppConfig
{
    public const string DefaultPopName = "My Pop";
    /// <summary>
    /// Being const, it makes the compiler treat code guarded by it as unreachable while it is
    /// false.
    /// </summary>
    public const bool DebugModeEnabled = false;
    public const int LocallyCachedMessages = 20;

    /// <summary>Host of the content-bundle storage endpoint (the local backend serves the bundles).</summary>
    public const string S3BucketName = "127.0.0.1:5000";

    /// <summary>
    /// In milliseconds, unlike the two limits below: 10000 is 10 seconds. That equals
    /// MaxFacebookVideoTimeSeconds, but the two are set independently, so changing one leaves the
    /// other as it was.
    /// </summary>
    public const long MaxVideoLengthMilliseconds = 10000;
    public const long MaxAudioClipLengthSeconds = 30;
    public const float MaxFacebookVideoTimeSeconds = 10.0f;
    public const float UserPinRadius = 200.0f;
    public const int profilePicResolution = 1080;
    public const float GlobalVolume = 1.0f;
    public const bool IsPopPublicByDefault = true;
    public const int BioLimit = 140;
    /// <summary>
    /// Counted in hours, so 1.0 stands for 3600 seconds; convert before comparing it with the other
    /// times here.
    /// </summary>
    public const float StaleDateHoursBetweenChatMessages = 1.0f;
    public const float MinimumPinchLimit = 1.3f;
    public const string TextBundlePrefix = "text";
    public const string ModelBundlePrefix = "models";
    public const string AppFont = "lato_regular SDF";
    public const string AppFontLight = "lato_light SDF";
    public const string AppFontBold = "lato_heavy SDF";
    public const float DefaultDistanceToCamera = 2.0f;
    public const float GeneralLerpTime = 0.35f;
    public const float FastLerpTime = 0.12f;
    public const float ChevronHeightOffset = 0.23f;
    public const float SearchDelay = 0.5f;
    public const string HasSeenCreatePermissionOnIos = "has_seen_create";
    public const float TutorialVerticalOffsetFromSubject = 200.0f;
    public const float TutorialVerticalOffsetFromScreenEdge = 550.0f;
    public const float TutorialHorizontalOffsetFromScreenEdge = 50.0f;

    /// <summary>Key of the interface-sound volume in the key-value store.</summary>
    public const string PrefsUiVolume = "volume_ui";
    public const float DefaultUiVolume = 1.0f;

    /// <summary>Key of the scene-sound volume in the key-value store.</summary>
    public const string PrefsSceneVolume = "volume_scene";
    public const float DefaultSceneVolume = 1.0f;

    public const float PublishPopAutoDismissTime = 1.0f;
    /// <summary>
    /// Falls under the class's rule of seconds, as a whole number rather than a float.
    /// </summary>
    public const long VideoShareRecordTime = 30;
    public const int MaxClusterPullRadius = 5000;
    public const int defaultMapZoom = 17;

    /// <summary>The scene's sky when no photosphere is chosen (resource "Skyboxes/DefaultMorvaSkybox").</summary>
    public static Engine.Rendering.Material? defaultSkybox => Platforms.DefaultSkybox.Load();

    /// <summary>
    /// A colour comes from a method call, so it cannot be const and is static readonly instead. The
    /// hex pairs are red, green and blue: #61CF55 below is 97, 207, 85.
    /// </summary>
    public static readonly Color MessageGray = ColorMore.ColorFromHex("#F1F1F4");
    public static readonly Color ActionGreen = ColorMore.ColorFromHex("#61CF55");
    public static readonly Color AttachmentBlue = ColorMore.ColorFromHex("#36A1E7");
    public static readonly Color BoldDarkText = ColorMore.ColorFromHex("#1E1E28");
    public static readonly Color ThinDarkText = ColorMore.ColorFromHex("#55555F");
    public static readonly Color BoldLightText = ColorMore.ColorFromHex("#FFFFFF");
    public static readonly Color ThinLightText = ColorMore.ColorFromHex("#F2F8FC");
    public static readonly Color InactiveGray = ColorMore.ColorFromHex("#B5B5BF");
    public static readonly Color NonInteractableButtonText = ColorMore.ColorFromHex("#808285");
}
