using System.Collections;
using System.Numerics;
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// Shared static operations of the content kit, the AR content runtime and the authoring screens: bounds of
/// objects, layers, random sounds, the nearest object, ballistic aim and small text helpers.
/// </summary>
public static class Utilities
{
    private static readonly Vector3 FallbackGravity = new(0, -9.81f, 0);

    // ---- sounds ----

    /// <summary>One clip of the list, uniformly at random; played once at the point when asked and set.</summary>
    public static AudioClip? RandomSound(IReadOnlyList<AudioClip?>? options, Vector3 location, float volume, bool Play)
    {
        if (options is null || options.Count == 0) return null;
        var clip = options[Random.Shared.Next(options.Count)];
        if (Play && clip is not null) AudioSource.PlayClipAtPoint(clip, location, volume);
        return clip;
    }

    public static AudioClip? RandomSound(IReadOnlyList<AudioClip?>? options, Vector3 location, bool Play) => RandomSound(options, location, 1f, Play);

    public static AudioClip? RandomSound(IReadOnlyList<AudioClip?>? options, float volume, bool Play) => RandomSound(options, MainCameraPosition(), volume, Play);

    public static AudioClip? RandomSound(IReadOnlyList<AudioClip?>? options, bool Play) => RandomSound(options, MainCameraPosition(), 1f, Play);

    /// <summary>Where the kit plays its sounds: the main camera, or the origin without one.</summary>
    public static Vector3 MainCameraPosition()
    {
        var camera = Camera.Main;
        return camera.IsAlive() ? camera.Transform.Position : Vector3.Zero;
    }

    /// <summary>Plays a clip once at the main camera when it is set.</summary>
    internal static void PlayAtCamera(AudioClip? clip)
    {
        if (clip is not null) AudioSource.PlayClipAtPoint(clip, MainCameraPosition());
    }

    // ---- layers ----

    public static bool IsInLayerMask(SceneObject obj, LayerMask mask) => mask.Contains(obj.Layer);

