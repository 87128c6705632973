namespace Morva.Engine.Tests;

/// <summary>
/// The test assembly's entry point, for window tests that run a window in a child process (a window is
/// process-wide): "--ui-demo ..." shows the UI demo page, "scene" and "meshes N" the 3D scenes.
/// Test runners load the assembly as a library and never call it.
/// </summary>
public static class WindowPrograms
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == "--ui-demo" ? Ui.UiDemoProgram.Main(args) : Rendering.SceneWindowProgram.Main(args);
}
