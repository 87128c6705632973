namespace Morva.Tests.Composition;

/// <summary>
/// Which folder of the app may use which. Folders are stacked, each using only those below it: foundation,
/// platform (the stand-ins of the engine's and the phone's facilities), data, server, device, ui/framework,
/// ar, kit, then ui/authoring beside ui/social, then flow, and the composition on top. The records in
/// ar/records and ui/social/models sit at data's height and may be used from anywhere. The kit uses only the
/// AR runtime, the records, foundation, platform and the engine. The engine may be used by everything.
/// </summary>
internal static class FolderRules
{
    /// <summary>A reference the stack forbids but the design keeps: from a file or folder to one type.</summary>
    public sealed record Exception(string From, string Type, string Why)
    {
        public bool Covers(SourceReferences.Use use) =>
            use.TypeName == Type && (From.EndsWith('/') ? use.File.StartsWith(From, StringComparison.Ordinal) : use.File == From);
    }

    public const string Composition = "composition";

    // Longest prefix first. A file straight under src/Morva belongs to the composition.
    private static readonly (string Prefix, string Folder)[] Folders =
    [
        ("foundation/", "foundation"), ("platform/", "platform"), ("data/", "data"), ("server/", "server"),
        ("device/", "device"), ("ui/framework/", "ui/framework"), ("ar/records/", "ar/records"), ("ar/", "ar"),
        ("kit/", "kit"), ("ui/authoring/", "ui/authoring"), ("ui/social/models/", "ui/social/models"),
        ("ui/social/", "ui/social"), ("flow/", "flow"),
    ];

    private static readonly Dictionary<string, int> Height = new(StringComparer.Ordinal)
    {
        ["foundation"] = 0, ["platform"] = 1, ["data"] = 2, ["ar/records"] = 2, ["ui/social/models"] = 2,
        ["server"] = 3, ["device"] = 4, ["ui/framework"] = 5, ["ar"] = 6, ["kit"] = 7,
        ["ui/authoring"] = 8, ["ui/social"] = 8, ["flow"] = 9, [Composition] = 10,
    };

    private static readonly HashSet<string> Records = new(StringComparer.Ordinal) { "ar/records", "ui/social/models" };

    private static readonly HashSet<string> KitUses = new(StringComparer.Ordinal)
    {
        "foundation", "platform", "ar", "ar/records", "ui/social/models", "kit",
    };

