/*
 * Copies an object tree in stages, because references can only be remapped once each copy exists.
 * Instantiate has CloneTree build a detached skeleton, filling a map from source to copy and a
 * list of component pairs; CopyFields then fills the copies, with CloneValue reading and extending
 * that same map. The OnCloned hooks run next, and only then does the tree join its parent or
 * scene. Reflection results are cached per type in Plans and kept between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Morva.Engine.Scenes;

/// <summary>
/// Deep copies of object trees: every object and component is copied, component fields (public ones and
/// those marked [Serialized]) are copied in declaration order, lists and arrays are copied, and references
/// into the copied tree are remapped to the copies while references outside it stay shared.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();
    /// <summary>
    /// Plan skips fields declared by these types; hierarchy and pose are set through RawSetParent
    /// and CopyPoseFrom instead.
    /// </summary>
    private static readonly HashSet<Type> EngineBases = [typeof(EngineObject), typeof(Component), typeof(Transform), typeof(SceneComponent)];

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Scene? scene = null) where T : EngineObject
    {
        if (!original.IsAlive()) throw new ArgumentException("cannot instantiate a destroyed or missing object", nameof(original));
        var srcRoot = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}", nameof(original)),
        };
        // The parent's scene wins over the argument, and the argument over the current scene. A
        // detached parent falls through to those two, but Reparent takes the scene from the
        // parent, so the copy then stays detached as well.
        var target = TemplateScope.IsBuilding ? null : parent?.SceneObject.Scene ?? scene ?? EngineContext.Current?.Scene;
        // Keys compare by reference, so two separate lists or objects that happen to be equal
        // still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var dstRoot = CloneTree(srcRoot, map, pairs);
        dstRoot.Name = srcRoot.Name + "(Clone)";

        // Must follow the whole of CloneTree: a field on the first object may point at the last
        // one, which has no map entry until then and would stay shared.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        // A second loop, so that each hook sees all copies with their fields filled; a hook that
        // throws is logged and the rest still run.
        foreach (var (src, dst) in pairs)
        {
            try { dst.OnCloned(src); }
            catch (Exception e) { Debug.LogException(e); }
        }

        if (target is not null)
        {
            using (target.BeginCreationBatch())
            {
                // Reparent returns at once when the parent does not change, so a copy without a
                // parent has to enter through AttachToScene.
                if (parent is not null) dstRoot.Reparent(parent, worldPositionStays);
                else dstRoot.AttachToScene(target);
            }
        }
        else if (parent is not null)
        {
            dstRoot.Reparent(parent, worldPositionStays);
        }

        return original is Component oc ? (T)map[oc] : (T)(object)dstRoot;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, (Scene?)null) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        map[src] = dst;
        var srcT = src.Transform;
        // A specialised transform replaces the plain one before the pose is copied and the map is
        // filled; otherwise the map would lead to the discarded transform.
        if (srcT.GetType() != typeof(Transform)) dst.AddDetachedComponent(ComponentFactory.Create(srcT.GetType()));
        dst.Transform.CopyPoseFrom(srcT);
        map[srcT] = dst.Transform;
        pairs.Add((srcT, dst.Transform));
        // Slot 0 holds the transform, which is already handled above.
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c._destroyed) continue;
            var copy = ComponentFactory.Create(c.GetType());
            dst.AddDetachedComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in srcT._children)
        {
            if (child.SceneObject._destroyed) continue;
            var childCopy = CloneTree(child.SceneObject, map, pairs);
            // Appending in source order keeps the sibling order, and the raw call raises no parent
            // or children callbacks on half-built copies.
            childCopy.Transform.RawSetParent(dst.Transform);
        }
        return dst;
    }

    private static FieldInfo[] Plan(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
        {
            if (EngineBases.Contains(x)) continue;
            // Each level is asked for its own fields because reflection on a derived type leaves
            // out private fields of its bases. GetFields promises no order, hence the sort by
            // token.
            var declared = x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute))) || f.IsDefined(typeof(SerializedAttribute)))
                .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken);
            fields.AddRange(declared);
        }
        return fields.ToArray();
    });

    internal static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Plan(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case string: return value;
        }
        var type = value.GetType();
        // A struct is returned whole, so references inside it are not remapped.
        if (type.IsValueType) return value;
        if (typeof(Delegate).IsAssignableFrom(type)) return null;
        // An object reached twice yields one copy, so two components sharing a list in the source
        // share the copied list too.
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            // Registered before the elements are cloned, so an array that contains itself ends
            // here instead of recursing forever.
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = copy;
            foreach (var item in src) copy.Add(CloneValue(item, map));
            return copy;
        }
        // Copied only if marked, concrete and constructible without arguments; the constructor
        // runs first and the planned fields then overwrite its values.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value; // assets and services are shared
    }
}
