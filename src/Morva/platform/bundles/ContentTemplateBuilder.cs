/*
 * Turns a template's JSON into a tree of scene objects with components, materials, animator
 * controllers and wired events. Build works in two passes: CreateObject makes the objects and
 * components depth first and queues each component's fields, then SetMember applies the queue, so
 * that references and event targets can point at any object of the finished tree. SetMember finds
 * the member by reflection and hands its JSON to Value, which picks a conversion by the member's
 * type and calls itself for list elements; FillRecord leads back to SetMember for nested records.
 * Simple types end in Convert. The root object is shared state that Find needs, so it has to be
 * set before the second pass starts. The text built up in the "at" and "where" arguments is what
 * error messages use to locate the bad value.
 */
using System.Numerics;
using System.Reflection;
using Morva.Engine;
using Morva.Engine.Animation;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Newtonsoft.Json.Linq;

namespace Morva.Platforms;

/// <summary>
/// Builds an object template from a bundle's description, detached from the scene (main thread). Field values
/// are plain JSON for simple members (numbers, text, flags, enumerations, vectors, colours and lists of them),
/// key lists for curves, numbers or layer names for layer masks, objects for nested plain records and animator
/// controllers, {"$ref": "child/path", "component": "Type"} for references inside the template,
/// {"$asset": "name", "component": "Type"} for another asset of the bundle or of a dependency (a template, a
/// component of one, a sound, a picture or a sprite), and
/// {"$calls": [{"target": "child/path", "component": "Type", "method": "Name", "argument": value}]} for the
/// listeners of an event. Anything else is refused with the path of the member that asked for it.
/// </summary>
internal sealed class ContentTemplateBuilder
{
    /// <summary>
    /// DeclaredOnly makes each lookup see one class at a time, so FindMember can climb the base
    /// classes itself and stop at the nearest match. NonPublic is needed for the private fields it
    /// accepts by attribute.
    /// </summary>
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Matched as a whole namespace or as a prefix followed by a dot: "Morva.Kit.Toys" would
    /// belong, "Morva.Kitchen" would not.
    /// </summary>
    private static readonly string[] RecordNamespaces = { "Morva.Engine", "Morva.Ar", "Morva.Kit" };

    private readonly ContentBundleData _bundle;
    private readonly ContentBundle? _assets;
    /// <summary>
    /// Set when the first pass returns. Find reads it, so a reference can be resolved only in the
    /// second pass.
    /// </summary>
    private SceneObject _root = null!;

    private ContentTemplateBuilder(ContentBundleData bundle, ContentBundle? assets)
    {
        _bundle = bundle;
        _assets = assets;
    }

    /// <param name="assets">Where {"$asset": ...} values are found; none refuses them.</param>
    public static SceneObject Build(ContentBundleData bundle, JObject description, ContentBundle? assets = null)
    {
        // One builder serves one template, since the root it holds belongs to a single tree.
        var builder = new ContentTemplateBuilder(bundle, assets);
        // Stays open until Build returns, so it spans both passes, including the setting of
        // fields.
        using var scope = TemplateScope.Begin();
        // Holds a component's fields until the whole tree exists. Setting them during creation
        // would make a reference to a later sibling or child fail, because that object would not
        // be there yet.
        var pending = new List<(Component Component, JObject Fields, string Where)>();
        // Passed by reference through the recursion, so the object limit applies to the whole tree
        // and not to one branch.
        int count = 0;
        builder._root = builder.CreateObject(description, null, pending, ref count, 0, bundle.Name);
        // Fields are applied in the order the components were queued, parents before children, and
        // within a component in the order of the JSON. A member whose setter depends on another
        // has to be listed after it.
        foreach (var (component, fields, where) in pending)
            foreach (var (name, value) in fields)
                builder.SetMember(component, name, value!, where);
        return builder._root;
    }

