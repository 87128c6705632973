/*
 * Keeps public POPs and their clusters in memory and answers nearby pulls from them. A change
 * takes two steps: PlanAdd or PlanRemove works out the new cluster states without altering
 * anything, then ApplyAdd or ApplyRemove puts that plan into the index under the write lock. Query
 * finds POPs through a grid of places and reaches their clusters through each POP's own cluster
 * array. Cluster JSON is built on first use and kept until an apply step clears it. The
 * dictionaries, the grids and the links between POPs and clusters describe the same data, so they
 * must change together.
 */
using System.Buffers;
using System.Text.Json;
using Morva.Backend.Api;
using Morva.Backend.Model;

namespace Morva.Backend.Clustering;

/// <summary>
/// The map: every public POP and its cluster at each zoom level 3..20, kept in memory for fast nearby pulls and
/// mirrored in the database. Plans are made by the single database writer; they are applied after the commit.
/// </summary>
internal sealed class ClusterIndex
{
    public const int MinZoom = 3;
    public const int MaxZoom = 20;
    /// <summary>
    /// Both ends count: 20 - 3 + 1 = 18 levels, with zoom z stored at index z - 3.
    /// </summary>
    public const int LevelCount = MaxZoom - MinZoom + 1;

    /// <summary>
    /// Property names are encoded once here, so writing a cluster does not have to escape them
    /// again.
    /// </summary>
    private static readonly JsonEncodedText _idKey = JsonEncodedText.Encode("_id");
    private static readonly JsonEncodedText _createdKey = JsonEncodedText.Encode("created");
    private static readonly JsonEncodedText _lastUpdateKey = JsonEncodedText.Encode("last_update");
    private static readonly JsonEncodedText _locationKey = JsonEncodedText.Encode("location");
    private static readonly JsonEncodedText _typeKey = JsonEncodedText.Encode("type");
    private static readonly JsonEncodedText _pointValue = JsonEncodedText.Encode("Point");
    private static readonly JsonEncodedText _coordinatesKey = JsonEncodedText.Encode("coordinates");
    private static readonly JsonEncodedText _verticesKey = JsonEncodedText.Encode("vertices");
    private static readonly JsonEncodedText _featuredKey = JsonEncodedText.Encode("is_featured");
    private static readonly JsonEncodedText _zoomKey = JsonEncodedText.Encode("zoom_level");
    private static readonly JsonEncodedText _hashTagsKey = JsonEncodedText.Encode("hash_tags");

