using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Tests.Bundles;

public enum SwitchMode
{
    Off,
    Blink,
    On,
}

/// <summary>A content component with one member of every kind a bundle may set.</summary>
public sealed class ContentSwitch : SceneComponent
{
    public int count;
    public float speed;
    public SwitchMode mode;
    public Vector3 offset;
    public Color tint;
    public List<float> steps = new();
    public string label = "";
    public SceneObject? target;
    public ContentLamp? lamp;
    public UiEvent onPressed = new();
    public Action? callback;

    // a property over a copied field, as engine components keep theirs
    [Serialized] private int _level;

    public int Level
    {
        get => _level;
        set => _level = value;
    }
}

/// <summary>The component a switch turns on.</summary>
public sealed class ContentLamp : SceneComponent
{
    public int lit;

    public void TurnOn() => lit++;

    internal void Overheat() => lit = -1;
}
