/*
 * Tests the collector's command line and its embedded start, and that the secret stays out of
 * whatever they print. The running cases call CollectorCli.RunAsync in-process with a Capture as
 * output, await its Listening task for the address, post signed records over HTTP, then cancel the
 * token and expect exit code 0. The refused cases await RunAsync directly, because it must return
 * 2 on its own. The last test starts CollectorHost from the development options instead. Databases
 * and secret files live in a temporary directory that each test deletes.
 */
using System.Net;
using System.Text;

namespace WordIdle.Collector.Tests;

public class CommandLineTests
{
    private const string Secret = "cli-secret-Zq81x";

    /// <summary>Collects output and tells when the collector reports its address.</summary>
    private sealed class Capture : TextWriter
    {
        private readonly StringBuilder _text = new();
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// WriteLine, on the thread the collector is writing from.
        /// </summary>
        public readonly TaskCompletionSource<string> Listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// The base TextWriter passes its other synchronous overloads down to this one, so text
        /// written through them is captured too. The lock guards against writers on several threads
        /// and a ToString in between.
        /// </summary>
        public override void Write(char value)
        {
            lock (_text) _text.Append(value);
        }

        public override void WriteLine(string? value)
        {
            lock (_text) _text.Append(value).Append('\n');
            const string marker = "Collector listening on ";
            var at = value?.IndexOf(marker, StringComparison.Ordinal) ?? -1;
            if (at >= 0) Listening.TrySetResult(value![(at + marker.Length)..].Split(';', ',')[0]);
        }

        public override string ToString()
        {
            lock (_text) return _text.ToString();
        }
    }

    /// <summary>
    /// Replaces the environment lookup and answers for the secret's variable only, so the machine's
    /// real environment cannot influence a test.
    /// </summary>
    private static Func<string, string?> Env(string? secret) => name => name == CollectorCli.SecretVariable ? secret : null;

    [Fact]
    public async Task Standalone_run_serves_and_never_prints_the_secret()
    {
        var dir = TestCollector.NewDir();
        var output = new Capture();
        var error = new Capture();
        using var stop = new CancellationTokenSource();
        try
        {
            // Not awaited here, since the task ends only once stop is cancelled. Port 0 makes the
            // system choose a free port, which is why the address has to be read from the output.
            var run = CollectorCli.RunAsync(
                ["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "c.db"), "--app-id", "cli-app", "--test-controls"],
                Env(Secret), output, error, stop.Token);
            // The time limit turns a collector that never reports its address into a failed test
            // instead of a hanging one.
            var baseUrl = await output.Listening.Task.WaitAsync(TimeSpan.FromSeconds(30));

            using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
            // Sends one record with the given signature and app id and returns the status; on the
            // way it checks that the answer does not echo the secret.
            async Task<HttpStatusCode> Post(string path, string body, string sig, string appId = "cli-app")
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/v2" + path) { Content = new StringContent(body) };
                req.Headers.Add("x-app-id", appId);
                req.Headers.Add("x-authorization", sig);
                using var res = await http.SendAsync(req);
                Assert.DoesNotContain(Secret, await res.Content.ReadAsStringAsync());
                return res.StatusCode;
            }

            var user = Records.For(Records.User, "", 1);
            Assert.Equal(HttpStatusCode.OK, await Post(Records.User, user, TestCollector.Sign(user, Secret)));
            // The same record is refused once for a signature made with another key and once for a
            // wrong app id with a right signature, so each check is seen to work alone.
            Assert.Equal(HttpStatusCode.Unauthorized, await Post(Records.User, user, TestCollector.Sign(user, "guess")));
            Assert.Equal(HttpStatusCode.Unauthorized, await Post(Records.User, user, TestCollector.Sign(user, Secret), appId: "x"));
            // The signature is right here, so the 400 comes from the record's content.
            Assert.Equal(HttpStatusCode.BadRequest, await Post(Records.Event, "{}", TestCollector.Sign("{}", Secret)));
            (await TestCollector.PostControlAsync(http, "fail?count=1")).EnsureSuccessStatusCode();
            // A request that was accepted above now gets 500, because the control asked for one
            // failure.
            Assert.Equal(HttpStatusCode.InternalServerError, await Post(Records.User, user, TestCollector.Sign(user, Secret)));

            stop.Cancel();
            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));

