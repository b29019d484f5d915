/*
 * Runs the real game and the standalone collector as separate processes and compares what the game
 * numbered with what the collector stored. The constructor starts one collector and waits until it
 * answers. The main test then starts the game again and again on the same data folder, so the
 * order counter, session counter and unsent queue carry over from run to run. After the kills, the
 * injected errors and the dead port, clean runs empty the queue, and only then are both databases
 * compared.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using QuarlSDK;

namespace WordIdle.Desktop.Tests;

/// <summary>
/// The game headless with the bot against the standalone collector: killed with SIGKILL at random moments after
/// its handshake, with injected 500s on the data records, run against a dead port, then run cleanly. Every order
/// number the device used is stored once, and every clean run's session record arrives, nothing twice.
/// </summary>
public sealed class AnalyticsKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-kill-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// All runs started by Game share this folder, so what a killed run left unsent is there for
    /// the next one.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "game");
    private string CollectorDb => Path.Combine(_dir, "collector.db");
    private readonly Process _collector;
    private readonly string _url;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly List<string> _log = new();

    public AnalyticsKillTests()
    {
        Directory.CreateDirectory(DataDir);
        int port = FreePort();
        _url = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { CollectorDll(), "--db", CollectorDb, "--urls", _url, "--test-controls" }) psi.ArgumentList.Add(a);
        // The runs started by Game are given no secret of their own, so the collector gets the
        // SDK's development secret for the signatures to match.
        psi.Environment["WORDIDLE_COLLECTOR_SECRET"] = QuarlSettingsSO.DEVELOPMENT_APP_SECRET;
        _collector = Process.Start(psi)!;
        // The output is read and thrown away. If nobody read the redirected pipes, they could fill
        // up and block the collector in the middle of the test.
        _collector.OutputDataReceived += (_, _) => { };
        _collector.ErrorDataReceived += (_, _) => { };
        _collector.BeginOutputReadLine();
        _collector.BeginErrorReadLine();
        // Asks for the stats every 100 ms until the collector answers. While it is not yet
        // listening, Result throws an AggregateException, which is ignored for up to 60 seconds.
        // After that, or if the process has exited, the filter no longer matches and the exception
        // ends the test.
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (_http.GetAsync(_url + "/v2/stats").Result.IsSuccessStatusCode) break;
            }
            catch (AggregateException) when (sw.Elapsed < TimeSpan.FromSeconds(60) && !_collector.HasExited) { }
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        // The collector has to be gone before its database folder can be deleted.
        try { if (!_collector.HasExited) { _collector.Kill(); _collector.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _collector.Dispose();
        _http.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Finds the collector's build from the test's own output folder, which ends in tests, project,
    /// bin, configuration and framework. The last two names are reused for the collector, so it
    /// must be built with the same ones; five levels up is the repository.
    /// </summary>
    private static string CollectorDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string tfm = here.Name, config = here.Parent!.Name;
        var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(repo, "src", "WordIdle.Collector", "bin", config, tfm, "WordIdle.Collector.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("collector not built", dll);
        return dll;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed again at once, so the
    /// collector can bind the port, or, for the dead backend, nobody answers there.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Sends a command to the collector's test controls. A command that is not accepted fails the
    /// test at once, because the run after it would otherwise prove nothing.
    /// </summary>
    private void Control(string query)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, _url + "/v2/_control/" + query);
        req.Headers.Add("x-wordidle-control", "1");
        using var res = _http.Send(req);
        Assert.True(res.IsSuccessStatusCode, "control " + query + ": " + res.StatusCode);
    }

    /// <summary>
    /// With frames null the game has no frame limit and plays until it is killed. LC_ALL is emptied
    /// because a value from the test machine would take precedence over LANG. The data folder is
    /// marked as not owned by the process, so it outlives the run.
    /// </summary>
    private DesktopProcess Game(string backend, string lang, int? frames, int seed)
    {
        var args = new List<string> { "--data-dir", DataDir, "--headless", "--backend-url", backend };
        if (frames is { } n) args.AddRange(["--frames", n.ToString()]);
        var env = new Dictionary<string, string> { ["WORDIDLE_AUTOPLAY"] = seed.ToString(), ["WORDIDLE_SDK_LOG"] = "1", ["LANG"] = lang, ["LC_ALL"] = "" };
        return new DesktopProcess(args, display: null, env, ownDataDir: false);
    }

    /// <summary>
    /// Waits up to 60 seconds for the SDK's log line about the successful open request. Kills and
    /// injected errors come only after this, so they hit the data records and not the handshake.
    /// </summary>
    private static void WaitForHandshake(DesktopProcess p) =>
        Assert.True(p.WaitForLine(l => l.Contains("(Quarl) Open Status Code: 200"), 60_000) is not null, "no handshake\n" + p.Stdout + p.Stderr);

    /// <summary>A counter in the game's preference store (the game is not running).</summary>
    private long Pref(string key)
    {
        // A missing key, or a value that is not stored as an integer, gives 0.
        using var db = new SqliteConnection($"Data Source={Path.Combine(DataDir, "prefs.db")};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT value FROM prefs WHERE key = $k";
        c.Parameters.AddWithValue("$k", key);
        return c.ExecuteScalar() is long v ? v : 0;
    }

    /// <summary>
    /// Counts the records the game still holds on disk because they have not been delivered. It is
    /// read between runs, when no game is running.
    /// </summary>
    private long StoredInGame()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(DataDir, "prefs.db")};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT COUNT(*) FROM queue_items WHERE queue = $q";
        c.Parameters.AddWithValue("$q", RequestQueueSystem.STORE_QUEUE);
        return (long)c.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads the collector's records in the order they were stored, while the collector is still
    /// running. The bodies are parsed and cloned, so they stay usable after the reader is closed.
    /// </summary>
    private List<(string Type, string User, long Order, JsonElement Body)> Collected()
    {
        using var db = new SqliteConnection($"Data Source={CollectorDb};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT type, user_id, ord, body FROM records ORDER BY id";
        using var r = c.ExecuteReader();
        var list = new List<(string, string, long, JsonElement)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), JsonDocument.Parse(r.GetString(3)).RootElement.Clone()));
        return list;
    }

    [Fact]
    public void Kills_outages_and_a_dead_port_lose_no_order_number_and_send_nothing_twice()
    {
        // The seed only sets the random waits before the kills, while the bot's seeds are fixed
        // per run. It is part of the failure messages so that the same waits can be tried again.
        int seed = Environment.TickCount & 0xffff;
        var random = new Random(seed);
        string why = "seed " + seed;
        string backend = _url + "/v2";
        string deadBackend = $"http://127.0.0.1:{FreePort()}/v2";
        var lostUserRecords = new List<long>(); // a failed handshake's user record is answered by no one, by design
        var cleanSessions = new List<long>();

        // Killed at random moments after the handshake, while the bot plays.
        for (int run = 0; run < 3; run++)
        {
            using var p = Game(backend, run % 2 == 0 ? "de_DE.UTF-8" : "fr_FR.UTF-8", null, run + 1);
            WaitForHandshake(p);
            Thread.Sleep(random.Next(1500, 6000));
            p.Kill();
            _log.Add($"run {run}: killed");
        }

        // The data records fail with 500 (the handshake succeeds), and the game is killed meanwhile.
        for (int run = 0; run < 2; run++)
        {
            using var p = Game(backend, "pt_BR.UTF-8", null, 10 + run);
            WaitForHandshake(p);
            // Only paths under /v2/data fail, and the count is large enough to last until it is
            // reset. The records therefore have to stay in the game's queue, also through the
            // kill.
            Control("fail?count=100000&status=500&path=/v2/data");
            Thread.Sleep(random.Next(1500, 5000));
            p.Kill();
            // Ends the injected errors, or the later healthy runs could not deliver anything.
            Control("fail?count=0");
        }

        // No backend at that address: two clean runs keep everything.
        for (int run = 0; run < 2; run++)
        {
            // Read before the start, the counter holds the number this run will use for its
            // session record.
            long session = Pref(QuarlBase.SESSION_NUM_KEY);
            using var p = Game(deadBackend, "C", 200, 20 + run);
            Assert.True(p.WaitForExit(60_000) == 0, why + p.Stdout + p.Stderr);
            cleanSessions.Add(session);
            const string sent = "[Info] (Quarl) Request Data: ";
            // Without a handshake the user record is the only one the game tries to send; the
            // others stay in the queue. Its order number is used up but never delivered, so it is
            // noted here and left out of the expected list.
            var userRecord = Assert.Single(p.StdoutLines, l => l.StartsWith(sent, StringComparison.Ordinal));
            lostUserRecords.Add(JsonDocument.Parse(userRecord[sent.Length..]).RootElement.GetProperty("order").GetInt64());
        }
        // If nothing were waiting now, the runs that follow would not show that stored records get
        // delivered.
        Assert.True(StoredInGame() > 0, why);

        // Healthy clean runs until the game has nothing left to send.
        for (int run = 0; run < 4 && (run < 2 || StoredInGame() > 0); run++)
        {
            // There are at least two healthy runs. A third and a fourth follow only if the queue
            // is not empty yet, and after that it has to be.
            long session = Pref(QuarlBase.SESSION_NUM_KEY);
            using var p = Game(backend, "en_GB.UTF-8", 420, 30 + run);
            Assert.True(p.WaitForExit(90_000) == 0, why + p.Stdout + p.Stderr);
            cleanSessions.Add(session);
        }
        Assert.Equal(0, StoredInGame());

        var records = Collected();
        // User and init records can have an empty user id, so these are skipped. The rest must
        // share one id, which shows that no restart made the device a new user.
        string user = Assert.Single(records.Select(r => r.User).Where(u => u.Length > 0).Distinct());
        long next = Pref(QuarlBase.ORDER_KEY);
        // The counter holds the next unused number. If it is 41 and the two lost user records had
        // 20 and 25, then 1 to 40 without those two are expected, 38 in all.
        var expected = Enumerable.Range(1, (int)next - 1).Select(n => (long)n).Except(lostUserRecords).ToList();
        var orders = records.Select(r => r.Order).ToList();
        // Duplicates are checked first to name them in the message. The comparison after it would
        // fail for them too, and it also finds gaps and numbers that were never expected.
        Assert.True(orders.Count == orders.Distinct().Count(),
            why + ": stored twice: " + string.Join(",", orders.GroupBy(o => o).Where(g => g.Count() > 1).Select(g => g.Key)));
        Assert.Equal(expected, orders.Order().ToList());
        // With too few records from actual play, the checks above could pass without having tested
        // much.
        Assert.True(records.Count(r => r.Type is "event" or "progression" or "monitoring") >= 5, why + ": too little play to judge");
        Assert.All(records.Where(r => r.Type != "init" && r.Type != "user"), r => Assert.Equal(user, r.User));

        var sessions = records.Where(r => r.Type == "session").Select(r => r.Body.GetProperty("session_num").GetInt64()).ToList();
        Assert.Equal(sessions.Count, sessions.Distinct().Count());
        // This includes the two runs against the dead port, whose session records could only
        // arrive in a later run. Killed runs are not in the list, as they may have had no chance
        // to write one.
        Assert.All(cleanSessions, s => Assert.Contains(s, sessions));

        // Each run's records say the language of its own locale and the machine's own system.
        var langs = records.GroupBy(r => r.Body.GetProperty("session_id").GetInt64())
            .Select(g => Assert.Single(g.Select(r => r.Body.GetProperty("lang").GetString()).Distinct())).ToHashSet();
        // Within a session all records must agree on the language, and together the sessions must
        // cover these four. Further languages are allowed, so the runs with the locale "C" need no
        // entry of their own.
        Assert.Superset(new HashSet<string?> { "DE", "FR", "PT", "EN" }, langs);
        Assert.All(records, r => Assert.Contains(Environment.OSVersion.Version.ToString(3), r.Body.GetProperty("os_version").GetString()));
    }

    [Fact]
    public void A_plain_http_backend_that_is_not_this_machine_is_refused_at_the_command_line()
    {
        // The address is neither https nor loopback, so the game must stop with exit code 2 and a
        // single line on stderr. The frame limit ends the run if the option is accepted after all.
        var (exit, _, err) = DesktopProcess.Run(["--headless", "--frames", "5", "--backend-url", "http://10.1.2.3/v2"]);
        Assert.Equal(2, exit);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("must be https, or plain http to this machine", line);
    }
}