    /// <summary>Sets the layer of the object and of all its descendants, depth first.</summary>
    public static void RecursiveSetLayer(int layer, SceneObject obj)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) RecursiveSetLayer(layer, t.GetChild(i).SceneObject);
    }

    // ---- bounds ----

    /// <summary>The union of the world boxes of the colliders on the object itself; a zero box at the origin without one.</summary>
    public static Bounds GetColliderBounds(SceneObject subject)
    {
        var colliders = subject.GetComponents<Collider>();
        if (colliders.Length == 0) return default;
        var box = colliders[0].Bounds;
        for (int i = 1; i < colliders.Length; i++) box.Encapsulate(colliders[i].Bounds);
        return box;
    }

    /// <summary>
    /// The union of the world boxes of every renderer in the object and its children; a text drawn in the world
    /// (on a world-space canvas) counts with its rectangle.
    /// </summary>
    public static bool GetTotalBounds(SceneObject obj, out Bounds box)
    {
        bool any = Union(obj.GetComponentsInChildren<Renderer>(true), static r => r.Bounds, out box);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var text in obj.GetComponentsInChildren<Text>(true))
        {
            if (text.Canvas?.RootCanvas.RenderMode != RenderMode.WorldSpace || text.Transform is not RectTransform rect) continue;
            rect.GetWorldCorners(corners);
            var b = new Bounds(corners[0], Vector3.Zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(corners[i]);
            if (!any) box = b;
            else box.Encapsulate(b);
            any = true;
        }
        return any;
    }

    /// <summary>The union of the world boxes of every collider in the object and its children.</summary>
    public static bool GetTotalBoundsCollider(SceneObject obj, out Bounds box) =>
        Union(obj.GetComponentsInChildren<Collider>(true), static c => c.Bounds, out box);

    /// <summary>The union of the local bounds of the shared meshes in the object and its children.</summary>
    public static bool GetTotalBoundsMesh(SceneObject obj, out Bounds box) =>
        Union(obj.GetComponentsInChildren<MeshFilter>(true).Where(f => f.SharedMesh is not null).ToArray(), static f => f.SharedMesh!.Bounds, out box);

    /// <summary>The same over each mesh holder's own copy of its mesh.</summary>
    public static bool GetTotalBoundsRegMesh(SceneObject obj, out Bounds box) =>
        Union(obj.GetComponentsInChildren<MeshFilter>(true).Where(f => f.SharedMesh is not null).ToArray(), static f => f.Mesh!.Bounds, out box);

    /// <summary>The union of the turned boxes of every renderer but particle renderers.</summary>
    public static bool GetTotalBoundsMultiPerspective(SceneObject obj, out Bounds box)
    {
        var renderers = obj.GetComponentsInChildren<Renderer>(true);
        box = default;
        if (renderers.Length == 0) return false;
        bool any = false;
        foreach (var r in renderers)
        {
            if (r is ParticleSystemRenderer) continue;
            var b = GetMultiPerspectiveBounds(r);
            if (!any) box = b;
            else box.Encapsulate(b);
            any = true;
        }
        return true;
    }

    /// <summary>The renderer's world box merged with its boxes in twelve turned orientations; the rotation is restored.</summary>
    public static Bounds GetMultiPerspectiveBounds(Renderer renderer)
    {
        var t = renderer.Transform;
        var original = t.Rotation;
        var box = renderer.Bounds;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                t.Rotation = EngineMath.Euler(0, i * 90f, 0);
                box.Encapsulate(renderer.Bounds);
                t.Rotation = EngineMath.Euler(i * 45f, 0, 0);
                box.Encapsulate(renderer.Bounds);
                t.Rotation = EngineMath.Euler(0, 0, i * 45f);
                box.Encapsulate(renderer.Bounds);
            }
        }
        finally
        {
            t.Rotation = original;
        }
        return box;
    }

    private static bool Union<T>(T[] items, Func<T, Bounds> bounds, out Bounds box)
    {
        box = default;
        if (items.Length == 0) return false;
        box = bounds(items[0]);
        for (int i = 1; i < items.Length; i++) box.Encapsulate(bounds(items[i]));
        return true;
    }

    // ---- nearest, ranges, order ----

    /// <summary>The accepted collider whose object is nearest (the earliest of equals); null when none qualifies.</summary>
    public static Collider? getNearest(IReadOnlyList<Collider?>? colliders, Vector3 position, IsValidDelegate? EntityValidationFunc)
    {
        if (colliders is null) return null;
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsAlive()) continue;
            if (EntityValidationFunc is not null && !EntityValidationFunc(c.SceneObject)) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    public static Collider? getNearest(IReadOnlyList<Collider?>? colliders, Vector3 position) => getNearest(colliders, position, null);

    /// <summary>The colliders, in order, whose objects lie strictly between the two distances.</summary>
    public static Collider[] FilterDistanceRange(Vector3 refPos, float minDistance, float maxDistance, IReadOnlyList<Collider?>? colliders)
    {
        if (colliders is null) return [];
        float min = minDistance * minDistance, max = maxDistance * maxDistance;
        var kept = new List<Collider>(colliders.Count);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsAlive()) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, refPos);
            if (d > min && d < max) kept.Add(c);
        }
        return kept.ToArray();
    }

    /// <summary>The components by ascending distance of their objects, equal distances in input order.</summary>
    public static T[] SortByDistance<T>(Vector3 refPos, IEnumerable<T> objects) where T : Component =>
        objects.Where(o => o.IsAlive()).OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, refPos)).ToArray();

    // ---- directions and aim ----

    /// <summary>
    /// A normalised vector with each enabled axis uniform in -1..1 and the others 0. A non-zero direction is
    /// drawn again until it is not zero; with no axis enabled there is none, and zero comes back.
    /// </summary>
    public static Vector3 RandomDirection(bool NonZeroDirection, bool X, bool Y, bool Z)
    {
        var random = Random.Shared;
        while (true)
        {
            var v = new Vector3(
                X ? random.NextSingle() * 2f - 1f : 0f,
                Y ? random.NextSingle() * 2f - 1f : 0f,
                Z ? random.NextSingle() * 2f - 1f : 0f);
            if (!NonZeroDirection || !(X || Y || Z) || v.LengthSquared() > 1e-12f) return v.Normalized();
        }
    }

    public static Vector3 BallisticVel(SceneObject target, SceneObject start, float angle) =>
        BallisticVel(target.Transform.Position, start.Transform.Position, angle);

    /// <summary>
    /// The launch velocity that reaches the target from the start at that elevation (degrees above the
    /// horizontal). Zero when no throw at that angle reaches it (too steep a drop, an angle outside 0..90, the
    /// target at the start), so callers fall back to their ordinary shot instead of flying off as not-a-number.
    /// </summary>
    public static Vector3 BallisticVel(Vector3 target, Vector3 start, float angle)
    {
        var d = target - start;
        float h = d.Y;
        d.Y = 0f;
        float s = d.Length();
        if (!(angle > 0f && angle < 90f) || s <= 1e-6f) return Vector3.Zero;
        float a = angle * MathF.PI / 180f;
        float tan = MathF.Tan(a);
        d.Y = s * tan;
        float reach = s + h / tan;
        float radicand = reach * Gravity().Length() / MathF.Sin(2f * a);
        if (!(radicand >= 0f) || float.IsInfinity(radicand)) return Vector3.Zero;
        var v = MathF.Sqrt(radicand) * d.Normalized();
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
    }

    private static Vector3 Gravity() => EngineContext.Current is null ? FallbackGravity : Physics.Gravity;

    // ---- routines ----

    /// <summary>Waits that many seconds of unscaled frame time, then calls the function when one is given.</summary>
    public static IEnumerator WaitForUnscaledSeconds(float time, Action? FinishedFunction)
    {
        float elapsed = 0f;
        while (elapsed < time)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        FinishedFunction?.Invoke();
    }

    /// <summary>Waits frames until that much real time has passed since its first step.</summary>
    public static IEnumerator WaitForRealSeconds(float time)
    {
        double end = Time.RealTimeSinceStartup + time;
        while (Time.RealTimeSinceStartup < end) yield return null;
    }

    // ---- components ----

    /// <summary>Enables or disables every behaviour in the object and its active children.</summary>
    public static void EnableAllComponents(SceneObject obj, bool Enabled)
    {
        foreach (var b in obj.GetComponentsInChildren<Behaviour>()) b.Enabled = Enabled;
    }

    public static void CancelDestroy(SceneObject obj)
    {
        obj.SetActive(true);
        EnableAllComponents(obj, true);
    }

    /// <summary>Adds a component of the same type to the target with the values of all public fields.</summary>
    public static Component CloneComponent(Component component, SceneObject target)
    {
        var copy = target.AddComponent(component.GetType());
        foreach (var f in InstanceFields(component.GetType(), publicOnly: true)) f.SetValue(copy, f.GetValue(component));
        return copy;
    }

    public static Component CloneAndDestroy(Component component, SceneObject target)
    {
        var copy = CloneComponent(component, target);
        EngineObject.Destroy(component);
        return copy;
    }

    /// <summary>Copies every instance field of the source onto the destination's component of that type (added when missing).</summary>
    public static Component copyComponent(SceneObject destination, Component source)
    {
        var type = source.GetType();
        var copy = destination.GetComponent(type) ?? destination.AddComponent(type);
        Debug.Log("---------------");
        Debug.Log(type.Name);
        Debug.Log("-----------");
        foreach (var f in InstanceFields(type, publicOnly: false))
        {
            Debug.Log(f.Name + " , " + type.Name);
            f.SetValue(copy, f.GetValue(source));
        }
        return copy;
    }

    // fields of the component's own classes: the engine's bookkeeping below them is not the component's to copy
    private static IEnumerable<FieldInfo> InstanceFields(Type type, bool publicOnly)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly | (publicOnly ? 0 : BindingFlags.NonPublic);
        for (var t = type; t is not null && t.Assembly != typeof(Component).Assembly; t = t.BaseType)
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly) yield return f;
    }

    // ---- text and numbers ----

    /// <summary>The number with its English ordinal suffix; 0 and below as plain digits.</summary>
    public static string AddOrdinal(int num)
    {
        string digits = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (num <= 0) return digits;
        switch (num % 100)
        {
            case 11:
            case 12:
            case 13:
                return digits + "th";
        }
        return (num % 10) switch
        {
            1 => digits + "st",
            2 => digits + "nd",
            3 => digits + "rd",
            _ => digits + "th",
        };
    }

    /// <summary>The text after the last "/", cut before its first ".".</summary>
    public static string getNameFromURL(string url)
    {
        string name = url[(url.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>A two-multiplication parabola close to sine, for x brought once into -pi..pi.</summary>
    public static float LPSin(float x)
    {
        if (x < -MathF.PI) x += 2f * MathF.PI;
        else if (x > MathF.PI) x -= 2f * MathF.PI;
        return x < 0f ? 1.2732395f * x + 0.40528473f * x * x : 1.2732395f * x - 0.40528473f * x * x;
    }

    /// <summary>How hard a contact struck: the first contact's normal against the relative velocity, times the body's mass.</summary>
    public static float GetCollisionForce(Collision collision)
    {
        if (collision.ContactCount == 0) return 0f;
        float force = Vector3.Dot(collision.GetContact(0).Normal, collision.RelativeVelocity);
        var body = collision.Rigidbody;
        return body is not null ? force * body.Mass : force;
    }
}
