using System.Globalization;
using System.Numerics;
using System.Text;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Newtonsoft.Json;

namespace Morva.Foundation;

/// <summary>Mixed helpers: map distances, clock texts, angles, weighted picks.</summary>
public static class CustomMath
{
    public const float EarthRadiusKm = 6371f;
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.295776f;
    public const float ReferenceScreenArea = 1080f * 1920f;

    private static readonly Random _random = new();

    /// <summary>Great-circle distance in metres between two (longitude, latitude) points.</summary>
    public static float CoordinatesToMeters(Vector2 loc1, Vector2 loc2)
    {
        float phi1 = loc1.Y * Deg2Rad;
        float phi2 = loc2.Y * Deg2Rad;
        float dPhi = (loc2.Y - loc1.Y) * Deg2Rad;
        float dLambda = (loc2.X - loc1.X) * Deg2Rad;
        float sinPhi = MathF.Sin(dPhi / 2);
        float sinLambda = MathF.Sin(dLambda / 2);
        float a = sinPhi * sinPhi + MathF.Cos(phi1) * MathF.Cos(phi2) * sinLambda * sinLambda;
        float c = 2 * MathF.Asin(MathF.Min(1, MathF.Sqrt(a)));
        return c * EarthRadiusKm * 1000;
    }

    /// <summary>The centre moved north and east by half the distance (kilometres).</summary>
    public static Vector2 pointOnLonLatRadius(Vector2 center, float distance)
    {
        float d = distance * 0.5f / EarthRadiusKm * Rad2Deg;
        return new Vector2(center.X + d / MathF.Cos(center.Y * Deg2Rad), center.Y + d);
    }

