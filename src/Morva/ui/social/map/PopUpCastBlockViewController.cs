using Morva.Ui.Framework;

namespace Morva.Ui.Social.Map;

/// <summary>A full-screen touch blocker put behind pop-ups.</summary>
public class PopUpCastBlockViewController : SessionedViewController<PopUpCastBlockViewController.Session>
{
    public sealed class Session : FlowSession
    {
    }
}
