using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Clips its children to the rect of the graphic on its object; the graphic itself shows only with <see cref="ShowMaskGraphic"/>.</summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : SceneComponent, IClipper
{
    [Serialized] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set => _showMaskGraphic = value; }
    public bool IsClipping => IsActiveAndEnabled;

    protected internal override void OnEnable() => UiModule.StructureChanged();
    protected internal override void OnDisable() => UiModule.StructureChanged();
}
