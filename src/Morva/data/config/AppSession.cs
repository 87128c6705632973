using Morva.Platforms;
using Morva.Server;

namespace Morva.Data.Config;

/// <summary>The static state of the current run of the app.</summary>
public static class AppSession
{
    /// <summary>Id of the scene being authored in the hub; empty when none.</summary>
    public static string ActiveSceneId { get; set; } = "";

    /// <summary>Id of the thread whose chat screen is open; empty when none.</summary>
    public static string ActiveThreadId { get; set; } = "";

    /// <summary>The cloud sign-in, set by the first cloud sign-in and kept for the rest of the run.</summary>
    public static IFirebaseAuth? auth { get; set; }

    public static bool HasSeenPopUpFeatured { get; set; }

    /// <summary>The map told the user there are no POPs to show; at most once per run.</summary>
    public static bool HasSeenNoClusters { get; set; }

    public static Action<float>? uploadProgress { get; set; }

    /// <summary>The app-wide download-progress callback.</summary>
    public static Action<float>? downloadProgress { get; set; }

    /// <summary>Forgets the active scene and thread (at log-out); everything else keeps its value.</summary>
    public static void ResetSession()
    {
        ActiveSceneId = "";
        ActiveThreadId = "";
    }
}
