using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

// What runs behind the hub's pages: choosing, placing, selecting and editing objects, the permission checks
// before media and audio, and attaching the scene to the chat thread.
public partial class SceneAuthoringState
{
    public const string ModelBundlePrefix = "models";
    public const string TextPropertyName = "text";
    public const string BehavioursPropertyName = "behaviours";

    /// <summary>The model categories the palette offers: those whose bundle name begins with "models".</summary>
    public string[] ModelCategories()
    {
        var popContent = _popContent;
        if (popContent is null) return [];
        var result = new List<string>(popContent.Categories.Length);
        foreach (var category in popContent.Categories)
        {
            var loader = popContent.Get(category);
            if (loader?.assetBundleName is { } bundle && bundle.StartsWith(ModelBundlePrefix, StringComparison.Ordinal)) result.Add(category);
        }
        return result.ToArray();
    }

    // ---- media, audio, publishing and sharing: their pages run through the capture handlers ----

    private AuthoringCaptureHandlers? _captures;

    /// <summary>The camera, microphone, sharing and publish pages; made on first use, once the scene's statics exist.</summary>
    private AuthoringCaptureHandlers Captures => _captures ??= new AuthoringCaptureHandlers(this);

    public Session? HubSession => _activeSession;

    public void DoCreateMedia()
    {
        if (_activeSession is null) return;
        if (!IsEnabled(PermissionType.Library))
        {
            Reject("header_user_error", "permission_library_rejection_text");
            return;
        }
        if (!IsEnabled(PermissionType.Mic))
        {
            Reject("header_user_error", "permission_audio_rejection_text");
            return;
        }
        Captures.DoCreateMedia();
    }

    public void DoCreateAudio()
    {
        if (_activeSession is null) return;
        if (!IsEnabled(PermissionType.Mic))
        {
            Reject("header_user_error", "permission_audio_rejection_text");
            return;
        }
        Captures.DoCreateAudio();
    }

    /// <summary>An audio object made from a recorded clip, placed and selected once it is ready.</summary>
    public void PlaceRecordedClip(Engine.Media.AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = _activeSession;
        Need(_audioContentPlacer).PlaceClip(clip, placed =>
        {
            if (!ReferenceEquals(_activeSession, s) || placed is null || placed.GetComponent<ARComponent>() is not { } subject) return;
            PlayCreationSound();
            DoPlaceObject(subject);
            DoSelectObject(placed, null);
        });
    }

    private bool IsEnabled(PermissionType permission) => _platform is not null && _platform.IsPermissionEnabled(permission);

