/*
 * Posts chat messages and fetches the unread count over HTTP, handing each outcome to the caller's
 * request object from the reply callback. AwakeInit has to run before either call, because it
 * fills the fields that Http and Logger read. Reply checking is left to ServiceReplies, while the
 * nested struct fixes the JSON shape of an outgoing message.
 */
using System.Text;
using Morva.Data;
using Morva.Foundation;
using Newtonsoft.Json;

namespace Morva.Server;

/// <summary>Sends one chat message, optionally with an attached POP and its scene; asks for the number of unread messages.</summary>
public sealed class MessageService : IMessageService, IHasAwakeInit
{
    public const string SendMessageCall = "messages/send_message/";
    public const string PullNumberOfUnreadMessagesCall = "messages/pull_number_of_unread_messages";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    /// <summary>
    /// Only the message and the request are required; a null vertex or scene is passed on into the
    /// body.
    /// </summary>
    public void SendMessage(MessageModel message, VertexModel? vertex, SceneModel? scene, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(SendMessageCall);
        // The body is built as an argument, so it is serialized before Post runs: later changes to
        // the models don't reach it, and a serialization error is thrown to the caller, not sent
        // to the request.
        Http.Post(url, (_, reply) => ServiceReplies.AnswerRefusable(this, url, reply, Logger, request),
            Encoding.UTF8.GetBytes(new MessageBodyContainer(message, vertex, scene).GetMessageBody()));
    }

    public void PullNumberOfUnreadMessages(FailableRequest<int> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(PullNumberOfUnreadMessagesCall);
        Http.Get(url, (_, reply) =>
        {
            // The count is used only when TryRead returns true; otherwise its failure is the
            // single answer.
            if (!ServiceReplies.TryRead(this, url, reply, Logger, out int count, out var failure))
            {
                request.Respond(failure);
                return;
            }
            request.Respond(count);
        });
    }

    /// <summary>The body of a sent message: the message, and the attached POP and scene or null.</summary>
    public readonly struct MessageBodyContainer
    {
        /// <summary>
        /// The explicit JSON names keep the body's keys unchanged if a field is renamed.
        /// </summary>
        [JsonProperty("message")]
        public readonly MessageModel message;

        [JsonProperty("vertex")]
        public readonly VertexModel? vertex;

        [JsonProperty("scene")]
        public readonly SceneModel? scene;

        public MessageBodyContainer(MessageModel message, VertexModel? vertex, SceneModel? scene)
        {
            this.message = message;
            this.vertex = vertex;
            this.scene = scene;
        }

        /// <summary>The JSON form (the app's settings, indented), absent members as null.</summary>
        public string GetMessageBody() => BackEnd.ToJson(this);
    }
}
