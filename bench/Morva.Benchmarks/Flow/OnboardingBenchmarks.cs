using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;
using Morva.Ui.Social.Templates;

namespace Morva.Benchmarks.Flow;

/// <summary>
/// The way into the app. Goals: the whole app scene built and stepped to its first page in at most 150 ms (warm),
/// a frame of the welcome page over its clouds allocating nothing; the cut of a 1080 x 1920 picture in at most
/// 20 ms, and a frame of the crop page while the picture is dragged allocating nothing.
/// </summary>
[MemoryDiagnoser]
public class OnboardingBenchmarks
{
    private HeadlessHost _welcomeHost = null!;
    private HeadlessHost _cropHost = null!;
    private PictureCropper _cropper = null!;
    private AvatarInfoModel _bigPicture = null!;
    private Morva.Engine.Ui.RawImage _target = null!;
    private int _dragFrame;

    private static void UseNoServer()
    {
        // nobody signs in, so nothing is asked of the server
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
    }

    private static (HeadlessHost Host, AppSceneParts Parts) StartApp()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        UseNoServer();
        var host = new HeadlessHost();
        var parts = AppComposition.Build(host.Scene);
        return (host, parts);
    }

    private static bool WelcomeShown(HeadlessHost host)
    {
        foreach (var p in host.Scene.FindComponents<WelcomeViewController>(true))
            if (p.ActiveSession is not null) return true;
        return false;
    }

    [GlobalSetup]
    public void Setup()
    {
        // warm: the templates, pictures and code paths are made once before the measured runs
        var (warm, _) = StartApp();
        warm.StepUntil(() => WelcomeShown(warm), 120);
        warm.Dispose();

        (_welcomeHost, _) = StartApp();
        _welcomeHost.StepUntil(() => WelcomeShown(_welcomeHost), 120);
        _welcomeHost.Step(120);

        (_cropHost, var parts) = StartApp();
        _cropHost.StepUntil(() => WelcomeShown(_cropHost), 120);
        var picture = new Texture2D(1080, 1920, TextureFormat.RGB24);
        var big = new Texture2D(1080, 1920, TextureFormat.RGB24);
        _bigPicture = new AvatarInfoModel(big, false);
        var page = EngineContext.Current!.Resources.Load<CropAvatarViewController>(WayInTemplates.CropAvatar)!;
        var shown = parts.Ui!.Do(page, _ => new CropAvatarViewController.Session(new AvatarInfoModel(picture, false), null, null, null), null);
        _cropHost.Step(40);
        _cropper = shown.Cropper!;
        _target = shown.PictureImage!;
        // a finger on the picture, moving a little every frame
        _cropHost.Context.Input.SetMousePosition(new Vector2(270, 480));
        _cropHost.Context.Input.PressMouseButton(0);
        for (int i = 0; i < 10; i++) DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cropHost.Context.MakeCurrent();
        _cropHost.Dispose();
        _welcomeHost.Context.MakeCurrent();
        _welcomeHost.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Reset();
    }

    [Benchmark]
    public void AppSceneToItsFirstPage()
    {
        var (host, _) = StartApp();
        host.StepUntil(() => WelcomeShown(host), 120);
        host.Dispose();
        _welcomeHost.Context.MakeCurrent();
    }

    [Benchmark]
    public void WelcomePageFrame()
    {
        _welcomeHost.Context.MakeCurrent();
        _welcomeHost.Step();
    }

    [Benchmark]
    public Texture2D? CropImage1080x1920()
    {
        _cropHost.Context.MakeCurrent();
        _cropper.setPicture(_bigPicture, _target);
        return _cropper.cropImage();
    }

    [Benchmark]
    public void CropPageDragFrame()
    {
        _cropHost.Context.MakeCurrent();
        if (!_cropper.IsCropping) _cropper.setPicture(_bigPicture, _target);
        DragFrame();
    }

    private void DragFrame()
    {
        _dragFrame++;
        float x = 270 + (_dragFrame % 40 < 20 ? _dragFrame % 20 : 20 - _dragFrame % 20) * 3f;
        _cropHost.Context.Input.SetMousePosition(new Vector2(x, 480));
        _cropHost.Step();
    }
}
