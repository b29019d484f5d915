/*
 * Runs WebRequest against a LoopbackServer, or against addresses that cannot be reached. The
 * exchange runs in the background and posts its outcome to the world's main-thread queue; the
 * request changes state only when a later Step applies it. Post and Get send at once, while a
 * request made with the constructor waits for Send. Most tests go through Deliver, which steps the
 * world until the request is done, and then compare result, code, text and error.
 */
using System.Collections;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>Steps the world each time the exchange has posted its outcome, until the request is done.</summary>
    private static void Deliver(HeadlessHost host, WebRequest r) => Assert.True(host.StepUntilAnswered(() => r.IsDone, 20));

    [Fact]
    public void A_post_sends_body_and_headers_and_completes_on_the_main_thread_only_when_the_world_steps()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "{\"ok\":true}"));
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();

        // The ü takes two bytes in UTF-8, so this body has 9 characters but 10 bytes. A length
        // counted in characters would cut off the closing brace.
        var r = WebRequest.Post(server.Url("/v2/user"), "{\"n\":\"ü\"}", new Dictionary<string, string>
        {
            ["x-authorization"] = "abc123",
            ["x-app-id"] = "app",
        });
        // Nothing is missed by subscribing after Post has sent the request, because completion is
        // raised only inside a step and none has run yet.
        r.Completed += req => seen.Add($"{req.Result}:{req.ResponseCode}:{Environment.CurrentManagedThreadId == mainThread}");

        string? resumedWith = null;
        // Yielding the request itself suspends the coroutine until it is done. The text is copied
        // after that, so a null here would mean the coroutine never resumed.
        IEnumerator Wait() { yield return r; resumedWith = r.ResponseText; }
        var go = new GameObject("waiter");
        var holder = go.AddComponent<Holder>();
        holder.StartCoroutine(Wait());

        // Waits for the exchange to post its outcome without stepping the world, which leaves the
        // answer in the queue for the checks that follow.
        host.WaitForIo();
        Assert.True(host.World.MainThread.Pending > 0);
        Assert.Equal(WebRequestResult.InProgress, r.Result); // answered, but not applied before a frame
        Assert.Empty(seen);
        // This one frame has to apply the outcome, raise Completed on the main thread and resume
        // the waiting coroutine.
        host.Step();

        Assert.Equal(new[] { "Success:200:True" }, seen);
        Assert.Equal("{\"ok\":true}", r.ResponseText);
        Assert.Equal("{\"ok\":true}", resumedWith);
        Assert.True(server.Received.TryDequeue(out var got));
        Assert.Equal("POST", got!.Method);
        Assert.Equal("/v2/user", got.Path);
        Assert.Equal("{\"n\":\"ü\"}", got.Body);
        // The headers given above name no content type, so the default for a post applies.
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal("abc123", got.Headers["x-authorization"]);
        Assert.Equal("app", got.Headers["x-app-id"]);
    }

    private sealed class Holder : Component { }

    /// <summary>
    /// Each row holds the raw answer, then the expected result, code and text. Here the 2xx codes
    /// succeed, while 304 counts as a protocol error just like 401 and 500. Protocol errors keep
    /// their body text; a body that is cut short or cannot be decoded keeps the code but gives
    /// empty text.
    /// </summary>
    public static TheoryData<byte[], WebRequestResult, long, string> Answers => new()
    {
        { LoopbackServer.Response(201, "Created", "made"), WebRequestResult.Success, 201, "made" },
        { LoopbackServer.Response(204, "No Content", ""), WebRequestResult.Success, 204, "" },
        { LoopbackServer.Response(401, "Unauthorized", "{\"error\":\"bad signature\"}"), WebRequestResult.ProtocolError, 401, "{\"error\":\"bad signature\"}" },
        { LoopbackServer.Response(500, "Internal Server Error", "boom"), WebRequestResult.ProtocolError, 500, "boom" },
        { LoopbackServer.Response(304, "Not Modified", ""), WebRequestResult.ProtocolError, 304, "" },
        // promises 100 bytes, sends 4 and hangs up
        { LoopbackServer.Response(200, "OK", "half", contentLength: "100"), WebRequestResult.DataProcessingError, 200, "" },
        { LoopbackServer.Response(200, "OK", "x", extraHeaders: "Content-Type: text/plain; charset=no-such-charset\r\n"), WebRequestResult.DataProcessingError, 200, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_maps_to_its_outcome_code_and_text(byte[] answer, WebRequestResult result, long code, string text)
    {
        using var server = new LoopbackServer(_ => answer);
        using var host = new HeadlessHost();
        var r = WebRequest.Post(server.Url(), "{}");
        Deliver(host, r);
        Assert.Equal(result, r.Result);
        Assert.Equal(code, r.ResponseCode);
        Assert.Equal(text, r.ResponseText);
        // Holds in both directions: a success has no error text, and each of the other outcomes
        // must have one.
        Assert.Equal(result == WebRequestResult.Success, r.Error == "");
    }

    [Fact]
    public void A_given_content_type_replaces_the_default_and_get_sends_no_body()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "fine"));
        using var host = new HeadlessHost();
        // The header name is in lower case on purpose: it must replace the default Content-Type
        // however it is written.
        var post = WebRequest.Post(server.Url("/p"), "a=1", new Dictionary<string, string> { ["content-type"] = "application/x-www-form-urlencoded" });
        Deliver(host, post);
        var get = WebRequest.Get(server.Url("/g?x=1"));
        Deliver(host, get);

        // The post was delivered before the get was made, so index 0 is the post and index 1 the
        // get.
        var reqs = server.Received.ToArray();
        Assert.Equal("application/x-www-form-urlencoded", reqs[0].Headers["Content-Type"]);
        Assert.Equal(("GET", "/g?x=1", ""), (reqs[1].Method, reqs[1].Path, reqs[1].Body));
        Assert.False(reqs[1].Headers.ContainsKey("Content-Type"));
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal("fine", get.ResponseText);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Unreachable_or_invalid_addresses_are_connection_errors(string url)
    {
        // Attribute arguments must be constants, so the address with an unused port can only be
        // put together here.
        if (url == "refused") url = $"http://127.0.0.1:{LoopbackServer.FreePort()}/";
        using var host = new HeadlessHost();
        var r = WebRequest.Post(url, "{}");
        // Even an address that can't be parsed fails through the normal completion path instead of
        // throwing from Post. No response ever came, so the code stays 0.
        Deliver(host, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public void A_silent_server_times_out_on_the_worlds_real_clock()
    {
        using var server = new LoopbackServer(_ => null);
        using var host = new HeadlessHost();
        host.World.Clock.TimeScale = 0; // the time-out is measured in real time, not game time
        // Built with the constructor instead of Post, so the time-out and the listener are in
        // place before Send starts the exchange.
        var r = new WebRequest(server.Url(), "POST", "{}") { TimeoutSeconds = 2 };
        int completed = 0;
        r.Completed += _ => completed++;
        r.Send();
        // Makes sure the request has reached the server, so what times out is the wait for an
        // answer and not the connecting.
        Assert.True(SpinWait.SpinUntil(() => !server.Received.IsEmpty, TimeSpan.FromSeconds(20)));

        // 1.9 s is still below the limit of 2 s; the 0.2 s added next brings the total to 2.1 s
        // and past it.
        host.Advance(1.9f);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        host.Advance(0.2f);
        Deliver(host, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Contains("timeout", r.Error, StringComparison.OrdinalIgnoreCase);
        // The time-out must complete the request exactly once and leave no delay behind in the
        // world.
        Assert.Equal(1, completed);
        Assert.Equal(0, host.World.Delays.Count);
    }

    [Fact]
    public void A_finished_request_leaves_no_pending_time_out_and_cannot_be_sent_twice()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", ""));
        using var host = new HeadlessHost();
        var r = WebRequest.Post(server.Url(), "{}");
        Deliver(host, r);
        host.Step();
        // The time-out is kept as a delay of the world, so an answered request has to take it out
        // again.
        Assert.Equal(0, host.World.Delays.Count);
        // Post has already sent this request, so calling Send now is a second sending.
        Assert.Throws<InvalidOperationException>(r.Send);
    }
}
