/*
 * Hosts the collector's HTTP endpoints on Kestrel and owns the record store and the commit queue
 * behind them. StartAsync builds everything and returns a host only once the server listens;
 * StopAsync takes it down in the reverse order: server, commit queue, store. The nested Endpoints
 * class handles requests. A posted record passes through fault injection, the size limit, the app
 * id and signature checks and parsing before GroupCommit stores it and the answer goes out. The
 * read pages query the store directly, and the optional control routes change the TestControls
 * that later requests see.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace WordIdle.Collector;

/// <summary>
/// A running collector: the SDK's endpoints under /v2 on Kestrel, records in SQLite.
/// Start it with <see cref="StartAsync"/>; the game and tests embed it on a free loopback port.
/// </summary>
public sealed class CollectorHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IRecordStore _store;
    private readonly GroupCommit _commit;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; changed only through Interlocked in StopAsync.
    /// </summary>
    private int _stopped;

    private CollectorHost(WebApplication app, IRecordStore store, GroupCommit commit, string baseUrl)
    {
        _app = app;
        _store = store;
        _commit = commit;
        BaseUrl = baseUrl;
    }

    /// <summary>Root of the server, e.g. http://127.0.0.1:5080 (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>The SDK's backend base URL: <see cref="BaseUrl"/> + "/v2".</summary>
    public string ApiUrl => BaseUrl + "/v2";

    /// <summary>Every address Kestrel listens on.</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>
    /// Opens the database, reads the configs file and starts listening.
    /// Throws <see cref="ArgumentException"/> for unusable options and <see cref="InvalidDataException"/>
    /// for an unreadable configs file or database.
    /// </summary>
    public static async Task<CollectorHost> StartAsync(CollectorOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        // Loaded before the store is opened, so an unreadable configs file leaves nothing to
        // close.
        var initAnswer = options.ConfigsPath is null ? InitAnswer.Empty : InitAnswer.Load(options.ConfigsPath);
        var store = RecordStores.Open(options.DatabasePath);
        GroupCommit? commit = null;
        try
        {
            // The empty builder brings no server, routing, logging or configuration sources, so
            // whatever the collector needs has to be added explicitly below.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(CollectorHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Kestrel enforces the same limit while a body is being read. Its exception with
                // status 413 is what ReadBody turns into null.
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            });
            builder.WebHost.UseUrls(options.Urls);
            builder.Services.AddRoutingCore();
            // The embedder owns Ctrl+C and SIGTERM; the default console lifetime would swallow them.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // A slowed answer must not hold up the game's exit for long.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
            builder.Logging.ClearProviders();
            // Without a sink there is no log provider. With one, the longest matching category
            // prefix decides: "Microsoft" logs from Warning up, but "Microsoft.Hosting.Lifetime"
            // from Information.
            if (options.LogSink is { } sink)
            {
                builder.Logging.AddProvider(new SinkLoggerProvider(sink));
                builder.Logging.SetMinimumLevel(LogLevel.Information);
                builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
                builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            }

            var app = builder.Build();
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("WordIdle.Collector");
            commit = new GroupCommit(store, logger);
            var endpoints = new Endpoints(options, store, commit, initAnswer, logger);
            endpoints.Map(app);

            string[] addresses;
            try
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
                // Read after the start because only then are the real ports known: a URL with port
                // 0 is listed here with the port that the system chose.
                addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
                if (addresses.Length == 0) throw new InvalidOperationException("the server reported no listen address");
            }
            catch
            {
                // Covers a failed or cancelled start. The app goes first, then the outer catch
                // closes the commit queue and the store, the same order as in StopAsync.
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }

            // The first address becomes BaseUrl. Its trailing slash is removed so that ApiUrl ends
            // in "/v2" and not "//v2".
            var host = new CollectorHost(app, store, commit, addresses[0].TrimEnd('/')) { Addresses = addresses };
            if (endpoints.Logger.IsEnabled(LogLevel.Information))
                endpoints.Logger.Listening(string.Join(", ", addresses), options.AppId, store.Description);
            return host;
        }
        catch
        {
            // Null when the failure came before the queue was created. The queue is disposed
            // before the store because it writes to it.
            commit?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening, letting requests in flight finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Only the first caller does the work, so StopAsync followed by DisposeAsync is fine. A
        // second call returns at once, even while the first is still stopping.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // In the finally block so that the store is closed even when the graceful stop throws
            // or is cancelled.
            await _app.DisposeAsync().ConfigureAwait(false);
            // Requests have finished: commit what they queued, then close the database.
            _commit.Dispose();
            _store.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>
    /// Does nothing on purpose: it takes the place of the lifetime that would listen for signals,
    /// and leaves StopAsync or DisposeAsync as the way to end the host.
    /// </summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Request handling; kept apart from the host's life cycle.</summary>
    private sealed class Endpoints(CollectorOptions options, IRecordStore store, GroupCommit commit, InitAnswer initAnswer, ILogger logger)
    {
        private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

        // The two answers nearly every request gets, serialised once.
        private static readonly byte[] AckStored = JsonSerializer.SerializeToUtf8Bytes(new Ack("ok", Duplicate: false), Json);
        private static readonly byte[] AckDuplicate = JsonSerializer.SerializeToUtf8Bytes(new Ack("ok", Duplicate: true), Json);

        /// <summary>
        /// The app id and the key are encoded once here, since each posted record is checked
        /// against both.
        /// </summary>
        private readonly byte[] _appIdBytes = Encoding.UTF8.GetBytes(options.AppId);
        private readonly byte[] _key = Encoding.UTF8.GetBytes(options.AppSecret);
        /// <summary>
        /// Exists even when the control routes are not mapped, so Receive needs no special case.
        /// AskConsent then keeps the value from the options, as only those routes change it.
        /// </summary>
        private readonly TestControls _controls = new(options.AskConsent);

        public ILogger Logger => logger;

        public void Map(WebApplication app)
        {
            // Each kind gets its own route but shares one handler; the lambda captures the kind of
            // its own iteration.
            foreach (var kind in RecordKind.All)
                app.MapPost("/v2" + kind.Path, ctx => Receive(ctx, kind));

            app.MapGet("/v2/stats", ctx => Read(ctx, Stats));
            app.MapGet("/", ctx => Read(ctx, Page));
            app.MapGet("/v2/terms", ctx => Read(ctx, c => Html(c, StatusPage.Legal("Terms of Use"))));
            app.MapGet("/v2/privacy", ctx => Read(ctx, c => Html(c, StatusPage.Legal("Privacy Policy"))));

            if (options.TestControls)
            {
                app.MapPost("/v2/_control/fail", ctx => Control(ctx, ControlFail));
                app.MapPost("/v2/_control/slow", ctx => Control(ctx, ControlSlow));
                app.MapPost("/v2/_control/consent", ctx => Control(ctx, ControlConsent));
                app.MapPost("/v2/_control/reset", ctx => Control(ctx, ControlReset));
            }
        }

        /// <summary>
        /// Handles a posted record of any kind. The order of the steps matters: nothing is parsed
        /// before the signature has been checked, and nothing is stored before parsing has
        /// succeeded. Each refusal answers and returns.
        /// </summary>
        private async Task Receive(HttpContext ctx, RecordKind kind)
        {
            // Taken before the delay, so an injected failure is used up even when the client gives
            // up while waiting. The path includes "/v2", the form that the control route's path
            // parameter has to match.
            var injected = _controls.TryTakeFailure("/v2" + kind.Path, out var failStatus);
            var slow = _controls.SlowMs;
            if (slow > 0)
            {
                try
                {
                    await Task.Delay(slow, ctx.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // The client has gone, so there is nobody to answer and the record is not
                    // stored.
                    return;
                }
            }

            if (injected)
            {
                logger.InjectedFailure(kind.Path, failStatus);
                await Answer(ctx, failStatus, new ErrorAnswer("injected failure")).ConfigureAwait(false);
                return;
            }

            var body = await ReadBody(ctx).ConfigureAwait(false);
            if (body is null)
            {
                logger.BodyTooLarge(kind.Path, options.MaxBodyBytes);
                await Answer(ctx, StatusCodes.Status413PayloadTooLarge, new ErrorAnswer("body too large")).ConfigureAwait(false);
                return;
            }

            // Authenticate before looking inside the body.
            var appId = ctx.Request.Headers[RequestSignature.AppIdHeader].ToString();
            // The comparison takes the same time wherever two values of equal length differ. A
            // missing header arrives here as an empty string.
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(appId), _appIdBytes))
            {
                logger.UnknownAppId(kind.Path);
                await Answer(ctx, StatusCodes.Status401Unauthorized, new ErrorAnswer("unknown app id")).ConfigureAwait(false);
                return;
            }
            var auth = ctx.Request.Headers[RequestSignature.AuthorizationHeader];
            // The signature covers the raw bytes, so the body must reach Verify exactly as
            // received. A missing header (Count 0) or a repeated one (Count 2) is refused without
            // calling Verify.
            if (auth.Count != 1 || !RequestSignature.Verify(body, _key, auth[0]))
            {
                logger.BadSignature(kind.Path);
                await Answer(ctx, StatusCodes.Status401Unauthorized, new ErrorAnswer("bad signature")).ConfigureAwait(false);
                return;
            }

            var record = kind.Parse(body, out var error);
            if (record is null)
            {
                logger.Refused(kind.Path, error);
                await Answer(ctx, StatusCodes.Status400BadRequest, new ErrorAnswer(error)).ConfigureAwait(false);
                return;
            }

            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The answer has to wait for this outcome: it supplies the user id, the first-open
            // flag and whether the record was new. The time is the server's own at receipt, not
            // one from the client.
            var outcome = await commit.Submit(new StoreWrite(kind, record, now)).ConfigureAwait(false);
            if (kind == RecordKind.User)
            {
                var user = outcome;
                if (options.LogRequests)
                    logger.UserAnswered(kind.Path, user.UserId, record.Order,
                    user.IsFirstOpen ? " (first open)" : "", user.Stored ? "" : " (retry)");
                // Read anew for each answer, so a consent switch made through the control route
                // shows in the next user answer.
                var compliance = _controls.AskConsent ? ComplianceContent.Ask(RequestBase(ctx)) : ComplianceContent.None;
                await Answer(ctx, StatusCodes.Status200OK, new UserAnswer(user.UserId, compliance, options.CountryCode, user.IsFirstOpen)).ConfigureAwait(false);
                return;
            }

            // A resent record is not an error: it also gets 200, with Duplicate true in the
            // acknowledgement. An init record gets the configuration answer either way.
            var stored = outcome.Stored;
            if (options.LogRequests)
                logger.RecordAnswered(kind.Path, record.UserId, record.Order, stored ? "" : " (retry, already stored)");
            if (kind == RecordKind.Init)
                await Answer(ctx, StatusCodes.Status200OK, initAnswer).ConfigureAwait(false);
            else
                await AnswerJson(ctx, StatusCodes.Status200OK, stored ? AckStored : AckDuplicate).ConfigureAwait(false);
        }

        /// <summary>The whole body, or null when it exceeds the limit.</summary>
        private async Task<byte[]?> ReadBody(HttpContext ctx)
        {
            var length = ctx.Request.ContentLength;
            // A declared length over the limit is refused before a byte is read. When no length is
            // sent, as with a chunked body, the comparison with null is false and the loop further
            // down counts the bytes itself.
            if (length > options.MaxBodyBytes) return null;
            try
            {
                // The SDK sends its length: read straight into the body's own array.
                if (length is { } known) return await ReadKnown(ctx, (int)known).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return null;
            }
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            try
            {
                int n;
                while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
                {
                    // Checked before writing, so the buffer never exceeds the limit. With a limit
                    // of 20000, a first read of 16384 fits, but 5000 more would make 21384 and the
                    // method returns null.
                    if (ms.Length + n > options.MaxBodyBytes) return null;
                    ms.Write(buffer, 0, n);
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return null;
            }
            return ms.ToArray();
        }

        private static async Task<byte[]> ReadKnown(HttpContext ctx, int length)
        {
            var body = new byte[length];
            int read = 0;
            // One read may deliver less than was asked for, so it repeats until the array is full.
            // A length of 0 skips the loop and returns an empty array.
            while (read < length)
            {
                var n = await ctx.Request.Body.ReadAsync(body.AsMemory(read), ctx.RequestAborted).ConfigureAwait(false);
                // Kestrel refuses a body shorter than its Content-Length before this can happen.
                if (n == 0) throw new BadHttpRequestException("request body ended early", StatusCodes.Status400BadRequest);
                read += n;
            }
            return body;
        }

        /// <summary>
        /// Read pages answer only under a loopback host name: a page on another site that rebinds its own
        /// name to 127.0.0.1 sends that name as Host and must not read the records.
        /// </summary>
        private static Task Read(HttpContext ctx, Func<HttpContext, Task> page) =>
            IsLoopbackHost(ctx.Request.Host.Host)
                ? page(ctx)
                : Answer(ctx, StatusCodes.Status421MisdirectedRequest, new ErrorAnswer("read pages answer loopback host names only (localhost, 127.0.0.1, [::1])"));

        internal static bool IsLoopbackHost(string host)
        {
            if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
            // Removes the brackets of an IPv6 literal: "[::1]" becomes "::1". The length test
            // keeps "[]" from being cut to nothing.
            var bare = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
            // Only dotted or bracketed literals: "2130706433" also parses as an address.
            return (bare.Contains('.') || bare.Contains(':')) && IPAddress.TryParse(bare, out var ip) && IPAddress.IsLoopback(ip);
        }

        private Task Stats(HttpContext ctx)
        {
            var counts = store.Count();
            return Answer(ctx, StatusCodes.Status200OK, new Dictionary<string, object> { ["total"] = counts.Total, ["users"] = counts.Users, ["by_type"] = counts.ByType });
        }

        private Task Page(HttpContext ctx)
        {
            var counts = store.Count();
            // One timestamp serves both the dashboard figures and the rendering, so the two agree
            // on what "now" is.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            return Html(ctx, DashboardPage.Render(Dashboard.Read(store, now), counts.ByType, counts.Total, store.Latest(StatusPage.RecordCount), now));
        }

        private static Task Html(HttpContext ctx, string html)
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // Lets the page use inline styles and nothing else. A script, image or external style
            // sheet added to the HTML would be blocked by the browser until this policy is
            // widened.
            ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Write(ctx, Encoding.UTF8.GetBytes(html));
        }

        /// <summary>
        /// Shared frame of the control routes. It checks the caller, then runs the action, which
        /// returns null on success or a message that becomes a 400 answer.
        /// </summary>
        private async Task Control(HttpContext ctx, Func<IQueryCollection, string?> action)
        {
            // Fault injection is for tests on this machine only.
            var remote = ctx.Connection.RemoteIpAddress;
            if (remote is null || !IPAddress.IsLoopback(remote))
            {
                await Answer(ctx, StatusCodes.Status403Forbidden, new ErrorAnswer("test controls answer loopback callers only")).ConfigureAwait(false);
                return;
            }
            // A browser adds Origin to every cross-site POST; a page cannot add our header without a preflight.
            if (ctx.Request.Headers.ContainsKey("Origin") || ctx.Request.Headers[TestControls.HeaderName] != "1")
            {
                await Answer(ctx, StatusCodes.Status403Forbidden,
                    new ErrorAnswer($"test controls need the header {TestControls.HeaderName}: 1 and no Origin")).ConfigureAwait(false);
                return;
            }
            var error = action(ctx.Request.Query);
            if (error is not null)
            {
                await Answer(ctx, StatusCodes.Status400BadRequest, new ErrorAnswer(error)).ConfigureAwait(false);
                return;
            }
            // Read after the action has run, so a test sees the settings now in force, whichever
            // of them it changed.
            await Answer(ctx, StatusCodes.Status200OK, new Dictionary<string, object>
            {
                ["fail_remaining"] = _controls.FailRemaining,
                ["fail_status"] = _controls.FailStatus,
                ["fail_path"] = _controls.FailPath,
                ["slow_ms"] = _controls.SlowMs,
                ["ask_consent"] = _controls.AskConsent,
            }).ConfigureAwait(false);
        }

        /// <summary>
        /// All parameters are checked before FailNext, so a bad request changes nothing. Without
        /// parameters it asks for one failure with status 500 and an empty path.
        /// </summary>
        private string? ControlFail(IQueryCollection q)
        {
            if (!TryInt(q, "count", 1, 0, 1_000_000, out var count)) return "count must be an integer 0..1000000";
            if (!TryInt(q, "status", 500, 400, 599, out var status)) return "status must be an integer 400..599";
            var path = q["path"].ToString();
            if (path.Length > 0 && (path[0] != '/' || path.Length > 200)) return "path must start with / (at most 200 characters)";
            _controls.FailNext(count, status, path);
            logger.ControlFail(count, path, status);
            return null;
        }

        /// <summary>
        /// Without "ms" the delay becomes 0, which turns slowing off because Receive waits only for
        /// values above 0.
        /// </summary>
        private string? ControlSlow(IQueryCollection q)
        {
            if (!TryInt(q, "ms", 0, 0, TestControls.MaxSlowMs, out var ms)) return $"ms must be an integer 0..{TestControls.MaxSlowMs}";
            _controls.SlowMs = ms;
            logger.ControlSlow(ms);
            return null;
        }

        /// <summary>
        /// Unlike the numeric settings this one has no default: a missing "ask" reads as an empty
        /// string, which TryParse refuses.
        /// </summary>
        private string? ControlConsent(IQueryCollection q)
        {
            if (!bool.TryParse(q["ask"].ToString(), out var ask)) return "ask must be true or false";
            _controls.AskConsent = ask;
            logger.ControlConsent(ask);
            return null;
        }

        /// <summary>
        /// Deletes the stored records as well as resetting the controls. The query is not used; the
        /// parameter is there to match the delegate that Control expects.
        /// </summary>
        private string? ControlReset(IQueryCollection q)
        {
            _controls.Reset();
            store.Clear();
            logger.ControlReset();
            return null;
        }

        private static bool TryInt(IQueryCollection q, string name, int fallback, int min, int max, out int value)
        {
            // The fallback applies only when the parameter is absent; "count=" is present but
            // empty and fails to parse.
            var raw = q[name];
            if (raw.Count == 0)
            {
                value = fallback;
                return true;
            }
            // Digits only: a sign, a space or a value too large for int fails. A parameter given
            // twice is joined to "1,2" and fails too. On false the value may be out of range, so
            // callers must not use it.
            return int.TryParse(raw.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
        }

        /// <summary>
        /// Uses the scheme and host of the request, so it follows the address that the client used,
        /// which may differ from BaseUrl.
        /// </summary>
        private static string RequestBase(HttpContext ctx) => ctx.Request.Scheme + "://" + ctx.Request.Host.Value;

        private static Task Answer<T>(HttpContext ctx, int status, T value) =>
            AnswerJson(ctx, status, JsonSerializer.SerializeToUtf8Bytes(value, Json));

        private static Task AnswerJson(HttpContext ctx, int status, byte[] json)
        {
            // Status and headers must be set before Write, because the first bytes of the body
            // send them off.
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return Write(ctx, json);
        }

        // With its length known the answer goes out in one piece instead of chunks.
        private static Task Write(HttpContext ctx, byte[] bytes)
        {
            // Must equal the number of bytes written below, since Kestrel treats a mismatch as an
            // error. It counts bytes, not characters, so text is encoded before it gets here.
            ctx.Response.ContentLength = bytes.Length;
            return ctx.Response.Body.WriteAsync(bytes).AsTask();
        }
    }
}
