using System.Reflection;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Reaches a creature behaviour of its object by the behaviour's type name and sets one of its scene-object
/// settings: the camera adapters stay independent of the behaviours' own code.
/// </summary>
internal static class CreatureBehaviourLink
{
    /// <summary>The first live component of the object whose type, or a base type, has that name.</summary>
    public static Component? Find(SceneObject owner, string typeName)
    {
        foreach (var c in owner.GetComponents<Component>())
        {
            if (!c.IsAlive()) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    /// <summary>Sets the public field or property of that name to the object; false when there is none taking one.</summary>
    public static bool Set(Component behaviour, string member, SceneObject value)
    {
        var type = behaviour.GetType();
        if (type.GetField(member, BindingFlags.Public | BindingFlags.Instance) is { } field)
        {
            if (field.FieldType.IsAssignableFrom(typeof(SceneObject))) { field.SetValue(behaviour, value); return true; }
            if (field.FieldType.IsAssignableFrom(typeof(Transform))) { field.SetValue(behaviour, value.Transform); return true; }
            return false;
        }
        if (type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property)
        {
            if (property.PropertyType.IsAssignableFrom(typeof(SceneObject))) { property.SetValue(behaviour, value); return true; }
            if (property.PropertyType.IsAssignableFrom(typeof(Transform))) { property.SetValue(behaviour, value.Transform); return true; }
        }
        return false;
    }

    /// <summary>Points the behaviour's setting at the main camera (the AR camera); one log line when it cannot.</summary>
    public static void PointAtMainCamera(Component adapter, string typeName, string member)
    {
        var behaviour = Find(adapter.SceneObject, typeName);
        if (behaviour is null) { KitWarnings.Once(adapter, typeName, "is missing on the object"); return; }
        var camera = Morva.Engine.Rendering.Camera.Main;
        if (!camera.IsAlive()) { KitWarnings.Once(adapter, "MainCamera", "is missing"); return; }
        if (!Set(behaviour, member, camera.SceneObject)) KitWarnings.Once(adapter, typeName + "." + member, "cannot take a scene object");
    }
}
