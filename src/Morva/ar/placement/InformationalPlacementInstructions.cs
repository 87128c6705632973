using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Storage;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ar;

/// <summary>
/// Ordinary placement after a one-time notice: the first placement of an object name on this installation
/// shows a message dialog; the name is then kept in the key-value store so it never shows again.
/// </summary>
public class InformationalPlacementInstructions : DefaultPlacementInstructions
{
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private UiScreenspaceSlideProvider? _uiTransit = null;
    private ImageInjectedEmblem? _emblemInjectedImage;
    private EmblemTextViewController? _emblemText;

    /// <summary>Picture shown in the notice's emblem.</summary>
    public Texture2D? icon;

    public string EmblemHeader = "";
    public string EmblemMessage = "";

    public override void PlaceARContent(SceneModel scene, ARComponent fab)
    {
        DisplayWarning();
        base.PlaceARContent(scene, fab);
    }

    /// <summary>Shows the notice unless this object name has shown it before, then remembers the name.</summary>
    public void DisplayWarning()
    {
        FillDependencies();
        string key = SceneObject.Name;
        if (KeyValues.HasKey(key)) return;
        _emblemInjectedImage ??= ResolveResource.GetTemplate<ImageInjectedEmblem>(EmblemTemplates.InjectedImage, true);
        _emblemText ??= ResolveResource.Get<EmblemTextViewController>("emblem_text", "views", true);
        _emblemInjectedImage?.InjectImage(icon);
        if (_ui is not null && _emblemText is not null)
        {
            var ui = _ui;
            var transit = _uiTransit;
            ui.Do(_emblemText, token => new EmblemTextViewController.Session(EmblemHeader, EmblemMessage, _emblemInjectedImage,
                () => token.EndSession(transit?.To(ScreenPos.Up))), transit?.From(ScreenPos.Up));
        }
        else Debug.LogWarning("no screen pool to show the notice of '" + key + "'");
        KeyValues.SetString(key, "");
    }
}
