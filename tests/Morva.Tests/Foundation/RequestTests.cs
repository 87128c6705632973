/*
 * Covers the callback wrappers Request and FailableRequest, with and without a value, and the text
 * of RequestFailure. Respond runs the stored callback synchronously, and the overload chosen,
 * plain, value or failure, selects which one. Requests are not one-shot, and adding two of them
 * builds a new request that runs both from left to right.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class RequestTests
{
    /// <summary>
    /// The smallest reply possible; a null text stands for a response without a body.
    /// </summary>
    private sealed class Reply(string? text) : IResponseText
    {
        public string? Text { get; } = text;
    }

    [Fact]
    public void Empty_callbacks_and_dummies_answer_without_effect()
    {
        // A null callback is accepted at construction, and Respond then does nothing.
        new Request(null).Respond();
        Request.Dummy.Respond();
        Request<int>.Dummy.Respond(1);
        new FailableRequest(null).Respond(RequestFailure.Unknown);
        new FailableRequest<int>(null).Respond(RequestFailure.Unknown);
    }

    [Fact]
    public void Every_respond_runs_the_callback_again()
    {
        var got = new List<int>();
        var request = new Request<int>(got.Add);
        // Nothing marks a request as answered, so a caller that must react once has to guard
        // against repeats itself.
        request.Respond(1);
        request.Respond(2);
        Assert.Equal(new[] { 1, 2 }, got);
    }

    [Fact]
    public void Failable_request_runs_each_callback_per_answer()
    {
        var log = new List<string>();
        var request = new FailableRequest<int>(v => log.Add("ok " + v), f => log.Add(f.ToString()));
        request.Respond(new RequestFailure("no"));
        request.Respond(5);
        Assert.Equal(new[] { "failure: 'no'", "ok 5" }, log);
    }

    [Fact]
    public void Any_response_form_runs_for_both_answers()
    {
        int runs = 0;
        // The single callback without parameters serves success and failure alike: two answers on
        // each of two requests give 4.
        var plain = new FailableRequest(() => runs++);
        plain.Respond(RequestFailure.Unknown);
        plain.Respond();
        var typed = new FailableRequest<string>(() => runs++);
        typed.Respond("x");
        typed.Respond(RequestFailure.Unknown);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Sum_is_a_new_plain_request_running_left_then_right()
    {
        var log = new List<string>();
        var r = new Request(() => log.Add("a"));
        var sum = r + (() => log.Add("c"));
        sum.Respond();
        // The third entry is a lone a, which shows that adding left the original request
        // unchanged.
        r.Respond();
        Assert.Equal(new[] { "a", "c", "a" }, log);

        var f = new FailableRequest(() => log.Add("f"), _ => log.Add("fail"));
        var fromFailable = f + new Request(() => log.Add("g"));
        // The sum has no failure side: it keeps f's success callback, and the fail callback cannot
        // be reached through it.
        Assert.IsNotType<FailableRequest>(fromFailable);
        log.Clear();
        fromFailable.Respond();
        Assert.Equal(new[] { "f", "g" }, log);

        var typedLog = new List<int>();
        // Both sides receive the same argument, 2 and then 2 * 10, not the result of the one
        // before.
        var t = new Request<int>(typedLog.Add) + new Request<int>(v => typedLog.Add(v * 10));
        t.Respond(2);
        Assert.Equal(new[] { 2, 20 }, typedLog);
        // A null left operand fails when the sum is formed, not later at Respond.
        Assert.Throws<ArgumentNullException>(() => (Request)null! + (Action)(() => { }));
    }

    [Fact]
    public void A_failing_callback_stops_the_chain()
    {
        var log = new List<string>();
        var r = new Request(() => throw new InvalidOperationException()) + (() => log.Add("after"));
        // The exception passes through Respond to the caller, and the right-hand callback is
        // skipped.
        Assert.Throws<InvalidOperationException>(r.Respond);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(false, null, "server connection lost")]
    [InlineData(true, null, "server connection lost")]
    [InlineData(true, "", "")]
    [InlineData(true, "{\"error\":1}", "{\"error\":1}")]
    public void Failure_from_a_reply_keeps_the_body_verbatim(bool hasReply, string? body, string expected)
    {
        var failure = new RequestFailure(null, hasReply ? new Reply(body) : null);
        Assert.Equal(expected, failure.LocalizedMessage);
    }

    [Fact]
    public void Failure_texts()
    {
        Assert.Equal("failure: 'Something went wrong!'", RequestFailure.Unknown.ToString());
        // A null message is accepted and prints as empty text.
        Assert.Equal("failure: ''", new RequestFailure((string?)null).ToString());
    }
}
