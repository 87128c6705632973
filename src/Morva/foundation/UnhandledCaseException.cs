namespace Morva.Foundation;

/// <summary>Thrown from the default branch of a switch that met a value it does not handle.</summary>
public sealed class UnhandledCaseException : Exception
{
    public UnhandledCaseException(object? value)
        : base("unhandled case " + (value is null ? "null" : value.GetType().Name) + ": " + value)
    {
    }
}
