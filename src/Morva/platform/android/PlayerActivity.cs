namespace Morva.Platforms;

/// <summary>The app's activity, as the engine's player class hands it to plug-ins and to calls that need a view.</summary>
public sealed class PlayerActivity
{
    /// <summary>The native name of the engine's player class, whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "morva.engine.player.EnginePlayer";

    private static readonly PlayerActivity Activity = new();

    public string Name => "MorvaActivity";

    /// <summary>The screen less what the system keyboard covers at the bottom.</summary>
    public DisplayFrame getWindowVisibleDisplayFrame()
    {
        var runtime = PluginRuntime.Current;
        int h = runtime.Context.Screen.Height, w = runtime.Context.Screen.Width;
        int covered = (int)MathF.Round(Math.Clamp(runtime.Keyboard.Height, 0, h));
        return new DisplayFrame(0, 0, w, h - covered);
    }

    internal static JavaClassDefinition Definition() => new JavaClassDefinition(PlayerClassName)
        .Field("currentActivity", () => Activity)
        .Instance("getWindowVisibleDisplayFrame", [], (o, _) => ((PlayerActivity)o).getWindowVisibleDisplayFrame());
}
