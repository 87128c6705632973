using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Clips its children to its own rect (no graphic needed).</summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : SceneComponent, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;

    protected internal override void OnEnable() => UiModule.StructureChanged();
    protected internal override void OnDisable() => UiModule.StructureChanged();
}