    // A refusal: dismissing it opens the app's settings and brings the user back to the creation menu.
    private void Reject(string header, string message)
    {
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_emblemText), token => new EmblemTextViewController.Session(Text(header), Text(message), ErrorEmblem(), () =>
        {
            _platform?.OpenAppSettings();
            token.EndSession(transit.To(ScreenPos.Up));
            DoUpper();
            DoCompleteEditingObject();
        }), transit.From(ScreenPos.Up));
    }

    /// <summary>A message that dismissing only closes.</summary>
    public void ShowMessage(string header, string message)
    {
        var transit = Need(_uiTransit);
        Need(_ui).Do(Need(_emblemText), token => new EmblemTextViewController.Session(header, message, ErrorEmblem(),
            () => token.EndSession(transit.To(ScreenPos.Up))), transit.From(ScreenPos.Up));
    }

    /// <summary>A property editor's refusal, by its text key.</summary>
    public void OnError(string errorMessage) => ShowMessage(Text("header_hold_on"), Text(errorMessage));

    private Ui.Framework.Emblems.Emblem? ErrorEmblem() => _emblemError is { Length: > 0 } e ? e.Random() : null;

    // ---- placing, duplicating, deleting ----

    public void DoPlaceObject(ARComponent subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (_activeSession?.ActiveScene is not { } scene) return;
        Need(_arContentPlacer).PlaceObject(scene, subject);
    }

    private void OnDuplicate(ARComponent subject)
    {
        if (_activeSession?.ActiveScene is not { } scene) return;
        var copy = Need(_arContentPlacer).DuplicateObject(scene, subject);
        if (copy is not null) DoSelectObject(copy.SceneObject, null);
    }

    private void OnDelete(ARComponent subject)
    {
        if (_activeSession?.ActiveScene is not { } scene) return;
        var o = subject.SceneObject;
        scene.removeContent(o);
        var record = subject.getResource();
        var pool = record is null ? null : GetPoolFromResource(record);
        if (pool is null) Debug.LogWarning(nameof(SceneAuthoringState) + ": no pool to take back '" + o.Name + "'");
        else pool.returnObject(o, true);
        CancelObjectEditing();
        CancelLower();
        CancelObjectEditing();
        DoCompleteEditingObject();
    }

    /// <summary>Writes the object's current record into the scene as an undo step named after the property.</summary>
    public void DoResetObjectProperty(ARComponent subject, ARPropertyDescriptor property)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(property);
        _activeSession?.ActiveScene?.updateContent(subject.SceneObject, property.Name);
    }

    private static bool HasTextProperty(SceneObject o)
    {
        if (o.GetComponent<ARComponent>() is not { } c) return false;
        foreach (var p in ARComponent.Properties(c.GetType()))
            if (p.Name == TextPropertyName) return true;
        return false;
    }

    private void PlayCreationSound()
    {
        if (_uiContentCreate is { Length: > 0 } sounds) PlayUi(sounds.Random());
    }

    // ---- attaching ----

    /// <summary>
    /// Attaches the scene to the chat thread as a private POP at the device's position. An empty scene, or one
    /// whose gallery video is still converting, is refused and nothing is made.
    /// </summary>
    public void DoAttach()
    {
        if (_activeSession is not { ActiveScene: { } scene } s) return;
        if (scene.Contents.Count == 0)
        {
            ShowMessage(Text("header_user_error"), Text("scene_with_no_content"));
            return;
        }
        foreach (var record in scene.Contents)
        {
            if (record is { requiresTranscoding: true })
            {
                ShowMessage(Text("header_oops"), Text("scene_not_finished_uploading"));
                return;
            }
        }
        if (_userPresence?.CurrentLocalProfile is not { } owner || s.AttachmentThread is not { } thread)
        {
            Debug.LogWarning(nameof(SceneAuthoringState) + ": nobody signed in or no thread to attach to");
            return;
        }
        var pop = new VertexModelFactory().GetResult(owner, scene.Id, false, new MongoCoordinate(LocationAsVectorService.GetCurrentLocation()));
        CancelUpper();
        CancelObjectEditing();
        CancelLower();
        s.AttachmentThread = null;
        Debug.Log("should have attachment? " + "True");
        s.OnProfileChat?.Invoke(thread, pop, ScreenPos.Right);
    }

    // ---- elsewhere ----

    public void DoOpenScene(VertexModel vertex)
    {
        if (_activeSession is not { } s) return;
        CloseAllMenus();
        s.OnSceneViewFromPopLibrary?.Invoke(vertex);
    }

    public void DoOpenFriendAction()
    {
        if (_activeSession is not { } s) return;
        CloseAllMenus();
        s.OnProfileFriends?.Invoke(ScreenPos.Right);
    }

    public void DoPublish()
    {
        if (_activeSession is null) return;
        Captures.DoPublish();
    }

    public void DoSharing(ScreenPos from)
    {
        if (_activeSession is null) return;
        Captures.DoSharing(from);
    }

    public void DoSharingPhotoPreview(Engine.Media.Texture2D image, ScreenPos from) => Captures.DoSharingPhotoPreview(image, from);

    public void DoSharingVideoPreview(string videoUrl, ScreenPos from) => Captures.DoSharingVideoPreview(videoUrl, from);
}
