using Morva.Foundation;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>A bubble that takes its text from its own text table.</summary>
public class DynamicTextTutorialDisplay : TutorialDisplay
{
    [ResolveStatic("localization")] private ILocalizationProvider? _ownLocalization = null;

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_text is not null && _ownLocalization is not null) _text.Content = _ownLocalization.Get(s.Subject.Code.ToLocal());
    }
}
