namespace Morva.Platforms;

/// <summary>The stand-in plug-in classes callers can reach by their native class names.</summary>
internal static class JavaClasses
{
    private static readonly Dictionary<string, JavaClassDefinition> Table = Build();

    public static JavaClassDefinition? Find(string name) => Table.GetValueOrDefault(name);

    /// <summary>The class that defines the instance methods of a plug-in object.</summary>
    public static JavaClassDefinition? ForInstance(object instance) => instance switch
    {
        Capturing => Table[Capturing.ClassName],
        PlayerActivity => Table[PlayerActivity.PlayerClassName],
        _ => null,
    };

    private static Dictionary<string, JavaClassDefinition> Build()
    {
        var all = new[] { MorvaAndroidPlugin.Definition(), Capturing.Definition(), PlayerActivity.Definition() };
        return all.ToDictionary(d => d.Name, StringComparer.Ordinal);
    }
}
