namespace Morva.Engine.Scenes;

public static class Liveness
{
    /// <summary>False for null and for destroyed scene objects and components; true for anything else.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this object? o) => o switch
    {
        null => false,
        EngineObject e => !e._destroyed,
        _ => true,
    };
}
