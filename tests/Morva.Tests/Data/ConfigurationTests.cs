/*
 * Checks settings that depend on the screen, the hex colours, the layer masks and what a session
 * reset clears. The class is in the "Engine" collection, so xUnit does not run it alongside other
 * classes of that collection, which matters because it starts a host and writes to static session
 * state.
 */
using Morva.Platforms;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Server;
using EngineLayers = Morva.Engine.Scenes.Layers;

namespace Morva.Tests.Data;

[Collection("Engine")]
public sealed class ConfigurationTests
{
    /// <summary>
    /// Each expected width is 720 * width / height: 1080 / 2160 gives 360, 2160 / 1080 gives 1440
    /// and 1080 / 1920 gives 405.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 360)]
    [InlineData(2160, 1080, 1440)]
    [InlineData(1080, 1920, 405)]
    public void The_video_width_follows_the_screen_aspect(int width, int height, int expected)
    {
        // The host carries the screen size, so it has to exist before maxVideoWidth is read. As
        // the three rows expect different results, the width cannot be worked out once and kept
        // for the whole process.
        using var host = new HeadlessHost(options: new EngineOptions { ScreenWidth = width, ScreenHeight = height });

        Assert.Equal(expected, GlobalSettings.maxVideoWidth);
    }

    [Fact]
    public void Colours_are_opaque_and_made_from_their_hex_texts()
    {
        Assert.Equal(new Color(0x61 / 255f, 0xCF / 255f, 0x55 / 255f, 1f), AppConfig.ActionGreen);
        Assert.Equal(1f, AppConfig.NonInteractableButtonText.A);
    }

    [Fact]
    public void The_ui_layers_are_named_and_masked_together()
    {
        Assert.Equal(Layers.TutorialSubjectLayer, Layers.TutorialSubject);
        Assert.Equal(Layers.TutorialSubject, EngineLayers.NameToLayer("tutorial_subject"));
        foreach (var name in new[] { "UI", "Scene Authoring UI", "Keyboard" })
            Assert.True(Layers.AllUi.Contains(EngineLayers.NameToLayer(name)), name);
        Assert.False(Layers.AllUi.Contains(Layers.TutorialSubject));
    }

    private sealed class SignedIn : IFirebaseAuth
    {
        public string? CurrentUserId => "cloud-user";
        public string? CurrentIdToken => null;
        public Task<string> SignInWithCustomTokenAsync(string customToken) => Task.FromResult("cloud-user");
        public void SignOut() { }
    }

    [Fact]
    public void Resetting_the_session_forgets_only_the_active_scene_and_thread()
    {
        var auth = new SignedIn();
        AppSession.ActiveSceneId = "scene";
        AppSession.ActiveThreadId = "thread";
        AppSession.auth = auth;
        AppSession.HasSeenNoClusters = true;
        try
        {
            AppSession.ResetSession();

            Assert.Equal(("", ""), (AppSession.ActiveSceneId, AppSession.ActiveThreadId));
            Assert.Same(auth, AppSession.auth);
            Assert.True(AppSession.HasSeenNoClusters);
        }
        finally
        {
            // ResetSession keeps these two static values, so they are put back by hand or they
            // would leak into later tests.
            AppSession.auth = null;
            AppSession.HasSeenNoClusters = false;
        }
    }
}