    /// <summary>The references against the stack that stay, each with its reason. Keep it short.</summary>
    public static readonly Exception[] Allowed =
    [
        new("data/", "Morva.Server.IContentService", "the providers fetch what they lack through the content service"),
        new("data/", "Morva.Server.IStaticContentService", "the picture provider fetches what it lacks through the static content service"),
        new("data/", "Morva.Server.IUserPresence", "providers, caches and factories act for the signed-in user"),
        new("ar/records/VideoResource.cs", "Morva.Server.IUserPresence", "a new video's cloud path carries the signed-in profile"),
        new("foundation/ErrorLogger.cs", "Morva.Data.BackEnd", "error reports are written in the backend's JSON form"),
        new("foundation/ObjectMore.cs", "Morva.Data.BackEnd", "deep copies go through the backend's JSON form"),
        new("foundation/ObjectMore.cs", "Morva.Data.GISVector3Converter", "deep copies go through the backend's JSON form"),
        new("foundation/InputManager.cs", "Morva.Platforms.LocationService", "the input manager starts the location service"),
        new("foundation/EngineMore.cs", "Morva.Ui.Framework.Pooling.PoolingMore", "the engine helper hands objects back to their pools"),
        new("server/BaseLoader.cs", "Morva.Ar.ARComponent", "loaders hand out pooled AR objects"),
        new("server/BaseLoader.cs", "Morva.Ar.ObjectPool", "loaders hand out pooled AR objects"),
        new("server/MessageSocketListener.cs", "Morva.Device.IMobileBridge", "a chat message outside the open thread shows a toast"),
        new("device/IOSBridge.cs", "Morva.Ui.Framework.UiPool", "the other phone's bridge shows toasts as the app's own toast page"),
        new("device/IOSBridge.cs", "Morva.Ui.Framework.Transitions.IUiTransitionProvider", "the other phone's bridge shows toasts as the app's own toast page"),
        new("device/IOSBridge.cs", "Morva.Ui.Framework.Dialogs.DialogueToastViewController", "the other phone's bridge shows toasts as the app's own toast page"),
        new("device/IOSBridge.cs", "Morva.Ui.Framework.UiSessionToken", "the other phone's bridge shows toasts as the app's own toast page"),
        new("device/IOSBridge.cs", "Morva.Ui.Framework.Transitions.ScreenPos", "the other phone's bridge shows toasts as the app's own toast page"),
        new("ar/authoring/RotationGizmoController.cs", "Morva.Kit.RaycastHitInfo", "the gizmo selects its rings through the kit's hit message"),
        new("ar/authoring/Thumbnail3D.cs", "Morva.Kit.SinusoidalRotateOverTime", "a thumbnail slot turns with the kit's swing"),
        new("device/Capture.cs", "Morva.Ar.VideoMediaComponent", "a finished recording is previewed in the in-scene video panel"),
        new("ar/", "Morva.Kit.Utilities", "effects, the gizmo and thumbnails measure objects and set layers with the helpers the kit shares"),
    ];

    // The namespace of each folder: its own or, where the folder has sub-folders of its own, one below it.
    // The stand-ins of the platform share one namespace whatever their facility's sub-folder.
    private static readonly Dictionary<string, (string Namespace, bool Exact)> NamespaceOf = new(StringComparer.Ordinal)
    {
        ["foundation"] = ("Morva.Foundation", false), ["platform"] = ("Morva.Platforms", true), ["data"] = ("Morva.Data", false),
        ["server"] = ("Morva.Server", false), ["device"] = ("Morva.Device", false), ["ui/framework"] = ("Morva.Ui.Framework", false),
        ["ar"] = ("Morva.Ar", false), ["ar/records"] = ("Morva.Ar.Records", true), ["kit"] = ("Morva.Kit", false),
        ["ui/authoring"] = ("Morva.Ui.Authoring", false), ["ui/social"] = ("Morva.Ui.Social", false),
        ["ui/social/models"] = ("Morva.Ui.Social.Models", true), ["flow"] = ("Morva.Flow", false), [Composition] = ("Morva", true),
    };

    /// <summary>Whether a file of the folder may declare the namespace.</summary>
    public static bool NamespaceFits(string folder, string ns)
    {
        var (own, exact) = NamespaceOf[folder];
        if (ns == own) return true;
        if (exact || !ns.StartsWith(own + ".", StringComparison.Ordinal)) return false;
        // a sub-folder's namespace must not pass for another folder's
        return !NamespaceOf.Any(n => n.Key != folder && (ns == n.Value.Namespace || ns.StartsWith(n.Value.Namespace + ".", StringComparison.Ordinal) && n.Value.Namespace.Length > own.Length));
    }

    /// <summary>The folder of a source file (path relative to src/Morva); null for a folder with no place yet.</summary>
    public static string? FolderOf(string file)
    {
        if (!file.Contains('/')) return Composition;
        foreach (var (prefix, folder) in Folders)
            if (file.StartsWith(prefix, StringComparison.Ordinal)) return folder;
        return null;
    }

    /// <summary>Whether code in the one folder may use types of the other.</summary>
    public static bool Allows(string from, string to)
    {
        if (from == to || Records.Contains(to)) return true;
        if (from == "kit") return KitUses.Contains(to);
        if (to == "kit") return Height[from] > Height["kit"];
        return Height[to] <= Height[from];
    }
}
