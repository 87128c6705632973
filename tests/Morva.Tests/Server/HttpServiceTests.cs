/*
 * Exercises the HTTP client at two levels. The first class checks the strings that BuildUri
 * returns and the addresses that AppServerDirectory accepts, with no engine or socket. The second
 * sends real requests from an HttpRig to a LoopbackServer on the same machine. Its tests queue
 * calls on the rig's HttpService, step frames with StepUntil so that the callbacks can run, and
 * then compare the answers with what the server recorded in Seen or what the host logged.
 * Callbacks only run while frames are stepped, so an assertion on an answer has to come after
 * StepUntil.
 */
using Morva.Platforms;
using System.Text;
using System.Text.RegularExpressions;
using Morva.Data;
using Morva.Server;

namespace Morva.Tests.Server;

/// <summary>
/// Covers both forms of BuildUri: the instance form takes its base address from the session's
/// current target, the static form is handed one.
/// </summary>
public class UriBuildingTests
{
    private const string Base = "http://127.0.0.1:5000/";

    /// <summary>
    /// Only the first '=' of an item separates key from value: "k=a=b+c/d?e#f%" has the value
    /// "a=b+c/d?e#f%", whose own '=' becomes %3D. An item without '=' is appended as it stands, an
    /// empty value keeps its '=', and an empty item list adds no '?'. Characters outside ASCII are
    /// escaped as their UTF-8 bytes, so the emoji, a surrogate pair in the string, yields one
    /// four-byte sequence and not two halves.
    /// </summary>
    [Theory]
    [InlineData("profiles/search/", new[] { "search_string=a b&c", "pagesize=10" }, "profiles/search/?search_string=a%20b%26c&pagesize=10")]
    [InlineData("messages/pull_number_of_unread_messages", new string[0], "messages/pull_number_of_unread_messages")]
    [InlineData("vertices/like_vertex/", new[] { "vertex_id=0123abcd", "is_liked=True" }, "vertices/like_vertex/?vertex_id=0123abcd&is_liked=True")]
    [InlineData("p", new[] { "k=-._~AZaz09" }, "p?k=-._~AZaz09")]
    [InlineData("p", new[] { "k=a=b+c/d?e#f%" }, "p?k=a%3Db%2Bc%2Fd%3Fe%23f%25")]
    [InlineData("p", new[] { "k=\"x\"\n{ }" }, "p?k=%22x%22%0A%7B%20%7D")]
    [InlineData("p", new[] { "k=é€" }, "p?k=%C3%A9%E2%82%AC")]
    [InlineData("p", new[] { "k=😀" }, "p?k=%F0%9F%98%80")]
    [InlineData("p", new[] { "k=" }, "p?k=")]
    [InlineData("p", new[] { "flag" }, "p?flag")]
    public void BuildUri_appends_items_and_percent_encodes_values(string func, string[] items, string expected)
    {
        var session = new ServerConnectSessionSystem(ServerTarget.Personal);
        var http = new HttpService(new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = Base }), session, HttpLogProtocol.None);

        Assert.Equal(Base + expected, http.BuildUri(func, items));
    }

    [Fact]
    public void A_lone_surrogate_is_encoded_as_the_replacement_character()
    {
        // 0xD800 is a high surrogate with no low one after it, so it has no UTF-8 form of its own.
        // The expected %EF%BF%BD is U+FFFD in UTF-8, and the 'x' behind it shows that the encoder
        // doesn't swallow the next character while looking for the missing half.
        var value = new string(new[] { 'a', (char)0xD800, 'x' });
        Assert.Equal(Base + "p?k=a%EF%BF%BDx", HttpService.BuildUri(Base, "p", new[] { "k=" + value }));
    }

    [Fact]
    public void BuildUri_encodes_like_the_standard_escaper_for_every_character_class()
    {
        var sb = new StringBuilder();
        // Steps of 7 from 1 to below 0x3000 pick 1756 code points, on both sides of 0x80 and
        // 0x800, where UTF-8 goes from one byte to two and from two to three. Surrogates start at
        // 0xD800, so the filter matters only if the upper bound is raised past that.
        for (int c = 1; c < 0x3000; c += 7) if (!char.IsSurrogate((char)c)) sb.Append((char)c);
        var value = sb.ToString();

        var url = HttpService.BuildUri(Base, "p", new[] { "k=" + value });

        // The framework's own escaper serves as the reference, so a character that BuildUri
        // wrongly leaves bare or wrongly escapes shows up as a difference.
        Assert.Equal(Base + "p?k=" + Uri.EscapeDataString(value), url);
    }

    [Fact]
    public void BuildUri_uses_the_base_url_of_the_current_target()
    {
        // The Personal address is given without its final slash, yet the URL expected below has
        // one, so the directory must add it; otherwise the port and the path would run together as
        // "5000users/login".
        var directory = new AppServerDirectory(new Dictionary<ServerTarget, string>
        {
            [ServerTarget.Personal] = "http://127.0.0.1:5000",
            [ServerTarget.Production] = "https://example.test/api/",
        });
        var session = new ServerConnectSessionSystem(ServerTarget.Production);
        var http = new HttpService(directory, session, HttpLogProtocol.None);

        Assert.Equal("https://example.test/api/users/login", http.BuildUri("users/login"));
        // The target changes after the service was built. BuildUri must therefore look up the base
        // address on each call; a copy taken in the constructor would still give the Production
        // URL here.
        session.SetServerTarget(ServerTarget.Personal);
        Assert.Equal("http://127.0.0.1:5000/users/login", http.BuildUri("users/login"));
    }

    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("not a url")]
    [InlineData("http://host/?q=1")]
    public void A_server_address_that_is_no_http_base_address_is_refused(string url)
    {
        // The three addresses fail for different reasons: a scheme other than http or https, no
        // absolute URL at all, and a query that would end up in front of the appended path. The
        // constructor itself refuses them, before any request is made, and its message must repeat
        // the address so that a bad setting can be found.
        var error = Assert.Throws<ArgumentException>(() =>
            new AppServerDirectory(new Dictionary<ServerTarget, string> { [ServerTarget.Staging] = url }));
        Assert.Contains(url, error.Message);
    }

    [Fact]
    public void Directory_defaults_personal_to_the_local_port_and_rejects_unknown_targets()
    {
        var directory = new AppServerDirectory();
        // The environment setting can replace the Personal address, so the literal default is
        // compared only on machines where it is not set.
        if (Environment.GetEnvironmentVariable(NetworkConfig.PersonalUrlSetting) is null)
            Assert.Equal("http://127.0.0.1:5000/", directory.GetAppUrl(ServerTarget.Personal));
        // BuildUri joins base and path as plain text, so the address of every defined target has
        // to end in a slash.
        foreach (var target in Enum.GetValues<ServerTarget>()) Assert.EndsWith("/", directory.GetAppUrl(target));

        // A cast can produce an enum value that no member defines. The directory must throw and
        // name the number instead of falling back to some other server.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => directory.GetAppUrl((ServerTarget)7));
        Assert.Contains("unhandled ServerTarget 7", error.Message);
    }
}

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other. The engine tests share
/// a collection because each starts a host while state such as the resolver's registry is
/// process-wide.
/// </summary>
[Collection("Engine")]
public class HttpServiceTests
{
    /// <summary>
    /// Matches the whole header value, lower-case hex in groups of 8-4-4-4-12, so braces, capitals
    /// or surrounding text would fail.
    /// </summary>
    private static readonly Regex GuidForm = new("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");

