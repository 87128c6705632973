using System.Numerics;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// How the scene view drives interactive content, in one place for the scene view and the samples: a touch
/// that starts casts a ray from the AR camera through the touch point, and every interactive element of the
/// object it hits first is touched there; every frame each look element is told the angle between the
/// camera's view and the direction to it. Touches over the UI are the UI's.
/// </summary>
public static class InteractiveElementRule
{
    /// <summary>How far a touch reaches into the scene.</summary>
    public const float TouchDistance = 1000f;

    private static readonly List<InteractiveElement> s_hitElements = new();

    /// <summary>One frame of the rule: the touches that began, then the looks.</summary>
    public static void Frame(Camera? arCamera, IReadOnlyList<InteractiveElement>? lookElements)
    {
        if (!arCamera.IsAlive()) return;
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            if (EventSystem.Current is { } events && events.IsPointerOverUi(touch.FingerId)) continue;
            Touch(arCamera, touch.Position);
        }
        if (lookElements is not null) Look(arCamera, lookElements);
    }

    /// <summary>Touches the elements of the first object under the screen point; false when the ray hit nothing.</summary>
    public static bool Touch(Camera arCamera, Vector2 screenPoint)
    {
        var ray = arCamera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, TouchDistance)) return false;
        var target = hit.SceneObject;
        target.GetComponents(s_hitElements);
        for (int i = 0; i < s_hitElements.Count; i++)
        {
            var element = s_hitElements[i];
            if (element.IsAlive() && element.IsActiveAndEnabled) element.TouchElement(hit.Point, hit.Normal);
        }
        s_hitElements.Clear();
        return true;
    }

    /// <summary>Tells each element the angle in degrees between the camera's forward direction and the direction to it.</summary>
    public static void Look(Camera arCamera, IReadOnlyList<InteractiveElement> elements)
    {
        var eye = arCamera.Transform.Position;
        var forward = arCamera.Transform.Forward;
        // an element's event may enable or disable others: walk by index and recheck the bounds
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (i >= elements.Count) continue;
            var element = elements[i];
            if (!element.IsAlive() || !element.IsActiveAndEnabled) continue;
            element.LookAt(EngineMath.Angle(forward, element.Transform.Position - eye));
        }
    }
}
