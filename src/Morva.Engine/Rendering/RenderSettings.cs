namespace Morva.Engine.Rendering;

/// <summary>Scene-wide drawing settings of the running engine: the sky and the ambient light.</summary>
public static class RenderSettings
{
    private static RenderRegistry? Registry => RenderRegistry.Current;

    /// <summary>The sky behind cameras that clear to the sky; its main colour (and texture, if any) is drawn.</summary>
    public static Material? Skybox
    {
        get => Registry?.Skybox;
        set { if (Registry is { } r) r.Skybox = value; }
    }

    public static Color AmbientLight
    {
        get => Registry?.AmbientLight ?? new Color(0.2f, 0.2f, 0.2f);
        set { if (Registry is { } r) r.AmbientLight = value; }
    }
}