    [Fact]
    public void Headers_carry_content_type_and_a_fresh_session_id_and_the_token_only_once_signed_in()
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl);
        int answers = 0;

        rig.Http.Get(rig.Http.BuildUri("a"), (_, _) => answers++);
        // The first request has to be answered before the session data is set, or it could go out
        // with the token and the check for a missing Authorization header would mean nothing.
        rig.StepUntil(() => answers == 1);
        rig.Session.SetMultiSessionData("tok-123", "user-1", "");
        rig.Http.Post(rig.Http.BuildUri("b"), (_, _) => answers++);
        rig.StepUntil(() => answers == 2);

        // Sorting by path puts "/a", sent before signing in, at index 0 and "/b", sent after it,
        // at index 1.
        var seen = server.Seen.OrderBy(r => r.RawUrl).ToArray();
        Assert.Equal("application/json; charset=UTF-8", seen[0].Header("Content-Type"));
        Assert.Equal("application/json; charset=UTF-8", seen[1].Header("Content-Type"));
        Assert.Null(seen[0].Header("Authorization"));
        Assert.Equal("Token tok-123", seen[1].Header("Authorization"));
        Assert.Matches(GuidForm, seen[0].Header("apk-session")!);
        Assert.Matches(GuidForm, seen[1].Header("apk-session")!);
        // Two requests of the same HttpService must differ here, so the id is made per request and
        // not once per service or sign-in.
        Assert.NotEqual(seen[0].Header("apk-session"), seen[1].Header("apk-session"));
    }

    [Fact]
    public void Answers_arrive_on_the_main_thread_between_frames_with_the_request_as_sent()
    {
        // The handler echoes method and body, so the reply text itself proves what was sent,
        // including the body of a GET.
        using var server = new LoopbackServer(r => new CannedReply(200, r.Method + " " + r.BodyText, "text/plain"));
        using var rig = new HttpRig(server.BaseUrl);
        // The test method steps the frames on its own thread, so this is the thread the callbacks
        // must report.
        int mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(HttpCall Call, HttpReply? Reply, int Thread)>();
        var url = rig.Http.BuildUri("users/login", "x=1 2");

        rig.Http.Get(url, (call, reply) => answers.Add((call, reply, Environment.CurrentManagedThreadId)), Encoding.UTF8.GetBytes("{\"a\":1}"));
        rig.Http.Delete(rig.Http.BuildUri("d"), (call, reply) => answers.Add((call, reply, Environment.CurrentManagedThreadId)));
        // Leaves the server ample time to reply while no frame runs. Both replies may already be
        // in by then, and they must still wait for the next step.
        Thread.Sleep(200);
        Assert.Empty(answers); // nothing is answered outside a frame

        rig.StepUntil(() => answers.Count == 2);

        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
        // The two requests run at the same time and may be answered in either order, so answers
        // are picked by method and not by index.
        var get = answers.Single(a => a.Call.Method == HttpMethod.Get);
        Assert.Equal(url, get.Call.Uri);
        Assert.Equal("GET {\"a\":1}", get.Reply!.DataAsText);
        Assert.Equal("/users/login?x=1%202", server.Seen.Single(s => s.Method == "GET").RawUrl);
        Assert.Equal("DELETE", server.Seen.Single(s => s.Method != "GET").Method);
    }

    [Fact]
    public void Identical_requests_in_flight_are_sent_once_and_every_caller_gets_the_same_answer()
    {
        int counter = 0;
        // Every request that reaches the handler gets its own number as the body, so equal numbers
        // mean a shared reply. Requests are handled on pool threads, hence the interlocked
        // increment. The delay keeps the first request in flight while the other three calls are
        // made.
        using var server = new LoopbackServer(_ => new CannedReply(200, Interlocked.Increment(ref counter).ToString(), "text/plain", DelayMs: 100));
        using var rig = new HttpRig(server.BaseUrl);
        var answers = new List<string>();
        var url = rig.Http.BuildUri("messages/send_message/");
        byte[] Body(string text) => Encoding.UTF8.GetBytes("{\"message\":\"" + text + "\"}");

        rig.Http.Post(url, (_, r) => answers.Add("first " + r!.DataAsText), Body("hello"));
        rig.Http.Post(url, (_, r) => answers.Add("copy " + r!.DataAsText), Body("hello"));
        rig.Http.Post(url, (_, r) => answers.Add("other body " + r!.DataAsText), Body("hello again"));
        rig.Http.Get(url, (_, r) => answers.Add("other method " + r!.DataAsText));
        rig.StepUntil(() => answers.Count == 4);

        // Four calls make three requests, because method, URL and body together decide whether two
        // calls are identical. Only the second "hello" POST matches one in flight; "hello again"
        // differs in body and the GET in method.
        Assert.Equal(3, server.Seen.Count);
        var first = answers.Single(a => a.StartsWith("first ")).Split(' ')[1];
        Assert.Contains("copy " + first, answers);
        // The last word of each answer is the server's number. With answers such as "first 1",
        // "copy 1", "other body 2" and "other method 3", four answers hold three distinct numbers.
        Assert.Equal(3, answers.Select(a => a.Split(' ').Last()).Distinct().Count());
        Assert.Equal(0, rig.Http.InFlightCount);

        // Once answered, the same request goes out again.
        rig.Http.Post(url, (_, _) => answers.Add("again"), Body("hello"));
        rig.StepUntil(() => answers.Count == 5);
        // A fourth request at the server shows that sharing ends with the answer: the finished
        // reply is not kept as a cache for later calls.
        Assert.Equal(4, server.Seen.Count);
    }

    [Fact]
    public void A_throwing_callback_does_not_keep_a_coalesced_caller_from_its_answer()
    {
        // The delay makes the second Get join the first while it is pending, so both callbacks
        // hang on a single reply and the first one to run throws.
        using var server = new LoopbackServer(_ => new CannedReply(200, "OK", "text/plain", DelayMs: 50));
        using var rig = new HttpRig(server.BaseUrl);
        bool second = false;
        var url = rig.Http.BuildUri("x");

        rig.Http.Get(url, (_, _) => throw new InvalidOperationException("boom"));
        rig.Http.Get(url, (_, _) => second = true);
        rig.StepUntil(() => second);

        // The exception has to end up in the log; had it escaped from the frame step, StepUntil
        // would have thrown before this line.
        Assert.True(rig.Host.Log.Contains("boom"));
    }

    [Fact]
    public void A_transport_failure_answers_with_no_reply()
    {
        int port;
        // Starting a server and disposing it at once yields a port that was free a moment ago and
        // has no listener now, so the connection is refused.
        using (var closed = new LoopbackServer()) port = closed.Port;
        using var rig = new HttpRig($"http://127.0.0.1:{port}/");
        bool answered = false;
        // Starts as a real reply, so the null check below passes only if the callback was handed
        // null.
        HttpReply? reply = new HttpReply(200, null, []);

        rig.Http.Get(rig.Http.BuildUri("gone"), (_, r) => { answered = true; reply = r; });
        rig.StepUntil(() => answered);

        Assert.Null(reply);
        Assert.Equal(0, rig.Http.InFlightCount);
    }

    [Fact]
    public void Many_concurrent_requests_are_all_answered()
    {
        using var server = new LoopbackServer(r => new CannedReply(200, r.RawUrl, "text/plain"));
        using var rig = new HttpRig(server.BaseUrl);
        // Each request has its own query and the server echoes it, so the set reaches 100 only
        // when every call got its own reply. A mixed-up or repeated answer adds nothing to the
        // set, and StepUntil then times out.
        var answers = new HashSet<string>();
        const int count = 100;

        for (int i = 0; i < count; i++) rig.Http.Get(rig.Http.BuildUri("n", "i=" + i), (_, r) => answers.Add(r!.DataAsText));
        rig.StepUntil(() => answers.Count == count);

        Assert.Equal(count, server.Seen.Count);
    }

    /// <summary>
    /// Covers empty and long bodies, with and without a declared length, plain and gzipped. The
    /// text consists of numbered blocks of seven characters, cut to the exact length: 200,000 / 7 +
    /// 1 gives 28,572 blocks or 200,004 characters, of which the last four are dropped. The running
    /// numbers make a lost or swapped piece visible. Length 0 builds one block and cuts it away.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, false, 200_000)]
    [InlineData(true, false, 0)]
    [InlineData(true, false, 200_000)]
    [InlineData(false, true, 200_000)]
    [InlineData(true, true, 70_000)]
    public void A_reply_body_reads_whole_with_or_without_a_declared_length_and_compressed(bool chunked, bool gzip, int length)
    {
        // bodies longer than the client's read chunks, so a body split over several reads must come out in order
        var body = string.Concat(Enumerable.Range(0, length / 7 + 1).Select(i => (i % 1000).ToString("D6") + ","))[..length];
        using var server = new LoopbackServer(_ => new CannedReply(200, body, "text/plain", Chunked: chunked, Gzip: gzip));
        using var rig = new HttpRig(server.BaseUrl);
        HttpReply? reply = null;
        bool answered = false;

        rig.Http.Get(rig.Http.BuildUri("big"), (_, r) => { answered = true; reply = r; });
        rig.StepUntil(() => answered);

        Assert.NotNull(reply);
        Assert.Equal(200, reply!.StatusCode);
        // The body is pure ASCII, so bytes and characters count the same. In the gzip cases this
        // is the unpacked length, so the client must have decompressed the data before handing it
        // over.
        Assert.Equal(length, reply.Data.Length);
        Assert.Equal(body, reply.DataAsText);
    }

    /// <summary>
    /// GetOnly and PostOnly divide the requests into GET and the rest: a DELETE is logged whenever
    /// a POST is, as the shared logsPost flag shows.
    /// </summary>
    [Theory]
    [InlineData(HttpLogProtocol.None, false, false)]
    [InlineData(HttpLogProtocol.GetOnly, true, false)]
    [InlineData(HttpLogProtocol.PostOnly, false, true)]
    [InlineData(HttpLogProtocol.All, true, true)]
    public void The_log_protocol_chooses_which_requests_are_logged_without_secrets(HttpLogProtocol protocol, bool logsGet, bool logsPost)
    {
        using var server = new LoopbackServer();
        using var rig = new HttpRig(server.BaseUrl, logProtocol: protocol);
        int answers = 0;
        var get = rig.Http.BuildUri("g", "fcm_token=push-secret", "user_id=u1");
        var post = rig.Http.BuildUri("p");

        rig.Http.Get(get, (_, _) => answers++);
        rig.Http.Post(post, (_, _) => answers++);
        rig.Http.Delete(post, (_, _) => answers++);
        rig.StepUntil(() => answers == 3);

        // Masking replaces only the value of fcm_token; the key and the user_id next to it stay
        // readable in the log line.
        Assert.Equal(logsGet, rig.Host.Log.Contains("GET: " + server.BaseUrl + "g?fcm_token=***&user_id=u1"));
        Assert.Equal(logsPost, rig.Host.Log.Contains("POST: " + post));
        Assert.Equal(logsPost, rig.Host.Log.Contains("DELETE: " + post));
        Assert.False(rig.Host.Log.Contains("push-secret"));
    }
}
