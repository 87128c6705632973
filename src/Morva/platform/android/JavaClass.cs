namespace Morva.Platforms;

/// <summary>
/// A handle to a plug-in class, called by method name with boxed arguments as native calls are. A missing
/// class, method or field, or arguments that do not match the method's signature, raise <see cref="JavaException"/>;
/// so does an exception thrown inside the plug-in (wrapped, with the original as the inner exception).
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition _definition;
    private bool _disposed;

    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _definition = JavaClasses.Find(className) ?? throw new JavaException($"class not found: {className}");
    }

    public string ClassName => _definition.Name;

    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) => JavaObject.Convert<T>(Invoke(methodName, args), methodName);

    public T GetStatic<T>(string fieldName)
    {
        CheckOpen();
        if (!_definition.StaticFields.TryGetValue(fieldName, out var read))
            throw new JavaException($"no static field {fieldName} in {ClassName}");
        var value = read();
        // plug-in objects reach callers as handles, as native object references do
        if (typeof(T) == typeof(JavaObject) && value is not null and not JavaObject) value = new JavaObject(value);
        return JavaObject.Convert<T>(value, fieldName);
    }

    private object? Invoke(string methodName, object?[] args)
    {
        CheckOpen();
        args = JavaObject.Unwrap(args ?? [null]);
        if (!_definition.StaticMethods.TryGetValue(methodName, out var member))
            throw new JavaException($"no static method {methodName} in {ClassName}");
        if (!member.Accepts(args))
            throw new JavaException($"{ClassName}.{member.Signature(methodName)} cannot take ({JavaObject.Describe(args)})");
        return JavaObject.Run(() => member.Invoke(null, args), ClassName, methodName);
    }

    private void CheckOpen()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(JavaClass), $"the handle to {ClassName} was released");
    }

    public void Dispose() => _disposed = true;
}
