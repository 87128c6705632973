/*
 * Registers the message routes, each passing the caller and the request's values to
 * core.Messaging. Sending answers plain OK, the two counting routes answer a bare JSON number, and
 * creating a thread answers the thread itself.
 */
using Morva.Backend.Domain;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

internal static class MessageApi
{
    public static void Map(ApiRouter api, BackendCore core)
    {
        api.Map("POST", "messages/send_message/", async request =>
        {
            await core.Messaging.SendAsync(request.Caller, await request.ReadBodyAsync());
            return Reply.Ok;
        });
        api.Map("GET", "messages/pull_number_of_unread_messages", request =>
        {
            // Counted now and captured, because the lambda given to Reply.Json runs only when the
            // reply is written.
            var count = core.Messaging.UnreadCount(request.Caller);
            return Task.FromResult(Reply.Json(w => w.WriteNumberValue(count)));
        });
        api.Map("POST", "messages/create_message_thread/", async request =>
        {
            var thread = await core.Messaging.CreateThreadAsync(request.Caller, await request.ReadBodyAsync());
            return Reply.Json(w => ModelWriter.WriteThread(w, thread));
        });
        api.Map("POST", "messages/read_thread/", async request =>
        {
            var threadId = request.QueryId("message_thread_id");
            var profileId = request.QueryId("profile_id");
            // Without viewed_date the server's current time is the fallback, taken when the
            // request is handled.
            var viewed = request.QueryDate("viewed_date", ServerDates.Now());
            // The number sent back is what ReadThreadAsync returns, so no second query is needed
            // for it.
            var count = await core.Messaging.ReadThreadAsync(request.Caller, threadId, profileId, viewed);
            return Reply.Json(w => w.WriteNumberValue(count));
        });
    }
}
