using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Fades, disables and lets pointer hits through a whole subtree at once.</summary>
[RequireComponent(typeof(RectTransform))]
public class CanvasGroup : SceneComponent
{
    [Serialized] private float _alpha = 1f;
    [Serialized] private bool _interactable = true;
    [Serialized] private bool _blocksRaycasts = true;
    [Serialized] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; UiModule.StructureChanged(); } }

    protected internal override void OnEnable() => UiModule.StructureChanged();
    protected internal override void OnDisable() => UiModule.StructureChanged();

    /// <summary>Whether the groups at and above an object let it take part in interaction.</summary>
    public static bool AllowsInteraction(SceneObject o) => Walk(o, static g => g._interactable);

    /// <summary>Whether the groups at and above an object let pointer hits reach it.</summary>
    public static bool AllowsRaycasts(SceneObject o) => Walk(o, static g => g._blocksRaycasts);

    private static bool Walk(SceneObject o, Func<CanvasGroup, bool> test)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!test(g)) return false;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop || t.SceneObject.GetComponent<Canvas>() is { IsSortingRoot: true }) break;
        }
        return true;
    }
}
