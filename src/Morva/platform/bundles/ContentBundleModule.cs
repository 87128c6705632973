using Morva.Engine;
using Morva.Engine.Hosting;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// The content-bundle system of one engine: the base address, the catalogue of bundles and their
/// dependencies, downloads in the background and the loaded bundles. Downloads finish on worker threads;
/// their results are taken over on the main thread, at the start of every frame and whenever they are asked for.
/// </summary>
public sealed class ContentBundleModule : EngineModule
{
    private readonly Dictionary<string, ContentBundle> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentBundle> _builtIn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Download<ContentBundleData>> _downloading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);
    private readonly List<string> _finished = new();
    private readonly HashSet<string> _unloadWanted = new(StringComparer.Ordinal);
    private Download<Dictionary<string, string[]>>? _catalogDownload;
    private Dictionary<string, string[]>? _catalog;
    private string? _catalogName;
    private CancellationTokenSource _stop = new();

    /// <summary>A download (catalogue or bundle) that takes longer than this fails.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(120);

    public string? BaseUrl { get; private set; }

    /// <summary>The catalogue's download error; null while it is fine or not asked for.</summary>
    public string? CatalogError { get; private set; }

    public bool IsCatalogLoaded => _catalog is not null;

    protected override void FrameStart() => Pump();

    protected override void Shutdown()
    {
        _stop.Cancel();
        _stop.Dispose();
        _stop = new CancellationTokenSource();
    }

    public void SetBaseUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!url.EndsWith('/')) url += "/";
        if (url == BaseUrl) return;
        BaseUrl = url;
        _catalog = null;
        _catalogDownload = null;
        _catalogName = null;
        CatalogError = null;
    }

    /// <summary>Starts loading the catalogue of that name (once per base address and name).</summary>
    public void LoadCatalog(string name)
    {
        Pump();
        if (_catalogName == name && (_catalog is not null || _catalogDownload is not null)) return;
        _catalogName = name;
        _catalog = null;
        CatalogError = null;
        if (!ContentBundleFormat.IsValidBundleName(name) || BaseUrl is null)
        {
            CatalogError = BaseUrl is null ? "no bundle address is set" : "'" + name + "' is not a bundle name";
            return;
        }
        _catalogDownload = new Download<Dictionary<string, string[]>>(BaseUrl + name, ReadCatalog, DownloadTimeout, _stop.Token);
    }

    /// <summary>True once the catalogue asked for is loaded or has failed.</summary>
    public bool IsCatalogSettled
    {
        get
        {
            Pump();
            return _catalogDownload is null;
        }
    }

    /// <summary>
    /// Makes a bundle of the app's own available under that name: its templates are built in code on first use,
    /// it is never downloaded and unloading leaves it in place. Loaders load it like a downloaded one, offline.
    /// </summary>
    public void RegisterBuiltIn(string name, IReadOnlyList<KeyValuePair<string, Func<Engine.Scenes.SceneObject>>> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(assets);
        if (_builtIn.ContainsKey(name)) return;
        _builtIn[name] = new ContentBundle(name, assets);
    }

    public bool IsBuiltIn(string name) => name is not null && _builtIn.ContainsKey(name);

    /// <summary>Starts downloading the bundle and its dependencies where they are neither loaded nor on their way.</summary>
    public void RequestBundle(string name)
    {
        Pump();
        if (IsBuiltIn(name)) return;
        foreach (var bundle in WithDependencies(name))
        {
            _unloadWanted.Remove(bundle);
            if (_loaded.ContainsKey(bundle) || _downloading.ContainsKey(bundle)) continue;
            _errors.Remove(bundle);
            if (!ContentBundleFormat.IsValidBundleName(bundle))
            {
                _errors[bundle] = "'" + bundle + "' is not a bundle name";
                continue;
            }
            if (BaseUrl is null)
            {
                _errors[bundle] = "no bundle address is set";
                continue;
            }
            string bundleName = bundle;
            _downloading[bundle] = new Download<ContentBundleData>(BaseUrl + bundle, bytes => ContentBundleReader.Read(bundleName, bytes), DownloadTimeout, _stop.Token);
        }
    }

    /// <summary>The bundle when it and its dependencies are loaded; else null, with the error when one of them failed.</summary>
    public ContentBundle? GetLoaded(string name, out string? error)
    {
        Pump();
        error = null;
        if (_builtIn.TryGetValue(name, out var own)) return own;
        foreach (var bundle in WithDependencies(name))
        {
            if (_errors.TryGetValue(bundle, out var failed))
            {
                error = bundle == name ? failed : "dependency '" + bundle + "': " + failed;
                return null;
            }
        }
        foreach (var bundle in WithDependencies(name))
            if (!_loaded.ContainsKey(bundle)) return null;
        return _loaded[name];
    }

    public string? GetError(string name)
    {
        GetLoaded(name, out var error);
        return error;
    }

    /// <summary>The running download's progress (0 to 1); null when no download of that bundle runs.</summary>
    public float? GetProgress(string name)
    {
        Pump();
        return _downloading.TryGetValue(name, out var download) ? download.Progress : null;
    }

    /// <summary>
    /// Frees the bundle. One that another loaded or downloading bundle depends on stays until that one is freed:
    /// the loaders of a bundle and of its dependency run side by side, and the first to finish must not take the
    /// dependency from the other.
    /// </summary>
    public void Unload(string name)
    {
        _unloadWanted.Add(name);
        bool freed = true;
        while (freed)
        {
            freed = false;
            foreach (var wanted in _unloadWanted)
            {
                if (IsNeededByAnother(wanted)) continue;
                _loaded.Remove(wanted);
                _unloadWanted.Remove(wanted);
                freed = true;
                break;
            }
        }
    }

    private bool IsNeededByAnother(string name)
    {
        foreach (var other in _loaded.Keys.Concat(_downloading.Keys))
            if (other != name && WithDependencies(other).Contains(name, StringComparer.Ordinal)) return true;
        return false;
    }

    /// <summary>Takes over finished downloads.</summary>
    public void Pump()
    {
        if (_catalogDownload is { IsDone: true } catalog)
        {
            _catalogDownload = null;
            if (catalog.Error is null) _catalog = catalog.Result;
            else
            {
                CatalogError = catalog.Error;
                Debug.LogWarning("bundle catalogue '" + _catalogName + "' failed: " + catalog.Error);
            }
        }
        if (_downloading.Count == 0) return;
        _finished.Clear();
        foreach (var (name, download) in _downloading)
            if (download.IsDone) _finished.Add(name);
        foreach (var name in _finished)
        {
            var download = _downloading[name];
            _downloading.Remove(name);
            if (download.Error is null)
            {
                string bundleName = name;
                _loaded[name] = new ContentBundle(download.Result!, () => LoadedDependencies(bundleName));
            }
            else
            {
                _errors[name] = download.Error;
                Debug.LogWarning("bundle '" + name + "' failed: " + download.Error);
            }
        }
    }

    // the bundle's dependencies that are loaded, nearest first; a template may use their assets
    private IReadOnlyList<ContentBundle> LoadedDependencies(string name)
    {
        var result = new List<ContentBundle>();
        foreach (var bundle in WithDependencies(name))
            if (bundle != name && _loaded.TryGetValue(bundle, out var loaded)) result.Add(loaded);
        return result;
    }

    private IEnumerable<string> WithDependencies(string name)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var queue = new Queue<string>();
        queue.Enqueue(name);
        while (queue.Count > 0)
        {
            var bundle = queue.Dequeue();
            yield return bundle;
            if (_catalog is null || !_catalog.TryGetValue(bundle, out var dependencies)) continue;
            foreach (var dependency in dependencies)
                if (seen.Add(dependency)) queue.Enqueue(dependency);
        }
    }

    private static Dictionary<string, string[]> ReadCatalog(byte[] bytes)
    {
        JObject catalog;
        try
        {
            catalog = JObject.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the catalogue is not valid JSON: " + e.Message, e);
        }
        if ((string?)catalog["format"] != ContentBundleFormat.CatalogFormat) throw new InvalidDataException("unknown catalogue format '" + catalog["format"] + "'");
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (catalog["bundles"] is not JObject bundles) return result;
        foreach (var (name, dependencies) in bundles)
            result[name] = dependencies is JArray list ? list.Select(d => (string?)d).OfType<string>().ToArray() : Array.Empty<string>();
        return result;
    }

    /// <summary>One download in the background, read by <c>read</c> on the worker thread.</summary>
    private sealed class Download<T> where T : class
    {
        private readonly Task<T> _task;
        private long _received;
        private long _total = -1;

        public Download(string url, Func<byte[], T> read, TimeSpan timeout, CancellationToken stop)
        {
            _task = Task.Run(() => Run(url, read, timeout, stop));
        }

        public bool IsDone => _task.IsCompleted;

        public T? Result => _task.IsCompletedSuccessfully ? _task.Result : null;

        public string? Error => !_task.IsCompleted || _task.IsCompletedSuccessfully ? null
            : _task.IsCanceled ? "the download timed out or was stopped"
            : _task.Exception!.GetBaseException().Message;

        public float Progress
        {
            get
            {
                long total = Interlocked.Read(ref _total);
                return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref _received) / total), 0f, 1f) : 0f;
            }
        }

        private async Task<T> Run(string url, Func<byte[], T> read, TimeSpan timeout, CancellationToken stop)
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cancel.CancelAfter(timeout);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = await AppHttpClient.SendStreamingAsync(request, cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new IOException("HTTP " + (int)response.StatusCode + " for " + url);
                long? length = response.Content.Headers.ContentLength;
                if (length > ContentBundleFormat.MaxBundleBytes) throw new InvalidDataException("the bundle is larger than " + ContentBundleFormat.MaxBundleBytes + " bytes");
                Interlocked.Exchange(ref _total, length ?? -1);
                await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > ContentBundleFormat.MaxBundleBytes) throw new InvalidDataException("the bundle is larger than " + ContentBundleFormat.MaxBundleBytes + " bytes");
                    buffer.Write(chunk, 0, n);
                    Interlocked.Exchange(ref _received, buffer.Length);
                }
                return read(buffer.ToArray());
            }
            catch (HttpRequestException e)
            {
                throw new IOException("could not download " + url + ": " + e.Message, e);
            }
        }
    }
}
