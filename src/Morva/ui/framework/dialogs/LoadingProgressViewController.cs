/*
 * Sets up a waiting screen at the start of its session and then leaves it alone: there is no
 * update loop, no button and no callback. StartSession picks the icon, writes the description and
 * empties the progress label and bar.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>A full-screen icon with a description and an empty progress bar.</summary>
public class LoadingProgressViewController : SessionedViewController<LoadingProgressViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Sprite? iconOverride, string description)
        {
            IconOverride = iconOverride;
            Description = description;
        }

        public Sprite? IconOverride { get; }
        public string Description { get; }
    }

    [ResolveChild] private Image? _iconImage = null;
    [ResolveChild] private Text? _descriptionText = null;
    [ResolveChild] private Image? _loadingProgressImage = null;
    [ResolveChild] private Text? _loadingProgressText = null;
    [Serialized] private Sprite? _defaultIcon;

    public Sprite? DefaultIcon
    {
        get => _defaultIcon;
        set => _defaultIcon = value;
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // The session's sprite wins over the serialized default; with neither, the image is given
        // null, which removes an earlier session's icon.
        if (_iconImage is not null) _iconImage.Sprite = s.IconOverride ?? _defaultIcon;
        if (_descriptionText is not null) _descriptionText.Content = s.Description;
        // Blanks whatever the scene or an earlier session left in the label and, below, in the
        // bar.
        if (_loadingProgressText is not null) _loadingProgressText.Content = "";
        if (_loadingProgressImage is not null) _loadingProgressImage.FillAmount = 0f;
    }
}
