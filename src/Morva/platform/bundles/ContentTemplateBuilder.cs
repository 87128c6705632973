using System.Numerics;
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// Builds an object template from a bundle's description, detached from the scene (main thread). Field values
/// are plain JSON for simple members (numbers, text, flags, enumerations, vectors, colours and lists of them),
/// {"$ref": "child/path", "component": "Type"} for references inside the template, and
/// {"$calls": [{"target": "child/path", "component": "Type", "method": "Name"}]} for the listeners of an event.
/// </summary>
internal static class ContentTemplateBuilder
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Build(ContentBundleData bundle, JObject description)
    {
        using var scope = TemplateScope.Begin();
        var pending = new List<(Component Component, JObject Fields, string Where)>();
        int count = 0;
        var root = CreateObject(description, null, bundle, pending, ref count, 0, "");
        foreach (var (component, fields, where) in pending)
            foreach (var (name, value) in fields)
                SetMember(component, name, value!, root, where);
        return root;
    }

    private static SceneObject CreateObject(JObject d, Transform? parent, ContentBundleData bundle,
        List<(Component, JObject, string)> pending, ref int count, int depth, string path)
    {
        if (++count > ContentBundleFormat.MaxTemplateObjects) throw new InvalidDataException("the template has too many objects");
        if (depth > ContentBundleFormat.MaxTemplateDepth) throw new InvalidDataException("the template is nested too deeply");
        string name = (string?)d["name"] ?? "object";
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        string where = path.Length == 0 ? name : path + "/" + name;
        if (d["tag"] is JValue { Type: JTokenType.String } tag) o.Tag = (string)tag!;
        if (d["layer"] is JValue layer)
        {
            int value = layer.Value<int>();
            if (value is < 0 or > 31) throw new InvalidDataException(where + ": layer " + value + " is not 0 to 31");
            o.Layer = value;
        }
        if (d["position"] is JToken position) o.Transform.LocalPosition = (Vector3)Convert(position, typeof(Vector3), where + ".position");
        if (d["rotation"] is JToken rotation) o.Transform.LocalEulerAngles = (Vector3)Convert(rotation, typeof(Vector3), where + ".rotation");
        if (d["scale"] is JToken scale) o.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), where + ".scale");

        if (d["model"] is JValue { Type: JTokenType.String } model)
        {
            if (!bundle.Meshes.TryGetValue((string)model!, out var mesh)) throw new InvalidDataException(where + ": model '" + model + "' is missing");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var material = new Material("Standard") { Name = name };
            if (d["color"] is JToken color) material.Color = (Color)Convert(color, typeof(Color), where + ".color");
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        if (d["components"] is JArray components)
        {
            foreach (var item in components)
            {
                if (item is not JObject c) throw new InvalidDataException(where + ": a component entry is not an object");
                string typeName = (string?)c["type"] ?? "";
                var type = ContentComponentTypes.Find(typeName)
                    ?? throw new InvalidDataException(where + ": component type '" + typeName + "' is not one a bundle may use");
                var component = o.GetComponent(type) is { } existing && (type == typeof(MeshFilter) || type == typeof(MeshRenderer))
                    ? existing
                    : o.AddComponent(type);
                if (c["fields"] is JObject fields) pending.Add((component, fields, where + "/" + type.Name));
            }
        }

        if (d["active"] is JValue active && active.Type == JTokenType.Boolean && !(bool)active!) o.SetActive(false);

        if (d["children"] is JArray children)
            foreach (var child in children)
                if (child is JObject c) CreateObject(c, o.Transform, bundle, pending, ref count, depth + 1, where);
        return o;
    }

    private static void SetMember(Component component, string name, JToken value, SceneObject root, string where)
    {
        var (memberType, get, set) = FindMember(component.GetType(), name)
            ?? throw new InvalidDataException(where + ": no settable member '" + name + "'");
        string at = where + "." + name;
        if (value is JObject o && o.ContainsKey("$calls"))
        {
            var ev = get(component) ?? throw new InvalidDataException(at + ": the event is not there to wire");
            Wire(ev, o["$calls"], root, at);
            return;
        }
        if (value is JObject r && r.ContainsKey("$ref"))
        {
            set(component, Reference(r, memberType, root, at));
            return;
        }
        set(component, Convert(value, memberType, at));
    }

    // A public settable property, else a public field or one the engine copies with templates.
    private static (Type Type, Func<object, object?> Get, Action<object, object?> Set)? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var property = t.GetProperty(name, InstanceMembers);
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic)
                return (property.PropertyType, property.GetValue, property.SetValue);
            if (property is { CanRead: true } && property.GetMethod!.IsPublic && IsEvent(property.PropertyType))
                return (property.PropertyType, property.GetValue, (_, _) => throw new InvalidDataException(name + " is read-only"));
            var field = t.GetField(name, InstanceMembers);
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute), true)))
                return (field.FieldType, field.GetValue, field.SetValue);
        }
        return null;
    }

    private static bool IsEvent(Type type) =>
        type == typeof(UiEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UiEvent<>));

    private static object? Reference(JObject r, Type memberType, SceneObject root, string at)
    {
        var target = Find(root, (string?)r["$ref"], at);
        if (memberType == typeof(SceneObject)) return target;
        if (memberType == typeof(Transform)) return target.Transform;
        if (!typeof(Component).IsAssignableFrom(memberType)) throw new InvalidDataException(at + ": a reference needs an object or component member");
        var type = r["component"] is JValue { Type: JTokenType.String } named
            ? ContentComponentTypes.Find((string)named!) ?? throw new InvalidDataException(at + ": unknown component '" + named + "'")
            : memberType;
        var component = target.GetComponent(type);
        if (component is null || !memberType.IsInstanceOfType(component)) throw new InvalidDataException(at + ": '" + r["$ref"] + "' has no " + type.Name);
        return component;
    }

    private static void Wire(object ev, JToken? calls, SceneObject root, string at)
    {
        if (calls is not JArray list) throw new InvalidDataException(at + ": $calls must be a list");
        int parameters = ev is UiEvent ? 0 : 1;
        var add = ev.GetType().GetMethod(nameof(UiEvent.AddPersistentListener))!;
        foreach (var item in list)
        {
            if (item is not JObject call) throw new InvalidDataException(at + ": a call must be an object");
            var target = Find(root, (string?)call["target"], at);
            string typeName = (string?)call["component"] ?? "";
            var type = ContentComponentTypes.Find(typeName) ?? throw new InvalidDataException(at + ": unknown component '" + typeName + "'");
            var component = target.GetComponent(type) ?? throw new InvalidDataException(at + ": '" + call["target"] + "' has no " + type.Name);
            string method = (string?)call["method"] ?? "";
            // only public methods of the content's own components, with the event's arguments
            bool exists = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Any(m => m.Name == method && m.GetParameters().Length <= parameters && !m.IsSpecialName);
            if (!exists) throw new InvalidDataException(at + ": " + type.Name + " has no public method '" + method + "' for this event");
            add.Invoke(ev, new object[] { component, method });
        }
    }

    private static SceneObject Find(SceneObject root, string? path, string at)
    {
        if (string.IsNullOrEmpty(path)) return root;
        return root.Transform.Find(path)?.SceneObject ?? throw new InvalidDataException(at + ": no object '" + path + "' in the template");
    }

    /// <summary>A simple value from JSON; anything else is refused, so a bundle cannot make objects of arbitrary kinds.</summary>
    internal static object Convert(JToken value, Type type, string at)
    {
        try
        {
            if (type == typeof(string)) return value.Type == JTokenType.String ? (string)value! : throw Bad();
            if (type == typeof(bool)) return value.Type == JTokenType.Boolean ? (bool)value : throw Bad();
            if (type == typeof(int)) return checked((int)(long)Number(value));
            if (type == typeof(long)) return checked((long)Number(value));
            if (type == typeof(float)) return (float)Number(value);
            if (type == typeof(double)) return Number(value);
            if (type.IsEnum)
            {
                if (value.Type == JTokenType.String && Enum.TryParse(type, (string)value!, false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
                if (value.Type == JTokenType.Integer && Enum.IsDefined(type, Enum.ToObject(type, (long)value))) return Enum.ToObject(type, (long)value);
                throw Bad();
            }
            if (type == typeof(Vector2)) { var v = Floats(value, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(value, 3); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Floats(value, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion))
            {
                if (value is JArray { Count: 3 }) { var e = Floats(value, 3); return EngineMath.Euler(e[0], e[1], e[2]); }
                var q = Floats(value, 4);
                return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            }
            if (type == typeof(Color))
            {
                if (value.Type == JTokenType.String) return Color.TryParseHex((string)value!, out var hex) ? hex : throw Bad();
                var c = value is JArray { Count: 3 } ? Floats(value, 3).Append(1f).ToArray() : Floats(value, 4);
                return new Color(c[0], c[1], c[2], c[3]);
            }
            if (type.IsArray && type.GetArrayRank() == 1 && value is JArray items)
            {
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, at + "[" + i + "]"), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is JArray entries)
            {
                var element = type.GetGenericArguments()[0];
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < entries.Count; i++) list.Add(Convert(entries[i], element, at + "[" + i + "]"));
                return list;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw Bad();
        }
        throw new InvalidDataException(at + ": members of type " + type.Name + " cannot be set from a bundle");

        InvalidDataException Bad() => new(at + ": '" + value.ToString(Newtonsoft.Json.Formatting.None) + "' is not a " + type.Name);
    }

    private static double Number(JToken value) =>
        value.Type is JTokenType.Integer or JTokenType.Float ? (double)value : throw new FormatException();

    private static float[] Floats(JToken value, int count)
    {
        if (value is JArray a && a.Count == count) return a.Select(t => (float)Number(t)).ToArray();
        if (value is JObject o)
        {
            string[] names = { "x", "y", "z", "w" };
            var result = new float[count];
            for (int i = 0; i < count; i++)
                result[i] = (float)Number(o[names[i]] ?? o[names[i].ToUpperInvariant()] ?? throw new FormatException());
            return result;
        }
        throw new FormatException();
    }
}
