using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Emblems;

/// <summary>An emblem whose picture is fixed in its template.</summary>
public class StaticImageEmblem : Emblem
{
    [ResolveChild] public Image? Image;

    protected override void Awake() => Resolve.Auto(this);
}
