namespace Morva.Platforms;

/// <summary>The app's activity, as the engine's player class hands it to plug-ins that need a context.</summary>
public sealed class PlayerActivity
{
    /// <summary>The native name of the engine's player class, whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "morva.engine.player.EnginePlayer";

    private static readonly PlayerActivity Activity = new();

    public string Name => "MorvaActivity";

    internal static JavaClassDefinition Definition() =>
        new JavaClassDefinition(PlayerClassName).Field("currentActivity", () => Activity);
}
