using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using WordIdle.CollectorLoad;

namespace WordIdle.Collector.Tests;

/// <summary>Both stores against the same requests; several collectors on one PostgreSQL database.</summary>
[Collection(PostgresCollection.Name)]
public class PostgresTests(PostgresServer server)
{
    /// <summary>A fresh database of the named kind, as --db takes it.</summary>
    private string NewDb(string kind, string dir) => kind switch
    {
        "sqlite" => Path.Combine(dir, "collector.db"),
        "postgresql-url" => server.Url(new NpgsqlConnectionStringBuilder(server.CreateDatabase()).Database!),
        _ => server.CreateDatabase(),
    };

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgresql-url")]
    [InlineData("postgresql")]
    public async Task Both_stores_give_the_same_answers_and_keep_retries_once_across_restarts(string kind)
    {
        var dir = TestCollector.NewDir();
        try
        {
            var db = NewDb(kind, dir);
            var user = Records.For(Records.User, "", 1, idfv: "dev-a");
            var ev = Records.For(Records.Event, "u1", 3);
            string id;
            await using (var c = await TestCollector.StartAsync(o => o with { DatabasePath = db }, dir))
            {
                var first = await c.PostJsonAsync(Records.User, user);
                id = first.GetProperty("user_id").GetString()!;
                Assert.True(first.GetProperty("is_first_open").GetBoolean());
                // An exact retry gets the first answer; a later request of the device keeps the id.
                var retry = await c.PostJsonAsync(Records.User, user);
                Assert.Equal((id, true), (retry.GetProperty("user_id").GetString(), retry.GetProperty("is_first_open").GetBoolean()));
                var later = await c.PostJsonAsync(Records.User, Records.For(Records.User, "", 9, idfv: "dev-a", idfa: "ad-a"));
                Assert.Equal((id, false), (later.GetProperty("user_id").GetString(), later.GetProperty("is_first_open").GetBoolean()));

                await c.PostJsonAsync(Records.Init, Records.For(Records.Init, "", 2, idfv: "dev-a"));
                var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => c.PostJsonAsync(Records.Event, ev)));
                Assert.Single(answers, a => !a.GetProperty("duplicate").GetBoolean());
                Assert.False((await c.PostJsonAsync(Records.Event, Records.CustomEvent("u1", 3, "{\"n\": \"other\"}"))).GetProperty("duplicate").GetBoolean());
            }

