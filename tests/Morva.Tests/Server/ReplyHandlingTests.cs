/*
 * Checks how a finished HTTP reply becomes a success or failure for the caller, and what gets
 * logged on the way. The first class feeds hand-made HttpReply objects to the BackendReplies
 * methods and collects the outcome through FailableRequest callbacks. The second calls
 * HttpResponseLogger directly and reads the lines back from the host. No server or frame is
 * involved: the callbacks run inside the Answer call, so results can be asserted right after it,
 * while the HeadlessHost is there to capture the log.
 */
using Morva.Platforms;
using System.Text;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server;

[Collection("Engine")]
public class ReplyHandlingTests
{
    /// <summary>
    /// Smallest model with something to read from JSON: {"Value":7} must arrive as 7.
    /// </summary>
    private sealed class Reading
    {
        public int Value { get; set; }
    }

    private static HttpReply Reply(int status, string body, string? type = "application/json") => new(status, type, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Short plain text passes through to the user. An empty body, or one that is HTML, is replaced
    /// by the general connection message. HTML is recognised in two ways: by content type, as with
    /// "oops" sent as text/html with a charset, and by the body itself, as with the doctype sent as
    /// text/plain behind leading spaces.
    /// </summary>
    [Theory]
    [InlineData(500, "ERROR: Invalid username.", "text/plain", "ERROR: Invalid username.")]
    [InlineData(401, "Not signed in.", "text/plain", "Not signed in.")]
    [InlineData(404, "", "text/plain", "server connection lost")]
    [InlineData(502, "<html><body>Bad gateway</body></html>", "text/html", "server connection lost")]
    [InlineData(503, "  <!DOCTYPE html><p>down</p>", "text/plain", "server connection lost")]
    [InlineData(500, "oops", "text/html; charset=utf-8", "server connection lost")]
    public void A_non_success_status_is_a_failure_carrying_short_plain_text_only(int status, string body, string type, string expected)
    {
        using var host = new HeadlessHost();
        var logger = new HttpResponseLogger();
        string? modelFailure = null, noResultFailure = null, textFailure = null;
        bool anySuccess = false;

        // The same reply goes through all three ways of answering, which must agree on the failure
        // text and leave the success callback alone.
        BackendReplies.AnswerModel("svc", "u", Reply(status, body, type), logger, new FailableRequest<Reading>(_ => anySuccess = true, f => modelFailure = f.LocalizedMessage));
        BackendReplies.AnswerNoResult("svc", "u", Reply(status, body, type), logger, new FailableRequest(() => anySuccess = true, f => noResultFailure = f.LocalizedMessage));
        BackendReplies.AnswerText("svc", "u", Reply(status, body, type), logger, new FailableRequest<string>(_ => anySuccess = true, f => textFailure = f.LocalizedMessage));

        Assert.False(anySuccess);
        Assert.Equal(expected, modelFailure);
        Assert.Equal(expected, noResultFailure);
        Assert.Equal(expected, textFailure);
        // The logger prints the type name of the service it is given. Here that is the string
        // "svc", hence "String" in front of the URL.
        Assert.True(host.Log.Contains("backend unexpected response @ 'String::u'"));
    }

    /// <summary>
    /// Building RequestFailure directly skips the filtering that StatusFailure does: HTML stays as
    /// it is and an empty body gives an empty message. Only a missing reply falls back to the
    /// general text.
    /// </summary>
    [Theory]
    [InlineData(null, "server connection lost")]
    [InlineData("", "")]
    [InlineData("<html>Bad gateway</html>", "<html>Bad gateway</html>")]
    [InlineData("{\"error\":1}", "{\"error\":1}")]
    public void A_failure_built_from_a_reply_keeps_its_body_verbatim_even_an_empty_one(string? body, string expected)
    {
        var reply = body is null ? null : Reply(500, body, "text/plain");
        Assert.Equal(expected, new RequestFailure(null, reply).LocalizedMessage);
    }

    [Fact]
    public void A_long_error_text_is_not_shown_to_the_user()
    {
        // One character over the limit is the shortest text that must be replaced.
        var failure = BackendReplies.StatusFailure(Reply(500, new string('x', BackendReplies.MaxPlainErrorLength + 1), "text/plain"));
        Assert.Equal(RequestFailure.NoResponseFailureText, failure.LocalizedMessage);
    }

    [Fact]
    public void Success_replies_answer_the_model_the_text_or_plain_success_and_no_reply_is_an_empty_failure()
    {
        using var host = new HeadlessHost();
        var logger = new HttpResponseLogger();
        var answers = new List<string>();

        BackendReplies.AnswerModel("svc", "u", Reply(200, "{\"Value\":7}"), logger, new FailableRequest<Reading>(r => answers.Add("model " + r.Value), f => answers.Add("fail")));
        // The JSON literal null is a valid answer: it counts as a success with a null model and
        // not as an unreadable body.
        BackendReplies.AnswerModel("svc", "u", Reply(200, "null"), logger, new FailableRequest<Reading?>(r => answers.Add("model " + (r is null ? "none" : "some")), f => answers.Add("fail")));
        BackendReplies.AnswerText("svc", "u", Reply(200, "custom-token"), logger, new FailableRequest<string>(t => answers.Add("text " + t), f => answers.Add("fail")));
        BackendReplies.AnswerNoResult("svc", "u", Reply(204, ""), logger, new FailableRequest(() => answers.Add("done"), f => answers.Add("fail")));
        // A missing reply fails with an empty message, unlike an error status with an empty body,
        // which shows the connection text.
        BackendReplies.AnswerModel("svc", "u/none", null, logger, new FailableRequest<Reading>(_ => answers.Add("model"), f => answers.Add("fail '" + f.LocalizedMessage + "'")));

        // The list is compared in order and in full, so each call must have answered exactly once
        // and before the next one began.
        Assert.Equal(new[] { "model 7", "model none", "text custom-token", "done", "fail ''" }, answers);
        Assert.True(host.Log.Contains("backend null response @ String::u/none"));
    }

    [Fact]
    public void An_unreadable_body_is_a_failure_carrying_the_body_and_is_logged()
    {
        using var host = new HeadlessHost();
        string? failure = null;

        // The status says success, but the text isn't JSON. The parse error must turn into a
        // failure that carries the body, so a message the backend sent with status 200 still
        // reaches the user.
        BackendReplies.AnswerModel("svc", "u", Reply(200, "ERROR: Invalid password.", "text/plain"), new HttpResponseLogger(),
            new FailableRequest<Reading>(_ => { }, f => failure = f.LocalizedMessage));

        Assert.Equal("ERROR: Invalid password.", failure);
        Assert.True(host.Log.Contains("backend exception in response @ 'String::u'"));
    }

    [Fact]
    public void A_success_handler_that_throws_is_not_answered_again_as_a_failure()
    {
        using var host = new HeadlessHost();
        int failures = 0;

        // The exception comes from the caller's success handler and not from reading the body, so
        // it must pass through AnswerModel. If the success call were covered by the handling for
        // unreadable bodies, one request would be answered twice and a screen bug logged as a
        // backend fault.
        var error = Assert.Throws<InvalidOperationException>(() => BackendReplies.AnswerModel("svc", "u", Reply(200, "{\"Value\":1}"), new HttpResponseLogger(),
            new FailableRequest<Reading>(_ => throw new InvalidOperationException("screen bug"), _ => failures++)));

        Assert.Equal("screen bug", error.Message);
        Assert.Equal(0, failures);
        Assert.False(host.Log.Contains("backend exception in response"));
    }
}

/// <summary>
/// Fixes the exact wording of the log lines and the masking of secrets in URLs, bodies and
/// exception texts.
/// </summary>
[Collection("Engine")]
public class ResponseLoggerTests
{
    [Fact]
    public void The_three_lines_name_the_service_and_the_url()
    {
        using var host = new HeadlessHost();
        var logger = new HttpResponseLogger();
        var reply = new HttpReply(200, "text/plain", Encoding.UTF8.GetBytes("body text"));

        logger.LogNullResponse(new ContentService(), "http://h/a");
        // A null service gives the compiler nothing to infer the type from, so it is stated; the
        // line then shows "null" in place of a type name.
        logger.LogNullResponse<object>(null, "http://h/b");
        logger.LogUnexpectedResponse(new ContentService(), "http://h/c", reply);
        logger.LogExceptionInResponse(new ContentService(), "http://h/d", reply, new FormatException("bad"));

        var lines = host.Log.Lines.Select(l => l.Text).ToArray();
        Assert.Contains("backend null response @ ContentService::http://h/a", lines);
        Assert.Contains("backend null response @ null::http://h/b", lines);
        Assert.Contains("backend unexpected response @ 'ContentService::http://h/c'\nresponse: 'body text'", lines);
        var exception = lines.Single(l => l.StartsWith("backend exception in response"));
        // Only the start and the end are compared, which leaves room for whatever the exception's
        // text adds after its message.
        Assert.StartsWith("backend exception in response @ 'ContentService::http://h/d'\nexception: 'System.FormatException: bad", exception);
        Assert.EndsWith("'\nresponse: 'body text'", exception);
    }

