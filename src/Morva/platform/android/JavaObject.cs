/*
 * Calls a plug-in object's methods by name: the object's runtime type selects a definition in
 * JavaClasses, the boxed arguments are checked against the member's signature, and only then does
 * the member run. JavaClass uses the static helpers here for its static calls, so changing one
 * affects both kinds of handle. Disposing closes only this handle and leaves the wrapped object
 * untouched.
 */
namespace Morva.Platforms;

/// <summary>A handle to an object of a plug-in class (the screen recorder, the current activity), called by method name.</summary>
public sealed class JavaObject : IDisposable
{
    private bool _disposed;

    internal JavaObject(object instance) => Instance = instance ?? throw new ArgumentNullException(nameof(instance));

    internal object Instance { get; }

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[] args) => Convert<T>(Invoke(methodName, args), methodName);

    private object? Invoke(string methodName, object?[] args)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(JavaObject));
        // A bare null passed to a params parameter arrives as a null array, so it is read as one
        // null argument. Unwrapping must precede Accepts, which tests for the plug-in type, such
        // as PlayerActivity, and not for its handle.
        args = JavaObject.Unwrap(args ?? [null]);
        var definition = JavaClasses.ForInstance(Instance) ?? throw new JavaException($"{Instance.GetType().Name} has no callable methods");
        if (!definition.InstanceMethods.TryGetValue(methodName, out var member))
            throw new JavaException($"no method {methodName} in {definition.Name}");
        if (!member.Accepts(args))
            throw new JavaException($"{definition.Name}.{member.Signature(methodName)} cannot take ({Describe(args)})");
        return Run(() => member.Invoke(Instance, args), definition.Name, methodName);
    }

    public void Dispose() => _disposed = true;

    /// <summary>
    /// A JavaException passes through unchanged, so nested calls are not wrapped twice.
    /// </summary>
    internal static object? Run(Func<object?> call, string className, string methodName)
    {
        try { return call(); }
        catch (JavaException) { throw; }
        catch (Exception e) { throw new JavaException($"{className}.{methodName} failed: {e.Message}", e); }
    }

    /// <summary>
    /// No numeric conversion happens: a boxed int requested as long throws. Null passes for
    /// reference and nullable types, but throws for int, by which time the method has already run.
    /// </summary>
    internal static T Convert<T>(object? value, string member)
    {
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new JavaException($"{member} gives {value?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    /// <summary>Object handles among the arguments stand for their objects, as native references do.</summary>
    internal static object?[] Unwrap(object?[] args)
    {
        // Cloned at the first handle found, so the caller's own array is never altered.
        object?[]? copy = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] is JavaObject j) (copy ??= (object?[])args.Clone())[i] = j.Instance;
        return copy ?? args;
    }

    internal static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
