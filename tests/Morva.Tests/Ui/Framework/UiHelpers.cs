/*
 * Creates a stretched text object under a given parent, so tests get a label in one call.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Tests.Ui.Framework;

internal static class UiHelpers
{
    public static Text Label(Transform parent, string content)
    {
        var t = new SceneObject("label", parent).AddComponent<Text>();
        t.RectTransform.Stretch();
        t.Content = content;
        return t;
    }
}
