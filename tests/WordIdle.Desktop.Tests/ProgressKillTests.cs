using Microsoft.Data.Sqlite;

namespace WordIdle.Desktop.Tests;

/// <summary>A player's progress survives the game being killed outright and is picked up by the next start.</summary>
public class ProgressKillTests
{
    private static Dictionary<string, string> ReadStore(string dataDir)
    {
        var result = new Dictionary<string, string>();
        var path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path)) return result;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return result;
    }

    private static int WordCount(string dataDir)
    {
        try { return ReadStore(dataDir).TryGetValue("WordCount", out var v) && int.TryParse(v, out var n) ? n : 0; }
        catch (SqliteException) { return 0; } // the game may hold the file at that instant
    }

    [Fact]
    public void Progress_written_before_a_kill_is_there_at_the_next_start()
    {
        var autoplay = new Dictionary<string, string> { ["WORDIDLE_AUTOPLAY"] = "2" };
        using var app = new DesktopProcess(["--headless", "--no-backend"], null, autoplay);
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (WordCount(app.DataDir) < 3 && DateTime.UtcNow < deadline && !app.HasExited) Thread.Sleep(200);
        app.Kill();
        var before = ReadStore(app.DataDir);
        Assert.True(WordCount(app.DataDir) >= 3, "no words were counted: " + app.Stdout + app.Stderr);
        Assert.Equal("false", before["First"]);

        var (exit, _, err) = DesktopProcess.Run(["--data-dir", app.DataDir, "--headless", "--frames", "30", "--no-backend"], ownDataDir: false);
        Assert.True(exit == 0, err);
        var after = ReadStore(app.DataDir);
        foreach (var key in new[] { "First", "WordCount", "WordCurrentCount", "WordMoneyCount", "PlayerMoney" })
            if (before.TryGetValue(key, out var v)) Assert.Equal(v, after[key]);
    }
}
