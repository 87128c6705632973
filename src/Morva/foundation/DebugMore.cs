using System.Diagnostics;
using System.Runtime.CompilerServices;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Bold log lines that name their source object.</summary>
public static class DebugMore
{
    private const string NotASceneObject = "(source is not a scene object)";

    /// <summary>
    /// "&lt;b&gt;message&lt;/b&gt;\n" and the source's object name; an empty message is replaced by the
    /// calling type's last name segment, "::" and the calling method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string GetBoop(object? source, string? message = null, [CallerMemberName] string caller = "") =>
        Build(source, message, caller, new StackFrame(1, false).GetMethod()?.DeclaringType);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogBoop(object? source, string? message = null, [CallerMemberName] string caller = "") =>
        Morva.Engine.Debug.Log(Build(source, message, caller, new StackFrame(1, false).GetMethod()?.DeclaringType));

    private static string Build(object? source, string? message, string caller, Type? callingType)
    {
        if (string.IsNullOrEmpty(message))
        {
            var typeName = callingType?.FullName;
            var segment = string.IsNullOrEmpty(typeName) ? "?" : typeName[(typeName.LastIndexOf('.') + 1)..];
            message = segment + "::" + caller;
        }
        string sourceName = source switch
        {
            SceneObject o => o.Name,
            Component c when c.IsAlive() => c.SceneObject.Name,
            _ => NotASceneObject,
        };
        return "<b>" + message + "</b>\n" + sourceName;
    }
}
