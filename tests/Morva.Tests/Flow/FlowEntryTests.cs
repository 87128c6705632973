/*
 * Runs the real FlowEntry over state subclasses whose StartSession and EndSession only keep the
 * session and write a line to one static log. Rig builds a small scene tree with one named object
 * per state, steps the host so the flow starts, and gives access to the session a state currently
 * holds. The tests fire that session's callbacks, as a page would, and compare the log with the
 * expected sequence. The order of the lines is therefore the thing under test, in particular
 * whether a state ends before or after the next one starts. Because the log is static and cleared
 * by Rig, two rigs must not be in use at once.
 */
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Flow;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Transitions;
using Entry = Morva.Flow.ProfileState.Entry;

namespace Morva.Tests.Flow;

/// <summary>The hand-overs between the flow states, on recording states that only note what they are given.</summary>
[Collection("Engine")]
public class FlowEntryTests
{
    /// <summary>
    /// Static because the nested recorders have no reference to the test that made them. Rig
    /// empties it at construction and Take empties it between phases of a test.
    /// </summary>
    private static readonly List<string> Log = new();

    /// <summary>
    /// Like the other recorders it sets _activeSession without calling the base, so no page opens,
    /// yet ActiveSession still returns the session whose callbacks the tests fire.
    /// </summary>
    private sealed class Registration : RegistrationState
    {
        public override void StartSession(Session s) { _activeSession = s; Log.Add("start registration"); }
        public override void EndSession() { _activeSession = null; Log.Add("end registration"); }
    }

    private sealed class Hub : SceneAuthoringState
    {
        public override void StartSession(Session s)
        {
            _activeSession = s;
            // Prints the attachment thread and then the scene to edit, with "-" for a missing one:
            // "start hub T -" is thread T without a scene, "start hub - s" is scene s without a
            // thread.
            Log.Add("start hub " + (s.AttachmentThread?.Id ?? "-") + " " + (s.SceneToEdit?.Id ?? "-"));
        }

        public override void EndSession() { _activeSession = null; Log.Add("end hub"); }
    }

    private sealed class View : SceneViewState
    {
        public override void StartSession(Session s) { _activeSession = s; Log.Add("start view " + s.Vertex.Id); }
        public override void EndSession() { _activeSession = null; Log.Add("end view"); }
    }

    private sealed class MapRecorder : MapState
    {
        public override void StartSession(Session s)
        {
            _activeSession = s;
            // "-" stands for an option without a value, so "start map p" shows that the pop was
            // passed on as the selection.
            Log.Add("start map " + (s.InitialVertexSelection.HasValOut(out var v) ? v.Id : "-"));
        }

        public override void EndSession()
        {
            _activeSession = null;
            Log.Add("end map");
        }
    }

    private sealed class Profile : ProfileState
    {
        public bool Fail;

        public override void StartSession(Session s)
        {
            // Throws before the session is stored and before anything is logged, so a failed start
            // leaves no line in the log.
            if (Fail) throw new InvalidOperationException("the profile cannot start");
            _activeSession = s;
            // ChatSession is also a Session, so it has to be tested first, or a chat would be
            // logged as a plain profile start. A chat with thread c and pop p gives "start chat c
            // p Right".
            Log.Add(s is ChatSession c
                ? "start chat " + c.InitialChatThread.Id + " " + (c.InitialChatAttachment?.Id ?? "-") + " " + s.From
                : "start profile " + s.Entry + " " + s.From);
        }

        /// <summary>
        /// Logs even when no session is running, which makes a second end of the same session
        /// visible in the expected lists.
        /// </summary>
        public override void EndSession() { _activeSession = null; Log.Add("end profile"); }
    }

    public sealed class Rig : IDisposable
    {
        internal Rig(bool withRunner = false)
        {
            Log.Clear();
            Screen = new ScreenRig();
            // A value the flow does not set, so a test can tell from the frame rate whether the
            // flow started.
            Time.TargetFrameRate = -1;
            // The tree, with the optional runner, is complete and the batch closed before the
            // first Step; FlowEntry is added last, when the state objects already exist.
            using (Screen.Host.Scene.BeginCreationBatch())
            {
                if (withRunner) new SceneObject(FlowEntry.TestsRunnerName);
                var root = new SceneObject("flow");
                new SceneObject("registration", root.Transform).AddComponent<Registration>();
                new SceneObject("scene_authoring", root.Transform).AddComponent<Hub>();
                new SceneObject("scene_view", root.Transform).AddComponent<View>();
                new SceneObject("map", root.Transform).AddComponent<MapRecorder>();
                new SceneObject("profile", root.Transform).AddComponent<Profile>();
                Flow = root.AddComponent<FlowEntry>();
            }
            Screen.Host.Step();
        }