    /// <summary>
    /// Recursion is off: a method that holds this lock must not call another that takes it, such as
    /// Contains or VertexCount. The private helpers therefore take no lock themselves.
    /// </summary>
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);
    private readonly Dictionary<string, VertexEntry> _vertices = new();
    private readonly Dictionary<string, ClusterEntry> _clusters = new();
    private readonly LevelGrid[] _grids;
    /// <summary>
    /// Holds the same entries as _vertices, arranged by position; an entry put in or taken out of
    /// one must follow in the other.
    /// </summary>
    private readonly VertexGrid _places = new();

    public ClusterIndex()
    {
        _grids = new LevelGrid[LevelCount];
        for (var i = 0; i < LevelCount; i++)
            _grids[i] = new LevelGrid(MinZoom + i);
    }

    public int VertexCount
    {
        get
        {
            _lock.EnterReadLock();
            try
            {
                return _vertices.Count;
            }
            finally
            {
                _lock.ExitReadLock();
            }
        }
    }

    /// <summary>Fills the index at start-up: clusters with their members in stored order.</summary>
    public void Load(IEnumerable<VertexEntry> vertices, IEnumerable<(ClusterEntry Cluster, List<string> MemberIds)> clusters)
    {
        _lock.EnterWriteLock();
        try
        {
            // The dictionary is filled first and the grid from its values, so when an id occurs
            // twice only the last entry reaches the grid.
            foreach (var vertex in vertices)
                _vertices[vertex.Id] = vertex;
            foreach (var vertex in _vertices.Values)
                _places.Add(vertex);
            foreach (var (cluster, memberIds) in clusters)
            {
                // A zoom outside 3..20 has no grid and no slot in a POP's cluster array, so such a
                // cluster is skipped before it is used as an index.
                if (cluster.Zoom < MinZoom || cluster.Zoom > MaxZoom)
                    continue;
                foreach (var id in memberIds)
                {
                    // Member ids without a loaded POP are dropped; the others keep their stored
                    // order.
                    if (_vertices.TryGetValue(id, out var vertex))
                    {
                        cluster.Members.Add(vertex);
                        vertex.Clusters[cluster.Zoom - MinZoom] = cluster;
                    }
                }
                // A cluster left without members stays out of the index; in the grid, Nearest
                // could hand it to a new POP.
                if (cluster.Members.Count == 0)
                    continue;
                _clusters[cluster.Id] = cluster;
                _grids[cluster.Zoom - MinZoom].Add(cluster);
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    /// <summary>Where a new POP goes at each level: the nearest cluster within the level's radius, or a new one.</summary>
    public List<ClusterState> PlanAdd(VertexEntry vertex, Stamp now)
    {
        // Takes no lock, so no apply step may run at the same time. A plan also has to be applied
        // before the next is made: two neighbouring POPs planned back to back would each get a new
        // cluster, as neither plan sees the other.
        var plan = new List<ClusterState>(LevelCount);
        for (var zoom = MinZoom; zoom <= MaxZoom; zoom++)
        {
            // Each level is decided on its own, so a POP may join a cluster at zoom 3, where the
            // radius is about 783 km, and still start one at zoom 20, where it is about 6 m.
            var existing = _grids[zoom - MinZoom].Nearest(vertex.Lon, vertex.Lat);
            if (existing is null)
            {
                plan.Add(new ClusterState(ObjectIds.NewId(), zoom, vertex.Lon, vertex.Lat, vertex.IsFeatured,
                    vertex.HashTags.Distinct(StringComparer.Ordinal).ToList(), now, now, IsNew: true, IsRemoved: false, Existing: null));
                continue;
            }
            // A copy, because the live list may be being read and must stay as it is if the plan
            // is never applied. New tags go to the end: [a, b] joined by a POP with [b, c] becomes
            // [a, b, c].
            var tags = new List<string>(existing.HashTags);
            foreach (var tag in vertex.HashTags)
            {
                if (!tags.Contains(tag, StringComparer.Ordinal))
                    tags.Add(tag);
            }
            // Position and creation stamp stay those of the existing cluster; a joining POP never
            // moves it.
            plan.Add(new ClusterState(existing.Id, zoom, existing.Lon, existing.Lat, existing.IsFeatured || vertex.IsFeatured,
                tags, existing.Created, now, IsNew: false, IsRemoved: false, existing));
        }
        return plan;
    }

    /// <summary>The clusters of a POP once it is gone: emptied ones are removed, the others lose it.</summary>
    public List<ClusterState> PlanRemove(string vertexId, Stamp now)
    {
        var plan = new List<ClusterState>();
        // A POP that is not in the index gives an empty plan, so the caller has no clusters to
        // change.
        if (!_vertices.TryGetValue(vertexId, out var vertex))
            return plan;
        foreach (var cluster in vertex.Clusters)
        {
            if (cluster is null)
                continue;
            // Tags and the featured flag are worked out again from the members that stay, since a
            // cluster does not record which member brought them. With members tagged [a, b] and
            // [b], removing the first leaves [b].
            var rest = cluster.Members.Where(m => !ReferenceEquals(m, vertex)).ToList();
            var tags = new List<string>();
            foreach (var tag in rest.SelectMany(m => m.HashTags))
            {
                if (!tags.Contains(tag, StringComparer.Ordinal))
                    tags.Add(tag);
            }
            // The cluster keeps its place and creation stamp even when the POP that founded it
            // leaves. When nobody is left, the state has no tags, is not featured and is marked
            // removed.
            plan.Add(new ClusterState(cluster.Id, cluster.Zoom, cluster.Lon, cluster.Lat, rest.Any(m => m.IsFeatured), tags,
                cluster.Created, now, IsNew: false, IsRemoved: rest.Count == 0, cluster));
        }
        return plan;
    }

    public bool Contains(string vertexId)
    {
        _lock.EnterReadLock();
        try
        {
            return _vertices.ContainsKey(vertexId);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>
    /// Expects the plan PlanAdd made for this same entry: the entry becomes a member of every
    /// cluster in it.
    /// </summary>
    public void ApplyAdd(VertexEntry vertex, List<ClusterState> plan)
    {
        _lock.EnterWriteLock();
        try
        {
            // An older entry with this id is taken out of the grid first, by its own coordinates,
            // because the new one may lie in another cell.
            if (_vertices.Remove(vertex.Id, out var replaced))
                _places.Remove(replaced);
            _vertices[vertex.Id] = vertex;
            _places.Add(vertex);
            foreach (var state in plan)
            {
                ClusterEntry cluster;
                if (state.IsNew || state.Existing is null)
                {
                    cluster = new ClusterEntry(state.Id, state.Zoom, state.Lon, state.Lat, state.Created);
                    _clusters[cluster.Id] = cluster;
                    _grids[state.Zoom - MinZoom].Add(cluster);
                }
                else
                {
                    cluster = state.Existing;
                }
                cluster.IsFeatured = state.IsFeatured;
                // The list now belongs to the cluster, so the plan's tags must not be changed
                // after this.
                cluster.HashTags = state.HashTags;
                cluster.LastUpdate = state.LastUpdate;
                cluster.Members.Add(vertex);
                // The cached JSON lists members, tags and stamps, so it is out of date from here;
                // the next reader builds it anew.
                cluster.Json = null;
                // The link back from the POP is what PlanRemove and Query follow; without it the
                // cluster would not be found from this POP.
                vertex.Clusters[state.Zoom - MinZoom] = cluster;
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public void ApplyRemove(string vertexId, List<ClusterState> plan)
    {
        _lock.EnterWriteLock();
        try
        {
            // If the POP is not in the index, the whole plan is ignored and the clusters stay
            // untouched.
            if (!_vertices.Remove(vertexId, out var vertex))
                return;
            _places.Remove(vertex);
            foreach (var state in plan)
            {
                var cluster = state.Existing;
                if (cluster is null)
                    continue;
                cluster.Members.Remove(vertex);
                cluster.IsFeatured = state.IsFeatured;
                cluster.HashTags = state.HashTags;
                cluster.LastUpdate = state.LastUpdate;
                cluster.Json = null;
                // An emptied cluster must leave both the dictionary and the grid, or Nearest would
                // go on offering it to new POPs.
                if (state.IsRemoved)
                {
                    _clusters.Remove(cluster.Id);
                    _grids[cluster.Zoom - MinZoom].Remove(cluster);
                }
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    /// <summary>
    /// Moves a POP's change time so that later pulls see it as changed. Cluster JSON holds only the
    /// ids of POPs, not their times, so the cached text stays valid. An unknown id does nothing.
    /// </summary>
    public void Touch(string vertexId, long lastUpdateTicks)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_vertices.TryGetValue(vertexId, out var vertex))
                vertex.LastUpdateTicks = lastUpdateTicks;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    /// <summary>Writes the current state of the given clusters (those that still exist) as array items.</summary>
    public void WriteClusterItems(Utf8JsonWriter writer, IEnumerable<string> clusterIds)
    {
        _lock.EnterReadLock();
        try
        {
            foreach (var id in clusterIds)
            {
                if (_clusters.TryGetValue(id, out var cluster))
                    writer.WriteRawValue(JsonOf(cluster).Raw.Span, skipInputValidation: true);
            }
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>Writes a cluster that was just removed: its last state with no POPs, which tells the client to drop it.</summary>
    public static void WriteRemovedCluster(Utf8JsonWriter writer, ClusterState state)
    {
        // Works from the planned state because the cluster itself is no longer in the index. Head
        // and tail are shared with WriteCluster, so both kinds of item have the same properties in
        // the same order.
        writer.WriteStartObject();
        WriteHead(writer, state.Id, state.Created, state.LastUpdate, state.Lon, state.Lat);
        writer.WriteStartArray(_verticesKey);
        writer.WriteEndArray();
        WriteTail(writer, state.IsFeatured, state.Zoom, state.HashTags);
        writer.WriteEndObject();
    }

    /// <summary>
    /// POPs within the radius that pass the filters and changed since the date, newest first, at most a page; and
    /// the clusters of the requested levels that hold them and changed since the cluster date.
    /// </summary>
    public NearbyResult Query(NearbyQuery query)
    {
        // Turns the requested zooms into flags by level; values outside 3..20 are ignored and
        // repeated ones have no effect.
        var wantLevel = new bool[LevelCount];
        foreach (var zoom in query.ZoomLevels)
        {
            if (zoom >= MinZoom && zoom <= MaxZoom)
                wantLevel[zoom - MinZoom] = true;
        }
        // Half-sizes of a box around the point, in degrees. For 5 km at latitude 60 that is about
        // 0.045 of latitude and 0.09 of longitude, as a degree of longitude is half as long there.
        var latSpan = query.RadiusMetres / GeoMath.MetresPerDegreeLatitude;
        var lonSpan = GeoMath.LongitudeDegrees(query.RadiusMetres, query.Lat);
        var wholeWorld = latSpan >= 180 || lonSpan >= 180;

        _lock.EnterReadLock();
        try
        {
            // A min-heap on change time: its head is the oldest POP kept, the one to give up when
            // a newer one arrives. The extra place is for the moment between adding a POP and
            // dropping the oldest.
            var newest = new PriorityQueue<VertexEntry, long>(query.PageSize + 1);
            var cells = new List<List<VertexEntry>>();
            _places.CellsNear(query.Lon, query.Lat, wholeWorld ? 180 : lonSpan, wholeWorld ? 90 : latSpan, cells);
            foreach (var cell in cells)
            {
                foreach (var vertex in cell)
                {
                    // Strictly newer than the date: a POP changed at exactly that tick is not
                    // sent. A page size of 0 selects no POPs, and so no clusters either.
                    if (vertex.LastUpdateTicks <= query.VertexSinceTicks || query.PageSize == 0)
                        continue;
                    // A full page keeps its newest: an older POP would be dropped again at once.
                    if (newest.Count == query.PageSize && newest.TryPeek(out _, out var oldest) && vertex.LastUpdateTicks < oldest)
                        continue;
                    // Cells reach beyond the box, so this cheap comparison discards POPs before
                    // the trigonometry of the exact distance.
                    if (!wholeWorld && (Math.Abs(vertex.Lat - query.Lat) > latSpan || LongitudeGap(vertex.Lon, query.Lon) > lonSpan))
                        continue;
                    if (GeoMath.DistanceMetres(query.Lon, query.Lat, vertex.Lon, vertex.Lat) > query.RadiusMetres)
                        continue;
                    // The tag test and the caller's filter come last, for POPs already known to be
                    // in range. The filter runs under the read lock and so must not call back into
                    // methods of this index that take the lock.
                    if (!HasAnyTag(vertex.HashTags, query.HashTags) || !query.Filter(vertex))
                        continue;
                    newest.Enqueue(vertex, vertex.LastUpdateTicks);
                    if (newest.Count > query.PageSize)
                        newest.Dequeue();
                }
            }
            // The heap gives up its oldest POP first, so the list is reversed to put the newest
            // first.
            var page = new List<VertexEntry>(newest.Count);
            while (newest.Count > 0)
                page.Add(newest.Dequeue());
            page.Reverse();

            // POPs on a page often share clusters; the set holds each cluster once. Only clusters
            // reached from the page are looked at, so one whose members all missed the page is not
            // sent even if it changed.
            var clusters = new HashSet<ClusterEntry>();
            foreach (var vertex in page)
            {
                for (var level = 0; level < LevelCount; level++)
                {
                    var cluster = vertex.Clusters[level];
                    if (wantLevel[level] && cluster is not null && cluster.LastUpdate.Ticks > query.ClusterSinceTicks)
                        clusters.Add(cluster);
                }
            }
            var ordered = clusters.ToList();
            // Lower zooms come first and, within a zoom, the older cluster, which gives the set's
            // contents a defined order.
            ordered.Sort((a, b) => a.Zoom != b.Zoom ? a.Zoom.CompareTo(b.Zoom) : a.Created.Ticks.CompareTo(b.Created.Ticks));
            var json = new List<JsonChunk>(ordered.Count);
            foreach (var cluster in ordered)
                json.Add(JsonOf(cluster));
            return new NearbyResult(page.Select(v => v.Id).ToList(), json);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>A cluster's JSON, made once per change; readers may race to make it, with the same result.</summary>
    private static JsonChunk JsonOf(ClusterEntry cluster)
    {
        // The caller must hold the lock in read or write mode, because the members and tags are
        // read below.
        var cached = cluster.Json;
        if (cached is not null)
            return cached;
        // Only a starting size, 536 bytes for 10 members; the buffer grows when the text is
        // longer.
        var buffer = new ArrayBufferWriter<byte>(256 + cluster.Members.Count * 28);
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.WriterOptions))
            WriteCluster(writer, cluster);
        cached = new JsonChunk(buffer.WrittenSpan.ToArray(), kept: true);
        // Stored while readers may share the lock, but clearing needs the write lock, so text
        // built from the old state cannot land here after a change has cleared it.
        cluster.Json = cached;
        return cached;
    }

    /// <summary>
    /// Shortest way round in degrees: 179.9 and -179.9 differ by 359.8, which gives 0.2, so
    /// neighbours across the date line count as close.
    /// </summary>
    private static double LongitudeGap(double a, double b)
    {
        var gap = Math.Abs(a - b) % 360.0;
        return gap > 180 ? 360 - gap : gap;
    }

    /// <summary>
    /// An empty wish list lets every POP through; otherwise one shared tag is enough. The
    /// comparison is exact, including upper and lower case.
    /// </summary>
    private static bool HasAnyTag(string[] tags, IReadOnlyList<string> wanted)
    {
        if (wanted.Count == 0)
            return true;
        foreach (var tag in wanted)
        {
            if (Array.IndexOf(tags, tag) >= 0)
                return true;
        }
        return false;
    }

    private static void WriteCluster(Utf8JsonWriter writer, ClusterEntry cluster)
    {
        writer.WriteStartObject();
        WriteHead(writer, cluster.Id, cluster.Created, cluster.LastUpdate, cluster.Lon, cluster.Lat);
        writer.WriteStartArray(_verticesKey);
        foreach (var member in cluster.Members)
            writer.WriteStringValue(member.EncodedId);
        writer.WriteEndArray();
        WriteTail(writer, cluster.IsFeatured, cluster.Zoom, cluster.HashTags);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes the properties that come before the vertices array, inside an object the caller has
    /// opened. Coordinates go out as longitude, then latitude, the order of a GeoJSON point.
    /// </summary>
    private static void WriteHead(Utf8JsonWriter writer, string id, Stamp created, Stamp lastUpdate, double lon, double lat)
    {
        writer.WriteString(_idKey, id);
        writer.WriteString(_createdKey, created.Text);
        writer.WriteString(_lastUpdateKey, lastUpdate.Text);
        writer.WriteStartObject(_locationKey);
        writer.WriteString(_typeKey, _pointValue);
        writer.WriteStartArray(_coordinatesKey);
        writer.WriteNumberValue(lon);
        writer.WriteNumberValue(lat);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes the properties after the vertices array; the caller closes the object.
    /// </summary>
    private static void WriteTail(Utf8JsonWriter writer, bool isFeatured, int zoom, List<string> hashTags)
    {
        writer.WriteBoolean(_featuredKey, isFeatured);
        writer.WriteNumber(_zoomKey, zoom);
        writer.WriteStartArray(_hashTagsKey);
        foreach (var tag in hashTags)
            writer.WriteStringValue(tag);
        writer.WriteEndArray();
    }
}
