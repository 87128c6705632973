/*
 * Turns the drag and scroll events of a list into pull-to-refresh events. Awake picks the list and
 * subscribes to it; a drag begun near the top sets _isDragging, pulling far enough sets _isPrimed,
 * and scrolling back or letting go clears both. A started pull ends in a cancel or a finish, not
 * both.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>
/// Watches a list for pull-to-refresh: a drag begun at the top that pulls the list past the threshold primes it;
/// letting go while primed finishes the pull, coming back above the lip or letting go unprimed cancels it.
/// </summary>
public class ScrollerPullDownCrier : SceneComponent
{
    /// <summary>
    /// Scroll positions go negative as the list is pulled below its top. With the defaults a pull
    /// primes at -25 or lower and cancels above -5; in between, a primed pull stays primed without
    /// ticks.
    /// </summary>
    public float pullDownThreshold = 25f;
    public float pullDownLip = 5f;
    [Serialized] public RecyclingListView? _scroller;

    private bool _isDragging;
    private bool _isPrimed;
    private RecyclingListView? _watched;
    private Action<RecyclingListView, Vector2, float>? _scrolledHandler;

    private readonly SubscribedEvent _onPullDownStart = new();
    private readonly SubscribedEvent _onPullDownPrimed = new();
    private readonly SubscribedEvent _onPullDownCancelled = new();
    private readonly SubscribedEvent<float> _onPullDownTick = new();
    private readonly SubscribedEvent _onPullDownFinished = new();

    public SubscribedEvent OnPullDownStart => _onPullDownStart;
    public SubscribedEvent OnPullDownPrimed => _onPullDownPrimed;
    public SubscribedEvent OnPullDownCancelled => _onPullDownCancelled;
    public SubscribedEvent<float> OnPullDownTick => _onPullDownTick;
    public SubscribedEvent OnPullDownFinished => _onPullDownFinished;

    public bool IsDragging => _isDragging;
    public bool IsPrimed => _isPrimed;

    protected override void Awake()
    {
        // A live _scroller wins over a list on the same object; with neither, the component stays
        // idle.
        _watched = _scroller.IsAlive() ? _scroller : GetComponent<RecyclingListView>();
        if (_watched is null) return;
        // beside the screen's own scroll handler, not in its place
        _scrolledHandler = OnScrollerScrolled;
        _watched.Scrolled += _scrolledHandler;
        _watched.DragBegan += OnDragBegan;
        _watched.DragEnded += OnDragEnded;
    }

    protected override void OnDestroy()
    {
        if (!_watched.IsAlive()) return;
        _watched.Scrolled -= _scrolledHandler;
        _watched.DragBegan -= OnDragBegan;
        _watched.DragEnded -= OnDragEnded;
    }

    private void OnDragBegan(RecyclingListView list)
    {
        // The lip also gives some slack at the start: with the default, a drag begun at position 3
        // counts as a pull and one at 6 does not.
        if (_isDragging || list.ScrollPosition > pullDownLip) return;
        _isDragging = true;
        _onPullDownStart.Invoke();
    }

    private void OnScrollerScrolled(RecyclingListView list, Vector2 value, float scrollPosition)
    {
        if (_isDragging && scrollPosition <= -pullDownThreshold)
        {
            // Fires once per pull, before the flag is set, so a listener that reads IsPrimed here
            // still sees false.
            if (!_isPrimed) _onPullDownPrimed.Invoke();
            _isPrimed = true;
            _onPullDownTick.Invoke(scrollPosition);
        }
        if (_isPrimed && scrollPosition > -pullDownLip)
        {
            // Ends the pull for the rest of this drag: pulling down again does not prime it, and
            // OnDragEnded then returns without a second event.
            _isDragging = false;
            _isPrimed = false;
            _onPullDownCancelled.Invoke();
        }
    }

    private void OnDragEnded(RecyclingListView list)
    {
        if (!_isDragging) return;
        _isDragging = false;
        if (_isPrimed)
        {
            _isPrimed = false;
            _onPullDownFinished.Invoke();
        }
        else
        {
            _onPullDownCancelled.Invoke();
        }
    }
}