        internal ScreenRig Screen { get; }
        public FlowEntry Flow { get; }
        /// <summary>
        /// These getters read the session at the moment of the call, and the recorders null it on
        /// end. A script must therefore read it again after a hand-over, and firing a callback on a
        /// state that is not running throws.
        /// </summary>
        public RegistrationState.Session RegistrationSession => Flow.Registration!.ActiveSession!;
        public SceneAuthoringState.Session HubSession => Flow.SceneAuthoring!.ActiveSession!;
        public MapState.Session MapSession => Flow.Map!.ActiveSession!;
        public SceneViewState.Session ViewSession => Flow.SceneView!.ActiveSession!;
        public ProfileState.Session ProfileSession => Flow.Profile!.ActiveSession!;

        public void Dispose() => Screen.Dispose();
    }

    /// <summary>
    /// Only the id is filled in, because the log prints nothing else of a model.
    /// </summary>
    private static MessageThreadModel Thread(string id) => new() { Id = id };
    private static VertexModel Pop(string id) => new() { Id = id };
    private static SceneModel Scene(string id) => new() { Id = id };

    private static List<string> Take()
    {
        // The copy is needed: returning Log itself would hand the caller a list that the next line
        // empties.
        var copy = Log.ToList();
        Log.Clear();
        return copy;
    }

    [Fact]
    public void The_flow_starts_at_registration_at_sixty_frames_and_registration_hands_over_to_a_plain_hub()
    {
        using var rig = new Rig();
        Assert.Equal(["start registration"], Take());
        Assert.Equal(FlowEntry.FrameRate, Time.TargetFrameRate);
        // Fired through the session the flow itself created, so this checks the callback that
        // FlowEntry wired, not one made by the test.
        rig.RegistrationSession.OnSceneAuthoring!();
        Assert.Equal(["end registration", "start hub - -"], Take());
    }

    [Fact]
    public void With_the_tests_runner_present_nothing_is_resolved_and_no_state_starts()
    {
        using var rig = new Rig(withRunner: true);
        // Two more frames, so a start that was merely delayed would also be caught.
        rig.Screen.Host.Step(2);
        Assert.Empty(Log);
        Assert.Null(rig.Flow.Registration);
        Assert.Equal(-1, Time.TargetFrameRate);
    }

