using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A listener stored with a template: a method of a component called by name; copies of the template call their own copy.</summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";

    public PersistentCall() { }
    public PersistentCall(Component target, string method) { Target = target; Method = method; }
}
