/*
 * Connects the app's flow states, starting with registration once the server gate is open and
 * going on to the authoring hub. Leaving a state runs a closure that ends it and opens the next
 * one, together with a delegate for that state's Back. Those delegates form the way back, and
 * since they reopen states from scratch, what should survive, such as an attachment thread, has to
 * be captured in them. The profile state is used for both profile pages and chats, so there the
 * old session must end before the new one starts.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// The root of the app's flow: it owns the five flow states and is the only place where one hands over to another.
/// Every hand-over is a Do operation that builds the next state's session from closures; each closure ends the
/// state that fires it, then calls the next Do with a back continuation saying where that state's Back leads.
/// </summary>
public class FlowEntry : SceneComponent
{
    /// <summary>
    /// With an object of this name in the scene, Awake resolves nothing and Start opens no page.
    /// </summary>
    public const string TestsRunnerName = "Code-based tests runner";
    public const int FrameRate = 60;

    /// <summary>
    /// The states are child components; one that is missing shows up as an exception from Need when
    /// it is first entered.
    /// </summary>
    [ResolveChild] private RegistrationState? _registration = null;
    [ResolveChild] private SceneAuthoringState? _sceneAuthoring = null;
    [ResolveChild] private SceneViewState? _sceneView = null;
    [ResolveChild] private MapState? _map = null;
    [ResolveChild] private ProfileState? _profile = null;
    // the AR session's north: resolved by name, so the flow runs before the placement code exists
    [ResolveStatic] private SceneComponent? pointNorth = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private TutorialScheduler? _tutorial = null;

    public RegistrationState? Registration => _registration;
    public SceneAuthoringState? SceneAuthoring => _sceneAuthoring;
    public SceneViewState? SceneView => _sceneView;
    public MapState? Map => _map;
    public ProfileState? Profile => _profile;
    internal TutorialScheduler? Tutorial => _tutorial;

    /// <summary>
    /// An object that is in no scene counts as having no tests runner.
    /// </summary>
    private static bool HasTestsRunner(SceneObject self) => self.Scene?.Find(TestsRunnerName) is not null;

    protected override void Awake()
    {
        // Returns before anything is resolved, so under the tests runner all resolved fields stay
        // null and the frame rate is left alone.
        if (HasTestsRunner(SceneObject)) return;
        Resolve.Auto(this);
        Time.TargetFrameRate = FrameRate;
    }

    protected override void Start()
    {
        // Runs before the tests check, so the map view is hidden in that case too.
        HideMapView();
        if (HasTestsRunner(SceneObject)) return;
        // With the gate still closed only a flag is set; Update looks at the gate on later frames
        // and opens the first page.
        if (!ServerStartGate.IsOpen)
        {
            _waitingForServer = true;
            return;
        }
        DoRegistrationState();
    }

    // The first page waits for a server the program is still starting; the frames go on meanwhile.
    private bool _waitingForServer;

    protected override void Update()
    {
        // After the first page has opened, or if it never had to wait, this returns at the flag on
        // every frame.
        if (!_waitingForServer || !ServerStartGate.IsOpen) return;
        // Cleared before the page opens, so registration starts once from here even if opening it
        // throws.
        _waitingForServer = false;
        DoRegistrationState();
    }

    // The map view shares the scene-static name "map" with the map state; it stays hidden until the map state shows it.
    private void HideMapView()
    {
        // Several components may be registered under one name, so all entries are checked and
        // everything but the map view is left active.
        var lookup = Resolve.Scene;
        if (lookup is null || !lookup.StaticsByName.TryGetValue("map", out var entries)) return;
        foreach (var value in entries)
        {
            if (value is not Component c || !c.IsAlive() || c is MapState) continue;
            // Deactivating the object that carries the map state would switch off the state
            // together with the view.
            if (_map.IsAlive() && ReferenceEquals(c.SceneObject, _map!.SceneObject)) continue;
            // Compared by the type's name, so this code needs no reference to the type itself.
            if (c.GetType().Name == "MapSessionController") c.SceneObject.SetActive(false);
        }
    }

    // ---- registration ----

    public void DoRegistrationState()
    {
        var state = Need(_registration);
        state.StartSession(new RegistrationState.Session(() =>
        {
            // The captured state ends its own session first; then the hub opens with no thread
            // waiting for an attachment.
            state.EndSession();
            DoSceneAuthoring(null);
        }));
    }

    // ---- the hub ----

    public void DoSceneAuthoring(MessageThreadModel? attachmentThread)
    {
        // Called by message name, since the field is only known as a general component; without it
        // the hub still opens and a warning is logged.
        if (pointNorth.IsAlive()) pointNorth!.SendMessage("PointSceneNorth");
        else Debug.LogWarning(nameof(FlowEntry) + ": no point_north, the AR session is not reset");
        // Clears the rotation of the object the main camera hangs on; a camera without a parent is
        // left as it is.
        var cameraParent = Camera.Main?.Transform.Parent;
        if (cameraParent is not null) cameraParent.LocalEulerAngles = Vector3.Zero;
        Need(_sceneAuthoring).StartSession(HubSession(attachmentThread, null, false));
    }

    /// <summary>The hub in edit mode on a scene; leaving edit mode happens inside the hub, so the Back given here is unused.</summary>
    public void DoSceneEdit(SceneModel subject, Action? onBack)
    {
        // Callers inside this class have already ended the profile; ending it again does nothing
        // more, and a direct caller gets it closed too.
        _profile?.EndSession();
        Need(_sceneAuthoring).StartSession(HubSession(null, subject, true));
    }

    /// <summary>
    /// Builds the same set of exits for both modes. In edit mode the scene is handed over and, as
    /// DoSceneEdit calls it, the attachment is null.
    /// </summary>
    private SceneAuthoringState.Session HubSession(MessageThreadModel? attachment, SceneModel? sceneToEdit, bool isEdit)
    {
        var hub = Need(_sceneAuthoring);
        Action? backHere = null;
        // Made on first use and then reused. It carries the attachment: opened for thread T, the
        // hub returns from the map or a scene view still holding T, whereas the profile pages come
        // back through Hub() with no thread.
        Action BackHere() => backHere ??= () => DoSceneAuthoring(attachment);
        return new SceneAuthoringState.Session(attachment,
            onProfileChat: (thread, vertex, _) =>
            {
                if (isEdit) Debug.Log("should attached?!");
                hub.EndSession();
                // Back from this chat leads to the thread list, and Back from there to the hub,
                // although the user never passed the list on the way in.
                DoProfileChat(thread, vertex, ScreenPos.Right, BackToThreads());
            },
            onProfileThreads: from =>
            {
                hub.EndSession();
                DoProfile(ProfileState.Entry.Threads, from, Hub());
            },
            onProfileFriends: from =>
            {
                hub.EndSession();
                DoProfile(ProfileState.Entry.Friends, from, Hub());
            },
            onProfilePopLibrary: from =>
            {
                hub.EndSession();
                DoProfile(ProfileState.Entry.PopLibrary, from, Hub());
            },
            onSceneViewFromPopLibrary: vertex =>
            {
                Debug.Log("ending session? ");
                hub.EndSession();
                DoSceneView(vertex, BackHere());
            },
            onMap: () =>
            {
                hub.EndSession();
                // None opens the map without a particular POP; onPopInMap below passes the one to
                // start on.
                DoMap(Option<VertexModel>.None, BackHere());
            },
            onPopInMap: pop =>
            {
                hub.EndSession();
                DoMap(new Option<VertexModel>(pop), BackHere());
            },
            sceneToEdit);
    }

    /// <summary>
    /// Returns a delegate that opens the hub when invoked; calling this method alone opens nothing.
    /// </summary>
    private Action Hub() => () => DoSceneAuthoring(null);

    // The thread list, whose own Back leads to the hub.
    private Action BackToThreads()
    {
        Action? hub = null;
        return () => DoProfile(ProfileState.Entry.Threads, ScreenPos.Right, hub ??= Hub());
    }

    // ---- scene view ----

    public void DoSceneView(VertexModel vertex, Action? onBack)
    {
        // The vertex is what is shown and onBack where its Back leads; a null onBack just ends the
        // view.
        var state = Need(_sceneView);
        state.StartSession(new SceneViewState.Session(vertex,
            onChatMessage: thread =>
            {
                // the chat opens first; the scene view ends after it
                DoProfileChat(thread, null, ScreenPos.Right, BackToThreads());
                state.EndSession();
            },
            onBack: () =>
            {
                state.EndSession();
                onBack?.Invoke();
            }));
    }

    /// <summary>The scene view of a POP opened from a chat thread; its Back returns to that chat.</summary>
    public void DoSceneViewFromThread(VertexModel vertex, MessageThreadModel thread, ScreenPos from, Action? onBack)
    {
        Action? threads = null;
        // Backs unwind one step at a time: the scene view returns to the chat, the chat to the
        // thread list, and the list runs onBack.
        DoSceneView(vertex, () => DoProfileChat(thread, null, from, threads ??= () => DoProfile(ProfileState.Entry.Threads, ScreenPos.Left, onBack)));
    }

    // ---- map ----

    public void DoMap(Option<VertexModel> initialPop, Action? onBack)
    {
        var state = Need(_map);
        Action? backToMap = null;
        // Reopens the map without the initial POP but with the same onBack, so map, scene view and
        // map again still leaves to the place the map was first opened from.
        Action BackToMap() => backToMap ??= () => DoMap(Option<VertexModel>.None, onBack);
        state.StartSession(new MapState.Session(_userPresence?.CurrentLocalProfile, initialPop,
            onSceneView: vertex =>
            {
                state.EndSession();
                DoSceneView(vertex, BackToMap());
            },
            onChatMessageReceived: thread =>
            {
                // Ending the map or opening the chat may throw. The exception is logged, and the
                // hub opens only if no state has a session, so a chat that did open is not
                // covered.
                try
                {
                    state.EndSession();
                    DoProfileChat(thread, null, ScreenPos.Right, BackToThreads());
                }
                catch (Exception e)
                {
                    Debug.Log("issue from map " + e.Message + " ||| " + e.StackTrace);
                    // the map may have ended already: never leave the user without a state
                    if (!IsAnyStateActive()) DoSceneAuthoring(null);
                }
            },
            onFriendAction: () =>
            {
                state.EndSession();
                DoProfile(ProfileState.Entry.Friends, ScreenPos.Right, BackToMap());
            },
            onBack: () =>
            {
                state.EndSession();
                onBack?.Invoke();
            }));
    }

    /// <summary>True while some flow state has a session.</summary>
    public bool IsAnyStateActive() =>
        _registration?.ActiveSession is not null || _sceneAuthoring?.ActiveSession is not null || _sceneView?.ActiveSession is not null
        || _map?.ActiveSession is not null || _profile?.ActiveSession is not null;

    // ---- profile ----

    public void DoProfileFriends(ScreenPos from, Action? onBack) => DoProfile(ProfileState.Entry.Friends, from, onBack);

    public void DoProfileThreads(ScreenPos from, Action? onBack) => DoProfile(ProfileState.Entry.Threads, from, onBack);

    public void DoProfilePopLibrary(ScreenPos from, Action? onBack) => DoProfile(ProfileState.Entry.PopLibrary, from, onBack);

    /// <summary>
    /// Opens the profile on one of its pages. Exits that the user is expected to return from carry
    /// onBack along; the others lead to the thread list, the hub or registration.
    /// </summary>
    public void DoProfile(ProfileState.Entry entry, ScreenPos from, Action? onBack)
    {
        var state = Need(_profile);
        Action? backToLibrary = null;
        state.StartSession(new ProfileState.Session(entry, from,
            onSceneViewFromThread: (vertex, thread) =>
            {
                // The session must end before the next Do call: when that call starts this same
                // profile state again, ending afterwards would close the new session.
                state.EndSession();
                DoSceneViewFromThread(vertex, thread, ScreenPos.Left, onBack);
            },
            onSceneViewFromPopLibrary: vertex =>
            {
                state.EndSession();
                // Back from the scene view shows the library again, entering from the left, and
                // Back from there runs the onBack this profile was opened with.
                DoSceneView(vertex, backToLibrary ??= () => DoProfile(ProfileState.Entry.PopLibrary, ScreenPos.Left, onBack));
            },
            onChatMessageRecieved: thread =>
            {
                state.EndSession();
                DoProfileChat(thread, null, ScreenPos.Right, BackToThreads());
            },
            onFriendAction: () =>
            {
                state.EndSession();
                // Opens a second profile session on the friends page, whose Back goes to the hub
                // and no longer to onBack.
                DoProfile(ProfileState.Entry.Friends, ScreenPos.Right, Hub());
            },
            onEditSceneView: scene =>
            {
                state.EndSession();
                DoSceneEdit(scene, null);
            },
            onAddAttachmentToThread: thread =>
            {
                state.EndSession();
                // The hub opens with this thread, so that what is made there can be attached to
                // it.
                DoSceneAuthoring(thread);
            },
            onResetScene: () => { },
            onLogOut: () =>
            {
                state.EndSession();
                DoRegistrationState();
            },
            onBack: () =>
            {
                state.EndSession();
                onBack?.Invoke();
            }));
    }

    /// <summary>
    /// Uses the same profile state as DoProfile, but with a session that starts on the chat. Only
    /// the Back exit uses onBack; the other ways out lead back by way of the hub.
    /// </summary>
    public void DoProfileChat(MessageThreadModel thread, VertexModel? attachment, ScreenPos from, Action? onBack)
    {
        Debug.Log("should open chat with attachment " + (attachment is not null ? "True" : "False"));
        var state = Need(_profile);
        Action? backToLibrary = null;
        state.StartSession(new ProfileState.ChatSession(thread, attachment, from,
            onSceneViewFromThread: (vertex, viewedThread) =>
            {
                state.EndSession();
                // Back unwinds from the scene view to the viewed chat, then to the thread list,
                // then to the hub.
                DoSceneViewFromThread(vertex, viewedThread, ScreenPos.Left, Hub());
            },
            onSceneViewFromPopLibrary: vertex =>
            {
                state.EndSession();
                DoSceneView(vertex, backToLibrary ??= () => DoProfile(ProfileState.Entry.PopLibrary, ScreenPos.Left, Hub()));
            },
            onChatMessageRecieved: received =>
            {
                state.EndSession();
                // The received chat replaces the open one, and its Back goes to the hub instead of
                // to the chat that was left.
                DoProfileChat(received, null, ScreenPos.Right, Hub());
            },
            onFriendAction: () =>
            {
                state.EndSession();
                DoProfile(ProfileState.Entry.Friends, ScreenPos.Right, Hub());
            },
            onEditSceneView: scene =>
            {
                state.EndSession();
                DoSceneEdit(scene, null);
            },
            onAddAttachmentToThread: other =>
            {
                state.EndSession();
                DoSceneAuthoring(other);
            },
            onResetScene: () => Debug.Log("TODO: RESET SCENE"),
            onLogOut: () =>
            {
                state.EndSession();
                DoRegistrationState();
            },
            onBack: () =>
            {
                state.EndSession();
                onBack?.Invoke();
            }));
    }

    /// <summary>
    /// IsAlive is asked instead of a null check, so a component that is set but no longer alive
    /// throws here as well.
    /// </summary>
    private T Need<T>(T? state) where T : Component =>
        state.IsAlive() ? state! : throw new InvalidOperationException(nameof(FlowEntry) + " has no " + typeof(T).Name + " child");
}
