/*
 * Creates InvalidOperationExceptions with uniform messages, naming types through TypeMore. The
 * methods return the exception, so the throw statement stays at the call site and the compiler
 * sees that the path ends there.
 */
namespace Morva.Foundation;

/// <summary>Builds the app's standard exceptions; the caller throws them.</summary>
public static class ExceptionBuilder
{
    public static Exception UnhandledCase<T>(T value) =>
        new InvalidOperationException("unhandled " + TypeMore.GetFormattedName(typeof(T)) + " " + value);

    public static Exception UnhandledType(Type? type) =>
        new InvalidOperationException("unhandled type " + TypeMore.GetFormattedName(type));

    /// <summary>
    /// Overloads are picked by the argument's declared type: a Type held in an object variable
    /// lands here and is reported by its own runtime class.
    /// </summary>
    public static Exception UnhandledType(object? subject) =>
        new InvalidOperationException("unhandled type " + TypeMore.GetFormattedName(subject?.GetType()));

    public static Exception UnhandledType<T>() => UnhandledType(typeof(T));

    /// <summary>
    /// A null value has no runtime type to ask for, hence the literal "NULL".
    /// </summary>
    public static Exception UnexpectedType(object? value, Type? expectedType) =>
        new InvalidOperationException("unexpected type " + (value is null ? "NULL" : TypeMore.GetFormattedName(value.GetType()))
            + " is not " + TypeMore.GetFormattedName(expectedType));

    public static Exception ExpectedValue<T>(T value) =>
        new InvalidOperationException("expected value @ " + TypeMore.GetFormattedName(typeof(T)) + " " + value);
}
