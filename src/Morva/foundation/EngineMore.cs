using System.Reflection;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Helpers over the engine: screen scaling against the 1080 × 1920 reference screen, taps, text sizes.</summary>
public static class EngineMore
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public const float ReferenceAspect = ReferenceWidth / ReferenceHeight;

    public static float WidthScalingFix => ReferenceWidth / Screen.Width;

    public static float HeightScalingFix => ReferenceHeight / Screen.Height * AspectRatioFix;

    public static float AspectRatioFix => ReferenceAspect / ((float)Screen.Width / Screen.Height);

    /// <summary>A rough height of a text box: lines of width / fontSize characters, one extra line, plus spacing.</summary>
    public static float EstimateTextBoxHeightForText(string content, float width, float fontSize, float spacing) =>
        ((content?.Length ?? 0) / (width / fontSize) + 1f) * fontSize + spacing;

    /// <summary>Finds an active scene object by name and calls a public method of the scene-object type on it.</summary>
    public static object? FindAndInvoke(string objectName, string methodName, params object?[] args)
    {
        var target = EngineContext.Current?.Scene.Find(objectName);
        if (target is null)
        {
            Debug.LogError("no scene object named " + objectName);
            return null;
        }
        var types = args.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        var method = typeof(SceneObject).GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, types);
        if (method is null)
        {
            Debug.LogError("no method " + methodName + " on " + nameof(SceneObject));
            return null;
        }
        return method.Invoke(target, args);
    }
}
