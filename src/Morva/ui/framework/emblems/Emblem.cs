using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Emblems;

/// <summary>Marks an icon template that pages take from the object pools and place into an emblem footprint.</summary>
public class Emblem : SceneComponent
{
}
