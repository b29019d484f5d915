/*
 * Measures collector throughput and latency, and checks that acknowledged records survive a kill.
 * RunAsync starts the collector processes on one shared database, then drives the clients through
 * a handshake, an unmeasured warm-up and the timed run. Clients note which records got a 200, and
 * Count compares those notes with the rows found after the collectors are dead. That order
 * matters: counting before the kill would not test what had reached the database. Logs, and the
 * database unless one was given, live in a temporary directory that is removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using WordIdle.Collector;

namespace WordIdle.CollectorLoad;

/// <summary>
/// Records and the rates cover the timed phase, while Requests, FailedRequests and Acked also
/// include handshakes and warm-up. With 32 clients, 40000 records, no warm-up and every send
/// answered with 200, Acked is 40032.
/// </summary>
public sealed record LoadReport(
    [property: JsonPropertyName("store")] string Store,
    [property: JsonPropertyName("collectors")] int Collectors,
    [property: JsonPropertyName("clients")] int Clients,
    [property: JsonPropertyName("records")] int Records,
    [property: JsonPropertyName("warmup")] int Warmup,
    [property: JsonPropertyName("sends_per_record")] int SendsPerRecord,
    [property: JsonPropertyName("requests")] long Requests,
    [property: JsonPropertyName("seconds")] double Seconds,
    [property: JsonPropertyName("records_per_s")] double RecordsPerSecond,
    [property: JsonPropertyName("requests_per_s")] double RequestsPerSecond,
    [property: JsonPropertyName("p50_ms")] double P50Ms,
    [property: JsonPropertyName("p99_ms")] double P99Ms,
    [property: JsonPropertyName("failed_requests")] long FailedRequests,
    [property: JsonPropertyName("acked")] long Acked,
    [property: JsonPropertyName("lost")] long Lost,
    [property: JsonPropertyName("duplicated")] long Duplicated,
    [property: JsonPropertyName("split_users")] int SplitUsers)
{
    public static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
}

/// <summary>
/// Starts collector processes on loopback, sends signed records from concurrent clients, kills the
/// collectors with SIGKILL and counts in the database what every 200 promised.
/// </summary>
public static class LoadRun
{
    private const string AppId = "load-app";

    public static async Task<LoadReport> RunAsync(LoadOptions o, Action<string> log)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wi-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The default database sits inside the run's directory and is deleted with it; one passed
        // in options is used as given.
        var db = o.Db ?? Path.Combine(dir, "collector.db");
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Twelve hex digits that go into the device names, so clients of separate runs on a reused
        // database get different devices.
        var run = Guid.NewGuid().ToString("N")[..12];
        // One deadline for startup, handshakes and sending. When it passes, the pending awaits
        // throw and the finally block stops the collectors.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(o.TimeoutSeconds));
        var collectors = new List<(Process Process, HttpClient Http)>();
        try
        {
            // Awaited one by one, so a collector already answers before the next one opens the
            // same database.
            for (int i = 0; i < o.Collectors; i++)
                collectors.Add(await StartCollector(o.CollectorDll, db, secret, Path.Combine(dir, $"collector-{i}.log"), timeout.Token));
            log($"collector-load: {o.Collectors} collector(s) up on {DescribeStore(db)}; {o.Clients} clients, {o.Records} records{(o.Twice ? ", each sent twice" : "")}");

            var key = Encoding.UTF8.GetBytes(secret);
            var ports = collectors.Select(c => c.Http.BaseAddress!.Port).ToArray();
            var clients = Enumerable.Range(0, o.Clients).Select(k => new Client(k, run, o.Twice ? 2 : 1, ports)).ToArray();

            // Handshakes first: with --twice two collectors meet each new device at the same moment.
            await Task.WhenAll(clients.Select(c => c.Handshake(key, o.Collectors, timeout.Token)));

            // Warm-up records reach the collectors' steady state (the JIT's second tier) before the clock
            // starts; they are checked in the database like the others.
            long warm = 0;
            // Clients draw tickets from a shared counter: Increment minus 1 hands out 0, 1, 2 and
            // so on, and a client stops at the first ticket not below the limit. The phase thus
            // sends exactly Warmup records, however they spread over the clients.
            await Task.WhenAll(clients.Select(c => Task.Run(() => c.Send(key, o.Collectors, o.Warmup, () => Interlocked.Increment(ref warm) - 1, timeout.Token))));
            // Clears latencies and data request counts, which keeps handshakes and warm-up out of
            // the percentiles and rates. Acked stays, since the database check needs it.
            foreach (var c in clients) c.ResetTimings();

            long next = 0;
            var watch = Stopwatch.StartNew();
            // A client awaits the answer to one record before taking the next, so at most Clients
            // records are in flight.
            await Task.WhenAll(clients.Select(c => Task.Run(() => c.Send(key, o.Collectors, o.Records, () => Interlocked.Increment(ref next) - 1, timeout.Token))));
            var seconds = watch.Elapsed.TotalSeconds;
            log($"collector-load: the load client used {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F1} s of CPU");
            // Read here because the logs vanish with the directory in the finally block.
            if (clients.Any(c => c.Failed > 0))
                for (int i = 0; i < o.Collectors; i++) log($"collector-load: log of collector {i}: {Tail(Path.Combine(dir, $"collector-{i}.log"))}");

            // Every 200 said "on disk": the collectors get no chance to flush anything more.
            foreach (var (p, http) in collectors)
            {
                http.Dispose();
                // Must come before Kill: the /proc entry it reads goes away with the process.
                log($"collector-load: collector {p.Id} used {CpuSeconds(p):F1} s of CPU");
                p.Kill();
                await p.WaitForExitAsync();
            }
            // Emptied so that the finally block does not dispose and kill the same collectors
            // again; after an earlier exception the list is still filled and gets cleaned up
            // there.
            collectors.Clear();

            foreach (var c in clients) c.Dispose();
            var (lost, duplicated) = Count(db, clients);
            var latencies = clients.SelectMany(c => c.Latencies).ToArray();
            Array.Sort(latencies);
            var requests = latencies.LongLength;
            // Records per second counts a record once, requests per second counts its sends: 40000
            // records sent twice in 10 s give 4000 and 8000.
            return new LoadReport(
                PostgresRecordStore.IsPostgres(db) ? "postgresql" : "sqlite",
                o.Collectors, o.Clients, o.Records, o.Warmup, o.Twice ? 2 : 1,
                clients.Sum(c => c.Requests),
                Math.Round(seconds, 3),
                Math.Round(o.Records / seconds, 0),
                Math.Round(clients.Sum(c => c.DataRequests) / seconds, 0),
                Percentile(latencies, 0.50), Percentile(latencies, 0.99),
                clients.Sum(c => c.Failed),
                clients.Sum(c => c.Acked.Count),
                lost, duplicated,
                clients.Count(c => c.Split));
        }
        finally
        {
            foreach (var (p, http) in collectors)
            {
                http.Dispose();
                try { p.Kill(); } catch (InvalidOperationException) { }
            }
            // A failed delete is ignored, so it cannot replace the report or the exception already
            // on its way out.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>User plus system time so far (the shell execs the collector, so the process is the collector).</summary>
    private static double CpuSeconds(Process p)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{p.Id}/stat");
            // The command name in parentheses may itself contain spaces, so splitting starts after
            // the last ')'. Index 0 is then the third field of the stat line, which makes 11 and
            // 12 user and system time in clock ticks. At 100 ticks per second, 250 and 50 give 3.0
            // s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    private static string DescribeStore(string db) => PostgresRecordStore.IsPostgres(db) ? "PostgreSQL" : "SQLite " + db;

    /// <summary>
    /// Nearest-rank percentile; the array must be sorted ascending. With 10 samples, 0.50 gives
    /// index ceil(5) - 1 = 4 and 0.99 gives ceil(9.9) - 1 = 9. An empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)], 2);

    /// <summary>Records acknowledged but missing, and copies stored beyond the first.</summary>
    private static (long Lost, long Duplicated) Count(string db, Client[] clients)
    {
        var stored = new Dictionary<(string, string, long), long>();
        using (var store = RecordStores.Open(db))
        {
            // Grouping in the database returns one row per record with its number of copies. Rows
            // from other runs may be among them, but they are not counted, because the lookup
            // below starts from what these clients had acknowledged.
            foreach (var row in store.Query("SELECT type, user_id, ord, COUNT(*) FROM records WHERE type IN ('user', 'event') GROUP BY type, user_id, ord;"))
                stored[((string)row[0]!, (string)row[1]!, Convert.ToInt64(row[2]))] = Convert.ToInt64(row[3]);
        }
        long lost = 0, duplicated = 0;
        foreach (var c in clients)
        {
            foreach (var (type, order) in c.Acked)
            {
                // Three stored copies add 2 to duplicated, a single copy adds 0. A record stored
                // without an acknowledgement counts in neither figure.
                if (!stored.TryGetValue((type, c.UserId, order), out var n)) lost++;
                else duplicated += n - 1;
            }
        }
        return (lost, duplicated);
    }

    private static async Task<(Process, HttpClient)> StartCollector(string dll, string db, string secret, string logFile, CancellationToken ct)
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is disposed before the collector
        // starts, so that the collector can bind the port itself.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // The collector logs a line per request: into a file, so a pipe never holds it up.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            ArgumentList =
            {
                "-c", "exec \"$0\" \"$1\" --urls \"$2\" --db \"$3\" --app-id \"$4\" > \"$5\" 2>&1",
                Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", dll, $"http://127.0.0.1:{port}", db, AppId, logFile,
            },
            UseShellExecute = false,
        };
        // Passed through the environment, which keeps the secret out of the process's argument
        // list.
        psi.Environment[CollectorCli.SecretVariable] = secret;
        // The child's environment starts as a copy of this process's, so this setting has to be
        // taken out to keep it from reaching the collector.
        psi.Environment.Remove(Program.InlineCompletions);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the collector");
        // Only for the readiness probe; the load itself goes through RawHttp.
        var http = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
            Timeout = TimeSpan.FromSeconds(60),
        };
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each probe, so a collector that dies at startup is reported at once
            // with the end of its log instead of after the 60 s limit.
            if (process.HasExited)
                throw new InvalidOperationException($"collector exited with {process.ExitCode}: {Tail(logFile)}");
            try
            {
                // Until the collector listens, the connection is refused and the exception below
                // is swallowed; that, like a non-success status, leads to another try after 50 ms.
                using var res = await http.GetAsync("/v2/stats", ct);
                if (res.IsSuccessStatusCode) return (process, http);
            }
            catch (HttpRequestException)
            {
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                process.Kill();
                throw new TimeoutException($"collector did not answer within 60 s: {Tail(logFile)}");
            }
            await Task.Delay(50, ct);
        }
    }

    /// <summary>
    /// At most the last 2000 characters, or an empty string if the file cannot be read, so building
    /// an error message does not itself fail on a missing log.
    /// </summary>
    private static string Tail(string file)
    {
        try
        {
            var text = File.ReadAllText(file);
            return text.Length > 2000 ? text[^2000..] : text;
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// One simulated device with its own connection to each collector, where connection i belongs
    /// to collector i. Its methods run one after another and the counters change after the parallel
    /// posts have finished, so they need no lock.
    /// </summary>
    private sealed class Client(int index, string run, int sends, int[] ports) : IDisposable
    {
        private readonly RawHttp[] _connections = ports.Select(p => new RawHttp(p)).ToArray();
        private readonly string _device = $"load-{run}-{index}";
        /// <summary>
        /// Order 1 belongs to the handshake; Send increments first, so events start at 2.
        /// </summary>
        private long _order = 1;

        public string UserId { get; private set; } = "";
        public bool Split { get; private set; }
        public List<(string Type, long Order)> Acked { get; } = [];
        public List<double> Latencies { get; } = [];

        public void ResetTimings()
        {
            Latencies.Clear();
            DataRequests = 0;
        }
        public long Requests { get; private set; }
        public long DataRequests { get; private set; }
        public long Failed { get; private set; }

        /// <summary>
        /// Registers the device with an empty user id and adopts the id that comes back. When sent
        /// to two collectors, differing ids mark the client as split and the first one is used from
        /// then on. No answer at all throws and ends the run.
        /// </summary>
        public async Task Handshake(byte[] key, int n, CancellationToken ct)
        {
            var body = Body("", _order, "");
            var answers = await SendAll(key, n, index, "/v2/user", body, ct);
            var ids = answers.Where(a => a is not null).Select(a => JsonDocument.Parse(a!).RootElement.GetProperty("user_id").GetString()!).Distinct().ToList();
            if (ids.Count == 0) throw new InvalidOperationException($"no collector answered the handshake of {_device}");
            Split = ids.Count > 1;
            UserId = ids[0];
            Acked.Add(("user", _order));
        }

        public async Task Send(byte[] key, int n, int records, Func<long> take, CancellationToken ct)
        {
            long i;
            while ((i = take()) < records)
            {
                // The number is used up even if the send fails. Nothing is retried, so a type and
                // order pair stands for one record of this client.
                var order = ++_order;
                var body = Body(UserId, order, ",\"type\":\"load\",\"level\":\"" + (i % 50) + "\"");
                // Ticket modulo n rotates the load over the collectors; taking it before the cast
                // keeps the value within int range.
                var answers = await SendAll(key, n, (int)(i % n), "/v2/data/event", body, ct);
                DataRequests += answers.Length;
                // One 200 is enough, and the record is noted once even when both sends succeed. A
                // second stored copy therefore shows up as a duplicate.
                if (answers.Any(a => a is not null)) Acked.Add(("event", order));
            }
        }

        /// <summary>Posts to collector <paramref name="first"/> and, when sending twice, to the next one at the same time.</summary>
        private async Task<string?[]> SendAll(byte[] key, int n, int first, string path, string body, CancellationToken ct)
        {
            // The key is the UTF-8 text of the hex secret, not its decoded bytes. The signature
            // covers exactly the bytes posted, and both sends share it.
            var signature = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));
            var tasks = new Task<(string?, double)>[sends];
            var bytes = Encoding.UTF8.GetBytes(body);
            // Wraps around the collectors: with n = 2 and first = 3, the sends go to connections 1
            // and 0. Parse demands at least two collectors for sending twice, so the two sends do
            // not share a connection.
            for (int s = 0; s < sends; s++) tasks[s] = Post(_connections[(first + s) % n], path, bytes, signature, ct);
            var results = await Task.WhenAll(tasks);
            var answers = new string?[sends];
            for (int s = 0; s < sends; s++)
            {
                Requests++;
                Latencies.Add(results[s].Item2);
                answers[s] = results[s].Item1;
                if (answers[s] is null) Failed++;
            }
            return answers;
        }

        /// <summary>
        /// Turns a non-200 status, a broken connection or a malformed reply into a null answer,
        /// still with its elapsed time, so failures count in the latencies too. Cancellation is not
        /// caught and ends the run.
        /// </summary>
        private static async Task<(string?, double)> Post(RawHttp http, string path, byte[] body, string signature, CancellationToken ct)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                var (status, text) = await http.PostAsync(path, AppId, signature, body, ct);
                return (status == 200 ? text : null, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            catch (Exception e) when (e is IOException or SocketException or FormatException)
            {
                return (null, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        public void Dispose()
        {
            foreach (var c in _connections) c.Dispose();
        }

        /// <summary>
        /// The text in own goes in just before the closing brace, so it must be empty or begin with
        /// a comma. The creation date rises with the order: order 5 gives 1766000000005.
        /// </summary>
        private string Body(string userId, long order, string own) =>
            "{\"platform\":\"linux\",\"creation_date\":" + (1_766_000_000_000 + order) + ",\"session_id\":1766000000000,\"session_num\":1," +
            "\"user_id\":\"" + userId + "\",\"idfv\":\"" + _device + "\",\"idfa\":\"\",\"order\":" + order + own + "}";
    }
}
