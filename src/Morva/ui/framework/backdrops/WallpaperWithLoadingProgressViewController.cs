using System.Globalization;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Backdrops;

/// <summary>The backdrop of scene loading, with the app-wide download progress printed on it.</summary>
public class WallpaperWithLoadingProgressViewController : WallpaperViewController
{
    [ResolveChild] private Text? _loadingProgress = null;
    private Action<float>? _handler;

    public string ProgressText => _loadingProgress?.Content ?? "";

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_loadingProgress is not null) _loadingProgress.Content = "";
        Debug.Log("should set loading");
        _handler ??= OnDownloadProgress;
        AppSession.downloadProgress = _handler;
    }

    public override void EndSession()
    {
        // the app-wide callback goes with the page, unless someone else has taken it since
        if (ReferenceEquals(AppSession.downloadProgress, _handler)) AppSession.downloadProgress = null;
        base.EndSession();
    }

    /// <summary>Progress in percent, 0 to 100.</summary>
    private void OnDownloadProgress(float percent)
    {
        if (_activeSession is null || _loadingProgress is null) return;
        _loadingProgress.Content = percent <= 0f ? "" : percent.ToString("##", CultureInfo.InvariantCulture) + "%";
    }
}
