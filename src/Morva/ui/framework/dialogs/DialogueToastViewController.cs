/*
 * Shows a short message and keeps the time it has been up in the session object rather than in the
 * view. StartSession writes the text; Update then adds each frame's delta until the total passes
 * Lifetime, marks the session done and invokes its callback. Nothing here hides the toast.
 */
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Foundation;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>The in-app toast: a short message that reports itself done after six seconds.</summary>
public class DialogueToastViewController : SessionedViewController<DialogueToastViewController.Session>
{
    public const float Lifetime = 6f;

    public sealed class Session : FlowSession
    {
        public Session(string message, Action? onFinished)
        {
            Message = message;
            OnFinished = onFinished;
        }

        public float ElapsedTime { get; set; }
        public bool IsDone { get; set; }
        public string Message { get; }
        public Action? OnFinished { get; }
    }

    [ResolveChild] private Text? _toastText = null;

    public string ToastText => _toastText?.Content ?? "";

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_toastText is not null) _toastText.Content = s.Message;
        Debug.Log("toast occures!");
    }

    protected override void Update()
    {
        var s = _activeSession;
        if (s is null || s.IsDone) return;
        s.ElapsedTime += EngineTime.DeltaTime;
        // A total of exactly 6 still counts as alive, so the end comes on the first frame beyond
        // it.
        if (s.ElapsedTime <= Lifetime) return;
        Debug.Log("toast is done");
        // Set before the callback runs, so the next Update cannot report the same session again,
        // even if the callback throws or leaves the session active.
        s.IsDone = true;
        s.OnFinished?.Invoke();
    }
}