    /// <summary>
    /// Creates one object and, by recursion, its children. Transform, tag, layer and model are
    /// applied at once because they need nothing else from the tree, while component fields go to
    /// the pending list. A null parent marks the root.
    /// </summary>
    private SceneObject CreateObject(JObject d, Transform? parent, List<(Component, JObject, string)> pending, ref int count, int depth, string path)
    {
        // Counted before the object is made, so a template with exactly the maximum number of
        // objects passes and the next one is refused before it is created.
        if (++count > ContentBundleFormat.MaxTemplateObjects) throw new InvalidDataException("the template has too many objects");
        if (depth > ContentBundleFormat.MaxTemplateDepth) throw new InvalidDataException("the template is nested too deeply");
        string name = (string?)d["name"] ?? "object";
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        string where = path.Length == 0 ? name : path + "/" + name;
        if (d["tag"] is JValue { Type: JTokenType.String } tag) o.Tag = (string)tag!;
        if (d["layer"] is JValue layer)
        {
            // Text is looked up as a layer name, anything else is read as a number. The range
            // check that follows applies to both.
            int value = layer.Type == JTokenType.String ? LayerByName((string)layer!, where + ".layer") : layer.Value<int>();
            if (value is < 0 or > 31) throw new InvalidDataException(where + ": layer " + value + " is not 0 to 31");
            o.Layer = value;
        }
        // Only an absent key leaves the transform's default. An explicit JSON null is still a
        // token, so it reaches Convert and is refused as not being a Vector3.
        if (d["position"] is JToken position) o.Transform.LocalPosition = (Vector3)Convert(position, typeof(Vector3), where + ".position");
        if (d["rotation"] is JToken rotation) o.Transform.LocalEulerAngles = (Vector3)Convert(rotation, typeof(Vector3), where + ".rotation");
        if (d["scale"] is JToken scale) o.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), where + ".scale");

        if (d["model"] is JValue { Type: JTokenType.String } model)
        {
            if (!_bundle.Meshes.TryGetValue((string)model!, out var mesh)) throw new InvalidDataException(where + ": model '" + model + "' is missing");
            // The mesh instance comes from the bundle's dictionary and is shared by the objects
            // that name the same model, so a change to it shows on all of them.
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            // Without a material object the renderer gets a plain "Standard" material named after
            // the scene object; with one, MaterialFrom builds it and the next line supplies that
            // name only if the description has none.
            var material = d["material"] is JObject described ? MaterialFrom(described, where + ".material") : new Material("Standard") { Name = name };
            if (d["material"] is JObject { } m && m["name"] is null) material.Name = name;
            // Runs after the material is built, so the object's own color replaces a color given
            // inside the material.
            if (d["color"] is JToken color) material.Color = (Color)Convert(color, typeof(Color), where + ".color");
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        if (d["components"] is JArray components)
        {
            foreach (var item in components)
            {
                if (item is not JObject c) throw new InvalidDataException(where + ": a component entry is not an object");
                string typeName = (string?)c["type"] ?? "";
                // Find gives null both for an unknown name and for a plain name shared by two
                // types; IsAmbiguous tells them apart so that the message can ask for the full
                // name.
                var type = ContentComponentTypes.Find(typeName)
                    ?? throw new InvalidDataException(where + ": component type '" + typeName + "' " + (ContentComponentTypes.IsAmbiguous(typeName)
                        ? "names more than one type: give its full name" : "is not one a bundle may use"));
                // Reuses a component only when something else has put it there: the model block
                // above for the mesh types, or a sibling's requirement. Otherwise a second entry
                // of the same type adds a second component, so an object can carry two of a kind.
                var component = o.GetComponent(type) is { } existing && (type == typeof(MeshFilter) || type == typeof(MeshRenderer) || RequiredBySiblings(o, type))
                    ? existing
                    : o.AddComponent(type);
                // The path is kept with the fields, as the position in the tree is no longer known
                // when the second pass reports an error.
                if (c["fields"] is JObject fields) pending.Add((component, fields, where + "/" + type.Name));
            }
        }

        // Only a literal false deactivates the object; a missing key or any other kind of value
        // leaves it as created.
        if (d["active"] is JValue active && active.Type == JTokenType.Boolean && !(bool)active!) o.SetActive(false);

        // Entries that are not objects are skipped without an error. The path passed on already
        // contains this object's name, so a child "lamp" of "room" reports as ".../room/lamp".
        if (d["children"] is JArray children)
            foreach (var child in children)
                if (child is JObject c) CreateObject(c, o.Transform, pending, ref count, depth + 1, where);
        return o;
    }

    // a component that another one added as its requirement is the one the template describes
    private static bool RequiredBySiblings(SceneObject o, Type type)
    {
        // Compares the required type exactly, so a requirement stated as a base class does not
        // count for a derived type. Attributes inherited from the component's base classes are
        // included.
        foreach (var c in o.Components)
            foreach (RequireComponentAttribute r in c.GetType().GetCustomAttributes(typeof(RequireComponentAttribute), true))
                if (r.Required == type) return true;
        return false;
    }

    /// <summary>
    /// Sets one member of a component or record from JSON. The cases are tried in a fixed order:
    /// event wiring, then read-only members, then ordinary assignment.
    /// </summary>
    private void SetMember(object target, string name, JToken value, string where)
    {
        var member = FindMember(target.GetType(), name) ?? throw new InvalidDataException(where + ": no settable member '" + name + "'");
        string at = where + "." + name;
        // Comes before the read-only test because an event may well sit behind a property without
        // a setter; wiring adds listeners to the existing event and assigns nothing.
        if (value is JObject calls && calls.ContainsKey("$calls"))
        {
            if (!IsEvent(member.Type)) throw new InvalidDataException(at + ": only an event takes $calls");
            var ev = member.Get(target) ?? throw new InvalidDataException(at + ": the event is not there to wire");
            Wire(ev, calls["$calls"], at);
            return;
        }
        // Read before setting, so that a record can keep the values of the members the JSON leaves
        // out.
        var current = member.Get(target);
        // a record held by a read-only member (a particle system's modules) is filled in place
        if (!member.CanSet)
        {
            // Structs are excluded because the getter hands back a boxed copy: filling it would
            // leave the target unchanged, with no setter to store the result.
            if (value is JObject record && current is not null && !member.Type.IsValueType && IsRecordType(member.Type))
            {
                FillRecord(record, current, at);
                return;
            }
            throw new InvalidDataException(at + ": '" + name + "' is read-only");
        }
        // The target is passed on as owner only if it is a component. Inside a nested record the
        // owner is null, and an animator controller there cannot have animation events.
        member.Set(target, Value(value, member.Type, at, current, target as Component));
    }

    /// <summary>
    /// Gives properties and fields one shape, so that SetMember need not know which it found.
    /// CanSet has to be checked before calling Set, which does nothing for a read-only property.
    /// </summary>
    private sealed record Member(Type Type, Func<object, object?> Get, Action<object, object?> Set, bool CanSet);

    // A public settable property, a public read-only property holding an event or a record, else a public
    // field or one the engine copies with templates.
    private static Member? FindMember(Type type, string name)
    {
        // Climbs from the concrete type to its bases and returns the first match, so a member
        // redeclared in a derived class hides the one below it. At each level a property is tried
        // before a field, and names are case sensitive.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var property = t.GetProperty(name, InstanceMembers);
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic && property.CanRead && property.GetMethod!.IsPublic)
                return new Member(property.PropertyType, property.GetValue, property.SetValue, true);
            // Reached also by a property whose setter is not public. It is offered without a
            // setter, and only for events and records, whose contents can change without replacing
            // them.
            if (property is { CanRead: true } && property.GetIndexParameters().Length == 0 && property.GetMethod!.IsPublic
                && (IsEvent(property.PropertyType) || IsRecordType(property.PropertyType)))
                return new Member(property.PropertyType, property.GetValue, (_, _) => { }, false);
            var field = t.GetField(name, InstanceMembers);
            // A non-public field needs the Serialized attribute to be reachable; readonly fields
            // and delegates are refused whatever their visibility.
            if (field is not null && !field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType)
                && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute), true)))
                return new Member(field.FieldType, field.GetValue, field.SetValue, true);
        }
        return null;
    }

    /// <summary>
    /// Matches UiEvent itself and closed forms of UiEvent&lt;T&gt;, such as UiEvent&lt;float&gt;. A
    /// class derived from either is not taken for an event.
    /// </summary>
    private static bool IsEvent(Type type) =>
        type == typeof(UiEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UiEvent<>));

    /// <summary>Plain data of the engine's and the content's own kinds: a bundle fills its public members.</summary>
    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return false;
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || IsEvent(type)) return false;
        // Keeps types from other namespaces out, among them the System.Numerics vectors, which
        // Convert handles instead.
        if (type.Namespace is not { } ns || !RecordNamespaces.Any(n => ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal))) return false;
        // A class has to carry the Serializable attribute itself, as inherited ones are not looked
        // at, and needs a public parameterless constructor so that Value can create it. A struct
        // needs neither.
        if (!type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false)) return false;
        return type.IsValueType || type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null;
    }

    /// <summary>The value of a member of that type from its JSON.</summary>
    private object? Value(JToken value, Type type, string at, object? current = null, Component? owner = null)
    {
        // Marker objects are recognised before the type is looked at, so one given to a member
        // that cannot hold it gets an error about the reference or asset and is not mistaken for a
        // record.
        if (value is JObject special)
        {
            if (special.ContainsKey("$ref")) return Reference(special, type, at);
            if (special.ContainsKey("$asset")) return Asset(special, type, at);
            if (special.ContainsKey("$calls")) throw new InvalidDataException(at + ": only an event takes $calls");
        }
        // For a member of type int?, JSON null gives null and 5 goes through the int conversion.
        // The current value is not passed on, so a nullable struct starts from its defaults.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return value.Type == JTokenType.Null ? null : Value(value, inner, at, null, owner);
        if (type == typeof(AnimationCurve)) return Curve(value, at);
        if (type == typeof(Material)) return value is JObject described ? MaterialFrom(described, at) : throw new InvalidDataException(at + ": a material is an object");
        if (type == typeof(LayerMask)) return Mask(value, at);
        if (type == typeof(AnimatorController)) return Controller(value, at, owner);
        if (type == typeof(MinMaxCurve) && value.Type is JTokenType.Integer or JTokenType.Float) return new MinMaxCurve((float)Number(value));
        // Two numbers form a range: [1, 3] gives MinMaxCurve(1, 3). A list of another length
        // matches no case here and is refused in Convert.
        if (type == typeof(MinMaxCurve) && value is JArray { Count: 2 } range)
            return new MinMaxCurve((float)Number(range[0], at, type), (float)Number(range[1], at, type));
        // A list in JSON replaces the member's array and does not merge with it. Elements are
        // built without a current value or owner, so records in it start from their defaults; an
        // empty list gives an empty array.
        if (type.IsArray && type.GetArrayRank() == 1 && value is JArray items)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(Value(items[i], element, at + "[" + i + "]"), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is JArray entries)
        {
            var element = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < entries.Count; i++) list.Add(Value(entries[i], element, at + "[" + i + "]"));
            return list;
        }
        // IsSimple holds back types such as Color, which could pass as records if they live in an
        // engine namespace, so that they reach Convert with its list and text forms.
        if (value is JObject record && IsRecordType(type) && !IsSimple(type))
        {
            // An existing class instance is filled in place, so other holders of it see the
            // change. A struct starts from the boxed copy of its present value. In both cases
            // unlisted members keep their values, and only a missing instance is created fresh.
            var instance = current is not null && !type.IsValueType ? current
                : type.IsValueType ? current ?? Activator.CreateInstance(type)! : Activator.CreateInstance(type)!;
            return FillRecord(record, instance, at);
        }
        return Convert(value, type, at);
    }

    private static bool IsSimple(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);

    private object FillRecord(JObject record, object instance, string at)
    {
        // a struct is filled boxed and handed back whole
        foreach (var (name, value) in record) SetMember(instance, name, value!, at);
        return instance;
    }

    /// <summary>
    /// Resolves a {"$ref"} value against the finished tree. The member's type decides the result:
    /// the object itself, its transform, or a component on it.
    /// </summary>
    private object? Reference(JObject r, Type memberType, string at)
    {
        var target = Find((string?)r["$ref"], at);
        if (memberType == typeof(SceneObject)) return target;
        if (memberType == typeof(Transform)) return target.Transform;
        if (!typeof(Component).IsAssignableFrom(memberType)) throw new InvalidDataException(at + ": a reference needs an object or component member");
        // The optional component name selects a more exact type than the member declares, for
        // instance a derived one for a member of a base type. Without it the member's own type is
        // searched for.
        var type = r["component"] is JValue { Type: JTokenType.String } named
            ? ContentComponentTypes.Find((string)named!) ?? throw new InvalidDataException(at + ": unknown component '" + named + "'")
            : memberType;
        var component = target.GetComponent(type);
        // Checks the found component against the member as well, since a named type may exist on
        // the object and still not fit; the setter would otherwise throw a less helpful error.
        if (component is null || !memberType.IsInstanceOfType(component)) throw new InvalidDataException(at + ": '" + r["$ref"] + "' has no " + type.Name);
        return component;
    }

    private object Asset(JObject a, Type memberType, string at)
    {
        if (a["$asset"] is not JValue { Type: JTokenType.String } nameValue) throw new InvalidDataException(at + ": $asset needs an asset name");
        if (_assets is null) throw new InvalidDataException(at + ": this template cannot use other assets");
        var type = memberType;
        if (a["component"] is JValue { Type: JTokenType.String } named)
        {
            string component = (string)named!;
            // These four are listed by hand because Find knows component types only.
            type = component switch
            {
                "AudioClip" => typeof(AudioClip),
                "Texture2D" => typeof(Texture2D),
                "Sprite" => typeof(Sprite),
                "SceneObject" => typeof(SceneObject),
                _ => ContentComponentTypes.Find(component) ?? throw new InvalidDataException(at + ": unknown component '" + component + "'"),
            };
        }
        var result = _assets.ResolveAsset((string)nameValue!, type, at);
        // A Transform member takes an asset that is an object by way of its transform, as
        // Transform is excluded from the component types a bundle can name.
        if (memberType == typeof(Transform) && result is SceneObject o) return o.Transform;
        // The last check before assignment; a null result fails it too, so the caller gets an
        // object of the member's type or an exception.
        if (!memberType.IsInstanceOfType(result)) throw new InvalidDataException(at + ": asset '" + nameValue + "' is no " + memberType.Name);
        return result;
    }

    /// <summary>
    /// A material: {"shader", "name", "color", "blend", "renderQueue", "floats": {name: number}, "colors": {name: colour},
    /// "vectors": {name: [x, y, z, w]}, "textures": {name: {"$asset": picture}}, "keywords": [name]}.
    /// </summary>
    private Material MaterialFrom(JObject d, string at)
    {
        // Unknown keys are refused up front, so a misspelt "colour" is reported and not silently
        // ignored.
        foreach (var (key, _) in d)
            if (key is not ("shader" or "name" or "color" or "blend" or "renderQueue" or "floats" or "colors" or "vectors" or "textures" or "keywords"))
                throw new InvalidDataException(at + ": a material has no member '" + key + "'");
        // The default shader here is ShaderLibrary.Lit, while an object with a model and no
        // material description gets "Standard" from CreateObject.
        string shader = d["shader"] is JToken sh ? (string)Convert(sh, typeof(string), at + ".shader") : ShaderLibrary.Lit;
        var material = new Material(shader);
        if (d["name"] is JToken n) material.Name = (string)Convert(n, typeof(string), at + ".name");
        if (d["color"] is JToken c) material.Color = (Color)Convert(c, typeof(Color), at + ".color");
        if (d["blend"] is JToken b) material.BlendMode = (BlendMode)Convert(b, typeof(BlendMode), at + ".blend");
        if (d["renderQueue"] is JToken q) material.RenderQueue = (int)Convert(q, typeof(int), at + ".renderQueue");
        // Captured by the local Entries iterator below, so floats, colors, vectors and textures
        // draw on one limit together and not one each.
        int count = 0;
        foreach (var (name, value) in Entries(d, "floats", at)) material.SetFloat(name, (float)Convert(value, typeof(float), at + ".floats." + name));
        foreach (var (name, value) in Entries(d, "colors", at)) material.SetColor(name, (Color)Convert(value, typeof(Color), at + ".colors." + name));
        foreach (var (name, value) in Entries(d, "vectors", at)) material.SetVector(name, (Vector4)Convert(value, typeof(Vector4), at + ".vectors." + name));
        // JSON null sets the texture to null. Other values have to be an {"$asset"} object, since
        // Convert has no case for Texture2D and refuses the rest.
        foreach (var (name, value) in Entries(d, "textures", at))
            material.SetTexture(name, value.Type == JTokenType.Null ? null : (Texture2D)Value(value, typeof(Texture2D), at + ".textures." + name)!);
        if (d["keywords"] is JToken keywords)
        {
            if (keywords is not JArray list) throw new InvalidDataException(at + ".keywords: the keywords are a list of names");
            for (int i = 0; i < list.Count; i++)
            {
                string k = (string)Convert(list[i], typeof(string), at + ".keywords[" + i + "]");
                if (!IsPlainName(k)) throw new InvalidDataException(at + ".keywords[" + i + "]: '" + k + "' is not a keyword (letters, digits and _)");
                material.EnableKeyword(k);
                count++;
            }
        }
        return material;

        // Runs lazily: each name is checked just before its value is converted and set, so an
        // error in the third entry comes after the first two were applied to the material. A
        // missing group yields nothing, but an explicit null is refused.
        IEnumerable<(string, JToken)> Entries(JObject o, string member, string where)
        {
            if (o[member] is null) yield break;
            if (o[member] is not JObject entries) throw new InvalidDataException(where + "." + member + ": the " + member + " are an object of property names");
            foreach (var (name, value) in entries)
            {
                if (!IsPlainName(name)) throw new InvalidDataException(where + "." + member + ": '" + name + "' is not a property name (letters, digits and _)");
                if (++count > ContentBundleFormat.MaxMaterialProperties) throw new InvalidDataException(where + ": the material has too many properties");
                yield return (name, value!);
            }
        }
    }

    // property names and keywords reach shader sources: plain identifiers only
    private static bool IsPlainName(string s)
    {
        // Accepts 1 to 64 characters without a leading digit: "_Tint2" passes, "2Tint" and
        // "my-tint" do not, nor does an empty name.
        if (s.Length is 0 or > 64 || char.IsAsciiDigit(s[0])) return false;
        foreach (char ch in s)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return false;
        return true;
    }

    private static AnimationCurve Curve(JToken value, string at)
    {
        if (value is not JArray keys) throw new InvalidDataException(at + ": a curve is a list of keys [time, value(, in, out)]");
        var frames = new Keyframe[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            // Two numbers are time and value, four add the in and out values: [0, 1] or [0, 1, 0,
            // 2]. Three are refused, as it would be unclear which of the two is meant. An empty
            // key list gives a curve without keys.
            if (keys[i] is not JArray { Count: 2 or 4 } key || key.Any(k => k.Type is not (JTokenType.Integer or JTokenType.Float)))
                throw new InvalidDataException(at + "[" + i + "]: '" + keys[i].ToString(Newtonsoft.Json.Formatting.None) + "' is not a curve key of two or four numbers");
            frames[i] = key.Count == 2
                ? new Keyframe((float)key[0], (float)key[1])
                : new Keyframe((float)key[0], (float)key[1], (float)key[2], (float)key[3]);
        }
        return new AnimationCurve(frames);
    }

    private static LayerMask Mask(JToken value, string at)
    {
        switch (value.Type)
        {
            case JTokenType.Integer:
                // Unchecked so that a mask written as an unsigned number keeps its bits:
                // 4294967295 becomes -1, which has all 32 bits set. A checked cast would throw for
                // it.
                return new LayerMask(unchecked((int)(long)value));
            case JTokenType.String:
                return LayerMask.FromLayer(LayerByName((string)value!, at));
            case JTokenType.Array:
                int mask = 0;
                var names = (JArray)value;
                for (int i = 0; i < names.Count; i++)
                {
                    if (names[i].Type != JTokenType.String) throw new InvalidDataException(at + "[" + i + "]: '" + names[i] + "' is not a layer name");
                    // Each name sets one bit: layers 3 and 5 give 8 | 32 = 40. A name listed twice
                    // changes nothing, and an empty list leaves the mask at 0.
                    mask |= 1 << LayerByName((string)names[i]!, at);
                }
                return new LayerMask(mask);
            default:
                throw new InvalidDataException(at + ": '" + value.ToString(Newtonsoft.Json.Formatting.None) + "' is not a LayerMask (a number or layer names)");
        }
    }

    private static int LayerByName(string name, string at)
    {
        // A negative number is the sign of an unknown name. It has to be caught here, because Mask
        // would otherwise shift by it and set an unrelated bit.
        int layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new InvalidDataException(at + ": unknown layer '" + name + "'");
    }

    // ---- animator controllers ----

    private AnimatorController Controller(JToken value, string at, Component? owner)
    {
        if (value is not JObject d) throw new InvalidDataException(at + ": an animator controller is an object");
        var controller = new AnimatorController { Name = (string?)d["name"] ?? "controller" };
        if (d["parameters"] is JObject parameters)
            foreach (var (name, kind) in parameters)
                controller.AddParameter(name, (AnimatorParameterType)Convert(kind!, typeof(AnimatorParameterType), at + ".parameters." + name));
        else if (d["parameters"] is not null) throw new InvalidDataException(at + ".parameters: the parameters are an object of names and kinds");
        if (d["states"] is not JArray states || states.Count == 0) throw new InvalidDataException(at + ".states: an animator controller needs states");
        for (int i = 0; i < states.Count; i++)
        {
            string where = at + ".states[" + i + "]";
            if (states[i] is not JObject s || s["name"] is not JValue { Type: JTokenType.String } stateName) throw new InvalidDataException(where + ": a state needs a name");
            if (controller.FindState((string)stateName!) is not null) throw new InvalidDataException(where + ": state '" + stateName + "' is there twice");
            // A clip without a name of its own takes the state's name. A state may also have no
            // clip, and then null is passed.
            var clip = s["clip"] is JObject c ? Clip(c, (string)stateName!, where + ".clip", owner) : null;
            float speed = s["speed"] is JToken sp ? (float)Number(sp, where + ".speed", typeof(float)) : 1f;
            controller.AddState((string)stateName!, clip, speed);
        }
        // Checked after the states are added, so the name can refer to any of them. Without a
        // "default" text the controller's own choice is left alone.
        if (d["default"] is JValue { Type: JTokenType.String } first)
            controller.DefaultState = controller.FindState((string)first!) is not null ? (string)first! : throw new InvalidDataException(at + ".default: no state '" + first + "'");
        if (d["transitions"] is JArray transitions)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                string where = at + ".transitions[" + i + "]";
                if (transitions[i] is not JObject t) throw new InvalidDataException(where + ": a transition is an object");
                // A missing "from" is passed to AddTransition as null and skips the state check.
                // "to" gets no such exception: when missing it becomes an empty name, which has to
                // match a state like any other.
                string? from = t["from"] is JValue { Type: JTokenType.String } f ? (string)f! : null;
                string to = (string?)t["to"] ?? "";
                if (from is not null && controller.FindState(from) is null) throw new InvalidDataException(where + ".from: no state '" + from + "'");
                if (controller.FindState(to) is null) throw new InvalidDataException(where + ".to: no state '" + to + "'");
                var conditions = new List<AnimatorCondition>();
                if (t["conditions"] is JArray list)
                    for (int k = 0; k < list.Count; k++)
                    {
                        string cw = where + ".conditions[" + k + "]";
                        if (list[k] is not JObject cond || cond["parameter"] is not JValue { Type: JTokenType.String } parameter) throw new InvalidDataException(cw + ": a condition needs a parameter");
                        if (!controller.Parameters.ContainsKey((string)parameter!)) throw new InvalidDataException(cw + ": no parameter '" + parameter + "'");
                        // A condition that names only its parameter gets mode If and threshold 0.
                        var mode = cond["mode"] is JToken m ? (AnimatorConditionMode)Convert(m, typeof(AnimatorConditionMode), cw + ".mode") : AnimatorConditionMode.If;
                        float threshold = cond["threshold"] is JToken th ? (float)Number(th, cw + ".threshold", typeof(float)) : 0f;
                        conditions.Add(new AnimatorCondition((string)parameter!, mode, threshold));
                    }
                controller.AddTransition(from, to, conditions.ToArray());
                // AddTransition returns nothing used here, so the new transition is picked up as
                // the last of the list; this relies on it being appended at the end. The exit
                // settings are touched only when given, which keeps their defaults otherwise.
                var added = controller.Transitions[^1];
                if (t["hasExitTime"] is JToken exit) added.HasExitTime = (bool)Convert(exit, typeof(bool), where + ".hasExitTime");
                if (t["exitTime"] is JToken exitTime) added.ExitTime = (float)Number(exitTime, where + ".exitTime", typeof(float));
            }
        }
        return controller;
    }

    private AnimationClip Clip(JObject d, string name, string at, Component? owner)
    {
        var clip = new AnimationClip((string?)d["name"] ?? name);
        if (d["loop"] is JToken loop) clip.Loop = (bool)Convert(loop, typeof(bool), at + ".loop");
        if (d["length"] is JToken length) clip.Length = (float)Number(length, at + ".length", typeof(float));
        if (d["curves"] is JArray curves)
            for (int i = 0; i < curves.Count; i++)
            {
                string where = at + ".curves[" + i + "]";
                if (curves[i] is not JObject c) throw new InvalidDataException(where + ": a clip curve is an object");
                string path = (string?)c["path"] ?? "";
                // A missing property becomes empty text, which is no TransformProperty name, so
                // Convert refuses it with the path of the curve.
                var property = (TransformProperty)Convert(c["property"] ?? "", typeof(TransformProperty), where + ".property");
                // An axis uses its own curve first and falls back to "all". With "x" and "all"
                // given, x gets its own curve while y and z share the other; with only "x" given,
                // y is reported as missing.
                AnimationCurve Axis(string axis) => c[axis] is JToken own ? Curve(own, where + "." + axis)
                    : c["all"] is JToken all ? Curve(all, where + ".all")
                    : throw new InvalidDataException(where + ": curve '" + axis + "' is missing");
                clip.SetCurve(path, property, Axis("x"), Axis("y"), Axis("z"));
            }
        if (d["events"] is JArray events)
            for (int i = 0; i < events.Count; i++)
            {
                string where = at + ".events[" + i + "]";
                if (events[i] is not JObject e || e["function"] is not JValue { Type: JTokenType.String } function) throw new InvalidDataException(where + ": an event needs a function");
                // Works only because fields are applied in the second pass: by then the animator's
                // object has all the components of the template, including those listed after the
                // animator.
                CheckAnimationEvent(owner, (string)function!, where);
                // The JSON kind decides the type of the parameter: 2 is passed as int, 2.0 as
                // float. Leaving the key out gives null, but an explicit JSON null falls to the
                // last case and is refused.
                object? parameter = e["parameter"] switch
                {
                    null => null,
                    JValue { Type: JTokenType.String } text => (string)text!,
                    JValue { Type: JTokenType.Integer } whole => (int)whole,
                    JValue { Type: JTokenType.Float } real => (float)real,
                    JValue { Type: JTokenType.Boolean } flag => (bool)flag,
                    var other => throw new InvalidDataException(where + ".parameter: '" + other + "' is not a number, text or flag"),
                };
                float time = e["time"] is JToken tm ? (float)Number(tm, where + ".time", typeof(float)) : 0f;
                clip.AddEvent(new AnimationEvent(time, (string)function!, parameter));
            }
        return clip;
    }

    // animation events call by name on the animator's object: only public methods of its own components
    private static void CheckAnimationEvent(Component? owner, string function, string at)
    {
        if (owner is null) throw new InvalidDataException(at + ": animation events need the animator's object");
        bool found = false;
        foreach (var c in owner.SceneObject.Components)
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Overloads with more than one parameter are passed over; they neither satisfy the
                // check nor fail it.
                if (m.Name != function || m.GetParameters().Length > 1) continue;
                // Also rules out property accessors and methods declared by the core library, such
                // as GetType.
                if (!m.IsPublic || m.IsSpecialName || m.DeclaringType?.Assembly == typeof(object).Assembly)
                    throw new InvalidDataException(at + ": '" + function + "' is not a public method of the object's components");
                found = true;
            }
        if (!found) throw new InvalidDataException(at + ": no component of the object has a public method '" + function + "'");
    }

    // ---- event wiring ----

    private void Wire(object ev, JToken? calls, string at)
    {
        if (calls is not JArray list) throw new InvalidDataException(at + ": $calls must be a list");
        // The T of a UiEvent<T>, or null for a plain UiEvent, which passes no value on.
        var valueType = ev.GetType().IsGenericType ? ev.GetType().GetGenericArguments()[0] : null;
        for (int i = 0; i < list.Count; i++)
        {
            string where = at + ".$calls[" + i + "]";
            if (list[i] is not JObject call) throw new InvalidDataException(where + ": a call must be an object");
            var target = Find((string?)call["target"], where);
            string typeName = (string?)call["component"] ?? "";
            var type = ContentComponentTypes.Find(typeName) ?? throw new InvalidDataException(where + ": unknown component '" + typeName + "'");
            var component = target.GetComponent(type) ?? throw new InvalidDataException(where + ": '" + call["target"] + "' has no " + type.Name);
            string method = (string?)call["method"] ?? "";
            // only public methods of the content's own components
            var candidates = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsSpecialName && !m.ContainsGenericParameters && m.DeclaringType != typeof(object)).ToArray();
            // The presence of the key decides, not its value: an explicit null counts as an
            // argument and is converted for the method's parameter.
            if (call.TryGetValue("argument", out var argument))
            {
                var takingOne = candidates.Where(m => m.GetParameters().Length == 1).ToArray();
                if (takingOne.Length == 0) throw new InvalidDataException(where + ": " + type.Name + " has no public method '" + method + "' taking one argument");
                InvalidDataException? last = null;
                // Overloads are tried until one takes the argument. For "on" with overloads taking
                // int and string, the int one is refused and remembered, then the string one
                // converts and clears the error. Only if none fits is the last refusal thrown.
                foreach (var m in takingOne)
                {
                    try
                    {
                        var value = Value(argument!, m.GetParameters()[0].ParameterType, where + ".argument");
                        AddListener(ev, component, method, value, true);
                        last = null;
                        break;
                    }
                    catch (InvalidDataException e)
                    {
                        last = e;
                    }
                }
                if (last is not null) throw last;
            }
            else
            {
                // Without a fixed argument the method takes nothing, or one parameter that can
                // hold the event's value: a UiEvent<float> fits Show(), Show(float) and
                // Show(object), a plain UiEvent only the first.
                bool fits = candidates.Any(m => m.GetParameters() is var ps && (ps.Length == 0 || ps.Length == 1 && valueType is not null && ps[0].ParameterType.IsAssignableFrom(valueType)));
                if (!fits) throw new InvalidDataException(where + ": " + type.Name + " has no public method '" + method + "' for this event");
                AddListener(ev, component, method, null, false);
            }
        }
    }

    private static void AddListener(object ev, Component component, string method, object? argument, bool hasArgument)
    {
        if (ev is UiEvent plain)
        {
            if (hasArgument) plain.AddPersistentListener(component, method, argument);
            else plain.AddPersistentListener(component, method);
            return;
        }
        // T is unknown at compile time, so the method is fetched from the closed type by
        // reflection. The exact parameter list selects the overload; the ! relies on UiEvent<T>
        // having methods with the same name and parameters as UiEvent.
        var add = hasArgument
            ? ev.GetType().GetMethod(nameof(UiEvent.AddPersistentListener), [typeof(Component), typeof(string), typeof(object)])!
            : ev.GetType().GetMethod(nameof(UiEvent.AddPersistentListener), [typeof(Component), typeof(string)])!;
        add.Invoke(ev, hasArgument ? [component, method, argument] : [component, method]);
    }

    private SceneObject Find(string? path, string at)
    {
        // A missing or empty path means the template's root, which is how a component refers to
        // its own top object.
        if (string.IsNullOrEmpty(path)) return _root;
        return _root.Transform.Find(path)?.SceneObject ?? throw new InvalidDataException(at + ": no object '" + path + "' in the template");
    }

    // ---- simple values ----

    /// <summary>A simple value from JSON; anything else is refused, so a bundle cannot make objects of arbitrary kinds.</summary>
    internal static object Convert(JToken value, Type type, string at)
    {
        try
        {
            if (type == typeof(string)) return value.Type == JTokenType.String ? (string)value! : throw Bad();
            if (type == typeof(bool)) return value.Type == JTokenType.Boolean ? (bool)value : throw Bad();
            // Goes through double and long: 2.7 is cut to 2, while 3000000000 overflows the
            // checked cast to int and is refused as a bad value.
            if (type == typeof(int)) return checked((int)(long)Number(value));
            if (type == typeof(long)) return checked((long)Number(value));
            if (type == typeof(float)) return (float)Number(value);
            if (type == typeof(double)) return Number(value);
            if (type.IsEnum)
            {
                // Names are case sensitive. TryParse also accepts number text and comma lists, so
                // IsDefined is what limits the result to a declared value.
                if (value.Type == JTokenType.String && Enum.TryParse(type, (string)value!, false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
                if (value.Type == JTokenType.Integer && Enum.IsDefined(type, Enum.ToObject(type, (long)value))) return Enum.ToObject(type, (long)value);
                throw Bad();
            }
            if (type == typeof(Vector2)) { var v = Floats(value, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(value, 3); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Floats(value, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion))
            {
                // Three numbers in a list are Euler angles, four are the components x, y, z, w,
                // scaled to unit length. The object form needs all four.
                if (value is JArray { Count: 3 }) { var e = Floats(value, 3); return EngineMath.Euler(e[0], e[1], e[2]); }
                var q = Floats(value, 4);
                return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            }
            if (type == typeof(Color))
            {
                if (value.Type == JTokenType.String) return Color.TryParseHex((string)value!, out var hex) ? hex : throw Bad();
                // Three numbers get an alpha of 1: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
                var c = value is JArray { Count: 3 } ? Floats(value, 3).Append(1f).ToArray() : Floats(value, 4);
                return new Color(c[0], c[1], c[2], c[3]);
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw Bad();
        }
        // Separates two errors: these types can be set from a bundle but got JSON of the wrong
        // shape, whereas the throw below is for types a bundle cannot set at all.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) || IsRecordType(type) || type == typeof(AnimationCurve) || type == typeof(LayerMask))
            throw Bad();
        throw new InvalidDataException(at + ": members of type " + type.Name + " cannot be set from a bundle");

        InvalidDataException Bad() => new(at + ": '" + value.ToString(Newtonsoft.Json.Formatting.None) + "' is not a " + type.Name);
    }

    /// <summary>
    /// For callers outside Convert, which have no catch around them: it reports the path itself.
    /// The overload below throws a bare FormatException that Convert turns into its own message.
    /// </summary>
    private static double Number(JToken value, string at, Type type) =>
        value.Type is JTokenType.Integer or JTokenType.Float ? (double)value
            : throw new InvalidDataException(at + ": '" + value.ToString(Newtonsoft.Json.Formatting.None) + "' is not a " + type.Name);

    private static double Number(JToken value) =>
        value.Type is JTokenType.Integer or JTokenType.Float ? (double)value : throw new FormatException();

    private static float[] Floats(JToken value, int count)
    {
        // A list must have exactly the asked number of elements, so [1, 2] is refused for a
        // Vector3 and not padded.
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
