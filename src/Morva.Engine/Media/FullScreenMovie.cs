using Morva.Engine.Input;
using Morva.Engine.Scenes;

namespace Morva.Engine.Media;

/// <summary>
/// Plays a video over the whole screen on a background colour until it ends or the screen is touched.
/// The desktop backend draws <see cref="Current"/> on top of everything; headless, it only plays.
/// </summary>
public sealed class FullScreenMovie : SceneComponent
{
    private MoviePlayer? _player;
    private Action? _closed;
    private int _startFrame;

    /// <summary>The movie on screen now, if any.</summary>
    public static FullScreenMovie? Current { get; private set; }

    public MoviePlayer Player => _player ?? throw new InvalidOperationException("the movie has not started");
    public Color Background { get; private set; } = Color.Black;

    /// <summary>Starts a full-screen movie (replacing one that plays); <paramref name="closed"/> runs when it goes away.</summary>
    public static FullScreenMovie Play(string url, Color? background = null, Action? closed = null)
    {
        Current?.Close();
        var go = new SceneObject("full screen movie");
        var movie = go.AddComponent<FullScreenMovie>();
        movie.Background = background ?? Color.Black;
        movie._closed = closed;
        movie._player = go.AddComponent<MoviePlayer>();
        movie._player.Ready += movie._player.Play;
        movie._player.End += movie.Close;
        movie._player.Error += (_, _) => movie.Close();
        movie._startFrame = Hosting.Time.FrameCount;
        movie._player.Load(url);
        Current = movie;
        return movie;
    }

    public void Close()
    {
        if (Current == this) Current = null;
        if (!this.IsAlive()) return;
        var closed = _closed;
        _closed = null;
        Destroy(SceneObject);
        if (closed is not null)
        {
            try { closed(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal override void Update()
    {
        // the touch that started the movie does not also end it
        if (Hosting.Time.FrameCount <= _startFrame) return;
        for (int i = 0; i < Input.Input.TouchCount; i++)
            if (Input.Input.GetTouch(i).Phase == TouchPhase.Began) { Close(); return; }
        if (Input.Input.GetMouseButtonDown(0)) Close();
    }

    protected internal override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
