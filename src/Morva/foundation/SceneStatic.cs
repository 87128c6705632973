using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>One value offered to the resolver's registry under a name.</summary>
public sealed class SceneStatic
{
    public SceneStatic(string name, object? value)
    {
        if (!value.IsAlive()) throw new ArgumentException("scene static value cannot be null!");
        Name = name;
        Value = value;
    }

    public string Name { get; }
    public object Value { get; }

    public override string ToString() => string.Format("{0}: {1}", Name, Value);
}
