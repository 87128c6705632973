/*
 * Turns a stored target, method name and optional constant into a delegate and runs it when a UI
 * event fires. Both Call overloads skip a target that is not alive, bind if IsBound finds no
 * usable result, then invoke. Bind fills either _boundWithValue, which receives the event's value,
 * or _bound, which takes nothing because any constant is already captured in it. A failed search
 * is remembered too, so a wrong name costs one lookup and one warning, not one for each event.
 */
using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// A listener stored with a template: a method of a component called by name, with no argument, the event's
/// value, or one constant argument. Copies of the template call their own copy. The method is looked up once,
/// on the first call, and bound to a delegate; later calls neither reflect nor allocate.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";

    /// <summary>The constant the method is called with, when <see cref="HasArgument"/>.</summary>
    public object? Argument;
    /// <summary>
    /// Kept apart from Argument because null is itself a valid constant.
    /// </summary>
    public bool HasArgument;

    // not copied with templates: a copy binds to its own target
    private Action? _bound;
    /// <summary>
    /// An Action of the event's value type, held as Delegate because this class is not generic.
    /// </summary>
    private Delegate? _boundWithValue;
    private object? _boundTarget;
    private string? _boundMethod;
    private bool _bindFailed;

    public PersistentCall() { }
    public PersistentCall(Component target, string method) { Target = target; Method = method; }

    public PersistentCall(Component target, string method, object? argument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = true;
    }

    internal void Call()
    {
        if (!Target.IsAlive()) return;
        if (!IsBound()) Bind(null);
        _bound?.Invoke();
    }

    /// <summary>
    /// Prefers a method that takes the value and otherwise runs _bound, which ignores it, so a
    /// listener without parameters can serve an event that carries a value.
    /// </summary>
    internal void Call<T>(T value)
    {
        if (!Target.IsAlive()) return;
        if (!IsBound()) Bind(typeof(T));
        if (_boundWithValue is Action<T> withValue) withValue(value);
        else _bound?.Invoke();
    }

    /// <summary>
    /// Compares references, so assigning another Target or Method binds again on the next call. A
    /// failed bind counts as bound, which stops repeated searches and warnings.
    /// </summary>
    private bool IsBound() => ReferenceEquals(_boundTarget, Target) && ReferenceEquals(_boundMethod, Method) && (_bound is not null || _boundWithValue is not null || _bindFailed);

    /// <summary>
    /// Needs a Target already checked by Call. The old result is cleared first, so a failed bind
    /// cannot leave the previous target's delegate in place.
    /// </summary>
    private void Bind(Type? valueType)
    {
        _bound = null;
        _boundWithValue = null;
        _bindFailed = false;
        _boundTarget = Target;
        _boundMethod = Method;
        var target = Target!;
        var type = target.GetType();
        // An ArgumentException from making a delegate ends in the warning below instead of
        // reaching the code that raised the event.
        try
        {
            if (HasArgument)
            {
                var m = FindOneParameter(type, Method, Argument?.GetType());
                if (m is not null)
                {
                    // The parameter type is known only at run time, so BindConstant is closed over
                    // it by reflection, once per binding.
                    var bind = typeof(PersistentCall).GetMethod(nameof(BindConstant), BindingFlags.Static | BindingFlags.NonPublic)!
                        .MakeGenericMethod(m.GetParameters()[0].ParameterType);
                    _bound = (Action)bind.Invoke(null, [target, m, Argument])!;
                    return;
                }
            }
            else
            {
                // Only a void method fits Action of the value type; one that returns something is
                // passed over for the overload without parameters.
                if (valueType is not null && !string.IsNullOrEmpty(Method) && Lookup(type, Method, [valueType]) is { ReturnType: var r } withValue && r == typeof(void))
                {
                    _boundWithValue = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(valueType), target, withValue);
                    return;
                }
                if (!string.IsNullOrEmpty(Method) && Lookup(type, Method, Type.EmptyTypes) is { } plain)
                {
                    // A method with a result does not fit Action, so it is invoked by reflection
                    // on each call and its result is dropped.
                    _bound = plain.ReturnType == typeof(void)
                        ? (Action)Delegate.CreateDelegate(typeof(Action), target, plain)
                        : () => plain.Invoke(target, null);
                    return;
                }
            }
        }
        catch (ArgumentException)
        {
        }
        _bindFailed = true;
        Debug.LogWarning($"{type.Name} has no method {Method} for a UI event");
    }

    // public methods first: what a template names is public; code-made calls may reach further
    private static MethodInfo? Lookup(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)
        ?? type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, parameters);

    private static MethodInfo? FindOneParameter(Type type, string name, Type? argumentType) =>
        FindOneParameter(type, name, argumentType, BindingFlags.Instance | BindingFlags.Public)
        ?? FindOneParameter(type, name, argumentType, BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Takes the first fitting overload, without ranking them by how closely the parameter matches.
    /// </summary>
    private static MethodInfo? FindOneParameter(Type type, string name, Type? argumentType, BindingFlags flags)
    {
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            // A null constant fits reference types and nullable value types. Any other must be
            // assignable as it is: an int fits int or object, but not float, as no numeric
            // conversion is made.
            if (argumentType is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsAssignableFrom(argumentType)) return m;
        }
        return null;
    }

    /// <summary>
    /// Casts the constant once, while binding, so later calls to a void method pass it already
    /// typed.
    /// </summary>
    private static Action BindConstant<TArg>(Component target, MethodInfo method, object? argument)
    {
        var value = (TArg)argument!;
        if (method.ReturnType == typeof(void))
        {
            var call = (Action<TArg>)Delegate.CreateDelegate(typeof(Action<TArg>), target, method);
            return () => call(value);
        }
        // One argument array is made here and reused by each call.
        var boxed = new[] { argument };
        return () => method.Invoke(target, boxed);
    }
}
