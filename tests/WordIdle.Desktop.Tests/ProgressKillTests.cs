/*
 * Lets the real program play by itself, kills or ends it, and checks that a second start on the
 * same data folder finds the same state. Stored values are read directly from the SQLite file,
 * while the table is also compared through the figures that simulate prints. A restart needs the
 * first run's folder passed as --data-dir with ownDataDir off.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace WordIdle.Desktop.Tests;

/// <summary>A player's progress survives the game being killed outright and is picked up by the next start.</summary>
public class ProgressKillTests
{
    /// <summary>
    /// Returns the stored entries as text whatever their column type, or an empty dictionary when
    /// the game has not made the file yet. Read-only mode keeps the test from creating or altering
    /// the store, and without pooling the file is let go as soon as the connection is disposed.
    /// </summary>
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

    /// <summary>
    /// Gives 0 for a missing file, a missing or unreadable entry and a locked database alike, so a
    /// polling caller simply tries again.
    /// </summary>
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
        // The store is read only after the kill, when the game can no longer write; the last
        // polled value might already be out of date.
        app.Kill();
        var before = ReadStore(app.DataDir);
        Assert.True(WordCount(app.DataDir) >= 3, "no words were counted: " + app.Stdout + app.Stderr);
        Assert.Equal("false", before["First"]);

        var (exit, _, err) = DesktopProcess.Run(["--data-dir", app.DataDir, "--headless", "--frames", "30", "--no-backend"], ownDataDir: false);
        Assert.True(exit == 0, err);
        var after = ReadStore(app.DataDir);
        // Entries not yet stored at the kill are skipped. The 30 frames of the second start must
        // not have changed the others.
        foreach (var key in new[] { "First", "WordCount", "WordCurrentCount", "WordMoneyCount", "PlayerMoney" })
            if (before.TryGetValue(key, out var v)) Assert.Equal(v, after[key]);
    }

    /// <summary>The three table figures of a `simulate --json` line.</summary>
    private static (int Boards, int Unpaid, int Fragments) Figures(string json)
    {
        using var doc = JsonDocument.Parse(json.Trim());
        var r = doc.RootElement;
        return (r.GetProperty("table_boards").GetInt32(), r.GetProperty("unpaid").GetInt32(), r.GetProperty("board_fragments").GetInt32());
    }

    private static (int Exit, string Out, string Err) Simulate(string dataDir, params string[] args) =>
        DesktopProcess.Run(["--data-dir", dataDir, "simulate", "--no-backend", "--json", .. args], ownDataDir: false);

    [Fact]
    public void The_table_a_simulated_session_leaves_is_what_the_next_start_restores()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var played = Simulate(dir, "--minutes", "4", "--seed", "5");
            Assert.True(played.Exit == 0, played.Err);
            // Zero minutes restores the table and plays nothing, so the printed figures are those
            // loaded from disk; the check for zero completed words confirms it.
            var restored = Simulate(dir, "--minutes", "0");
            Assert.True(restored.Exit == 0, restored.Err);
            Assert.Equal(Figures(played.Out), Figures(restored.Out));
            using var doc = JsonDocument.Parse(restored.Out.Trim());
            Assert.Equal(0, doc.RootElement.GetProperty("words_completed").GetInt32());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Boards on the table and placed fragments, as the stored table entry holds them.</summary>
    private static (int Boards, int Unpaid, int Fragments)? StoredTable(string dataDir)
    {
        // Null means not ready: no entry yet, the tutorial still running, or the file locked at
        // that instant. The caller's wait loop treats it as a reason to poll again.
        try
        {
            var store = ReadStore(dataDir);
            // A kill during the key tutorial runs it again, with its own boards: wait until it is over.
            if (!store.ContainsKey("IsKey") || !store.TryGetValue("TableBoards", out var text)) return null;
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            // Each board is paid in three parts of a third of the word's money, rounded. With
            // WordMoneyCount 11 a part is 4, so a board with one part paid still owes (3 - 1) * 4
            // = 8. This must follow the game's own rounding, or the unpaid sum won't match what
            // simulate prints.
            int amount = (int)Math.Round(int.Parse(store["WordMoneyCount"]) / 3.0, MidpointRounding.ToEven);
            int boards = 0, unpaid = 0, fragments = 0;
            foreach (var b in r.GetProperty("table").EnumerateArray())
            {
                boards++;
                unpaid += (3 - b.GetProperty("paid").GetInt32()) * amount;
            }
            // With no board being filled the entry is absent and the fragment count stays 0.
            if (r.TryGetProperty("board", out var board)) fragments = board.GetProperty("placed").GetArrayLength();
            return (boards, unpaid, fragments);
        }
        catch (SqliteException) { return null; }
    }

    [Fact]
    public void Boards_on_the_table_and_placed_fragments_written_before_a_kill_come_back_at_the_next_start()
    {
        var autoplay = new Dictionary<string, string> { ["WORDIDLE_AUTOPLAY"] = "3" };
        using var app = new DesktopProcess(["--headless", "--no-backend"], null, autoplay);
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < deadline && !app.HasExited && StoredTable(app.DataDir) is not { Boards: > 0, Fragments: > 0 }) Thread.Sleep(100);
        app.Kill();
        // Read again after the kill, because the game may have saved once more since the last
        // poll. Only a board is required here, as the fragments may have been used up in between.
        var stored = StoredTable(app.DataDir);
        Assert.True(stored is { Boards: > 0 }, "no board reached the table: " + app.Stdout + app.Stderr);

        var restored = Simulate(app.DataDir, "--minutes", "0");
        Assert.True(restored.Exit == 0, restored.Err);
        // Compares two independent routes to the same figures: this class's reading of the stored
        // JSON and the table the restarted game reports.
        Assert.Equal(stored, Figures(restored.Out));
    }
}
