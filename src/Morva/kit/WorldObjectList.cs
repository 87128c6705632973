using System.Collections;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// One list of the kit's registry. Objects destroyed without leaving it (no <see cref="WorldObject"/>, or
/// destroyed while listed) are dropped before it is read, so readers never get a dead object and counts
/// see live objects only.
/// </summary>
public sealed class WorldObjectList : IReadOnlyList<SceneObject>
{
    private readonly List<SceneObject> _items = new();
    private int _checkedFrame = -1;

    internal WorldObjectList(string type) => Type = type;

    /// <summary>The type string of the objects in the list.</summary>
    public string Type { get; }

    public int Count
    {
        get
        {
            DropDead();
            return _items.Count;
        }
    }

    public SceneObject this[int index]
    {
        get
        {
            DropDead();
            var item = _items[index];
            if (item.IsAlive()) return item;
            // destroyed at once, within this frame
            DropDead(force: true);
            return _items[index];
        }
    }

    public bool Contains(SceneObject obj)
    {
        DropDead();
        return _items.Contains(obj);
    }

    public int IndexOf(SceneObject obj)
    {
        DropDead();
        return _items.IndexOf(obj);
    }

    public List<SceneObject>.Enumerator GetEnumerator()
    {
        DropDead(force: true);
        return _items.GetEnumerator();
    }

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Add(SceneObject obj) => _items.Add(obj);

    internal bool Remove(SceneObject obj) => _items.Remove(obj);

    // deferred destroys land at the end of a frame, so one sweep per frame catches them
    private void DropDead(bool force = false)
    {
        int frame = Time.FrameCount;
        if (!force && frame == _checkedFrame) return;
        _checkedFrame = frame;
        for (int i = _items.Count - 1; i >= 0; i--)
            if (!_items[i].IsAlive()) _items.RemoveAt(i);
    }
}
