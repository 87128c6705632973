namespace Morva.Platforms;

/// <summary>A failed call into the plug-in: a missing class, method or field, wrong arguments, or an error inside it.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
    public JavaException(string message, Exception inner) : base(message, inner) { }
}
