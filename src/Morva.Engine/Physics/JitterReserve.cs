using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Morva.Engine.Physics;

/// <summary>
/// Makes room ahead of time in Jitter2's own per-body contact sets and its arbiter pool, which start empty and
/// grow the first time two bodies touch: without this, a frame where something touches something new allocates.
/// The fields are private to Jitter2 (pinned version); if one is missing the reserve is simply skipped.
/// </summary>
internal static class JitterReserve
{
    /// <summary>Contacts and connections a body has room for from the start.</summary>
    public const int PerBody = 8;

    private static bool _broken;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> BodyShapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    private static void GrowBag(World world, string field, int size)
    {
        var bag = typeof(World).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
        var slot = bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic);
        if (slot?.GetValue(bag) is not Array array || array.Length >= size) return;
        var grown = Array.CreateInstance(array.GetType().GetElementType()!, size);
        Array.Copy(array, grown, array.Length);
        slot.SetValue(bag, grown);
    }

    /// <summary>Room for <paramref name="contacts"/> touching bodies on a new body.</summary>
    public static void Body(RigidBody body, int contacts = PerBody)
    {
        if (_broken) return;
        try
        {
            Contacts(body).EnsureCapacity(contacts);
            var connections = Connections(body);
            if (connections.Capacity < contacts) connections.Capacity = contacts;
            // the body's island takes in the bodies it touches
            IslandBodies(body.Island).EnsureCapacity(contacts);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            _broken = true;
            Debug.LogWarning("physics: cannot reserve contact room in this Jitter2 version (" + e.Message + ")");
        }
    }

    /// <summary>Room for <paramref name="count"/> shapes on a body.</summary>
    public static void Shapes(RigidBody body, int count)
    {
        if (_broken) return;
        try
        {
            var shapes = BodyShapes(body);
            if (shapes.Capacity < count) shapes.Capacity = count;
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            _broken = true;
            Debug.LogWarning("physics: cannot reserve shape room in this Jitter2 version (" + e.Message + ")");
        }
    }

    /// <summary>Tops the world's pool of spare arbiters (one per pair of touching shapes) up to <paramref name="count"/>.</summary>
    public static void Arbiters(World world, int count)
    {
        if (_broken) return;
        try
        {
            var pool = ArbiterPool(world);
            pool.EnsureCapacity(count);
            while (pool.Count < count) pool.Push(new Arbiter());
            // islands that split take a spare island
            var islands = IslandPool(world);
            while (islands.Count < count / 2)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(PerBody);
                islands.Push(island);
            }
            // the world's table of arbiters is split into shards, each a dictionary
            var table = world.GetType().GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table)
                is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var shard in shards) shard.EnsureCapacity(count / shards.Length + 8);
            // new and broken contacts of a step are gathered in bags
            GrowBag(world, "deferredArbiters", count);
            GrowBag(world, "brokenArbiters", count);
            // the solver's lists of contacts and constraints sorted by island
            foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "inactivateIslands"])
            {
                var list = typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
                list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [count]);
            }
            // splitting an island searches it with queues kept per thread: the main thread's, as it steps
            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in (ReadOnlySpan<string>)["LeftSearchQueue", "RightSearchQueue"])
                if (helper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null) is Queue<RigidBody> q) q.EnsureCapacity(count);
            foreach (var name in (ReadOnlySpan<string>)["VisitedBodiesLeft", "VisitedBodiesRight"])
                if (helper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null) is List<RigidBody> l) l.EnsureCapacity(count);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            _broken = true;
            Debug.LogWarning("physics: cannot reserve arbiters in this Jitter2 version (" + e.Message + ")");
        }
    }
}
