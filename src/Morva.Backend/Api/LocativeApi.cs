/*
 * Registers the routes that read and change vertices and scenes, turning query values and bodies
 * into calls on core.Vertices. The changing routes await that call before they answer Reply.Ok, so
 * a client sees OK only once the operation has finished; the nearby route answers with JSON parts
 * instead. Its optional query values go through ReadNearby, which checks them, fills in defaults
 * and returns one NearbyRequest. The checks made here throw BackendException before core.Vertices
 * is reached.
 */
using System.Text.Json;
using Morva.Backend.Domain;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

internal static class LocativeApi
{
    public const int MaxNearbyPageSize = 1000;
    public const double MaxRadiusMetres = 20_037_509; // half the circumference: the whole planet

    public static void Map(ApiRouter api, BackendCore core)
    {
        api.Map("GET", "vertices/get_nearby_clusters/", request =>
        {
            // This handler is not async, so an exception from ReadNearby leaves the call itself
            // and not a faulted task; the caller has to cover both.
            var nearby = ReadNearby(request);
            return Task.FromResult(Reply.JsonParts(core.Vertices.Nearby(request.Caller, nearby)));
        });

        api.Map("POST", "vertices/create_vertex/", async request =>
        {
            // The vertex text comes from the query and is read first, so a problem with it shows
            // before the body is awaited.
            var vertex = request.RequiredQuery("vertex", core.Options.MaxJsonBodyBytes);
            await core.Vertices.CreateAsync(request.Caller, vertex, await request.ReadBodyAsync());
            return Reply.Ok;
        });

        api.Map("POST", "scenes/update_scene/", async request =>
        {
            await core.Vertices.SaveSceneAsync(request.Caller, await request.ReadBodyAsync());
            return Reply.Ok;
        });

        // Both spellings reach the same operation (with and without the closing slash).
        api.Map("POST", "vertices/like_vertex/", async request =>
        {
            // is_liked goes on as raw text, null included, so LikeAsync decides what it means.
            await core.Vertices.LikeAsync(request.Caller, request.QueryId("vertex_id"), request.Query("is_liked"));
            return Reply.Ok;
        });

        api.Map("POST", "vertices/flag_vertex/", async request =>
        {
            // an app that sends no reason predates the spam flag: its flags were all for inappropriate content
            var reason = request.Query("reason");
            // The default is set before the check below, so a missing or empty reason passes while
            // any other unknown text is refused.
            if (string.IsNullOrEmpty(reason)) reason = Domain.Vertices.FlagInappropriate;
            if (reason != Domain.Vertices.FlagInappropriate && reason != Domain.Vertices.FlagSpam)
                throw new BackendException("reason must be inappropriate or spam.");
            await core.Vertices.FlagAsync(request.Caller, request.QueryId("vertex_id"), reason);
            return Reply.Ok;
        });

        api.Map("DELETE", "vertices/delete_vertex/", async request =>
        {
            await core.Vertices.DeleteAsync(request.Caller, request.QueryId("vertex_id"));
            return Reply.Ok;
        });
    }

    private static NearbyRequest ReadNearby(ApiRequest request)
    {
        (double Lon, double Lat) location;
        // The point is copied out as two doubles, so the parsed document can be disposed at once.
        using (var gps = request.QueryJson("gps_location"))
            location = JsonInput.Point(gps.RootElement, "gps_location");
        var vertexSince = request.QueryDate("last_pulled_vertex_date", ServerDates.Min);
        var clusterSince = request.QueryDate("last_pulled_cluster_date", ServerDates.Min);
        var pageSize = request.QueryInt("pageSize", 500, 0, MaxNearbyPageSize);
        var radiusText = request.Query("radius");
        var radius = 5000.0;
        // An empty radius skips the parsing and keeps 5000. The invariant culture makes "2.5e3"
        // mean 2500 on every machine, while "5,000", "NaN" and "-1" are refused.
        if (!string.IsNullOrEmpty(radiusText)
            && (!double.TryParse(radiusText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out radius)
                || !double.IsFinite(radius) || radius < 0))
            throw new BackendException("radius must be a distance in metres.");
        // A larger radius is cut down, not refused: 30000000 becomes 20037509.
        radius = Math.Min(radius, MaxRadiusMetres);

        var zoomLevels = new List<int>();
        if (!string.IsNullOrEmpty(request.Query("zoom_levels")))
        {
            using var zooms = request.QueryJson("zoom_levels");
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (zooms.RootElement.ValueKind != JsonValueKind.Array || zooms.RootElement.GetArrayLength() > 64)
                throw new BackendException("zoom_levels must be a JSON array of levels.");
            foreach (var level in zooms.RootElement.EnumerateArray())
            {
                // TryGetInt32 throws on a non-number, hence the kind test before it; it returns
                // false for 3.5 or a value beyond 32 bits.
                if (level.ValueKind != JsonValueKind.Number || !level.TryGetInt32(out var zoom))
                    throw new BackendException("zoom_levels must hold whole numbers.");
                zoomLevels.Add(zoom);
            }
        }
        else
        {
            // Without zoom_levels, the 18 levels 3 to 20 are used; an explicit "[]" does not come
            // here and leaves the list empty.
            for (var zoom = 3; zoom <= 20; zoom++)
                zoomLevels.Add(zoom);
        }

        var hashTags = new List<string>();
        // The text "null" counts as no tags here, whereas zoom_levels sent as "null" is refused
        // because it is not an array.
        var tagsText = request.Query("hash_tags");
        if (!string.IsNullOrEmpty(tagsText) && tagsText != "null")
        {
            using var tags = request.QueryJson("hash_tags");
            hashTags = JsonInput.StringList(tags.RootElement, 100, Vertices.MaxHashTagLength, "hash_tags");
        }
        // Only a missing filter becomes None. The comparison below is case-sensitive, so "newest"
        // is refused.
        var filter = request.Query("filter") ?? "None";
        if (filter is not ("None" or "Newest" or "Friends" or "Featured"))
            throw new BackendException("filter must be None, Newest, Friends or Featured.");
        return new NearbyRequest(location.Lon, location.Lat, radius, vertexSince.Ticks, clusterSince.Ticks, pageSize, zoomLevels, hashTags, filter);
    }
}