            await using (var c = await TestCollector.StartAsync(o => o with { DatabasePath = db }, dir))
            {
                Assert.True((await c.PostJsonAsync(Records.Event, ev)).GetProperty("duplicate").GetBoolean());
                var again = await c.PostJsonAsync(Records.User, Records.For(Records.User, "", 20, idfa: "ad-a", idfv: ""));
                Assert.Equal(id, again.GetProperty("user_id").GetString());

                var stats = await c.StatsAsync();
                Assert.Equal(1, stats.GetProperty("users").GetInt64());
                Assert.Equal(3, stats.GetProperty("by_type").GetProperty("user").GetInt64());
                Assert.Equal(2, stats.GetProperty("by_type").GetProperty("event").GetInt64());
                Assert.Equal(6, stats.GetProperty("total").GetInt64());
                // The init record, made before the SDK knew its id, is filed under the device's user.
                var page = await c.Http.GetStringAsync("/");
                Assert.Contains("<td>init</td><td>" + id + "</td>", page);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Two_collectors_on_one_database_meet_each_new_device_with_one_id_and_store_each_record_once()
    {
        var db = server.CreateDatabase();
        await using var a = await TestCollector.StartAsync(o => o with { DatabasePath = db });
        await using var b = await TestCollector.StartAsync(o => o with { DatabasePath = db });

        var devices = Enumerable.Range(0, 24).Select(i => "racer-" + i).ToList();
        var ids = await Task.WhenAll(devices.Select(async d =>
        {
            var body = Records.For(Records.User, "", 1, idfv: d);
            var both = await Task.WhenAll(a.PostJsonAsync(Records.User, body), b.PostJsonAsync(Records.User, body));
            // The second answer is the first one's retry: same id, same first-open flag.
            Assert.Equal(both[0].GetProperty("user_id").GetString(), both[1].GetProperty("user_id").GetString());
            Assert.True(both[0].GetProperty("is_first_open").GetBoolean() && both[1].GetProperty("is_first_open").GetBoolean());
            // A new request of the same device, again to both at once.
            var next = Records.For(Records.User, "", 2, idfv: d);
            var again = await Task.WhenAll(a.PostJsonAsync(Records.User, next), b.PostJsonAsync(Records.User, next));
            Assert.All(again, x => Assert.Equal(both[0].GetProperty("user_id").GetString(), x.GetProperty("user_id").GetString()));
            return both[0].GetProperty("user_id").GetString()!;
        }));

        var events = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            var body = Records.For(Records.Event, ids[i % ids.Length], 10 + i);
            var both = await Task.WhenAll(a.PostJsonAsync(Records.Event, body), b.PostJsonAsync(Records.Event, body));
            return both.Count(x => !x.GetProperty("duplicate").GetBoolean());
        }));

        Assert.Equal(devices.Count, ids.Distinct().Count());
        Assert.All(events, n => Assert.Equal(1, n));
        var stats = await a.StatsAsync();
        Assert.Equal(devices.Count, stats.GetProperty("users").GetInt64());
        Assert.Equal(2 * devices.Count, stats.GetProperty("by_type").GetProperty("user").GetInt64());
        Assert.Equal(200, stats.GetProperty("by_type").GetProperty("event").GetInt64());
        Assert.Equal((await b.StatsAsync()).GetRawText(), stats.GetRawText());
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_newer_schema_is_refused_with_a_clear_message_and_left_alone(string kind)
    {
        var dir = TestCollector.NewDir();
        try
        {
            var db = NewDb(kind, dir);
            await using (var c = await TestCollector.StartAsync(o => o with { DatabasePath = db }, dir))
                await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 1));

            const string bump = "collector_schema SET version = 7";
            if (kind == "sqlite")
                Exec(new SqliteConnection($"Data Source={db};Pooling=False"), "PRAGMA user_version = 7;");
            else
                Exec(new NpgsqlConnection(db + ";Pooling=false"), "UPDATE " + bump + ";");

            var e = await Assert.ThrowsAsync<InvalidDataException>(() => TestCollector.StartAsync(o => o with { DatabasePath = db }, dir));
            Assert.Matches(@"newer schema \(7\) than this collector knows \([12]\)", e.Message);
            Assert.DoesNotContain("Password", e.Message, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task An_unreachable_server_is_a_clear_start_failure()
    {
        var free = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            TestCollector.StartAsync(o => o with { DatabasePath = $"postgresql://postgres:hunter2@127.0.0.1:{port}/x" }));
        Assert.StartsWith($"cannot open database 'postgresql://postgres@127.0.0.1:{port}/x'", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public async Task The_dashboard_reads_the_same_figures_from_both_stores()
    {
        var dir = TestCollector.NewDir();
        try
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var figures = new List<string>();
            foreach (var db in new[] { NewDb("sqlite", dir), NewDb("postgresql", dir) })
            {
                await using (var c = await TestCollector.StartAsync(o => o with { DatabasePath = db }, dir))
                    await DashboardFixture.FillAsync(c, players: 24, days: 6, seed: 5, now);
                using var store = RecordStores.Open(db);
                var data = Dashboard.Read(store, now);
                Assert.True(data.Users == 24 && data.Sessions > 24 && data.FtueStarted > 0 && data.Levels.Count > 1 && data.LowFpsReports > 0,
                    System.Text.Json.JsonSerializer.Serialize(data));
                figures.Add(System.Text.Json.JsonSerializer.Serialize(data));
            }
            Assert.Equal(figures[0], figures[1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("postgresql://ann@db.test:6543/stats", "ann", "", "db.test", 6543, "stats")]
    [InlineData("postgres://ann:p%40ss%3Aw@[::1]/stats?Timeout=7", "ann", "p@ss:w", "::1", 5432, "stats")]
    [InlineData("Host=db.test;Port=6000;Username=bo;Password=s3cr3t-pw;Database=d", "bo", "s3cr3t-pw", "db.test", 6000, "d")]
    public void Database_addresses_are_read_as_url_or_connection_string(string db, string user, string password, string host, int port, string database)
    {
        var b = PostgresRecordStore.Parse(db);
        Assert.Equal((user, password, host, port, database), (b.Username, b.Password ?? "", b.Host, b.Port, b.Database));
        Assert.DoesNotContain(password.Length > 0 ? password : "\0", (CollectorOptions.Development with { DatabasePath = db }).ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgresql://")]
    [InlineData("postgresql://db.test/x?NoSuchKey=1")]
    [InlineData("host=db.test;Port=notanumber")]
    public void Bad_database_addresses_are_refused(string db) => Assert.Throws<ArgumentException>(() => PostgresRecordStore.Parse(db));

    private static void Exec(System.Data.Common.DbConnection conn, string sql)
    {
        using (conn)
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }
}
