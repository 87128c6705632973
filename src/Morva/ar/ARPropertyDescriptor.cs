using System.Reflection;

namespace Morva.Ar;

/// <summary>One property of a content kind that reads or writes its record: name, type, access and editor marker.</summary>
public sealed class ARPropertyDescriptor
{
    private readonly PropertyInfo _property;

    internal ARPropertyDescriptor(PropertyInfo property)
    {
        _property = property;
        Editable = property.GetCustomAttribute<Editable>(inherit: true);
    }

    public string Name => _property.Name;
    public Type PropertyType => _property.PropertyType;

    /// <summary>The editor marker; null for properties the editor does not list.</summary>
    public Editable? Editable { get; }

    public object? GetValue(ARComponent component) => Unwrap(() => _property.GetValue(component));

    public void SetValue(ARComponent component, object? value) => Unwrap(() => { _property.SetValue(component, value); return null; });

    // reflection wraps what the property throws; callers want the property's own failure
    private static object? Unwrap(Func<object?> call)
    {
        try { return call(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public override string ToString() => Name;
}
