/*
 * Draws one page of the app in a window and leaves a picture of it, so that a test can run this as
 * a child process and check the colours. Run checks the arguments and starts the desktop host; the
 * host's setup callback picks a Show method by scenario name, and that method opens its page on
 * the ScreenStage made there. The host then runs its frames and saves the picture. No input is
 * sent in between, so a Show method must bring its page fully into the state to be drawn.
 */
using Morva.Data;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Media;
using Morva.Ui.Authoring.Publish;
using Morva.Ui.Framework;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Authoring;

/// <summary>
/// "--publish-window publish|pins|camera|recording|recorded SHOT.png": the publish screen with its map open and friends
/// ("publish"), with its pin row and no map ("pins"), or the camera page filming ("camera"), drawn in a window
/// the older audio pages ("recording", "recorded"), and saved after a second.
/// </summary>
internal static class PublishWindowProgram
{
    /// <summary>
    /// The tests pass this as the child process's first argument, and Run refuses to start without
    /// it in that place.
    /// </summary>
    public const string Switch = "--publish-window";

    /// <summary>
    /// Returns 2, before any folder or window is made, unless the arguments are exactly switch,
    /// scenario and picture path; otherwise the result is the desktop host's own.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] != Switch)
        {
            Console.Error.WriteLine("usage: " + Switch + " publish|pins|camera|recording|recorded SHOT.png");
            return 2;
        }
        // The GUID gives each run its own data folder, so runs at the same time do not share saved
        // state.
        var data = Path.Combine(Path.GetTempPath(), "morva-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            return DesktopHost.Run(new DesktopOptions { Frames = 60, ScreenshotPath = args[2], DataPath = data }, host =>
            {
                var screens = new ScreenStage();
                host.AddRenderer(new UiRenderer());
                // Names must match exactly, case included. An unknown one passes the argument
                // check above and throws only here, inside the host's setup.
                if (args[1] == "publish") ShowPublish(screens, true);
                else if (args[1] == "pins") ShowPublish(screens, false);
                else if (args[1] == "camera") ShowCamera(screens);
                else if (args[1] == "recording") ShowOlderAudio(screens, true);
                else if (args[1] == "recorded") ShowOlderAudio(screens, false);
                else throw new ArgumentException("unknown scenario " + args[1]);
            });
        }
        finally
        {
            // If a file is still held open the folder is left behind, rather than the result or an
            // exception already on its way being lost.
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void ShowPublish(ScreenStage screens, bool withMap)
    {
        var profiles = new FakeContentProvider<ProfileModel>();
        var presence = new FakeUserPresence();
        // Each friend id has a profile with the same id below, which gives the friend its name; a
        // new friend needs both entries.
        var user = Models.User(1, friends: [2, 3, 4]);
        user.profile!.DisplayName = "Ava";
        user.Name = "ava";
        presence.SignIn(user);
        profiles.Add(user.profile);
        profiles.Add(Models.Profile(2, "Ben"));
        profiles.Add(Models.Profile(3, "Cid"));
        profiles.Add(Models.Profile(4, "Dora"));
        Resolve.RegisterStatic("profile_content_provider", profiles);
        Resolve.RegisterStatic("vertex_content_provider", new FakeContentProvider<VertexModel>());
        Resolve.RegisterStatic("user_presence", presence);
        LocationService.Current!.Start();
        var pins = new List<Texture2D>();
        // The list is read right below, so the request has to answer before this call returns, and
        // with at least two textures: pins[0] and pins[1] throw on a shorter list.
        PinManifestService.GetPinManifest(new FailableRequest<List<Texture2D?>>(found => pins.AddRange(found.Where(t => t is not null).Select(t => t!)), null));
        UiSessionToken? token = null;
        var page = screens.Ui.Do(ScreenStage.Load<PublishViewController>(PublishViewController.TemplatePath),
            new PublishViewController.Session(user, new ChatMessageBuilder("#coffee break"), new SceneModel(), pins[0], pins, null, null, null), null, ref token);
        // Moves the choice from pins[0], which the session began with, to the second pin, whose
        // orange the picture tests look for.
        page.SelectPin(page.ActiveSession!, pins[1]);
        if (withMap) page.OpenMap();
    }

    private static void ShowOlderAudio(ScreenStage screens, bool recording)
    {
        var source = new SceneObject("speaker").AddComponent<Morva.Engine.Media.AudioSource>();
        UiSessionToken? token = null;
        if (recording)
            screens.Ui.Do(ScreenStage.Load<AudioRecordingViewController>(AudioRecordingViewController.TemplatePath),
                new AudioRecordingViewController.Session(source, null, null, null), null, ref token);
        else
            screens.Ui.Do(ScreenStage.Load<AudioRecordedViewController>(AudioRecordedViewController.TemplatePath),
                new AudioRecordedViewController.Session(source, null, null, null), null, ref token);
    }

    private static void ShowCamera(ScreenStage screens)
    {
        if (Morva.Engine.Rendering.Camera.Main is null) new SceneObject("ar camera") { Tag = "MainCamera" }.AddComponent<Morva.Engine.Rendering.Camera>();
        UiSessionToken? token = null;
        var page = screens.Ui.Do(ScreenStage.Load<MediaViewController>(MediaViewController.TemplatePath),
            new MediaViewController.Session(new UserModel(), true, null, null, null), null, ref token);
        page.StartVideo();
        Console.Error.WriteLine("camera page recording: " + page.IsRecording);
        // half way through; on a loaded machine the second of frames may take longer than the recording's
        // ten seconds, so its end is put off: the shot must show the page filming
        if (page.Timer is not null)
        {
            // Set after StartVideo, so that starting cannot overwrite these values. With ten
            // seconds of recording, currentTime becomes 5.
            page.Timer.timerLength = 600f;
            page.Timer.currentTime = MediaViewController.RecordingSeconds / 2f;
        }
    }
}
