namespace Morva.Tests;

/// <summary>
/// The test assembly's entry point, for window tests that run a window in a child process (a window is
/// process-wide): "--screens SCENARIO SHOT.png" shows one of the screen framework's scenarios and
/// "--keyboard-demo SHOT.png" the app's keyboard over a chat page, "--social SCENARIO SHOT.png" one of the social
/// screens, "--kit-core SHOT.png" the content kit's sample with its target tapped, "--kit-weapons SHOT.png" its weapons
/// sample, "--kit-keyframes SHOT.png" its toy car replaying a recorded path, "--kit-effects SHOT.png" its visual effects,
/// "--audio-panel idle|clicked SHOT.png" a sound's panel in the AR room, "--video-panel play|pause|repeat
/// SHOT.png" a video's panel; each saves a screenshot.
/// Test runners load the assembly as a library and never call it.
/// </summary>
public static class WindowPrograms
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--screens") return Ui.Framework.ScreenWindowProgram.Main(args[1], args[2]);
        if (args.Length > 0 && args[0] == Ui.Keyboard.KeyboardWindowProgram.Switch) return Ui.Keyboard.KeyboardWindowProgram.Run(args);
        if (args.Length == 2 && args[0] == Map.MapWindowProgram.Switch) return Map.MapWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Ar.ArWindowProgram.Switch) return Ar.ArWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Ar.Placement.AudioWindowProgram.Switch) return Ar.Placement.AudioWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Ar.Video.VideoWindowProgram.Switch) return Ar.Video.VideoWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Ar.Triggers.AuthoringWindowProgram.Switch) return Ar.Triggers.AuthoringWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Ui.Social.SocialWindowProgram.Switch) return Ui.Social.SocialWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Authoring.PublishWindowProgram.Switch) return Authoring.PublishWindowProgram.Run(args);
        if (args.Length == 3 && args[0] == ProfileScreens.ProfileWindowProgram.Switch) return ProfileScreens.ProfileWindowProgram.Run(args);
        if (args.Length > 0 && args[0] == Ui.Authoring.AuthoringScreensWindowProgram.Switch) return Ui.Authoring.AuthoringScreensWindowProgram.Run(args);
        if (args.Length == 2 && args[0] == Kit.KitWindowProgram.Switch) return Kit.KitWindowProgram.Run(args[1]);
        if (args.Length == 2 && args[0] == Kit.KitWeaponsWindowProgram.Switch) return Kit.KitWeaponsWindowProgram.Run(args[1]);
        if (args.Length == 2 && args[0] == Kit.KitKeyframesWindowProgram.Switch) return Kit.KitKeyframesWindowProgram.Run(args[1]);
        if (args.Length == 2 && args[0] == Kit.Effects.KitEffectsWindowProgram.Switch) return Kit.Effects.KitEffectsWindowProgram.Run(args[1]);
        Console.Error.WriteLine("usage: --screens SCENARIO SHOT.png | " + Ui.Keyboard.KeyboardWindowProgram.Switch + " SHOT.png");
        return 2;
    }
}
