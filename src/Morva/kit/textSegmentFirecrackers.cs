/*
 * Polls the button component on the instantiator each frame and rewrites the text only when the
 * segment count differs from the one last written.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Shows the segment count chosen on the firecracker buttons.</summary>
#pragma warning disable CS8981 // the type keeps the name templates use
public class textSegmentFirecrackers : SceneComponent
#pragma warning restore CS8981
{
    public SceneObject? instantiator;
    public Text? textCom;
    /// <summary>
    /// Starts at int.MinValue so that the first count read, even 0, differs and is written.
    /// </summary>
    private int _shown = int.MinValue;

    protected override void Awake() => textCom ??= GetComponent<Text>();

    protected override void Update()
    {
        if (!textCom.IsAlive() || !instantiator.IsAlive() || instantiator!.GetComponent<buttonFirecrackers>() is not { } b) return;
        if (_shown == b.newSegment) return;
        _shown = b.newSegment;
        textCom!.Content = b.newSegment.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
