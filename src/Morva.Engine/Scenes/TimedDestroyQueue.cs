namespace Morva.Engine.Scenes;

/// <summary>
/// Destroys waiting for their time, as a binary min-heap on (due time, call order): the earliest due comes out
/// first and destroys due at the same time come out in the order they were asked for. The array starts with room
/// for a scene full of blasting props and keeps whatever it grows to, so scheduling and firing allocate nothing once
/// warm; a frame costs only the entries that are due.
/// </summary>
internal sealed class TimedDestroyQueue
{
    public const int InitialRoom = 1024;

    private struct Entry
    {
        public float At;
        public long Order;
        public EngineObject Target;
    }

    private Entry[] _heap = new Entry[InitialRoom];
    private int _count;
    private long _nextOrder;

    public int Count => _count;

    public void Add(float at, EngineObject target)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var e = new Entry { At = at, Order = _nextOrder++, Target = target };
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(e, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = e;
    }

    /// <summary>Takes the earliest entry when it is due by <paramref name="now"/>.</summary>
    public bool TryTakeDue(float now, out EngineObject target)
    {
        if (_count == 0 || _heap[0].At > now)
        {
            target = null!;
            return false;
        }
        target = _heap[0].Target;
        var last = _heap[--_count];
        _heap[_count] = default; // no reference kept to a destroyed object
        if (_count > 0) SiftDown(last);
        return true;
    }

    public void Clear()
    {
        Array.Clear(_heap, 0, _count);
        _count = 0;
    }

    private void SiftDown(Entry e)
    {
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], e)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = e;
    }

    private static bool Before(in Entry a, in Entry b) => a.At < b.At || (a.At == b.At && a.Order < b.Order);
}
