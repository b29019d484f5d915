/*
 * Sends one HTTP request and turns its reply or failure into a single Outcome. Send builds the
 * message, arms the time-out and starts Exchange on the thread pool; Exchange returns an Outcome
 * rather than touching the request, and the posted Apply copies it into the public properties. The
 * PendingIo count raised in Send falls only in Apply, so a path that skipped Apply would leave
 * hosts waiting on that world. Two token sources link the parts: cts stops the exchange when time
 * runs out, done stops the timer once the outcome is applied.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace WordIdle.Engine;

// The exchange runs on the thread pool through one shared HttpClient; the outcome is posted to the
// world that was current at Send and applied there during a frame, so Result and Completed only
// change on the main thread. The time-out runs on that world's real-time clock.
public sealed partial class WebRequest
{
    /// <summary>
    /// Connections are replaced after five minutes so that a long session picks up DNS changes.
    /// With no connect limit here, connecting counts against the request's own time-out.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // TimeoutSeconds governs each request
    };

    /// <summary>
    /// 0 until Send claims the request; the atomic exchange lets only one of two racing calls
    /// through.
    /// </summary>
    private int _sent;

    /// <summary>Creates and sends a GET.</summary>
    public static WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        var r = new WebRequest(url, "GET", "", headers);
        r.Send();
        return r;
    }

    /// <summary>Starts the exchange. The result is applied, and Completed raised, in a later frame of the current world.</summary>
    public void Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A web request is sent once");
        var world = World.Current;
        var pending = PendingIo.Of(world);
        // Counted before any work starts, so the matching End cannot come first and a host sees
        // the request as pending at once.
        pending.Begin();
        var cts = new CancellationTokenSource();
        var done = new CancellationTokenSource();
        var timedOut = new StrongBox<bool>();

        HttpRequestMessage? message;
        string? invalid = null;
        // A bad URL, scheme or header becomes a ConnectionError outcome instead of an exception to
        // the caller. It is posted like a real reply, so callers handle both in the same way.
        try { message = BuildMessage(); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            message = null;
            invalid = e.Message;
        }

        if (message is null)
        {
            var outcome = new Outcome(WebRequestResult.ConnectionError, 0, "", "Cannot send to \"" + Url + "\": " + invalid);
            world.Post(() => Apply(outcome, done, pending));
            return;
        }

        // Zero or less means no time-out.
        if (TimeoutSeconds > 0)
        {
            // Clamped because the product would overflow: 30 gives 30000 ms, 2147483 still fits,
            // and 2147484 becomes int.MaxValue.
            int ms = TimeoutSeconds > int.MaxValue / 1000 ? int.MaxValue : TimeoutSeconds * 1000;
            void Arm() => world.Delay(ms, TimeClock.Real, done.Token).AsTask().ContinueWith(t =>
            {
                // The continuation also runs when done cancels the delay; only a delay that ran
                // out may cancel the exchange.
                if (!t.IsCompletedSuccessfully) return;
                // Set before Cancel, since the catch filters in Exchange read it to tell a
                // time-out from another cancellation.
                timedOut.Value = true;
                cts.Cancel();
            }, TaskContinuationOptions.ExecuteSynchronously);
            // Off the main thread the arming is posted, so the time-out counts from when that post
            // runs, while the exchange starts without waiting for it.
            if (world.MainThread.IsMainThread) Arm(); else world.Post(Arm);
        }

        _ = Task.Run(async () =>
        {
            var outcome = await Exchange(message, timedOut, cts.Token).ConfigureAwait(false);
            message.Dispose();
            world.Post(() => Apply(outcome, done, pending));
        });
    }

    private HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("only http and https are supported");
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        bool hasBody = Method != "GET" && Method != "HEAD";
        ByteArrayContent? content = hasBody ? new ByteArrayContent(Encoding.UTF8.GetBytes(Body ?? "")) : null;
        bool typeGiven = false;
        foreach (var (name, value) in Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                typeGiven = true;
                // HttpClient accepts Content-Type only among the content's headers; for GET and
                // HEAD, which have no content, it is dropped.
                if (content is not null) content.Headers.TryAddWithoutValidation("Content-Type", value);
                continue;
            }
            if (!message.Headers.TryAddWithoutValidation(name, value))
                content?.Headers.TryAddWithoutValidation(name, value); // a content header (Content-Encoding …)
        }
        if (content is not null)
        {
            if (!typeGiven) content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            message.Content = content;
        }
        return message;
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, string Text, string Error);

    private static async Task<Outcome> Exchange(HttpRequestMessage message, StrongBox<bool> timedOut, CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so a failure while reading the body is caught
            // separately below and keeps the status code. Failures here report code 0.
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timedOut.Value)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", Describe(e));
        }

        using (response)
        {
            long code = (long)response.StatusCode;
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (timedOut.Value)
            {
                return new Outcome(WebRequestResult.ConnectionError, code, "", "Request timeout");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException or DecoderFallbackException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, code, "", "Response body could not be read: " + Describe(e));
            }
            if (response.IsSuccessStatusCode) return new Outcome(WebRequestResult.Success, code, text, "");
            // Gives for example "HTTP/1.1 404 Not Found"; the trim removes the space left by an
            // empty reason phrase. The body text is kept with the error.
            string error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(WebRequestResult.ProtocolError, code, text, error);
        }
    }

    /// <summary>
    /// Adds the innermost message, which often names the real cause, such as a refused socket.
    /// </summary>
    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : e.Message + " (" + inner.Message + ")";
    }

    /// <summary>
    /// Runs on the main thread. Result is set after the other properties and Completed raised last,
    /// so a handler sees a full outcome and a count that no longer includes this request.
    /// </summary>
    private void Apply(in Outcome o, CancellationTokenSource done, PendingIo pending)
    {
        done.Cancel(); // releases the pending time-out
        pending.End();
        ResponseCode = o.Code;
        ResponseText = o.Text;
        Error = o.Error;
        Result = o.Result;
        RaiseCompleted();
    }

    private sealed class StrongBox<T> { public T? Value; }
}
