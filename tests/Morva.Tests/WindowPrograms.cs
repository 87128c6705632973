namespace Morva.Tests;

/// <summary>
/// The test assembly's entry point, for window tests that run a window in a child process (a window is
/// process-wide): "--keyboard-demo SHOT.png" shows the app's keyboard over a chat page.
/// Test runners load the assembly as a library and never call it.
/// </summary>
public static class WindowPrograms
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Ui.Keyboard.KeyboardWindowProgram.Switch) return Ui.Keyboard.KeyboardWindowProgram.Run(args);
        Console.Error.WriteLine("usage: " + Ui.Keyboard.KeyboardWindowProgram.Switch + " SHOT.png");
        return 2;
    }
}
