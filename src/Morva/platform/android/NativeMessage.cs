namespace Morva.Platforms;

/// <summary>An answer of the plug-in: a method name to call on the scene object of a name, with one text argument.</summary>
public readonly record struct NativeMessage(string ObjectName, string MethodName, string Argument);
