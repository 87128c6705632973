namespace Morva.Data;

/// <summary>A factory's resolved dependency, or a clear error when it was not installed.</summary>
internal static class FactoryDependency
{
    public static T Required<T>(T? dependency) where T : class =>
        dependency ?? throw new InvalidOperationException(typeof(T).Name + " is not installed");
}