            // Read after the run has ended, so shutdown output is covered as well. The log must
            // give the reason of a refusal but hold neither the secret nor a valid signature,
            // which could be sent again with the same body.
            var all = output + error.ToString();
            Assert.Contains("bad or missing signature", all);
            Assert.DoesNotContain(Secret, all);
            Assert.DoesNotContain(TestCollector.Sign(user, Secret), all);
        }
        finally
        {
            // Cancelling twice does no harm; this call matters when an assertion above failed and
            // the collector is still running.
            stop.Cancel();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Secret_file_is_read_and_trimmed()
    {
        var dir = TestCollector.NewDir();
        try
        {
            var file = Path.Combine(dir, "secret");
            File.WriteAllText(file, Secret + "\n");
            // The variable holds a different value, so getting Secret back shows that the file
            // wins over the environment and that its trailing newline is dropped.
            var options = CollectorCli.Parse(["--db", Path.Combine(dir, "c.db"), "--secret-file", file], Env("from-env"), TextWriter.Null)!;
            Assert.Equal(Secret, options.AppSecret);
            Assert.Equal(CollectorOptions.DefaultAppId, options.AppId);
            Assert.DoesNotContain(Secret, options.ToString());

            var output = new Capture();
            using var stop = new CancellationTokenSource();
            // Now the file is the only source of the secret. The 200 further down shows that the
            // running collector verifies signatures with the trimmed value.
            var run = CollectorCli.RunAsync(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "c.db"), "--secret-file", file],
                Env(null), output, TextWriter.Null, stop.Token);
            var baseUrl = await output.Listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
            using var http = new HttpClient();
            var body = Records.For(Records.User, "", 1);
            using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/v2/user") { Content = new StringContent(body) };
            req.Headers.Add("x-app-id", CollectorOptions.DefaultAppId);
            req.Headers.Add("x-authorization", TestCollector.Sign(body, Secret));
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
            stop.Cancel();
            Assert.Equal(0, await run);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the arguments and the secret variable's
    /// value. Where the fault is not a missing secret, the variable is set, so that the refusal can
    /// only come from the arguments.
    /// </summary>
    public static TheoryData<string, string[], string?> Refused => new()
    {
        { "no secret anywhere", ["--db", "x.db"], null },
        { "empty secret variable", ["--db", "x.db"], "" },
        { "secret on the command line", ["--db", "x.db", "--secret", Secret], Secret },
        { "secret glued with =", ["--db", "x.db", "--app-secret=" + Secret], Secret },
        { "missing secret file", ["--db", "x.db", "--secret-file", "/nonexistent/secret.txt"], Secret },
        { "no database", [], Secret },
        { "option without value", ["--db"], Secret },
        { "unknown option", ["--db", "x.db", "--token=" + Secret], Secret },
        { "bad configs file", ["--db", "DB", "--configs", "/nonexistent/configs.json"], Secret },
        { "bad PostgreSQL URL", ["--db", "postgresql://db.test/x?NoSuchKey=1"], Secret },
        { "unreachable PostgreSQL server", ["--db", "postgresql://postgres:" + Secret + "@127.0.0.1:1/x"], Secret },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_start_exits_2_with_one_line_that_hides_the_secret(string name, string[] args, string? envSecret)
    {
        var dir = TestCollector.NewDir();
        try
        {
            // The table is static and cannot know the temporary directory, so the argument "DB"
            // marks where a usable database path goes. That row then fails on its configs file and
            // not on the database.
            args = args.Select(a => a == "DB" ? Path.Combine(dir, "c.db") : a).ToArray();
            var output = new StringWriter();
            var error = new StringWriter();
            var code = await CollectorCli.RunAsync(args, Env(envSecret), output, error, CancellationToken.None);

            var message = error.ToString();
            Assert.True(code == 2, $"{name}: exit {code}, {message}");
            // Empty entries are dropped, so the newline that ends the message does not count as a
            // second line.
            Assert.Single(message.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain(Secret, message + output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Development_options_start_an_embedded_collector_once_given_a_database()
    {
        // The development options name no database, and the start must refuse them until one is
        // set, as the next step does.
        await Assert.ThrowsAsync<ArgumentException>(() => CollectorHost.StartAsync(CollectorOptions.Development));

        var dir = TestCollector.NewDir();
        try
        {
            var dev = CollectorOptions.Development with { DatabasePath = Path.Combine(dir, "c.db") };
            Assert.Equal("wordidle-desktop", dev.AppId);
            await using var host = await CollectorHost.StartAsync(dev);
            // The reported address must carry the real port number, since clients build their URLs
            // from it.
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", host.BaseUrl);
            Assert.Equal(host.BaseUrl + "/v2", host.ApiUrl);
            Assert.DoesNotContain(dev.AppSecret, dev.ToString());

            using var http = new HttpClient();
            var body = Records.For(Records.User, "", 1);
            using var req = new HttpRequestMessage(HttpMethod.Post, host.ApiUrl + "/user") { Content = new StringContent(body) };
            req.Headers.Add("x-app-id", dev.AppId);
            req.Headers.Add("x-authorization", TestCollector.Sign(body, dev.AppSecret));
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
