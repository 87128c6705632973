/*
 * Checks the two static readers of SocketService against literal JSON arguments, with no server or
 * engine started. TryReadPayload takes a named member of the argument's object and parses that
 * member's text as JSON a second time into the requested type. TryReadMap keeps the argument's own
 * members as strings. A refused argument has to come back as false, not as an exception.
 */
using Morva.Data;
using Morva.Server;

namespace Morva.Tests.Server.Socket;

/// <summary>How a server event's first argument becomes a handler's payload.</summary>
public class SocketPayloadTests
{
    [Theory]
    [InlineData("{\"data\":\"\\\"5f1e0c2a9b3d4e5f6a7b8c9d\\\"\"}", true)] // a profile id: JSON text inside the text
    [InlineData("{\"data\":\"5f1e0c2a9b3d4e5f6a7b8c9d\"}", false)] // the bare id is not JSON
    [InlineData("{\"data\":\"\"}", false)]
    [InlineData("{\"data\":5}", false)]
    [InlineData("{\"payload\":\"\\\"x\\\"\"}", false)]
    [InlineData("[\"\\\"x\\\"\"]", false)]
    [InlineData("null", false)]
    [InlineData("{ broken", false)]
    public void A_text_payload_is_read_only_from_a_data_member_holding_JSON(string argument, bool read)
    {
        Assert.Equal(read, SocketService.TryReadPayload(argument, "data", out string id));
        // Only an accepted row has an id to compare; the refused rows check the return value
        // alone.
        if (read) Assert.Equal("5f1e0c2a9b3d4e5f6a7b8c9d", id);
    }

    [Fact]
    public void A_model_payload_is_read_with_the_apps_settings_and_a_wrong_shape_is_refused()
    {
        // The object is JSON text inside a JSON string, hence the doubled escaping; its "_id" and
        // "follower" members land in Id and followerId.
        var argument = "{\"data\":\"{\\\"_id\\\":\\\"aaaaaaaaaaaaaaaaaaaaaaaa\\\",\\\"followee\\\":\\\"me\\\",\\\"follower\\\":\\\"ann\\\",\\\"created\\\":\\\"2026-01-02T03:04:05+01:00\\\"}\"}";
        Assert.True(SocketService.TryReadPayload(argument, "data", out RelationshipModel relation));
        Assert.Equal(("aaaaaaaaaaaaaaaaaaaaaaaa", "ann"), (relation.Id, relation.followerId));

        Assert.False(SocketService.TryReadPayload("{\"data\":\"[1,2]\"}", "data", out RelationshipModel _));
        Assert.False(SocketService.TryReadPayload("{\"data\":\"{\\\"created\\\":\\\"not a date\\\"}\"}", "data", out RelationshipModel _));
    }

    [Fact]
    public void A_push_map_keeps_its_text_members()
    {
        Assert.True(SocketService.TryReadMap("{\"url\":\"message\",\"data\":\"{}\",\"badge\":3}", out var map));
        // The number 3 under "badge" is dropped without failing the read, and "{}" stays as text
        // instead of being parsed.
        Assert.Equal(new Dictionary<string, string> { ["url"] = "message", ["data"] = "{}" }, map);
        Assert.False(SocketService.TryReadMap("[\"message\"]", out _));
        Assert.False(SocketService.TryReadMap("not json", out _));
    }
}