    /// <summary>Seconds as mm:ss.hh (minutes within the hour, hundredths of a second).</summary>
    public static string timeToText(float time)
    {
        long totalMs = (long)Math.Round((double)time * 1000.0);
        if (totalMs < 0) totalMs = 0;
        long minutes = totalMs / 60000 % 60;
        long seconds = totalMs / 1000 % 60;
        long hundredths = totalMs % 1000 / 10;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture)
            + "." + hundredths.ToString("00", CultureInfo.InvariantCulture);
    }

    public static Vector3 normScale(Vector3 vector, float scale)
    {
        float length = vector.Length();
        if (length < 1e-5f) return Vector3.Zero;
        return vector / length * scale;
    }

    public static Vector2 normScale(Vector2 vector, float scale)
    {
        float length = vector.Length();
        if (length < 1e-5f) return Vector2.Zero;
        return vector / length * scale;
    }

    public static string dateToTimeAgo(DateTimeOffset date) => dateToTimeAgo(date, DateTimeOffset.Now);

    /// <summary>Relative-time text of date as seen at now.</summary>
    public static string dateToTimeAgo(DateTimeOffset date, DateTimeOffset now)
    {
        var localNow = now.ToLocalTime();
        var localDate = date.ToLocalTime();
        var span = localNow - localDate;
        if (span.TotalDays > 365 && localNow.Year != localDate.Year)
        {
            return (localNow.Year - localDate.Year) + "y ago";
        }
        if (span.TotalDays > 30 && localNow.Month != localDate.Month)
        {
            int months = 12 * (localNow.Year - localDate.Year) + localNow.Month - localDate.Month;
            return months + " months ago";
        }
        if (span.TotalHours > 24 && localNow.Day != localDate.Day)
        {
            int days = (int)Math.Floor(span.TotalDays);
            if (days <= 7) return days + "d ago";
            int weeks = (int)Math.Floor(span.TotalDays / 7);
            days -= 7 * weeks;
            return weeks + "w " + days + "d ago";
        }
        if (span.TotalMinutes > 60)
        {
            int hours = (int)Math.Floor(span.TotalHours);
            int minutes = (int)Math.Floor(span.TotalMinutes) - 60 * hours;
            return hours + "h " + minutes + " m ago";
        }
        if (span.TotalSeconds > 60)
        {
            return (int)Math.Floor(span.TotalMinutes) + "m ago";
        }
        return "just now";
    }

    public static string secondsToClockTime(float input)
    {
        int minutes = (int)MathF.Floor(input / 60);
        float rest = input - minutes * 60;
        string format = rest >= 10 ? "##.##" : rest >= 1 ? "0#.##" : "00.##";
        string restText = rest.ToString(format);
        return minutes > 0 ? minutes + ":" + restText : restText;
    }

    public static int overflow(int inputVal, int topEnd) => inputVal % topEnd;

    public static int underflow(int inputVal, int topEnd) => inputVal < 0 ? inputVal + topEnd + 1 : inputVal;

    /// <summary>Random lower-case text of length 1 to maxLength − 1.</summary>
    public static string generateString(int maxLength)
    {
        int length = _random.Next(1, maxLength);
        var builder = new StringBuilder(length);
        for (int i = 0; i < length; i++) builder.Append((char)('a' + _random.Next(0, 26)));
        return builder.ToString();
    }

    /// <summary>Angle at C in degrees of the triangle A, B, C.</summary>
    public static float useCosLaw(Vector2 vertexA, Vector2 vertexB, Vector2 vertexC)
    {
        float ab = Vector2.Distance(vertexA, vertexB);
        float ac = Vector2.Distance(vertexA, vertexC);
        float bc = Vector2.Distance(vertexB, vertexC);
        return MathF.Acos((ab * ab - ac * ac - bc * bc) / (-2 * ac * bc)) * Rad2Deg;
    }

    public static float pythag(float a, float b) => MathF.Sqrt(a * a + b * b);

    /// <summary>A clockwise turn by the angle in degrees.</summary>
    public static Vector2 rotateVector(Vector2 inputVector, float rotationAngle)
    {
        float theta = rotationAngle * Deg2Rad;
        float cos = MathF.Cos(theta);
        float sin = MathF.Sin(theta);
        return new Vector2(inputVector.X * cos + inputVector.Y * sin, inputVector.Y * cos - inputVector.X * sin);
    }

    public static Vector2 rotateVectorAroundPoint(Vector2 inputVector, Vector2 point, float rotationAngle)
    {
        float theta = rotationAngle * Deg2Rad;
        float cos = MathF.Cos(theta);
        float sin = MathF.Sin(theta);
        float dx = inputVector.X - point.X;
        float dy = point.Y - inputVector.Y;
        return new Vector2(dx * cos - dy * sin, dy * cos - dx * sin);
    }

    public static Vector3 degreeToVector(float degree)
    {
        float theta = degree * Deg2Rad;
        float x = MathF.Cos(theta);
        float y = MathF.Sin(theta);
        if (MathF.Abs(x) < 0.001f) x = 0;
        if (MathF.Abs(y) < 0.001f) y = 0;
        return new Vector3(x, y, 0);
    }

    /// <summary>Angle of the vector in whole degrees, 0 to 359.</summary>
    public static int VectorToDegree(Vector2 vector)
    {
        float x = vector.X;
        float y = vector.Y;
        if (y == 0) return x < 0 ? 180 : 0;
        if (x == 0) return y > 0 ? 90 : 270;
        int degree = (int)MathF.Round(MathF.Atan(y / x) * Rad2Deg, MidpointRounding.ToEven);
        if (x < 0) degree += 180;
        else if (y < 0) degree += 360;
        return degree;
    }

    public static int vector1DToDegrees(Vector2 vector)
    {
        if (vector.Y == 0 && vector.X > 0) return 0;
        if (vector.X == 0 && vector.Y > 0) return 90;
        if (vector.Y == 0 && vector.X < 0) return 180;
        if (vector.X == 0 && vector.Y < 0) return 270;
        return 0;
    }

    public static Vector3 vectorSubtraction(Vector3 a, Vector3 b) => a - b;

    public static Vector3 addVectors(Vector3 a, Vector3 b) => a + b;

    public static int getAngleQuadrant(float angle)
    {
        float rest = angle % 360;
        if (rest >= 0 && rest < 90) return 0;
        if (rest >= 90 && rest < 180) return 1;
        if (rest >= 180 && rest < 270) return 2;
        return 3;
    }

    /// <summary>+1 or −1: the direction of the shortest turn between the whole parts of two angles.</summary>
    public static int getClosestRotationDirection(float angleA, float angleB)
    {
        int d = (int)MathF.Truncate(angleA) - (int)MathF.Truncate(angleB);
        int best = d;
        if (Math.Abs(d + 360) < Math.Abs(best)) best = d + 360;
        if (Math.Abs(d - 360) < Math.Abs(best)) best = d - 360;
        return best < 0 ? -1 : 1;
    }

    /// <summary>Weighted pick of an index in startRange ≤ i &lt; endRange.</summary>
    public static int randomWeightedNumber(int startRange, int endRange, int[] weights)
    {
        int a = 0;
        int chosen = startRange;
        for (int i = startRange; i < endRange; i++)
        {
            int b = a + weights[i];
            int r = b > 0 ? _random.Next(0, b) : 0;
            if (r >= a && b > a) chosen = i;
            a = b;
        }
        return chosen;
    }

    /// <summary>Weighted pick of an index in startRange ≤ i ≤ endRange.</summary>
    public static int randomWeightedNumber(int startRange, int endRange, float[] weights)
    {
        float a = 0;
        int chosen = startRange;
        for (int i = startRange; i <= endRange; i++)
        {
            float b = a + weights[i];
            float r = (float)(_random.NextDouble() * b);
            if (a <= r && b > a) chosen = i;
            a = b;
        }
        return chosen;
    }

    /// <summary>Value of a hexadecimal text; −1 for any other character, 0 for the empty text.</summary>
    public static int HexStringToInt(string hexString)
    {
        int value = 0;
        foreach (char c in hexString.ToUpperInvariant())
        {
            int digit;
            if (c >= '0' && c <= '9') digit = c - '0';
            else if (c >= 'A' && c <= 'F') digit = c - 'A' + 10;
            else return -1;
            value = unchecked(value * 16 + digit);
        }
        return value;
    }

    public static Vector2 scaleAspectRatio(float x, float y, Vector2 maxSize) =>
        x > y ? new Vector2(maxSize.X, y / x * maxSize.Y) : new Vector2(x / y * maxSize.X, maxSize.Y);

    /// <summary>A font size scaled from the 1080 x 1920 reference screen to this one.</summary>
    public static int correctFontSize(float fontSize) => (int)(fontSize * Screen.Width * Screen.Height / ReferenceScreenArea);

    /// <summary>
    /// The scale that keeps an object the same size on screen under the main camera's zoom: x and y grow with the
    /// orthographic size against maxScreenSize, z stays. Without a main camera the scale is returned unchanged.
    /// </summary>
    public static Vector3 scaleObjectToZoom(float maxScreenSize, Vector3 currentObjectScale)
    {
        if (!(maxScreenSize > 0f) || !float.IsFinite(maxScreenSize))
            throw new ArgumentOutOfRangeException(nameof(maxScreenSize), maxScreenSize, "the screen size must be a positive number");
        var camera = Camera.Main;
        if (camera is null) return currentObjectScale;
        float zoom = camera.OrthographicSize / maxScreenSize;
        return new Vector3(currentObjectScale.X * zoom, currentObjectScale.Y * zoom, currentObjectScale.Z);
    }

    /// <summary>
    /// The renderer that shows the model: its own when its bounds have some height, else the first such one
    /// depth-first below it; null when there is none.
    /// </summary>
    public static Renderer? findMeshRender(SceneObject? model)
    {
        if (!model.IsAlive()) return null;
        var own = model.GetComponent<Renderer>();
        if (own is not null && own.Bounds.Size.Y > 0f) return own;
        var children = model.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = findMeshRender(children[i].SceneObject);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Scales the object so that its renderer's bounds come to idealSize: uniformly by the most limiting axis, or
    /// per axis. Axes along which the bounds are flat (a quad's depth) cannot be sized and keep their scale.
    /// </summary>
    public static void scaleSelectedObject(SceneObject objectToScale, Vector3 idealSize, bool useUniformScale)
    {
        ArgumentNullException.ThrowIfNull(objectToScale);
        var renderer = findMeshRender(objectToScale);
        if (renderer is null)
        {
            Morva.Engine.Debug.Log(objectToScale.Name + " has no mesh render");
            return;
        }
        var size = renderer.Bounds.Size;
        var ratio = new Vector3(Ratio(idealSize.X, size.X), Ratio(idealSize.Y, size.Y), Ratio(idealSize.Z, size.Z));
        var scale = objectToScale.Transform.LocalScale;
        if (useUniformScale)
        {
            float limit = float.PositiveInfinity;
            if (float.IsFinite(ratio.X)) limit = MathF.Min(limit, ratio.X);
            if (float.IsFinite(ratio.Y)) limit = MathF.Min(limit, ratio.Y);
            if (float.IsFinite(ratio.Z)) limit = MathF.Min(limit, ratio.Z);
            objectToScale.Transform.LocalScale = scale * limit;
            return;
        }
        objectToScale.Transform.LocalScale = new Vector3(
            float.IsFinite(ratio.X) ? scale.X * ratio.X : scale.X,
            float.IsFinite(ratio.Y) ? scale.Y * ratio.Y : scale.Y,
            float.IsFinite(ratio.Z) ? scale.Z * ratio.Z : scale.Z);
    }

    /// <summary>ideal / size, or infinity where the bounds have no extent along the axis.</summary>
    private static float Ratio(float ideal, float size) => size > 1e-6f ? ideal / size : float.PositiveInfinity;

    /// <summary>A sprite over the whole texture, centred, the longer side spanning unitSize units.</summary>
    public static Sprite CreateSprite(Texture2D texture, float unitSize)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float pixelsPerUnit = Math.Max(texture.Width, texture.Height) / unitSize;
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>Sets the named layer on the object and all its descendants.</summary>
    public static void setLayerRecursively(SceneObject sceneObject, string layerName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Morva.Engine.Debug.LogWarning("no layer named '" + layerName + "'");
            return;
        }
        sceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Deep copy through a JSON round trip of the object's public members.</summary>
    public static T? DeepClone<T>(T obj)
    {
        if (obj is null) return default;
        return JsonConvert.DeserializeObject<T>(JsonConvert.SerializeObject(obj));
    }
}
