using System.Reflection;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;
using System.Numerics;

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

    /// <summary>
    /// True when a tap went to an interface control rather than the AR view: the pointer is over the UI and
    /// the selected object is an interface rectangle. Also true when there is no event system at all.
    /// </summary>
    public static bool WasJustADamnedButton()
    {
        var events = EventSystem.Current;
        if (events is null) return true;
        return events.IsPointerOverUi() && events.CurrentSelectedObject is { } selected && selected.Transform is RectTransform;
    }

    /// <summary>
    /// Returns the component to its pool: the component itself when it is pooled, else the pooled object on its
    /// scene object; one without any is reported in the log and left as it is.
    /// </summary>
    public static void TryReturnToPool(Component? o) => PoolingMore.TryReturnToPool(o);

    /// <summary>
    /// The top centre of the object's colliders: x and z the mean of their bounds' centres, y the highest top.
    /// An object without colliders gives a vector that is not real (see <see cref="VectorMore.IsReal"/>).
    /// </summary>
    public static Vector3 GetHighestCenteredPointInBounds(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var colliders = o.GetComponents<Collider>();
        float x = 0f, z = 0f, top = float.NegativeInfinity;
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            x += b.Center.X;
            z += b.Center.Z;
            top = MathF.Max(top, b.Max.Y);
        }
        // no colliders: 0 / 0 leaves x and z NaN, which callers test for
        return new Vector3(x / colliders.Length, top, z / colliders.Length);
    }

    /// <summary>
    /// The size a text needs in a text element at the transform's size: the widest line when the words are
    /// laid out one line at a time, and the height of the whole text.
    /// </summary>
    public static Vector2 GetTextSize(string content, Text text, RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(transform);
        content ??= "";
        float w = transform.Rect.Width, h = transform.Rect.Height;
        Vector2 Measure(string s) => text.GetPreferredValues(s, w, h);
        float lineHeight = Measure("|").Y;
        var words = content.Split(' ');
        string line = "", previous = "";
        float width = 0f;
        for (int i = 0; i < words.Length; i++)
        {
            var word = words[i];
            line = string.IsNullOrWhiteSpace(line) ? word : line + " " + word;
            bool last = i == words.Length - 1;
            if (!last && Measure(line).Y <= lineHeight + 1f)
            {
                previous = line;
                continue;
            }
            if (!line.Contains(' '))
            {
                width = Measure(line).X;
                break;
            }
            if (last) previous = line;
            width = MathF.Max(width, Measure(previous).X);
            line = word;
        }
        if (width <= 0f) width = Measure(content).X;
        return new Vector2(width, Measure(content).Y);
    }

    /// <summary>The centre of the target rectangle in the canvas's local space.</summary>
    public static Vector2 GetUiElementInCanvasSpace(Canvas canvas, RectTransform target)
    {
        var r = target.Rect;
        var world = target.TransformPoint(new Vector3(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f));
        var local = canvas.Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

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