    /// <summary>
    /// A case holds a name for the failure message, a script and the full expected log. Scripts
    /// that open a state through a Do method bypass the running registration, which is why no "end
    /// registration" appears in their lists.
    /// </summary>
    public static TheoryData<string, Action<Rig>, string[]> Transitions => new()
    {
        {
            "map round trip keeps the attachment thread", r =>
            {
                r.Flow.DoSceneAuthoring(Thread("T"));
                r.HubSession.OnMap!();
                // The thread comes back although the map's session never showed it, so the map's
                // back callback has to carry it.
                r.MapSession.OnBack!();
            }, ["start hub T -", "end hub", "start map -", "end map", "start hub T -"]
        },
        {
            "a pop shown on the map", r =>
            {
                r.Flow.DoSceneAuthoring(null);
                r.HubSession.OnPopInMap!(Pop("p"));
            }, ["start hub - -", "end hub", "start map p"]
        },
        {
            "chat from the hub goes back through the thread list", r =>
            {
                r.Flow.DoSceneAuthoring(null);
                // The Left given here does not show up in the log: the chat starts with Right, and
                // so does the thread list that its back opens.
                r.HubSession.OnProfileChat!(Thread("c"), Pop("p"), ScreenPos.Left);
                r.ProfileSession.OnBack!();
                r.ProfileSession.OnBack!();
            }, ["start hub - -", "end hub", "start chat c p Right", "end profile", "start profile Threads Right", "end profile", "start hub - -"]
        },
        {
            "a push chat over a chat goes back straight to the hub", r =>
            {
                r.Flow.DoProfileChat(Thread("a"), null, ScreenPos.Right, null);
                // Back from chat b skips both chat a and the thread list. The next case starts
                // from the friends page instead, and there the same callback leads back to the
                // thread list.
                r.ProfileSession.OnChatMessageRecieved!(Thread("b"));
                r.ProfileSession.OnBack!();
            }, ["start chat a - Right", "end profile", "start chat b - Right", "end profile", "start hub - -"]
        },
        {
            "a push chat from the profile goes back through the thread list", r =>
            {
                r.Flow.DoProfile(Entry.Friends, ScreenPos.Left, null);
                r.ProfileSession.OnChatMessageRecieved!(Thread("b"));
                r.ProfileSession.OnBack!();
            }, ["start profile Friends Left", "end profile", "start chat b - Right", "end profile", "start profile Threads Right"]
        },
        {
            "the scene view opens the chat before it ends", r =>
            {
                r.Flow.DoSceneView(Pop("v"), null);
                // Here the chat's start is logged before the view's end, the reverse of the other
                // hand-overs in this table.
                r.ViewSession.OnChatMessage!(Thread("c"));
            }, ["start view v", "start chat c - Right", "end view"]
        },
        {
            "a pop from a chat goes back to that chat, then the thread list, then the profile's back", r =>
            {
                // The callback given to DoProfile has to survive the detour through view and chat.
                // It runs only on the last back, after the thread list has ended.
                r.Flow.DoProfile(Entry.Threads, ScreenPos.Right, () => Log.Add("outer back"));
                r.ProfileSession.OnSceneViewFromThread!(Pop("v"), Thread("c"));
                r.ViewSession.OnBack!();
                r.ProfileSession.OnBack!();
                r.ProfileSession.OnBack!();
            }, ["start profile Threads Right", "end profile", "start view v", "end view", "start chat c - Left", "end profile",
                "start profile Threads Left", "end profile", "outer back"]
        },
        {
            "a pop of the library goes back to the library from the left", r =>
            {
                r.Flow.DoSceneAuthoring(null);
                r.HubSession.OnProfilePopLibrary!(ScreenPos.Up);
                r.ProfileSession.OnSceneViewFromPopLibrary!(Pop("v"));
                // The library was entered from Up and returns from Left, while its own back still
                // leads to the hub as before.
                r.ViewSession.OnBack!();
                r.ProfileSession.OnBack!();
            }, ["start hub - -", "end hub", "start profile PopLibrary Up", "end profile", "start view v", "end view",
                "start profile PopLibrary Left", "end profile", "start hub - -"]
        },
        {
            "scene view from the map goes back to the map with nothing selected", r =>
            {
                r.Flow.DoMap(new Option<VertexModel>(Pop("p")), () => Log.Add("map back"));
                // The selection p is dropped once the map is left: both returns log "start map -".
                // The map's own back callback is kept through both detours.
                r.MapSession.OnSceneView!(Pop("v"));
                r.ViewSession.OnBack!();
                r.MapSession.OnFriendAction!();
                r.ProfileSession.OnBack!();
                r.MapSession.OnBack!();
            }, ["start map p", "end map", "start view v", "end view", "start map -", "end map", "start profile Friends Right", "end profile",
                "start map -", "end map", "map back"]
        },
        {
            "edit mode ends the profile twice and ignores its back", r =>
            {
                r.Flow.DoProfile(Entry.PopLibrary, ScreenPos.Right, null);
                // Scene s belongs to this one hub session only. After the trip to the map the hub
                // starts as "start hub - -", with no scene to edit.
                r.ProfileSession.OnEditSceneView!(Scene("s"));
                r.HubSession.OnMap!();
                r.MapSession.OnBack!();
            }, ["start profile PopLibrary Right", "end profile", "end profile", "start hub - s", "end hub", "start map -", "end map", "start hub - -"]
        },
        {
            "attaching to a thread opens the hub for it, log-out goes to registration", r =>
            {
                r.Flow.DoProfileChat(Thread("c"), null, ScreenPos.Right, null);
                // The hub receives thread c as its attachment thread, and leaving it for the
                // friends page and logging out must not bring that thread back.
                r.ProfileSession.onAddAttachmentToThread!(Thread("c"));
                r.HubSession.OnProfileFriends!(ScreenPos.Right);
                r.ProfileSession.OnLogOut!();
            }, ["start chat c - Right", "end profile", "start hub c -", "end hub", "start profile Friends Right", "end profile", "start registration"]
        },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Transitions_end_the_firing_state_and_chain_the_backs(string because, Action<Rig> script, string[] expected)
    {
        using var rig = new Rig();
        // Discards the "start registration" line that building the rig has logged, so the expected
        // lists begin with the script's own first step.
        Take();
        script(rig);
        // The whole log goes into the message, since a bare sequence comparison would not show
        // where the order differs.
        Assert.True(expected.SequenceEqual(Log), because + ":\n" + string.Join("\n", Log));
    }

    [Fact]
    public void Resetting_the_scene_does_nothing_from_the_profile_and_only_logs_from_a_chat()
    {
        using var rig = new Rig();
        rig.Flow.DoProfile(Entry.Friends, ScreenPos.Right, null);
        Take();
        rig.ProfileSession.OnResetScene!();
        Assert.Empty(Log);
        rig.Flow.DoProfileChat(Thread("c"), Pop("p"), ScreenPos.Right, null);
        // The True comes from the pop passed as the attachment; the line is looked up in the
        // host's log, not in the recorders' Log.
        Assert.Contains(rig.Screen.Host.Log.Lines, l => l.Text == "should open chat with attachment True");
        Take();
        rig.ProfileSession.OnResetScene!();
        Assert.Empty(Log);
        Assert.Contains(rig.Screen.Host.Log.Lines, l => l.Text == "TODO: RESET SCENE");
    }

    [Fact]
    public void A_chat_push_that_fails_on_the_map_is_logged_and_the_hub_takes_over_when_nothing_runs()
    {
        using var rig = new Rig();
        rig.RegistrationSession.OnSceneAuthoring!();
        rig.HubSession.OnMap!();
        Take();
        // a profile that cannot start, after the map has ended
        ((Profile)rig.Flow.Profile!).Fail = true;
        // The map ends first, then the profile throws before logging, which leaves no state
        // running. The error is written to the host's log and the hub starts plain, so the
        // expected list has no "start chat" line.
        rig.MapSession.OnChatMessageReceived!(Thread("c"));
        Assert.Contains(rig.Screen.Host.Log.Lines, l => l.Text.StartsWith("issue from map ", StringComparison.Ordinal));
        Assert.Equal(["end map", "start hub - -"], Log);
    }
}
