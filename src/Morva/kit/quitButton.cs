using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A demo's quit button. Content runs inside the app, so it cannot end it: the request is logged and ignored.</summary>
#pragma warning disable CS8981 // the type keeps the name templates use
public class quitButton : SceneComponent
#pragma warning restore CS8981
{
    public void quit() => Debug.LogWarning("content object '" + Name + "' asked to quit the app; content cannot end the app, ignored");
}
