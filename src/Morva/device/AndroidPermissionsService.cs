using Morva.Engine;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Device;

/// <summary>
/// Asks the runtime permissions one at a time and answers each caller once. Every caller's permissions join
/// one queue; a caller succeeds when the queue has been worked through and each of its permissions was granted.
/// A permission that is refused, or not granted within <see cref="Timeout"/> seconds, fails only the callers
/// that listed it; the others go on. The service never blocks: it asks, then looks again every frame.
/// </summary>
public sealed class AndroidPermissionsService
{
    private readonly Queue<string> _pendingPermissions = new();
    private readonly List<Waiting> _requests = new();
    private Option<string> _activePermissionRequested;

    /// <summary>Seconds a permission may stay unanswered (the user taking time over the system dialog).</summary>
    public const float Timeout = 5f;

    private float _timeSinceRequest;
    private bool _activeRefused;
    private int _askNumber;

    /// <summary>
    /// Queues the permissions (the last listed is asked first) and answers the request once the queue is
    /// through, at once when nothing needs asking.
    /// </summary>
    public void GetPermission(IEnumerable<PermissionType> permissionTypes, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(permissionTypes);
        ArgumentNullException.ThrowIfNull(request);
        var names = TranslatePermissions(permissionTypes).ToList();
        for (int i = names.Count - 1; i >= 0; i--) _pendingPermissions.Enqueue(names[i]);
        _requests.Add(new Waiting(request, names));
        if (_activePermissionRequested.IsNone) AskNextPermission();
    }

    public bool HasPermission(PermissionType permissionType) => TranslatePermissions([permissionType]).All(HasPermission);

    public bool HasPermission(string name) => RuntimePermissions.HasUserAuthorizedPermission(name);

    public void AskPermission(string name)
    {
        int ask = ++_askNumber;
        RuntimePermissions.RequestUserPermission(name, denied: _ =>
        {
            // only the answer to the dialog being waited for counts
            if (ask == _askNumber && _activePermissionRequested == name) _activeRefused = true;
        });
        Debug.Log(name + " permission has been asked");
    }

    /// <summary>One look at the permission being asked (once per frame).</summary>
    public void Update() => Update(EngineContext.Current?.Clock.UnscaledDeltaTime ?? 0f);

    internal void Update(float elapsedSeconds)
    {
        if (!_activePermissionRequested.HasValOut(out var name)) return;
        _timeSinceRequest += elapsedSeconds;
        Debug.Log("waiting tick" + name);
        // a grant counts whenever it is seen, also in the frame the time runs out
        if (HasPermission(name))
        {
            Debug.Log(name + " permission was granted");
            AskNextPermission();
        }
        else if (_activeRefused)
        {
            Debug.Log(name + " permission was refused");
            FailCallersOf(name);
        }
        else if (_timeSinceRequest >= Timeout)
        {
            Debug.Log(name + " permission failed?!");
            FailCallersOf(name);
        }
    }

    public IEnumerable<string> TranslatePermissions(IEnumerable<PermissionType> types)
    {
        foreach (var t in types)
            if (TranslatePermission(t) is { } name) yield return name;
    }

    public string? TranslatePermission(PermissionType type)
    {
        switch (type)
        {
            case PermissionType.Camera: return PermissionTable.Camera;
            case PermissionType.Location: return PermissionTable.FineLocation;
            case PermissionType.Mic: return PermissionTable.RecordAudio;
            case PermissionType.Library: return PermissionTable.WriteExternalStorage;
            default:
                Debug.LogError("AndroidPermissionsService cannot translate " + string.Format("{0} {1} as {2}", "PermissionType", type, "Permission"));
                return null;
        }
    }

    private void AskNextPermission()
    {
        while (true)
        {
            _timeSinceRequest = 0f;
            _activeRefused = false;
            if (_pendingPermissions.Count == 0)
            {
                CompleteBatch();
                return;
            }
            var name = _pendingPermissions.Dequeue();
            if (HasPermission(name))
            {
                Debug.Log(name + " permission already exists");
                continue;
            }
            Debug.Log("handling permission: " + name);
            _activePermissionRequested = new Option<string>(name);
            AskPermission(name);
            return;
        }
    }

    private void CompleteBatch()
    {
        Debug.Log("all permissions complete");
        _activePermissionRequested = Option<string>.None;
        var answered = _requests.ToArray();
        _requests.Clear();
        // the list is empty before any answer: an answer may ask again and start afresh
        foreach (var w in answered) w.Request.Respond();
    }

    // Only the callers that need the missing permission fail; the queue keeps what the others still need.
    private void FailCallersOf(string name)
    {
        _activePermissionRequested = Option<string>.None;
        var failed = _requests.Where(w => w.Names.Contains(name)).ToArray();
        _requests.RemoveAll(w => w.Names.Contains(name));
        var stillNeeded = _pendingPermissions.Where(n => _requests.Any(w => w.Names.Contains(n))).ToArray();
        _pendingPermissions.Clear();
        foreach (var n in stillNeeded) _pendingPermissions.Enqueue(n);
        var failure = new RequestFailure(name);
        foreach (var w in failed) w.Request.Respond(failure);
        if (_activePermissionRequested.IsNone) AskNextPermission();
    }

    private sealed record Waiting(FailableRequest Request, List<string> Names);
}
