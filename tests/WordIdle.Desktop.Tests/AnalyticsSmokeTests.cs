/*
 * Runs the built executable headless and judges it from outside, by its exit code, its output, its
 * logs and the SQLite database it leaves in its data folder. One test plays with the embedded
 * collector and counts the stored records through Stored; the other passes --no-backend and
 * expects a quick end and no database. The files are read after the process has exited but before
 * it is disposed, because disposing a DesktopProcess deletes its data folder.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using QuarlSDK;
using WordIdle.Desktop.Platform;

namespace WordIdle.Desktop.Tests;

/// <summary>The executable with its analytics: the embedded collector receives the start-up handshake.</summary>
public class AnalyticsSmokeTests
{
    private static Dictionary<string, long> Stored(string db)
    {
        // ReadOnly makes a missing database fail on Open instead of being created empty. Without
        // pooling the file handle is released with the connection, so it does not outlive this
        // method.
        using var conn = new SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
        conn.Open();
        var counts = new Dictionary<string, long>();
        using (var cmd = conn.CreateCommand())
        {
            // A type with no records gives no row and so no key, which is why the caller reads the
            // types with GetValueOrDefault and sees 0.
            cmd.CommandText = "SELECT type, COUNT(*) FROM records GROUP BY type;";
            using var rd = cmd.ExecuteReader();
            while (rd.Read()) counts[rd.GetString(0)] = rd.GetInt64(1);
        }
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*) FROM users;";
            counts["users"] = (long)cmd.ExecuteScalar()!;
        }
        return counts;
    }

    [Fact]
    public void Headless_play_with_the_embedded_collector_leaves_the_handshake_and_the_level_start_in_its_database()
    {
        // The splash boots for at least 2 s (120 frames) while the collector comes up; the bot then starts the level.
        var autoplay = new Dictionary<string, string> { ["WORDIDLE_AUTOPLAY"] = "1", ["WORDIDLE_SDK_LOG"] = "1" };
        // At the 60 frames a second implied above, 300 frames are 5 s: 2 s of splash and about 3 s
        // for the bot's level start to be stored.
        using var p = new DesktopProcess(["--headless", "--frames", "300"], display: null, autoplay);
        int exit = p.WaitForExit(60_000);
        Assert.True(exit == 0, p.Stdout + p.Stderr);

        var counts = Stored(Path.Combine(p.DataDir, AnalyticsBackend.DatabaseFile));
        Assert.Equal(1, counts["users"]);
        // Exactly one of each is expected, so an event sent twice fails just as a lost one does.
        Assert.Equal(1, counts.GetValueOrDefault("init"));
        Assert.Equal(1, counts.GetValueOrDefault("open"));
        Assert.Equal(1, counts.GetValueOrDefault("progression"));
        Assert.Contains("[Info] (Quarl) Open Status Code: 200", p.StdoutLines);
        Assert.DoesNotContain(p.StdoutLines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]"));
        foreach (var text in new[] { p.Stdout, p.Stderr, File.ReadAllText(Path.Combine(p.DataDir, "logs", "wordidle.log")),
                     File.ReadAllText(Path.Combine(p.DataDir, "logs", AnalyticsBackend.LogFile)) })
            Assert.DoesNotContain(QuarlSettingsSO.DEVELOPMENT_APP_SECRET, text);
    }

    [Fact]
    public void Headless_run_without_a_backend_does_not_wait_and_logs_no_errors()
    {
        var sw = Stopwatch.StartNew();
        using var p = new DesktopProcess(["--headless", "--frames", "30", "--no-backend"], display: null);
        int exit = p.WaitForExit(60_000);
        Assert.True(exit == 0, p.Stdout + p.Stderr);
        // The clock also covers starting the runtime, hence a limit far above the half second that
        // 30 frames take.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), $"took {sw.Elapsed}");
        Assert.False(File.Exists(Path.Combine(p.DataDir, AnalyticsBackend.DatabaseFile)));
        Assert.Contains("[Info] Analytics backend: none (--no-backend)", p.StdoutLines);
        Assert.DoesNotContain(p.StdoutLines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]"));
    }
}