    [Fact]
    public void Tokens_and_passwords_never_reach_the_log()
    {
        using var host = new HeadlessHost();
        var logger = new HttpResponseLogger();
        // The space before the colon after "password" is deliberate: masking must not depend on
        // compact JSON.
        var reply = new HttpReply(200, "application/json", Encoding.UTF8.GetBytes("{\"token\":\"s3cr3t-tok\",\"userid\":\"u1\",\"password\" : \"hunter2\"}"));

        // Puts secrets in all three inputs at once. The URL has a token in its query, the body has
        // the token and the password, and the exception message repeats the token both in quotes
        // and after "Authorization: Token".
        logger.LogExceptionInResponse(new ContentService(), "http://h/users/login?access_token=fb-secret&x=1", reply,
            new InvalidOperationException("Error converting value \"s3cr3t-tok\" with Authorization: Token s3cr3t-tok"));
        logger.LogUnexpectedResponse(new ContentService(), "http://h/profiles/logout/?fcm_token=push-secret", reply);

        var all = string.Join("\n", host.Log.Lines.Select(l => l.Text));
        Assert.DoesNotContain("s3cr3t-tok", all);
        Assert.DoesNotContain("hunter2", all);
        Assert.DoesNotContain("fb-secret", all);
        Assert.DoesNotContain("push-secret", all);
        // The neighbours of the secrets must survive: masking removes single values, not whole
        // bodies or query strings, so the log stays useful.
        Assert.Contains("\"userid\":\"u1\"", all);
        Assert.Contains("access_token=***&x=1", all);
    }
}
