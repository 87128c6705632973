/*
 * Gives tests a real SessionedViewController page whose session history they can read afterwards.
 * Template builds the page object, the UI pool opens it with a Session, and the overrides record
 * each start and end around the base class's own work.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>A page for the framework's tests: records its sessions and whether it was on screen when each started.</summary>
internal sealed class SamplePage : SessionedViewController<SamplePage.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string title = "")
        {
            Title = title;
        }

        public string Title { get; }
        public UiSessionToken? Token { get; init; }
    }

    public readonly List<Session> Started = new();
    public int Ended;
    /// <summary>
    /// Overwritten at each start, so it describes the latest session only, while Started keeps them
    /// all.
    /// </summary>
    public bool WasShownAtStart;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Read after the base call, so it shows the state the base class leaves behind. Both the
        // transition subject and the scene object must be on.
        WasShownAtStart = TransitionSubject.IsShown && SceneObject.ActiveSelf;
        Started.Add(s);
    }

    public override void EndSession()
    {
        Ended++;
        base.EndSession();
    }

    /// <summary>A full-screen page template: a coloured background filling its rect.</summary>
    public static SamplePage Template(string name = "sample_page")
    {
        using (TemplateScope.Begin())
        {
            var o = new SceneObject(name) { Layer = Layers.UI };
            var rect = o.AddComponent<RectTransform>();
            rect.Stretch();
            o.AddComponent<Image>().Color = Color.FromBytes(0xF2, 0xF4, 0xF8);
            o.AddComponent<TransitionSubject>();
            return o.AddComponent<SamplePage>();
        }
    }
}
