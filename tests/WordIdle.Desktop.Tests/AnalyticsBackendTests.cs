/*
 * Checks how AnalyticsBackend.Resolve picks a backend and how the embedded collector starts,
 * waits, fails and stops. Resolve returns at once, and the outcome arrives through the ApiUrl
 * task: a URL once the backend is usable, or the exception that prevented it. The tests therefore
 * await that task before they look at the database file or connect. The folder is shared by a
 * test's backends and deleted afterwards.
 */
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using QuarlSDK;
using WordIdle.Desktop.Platform;

namespace WordIdle.Desktop.Tests;

/// <summary>Which backend the game talks to, and the embedded collector's life.</summary>
public class AnalyticsBackendTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so every one begins with an empty folder
    /// and finds no database of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-backend-" + Guid.NewGuid().ToString("N"));

    public AnalyticsBackendTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, which can block
        // deleting the folder on some systems.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The default URL counts as "nothing configured": with it Resolve goes on to the embedded
    /// collector, and with a different one it uses that address.
    /// </summary>
    private static QuarlSettingsSO Settings(string url = QuarlSettingsSO.DEFAULT_BACKEND_URL) =>
        new() { AppID = "app-x", AppSecret = "secret-x", BackendUrl = url };

    public static TheoryData<string, string?, bool, string, BackendMode, string> Modes => new()
    {
        // case, --backend-url, --no-backend, settings URL, mode, URL used
        { "given wins over the settings", "https://collector.example/v2", false, "https://other.example/v2", BackendMode.Given, "https://collector.example/v2" },
        { "no backend", null, true, "https://other.example/v2", BackendMode.None, "" },
        { "named in the settings file or environment", null, false, "https://other.example/v2", BackendMode.Configured, "https://other.example/v2" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task The_command_line_then_the_settings_choose_the_backend(string name, string? given, bool none, string settingsUrl, BackendMode mode, string url)
    {
        using var backend = AnalyticsBackend.Resolve(new HostOptions { BackendUrl = given, NoBackend = none }, _dir, Settings(settingsUrl));
        Assert.True(mode == backend.Mode, name);
        Assert.Equal(url, await backend.ApiUrl);
        // In none of these modes may a collector start, so there is neither an object nor a
        // database file. Without a backend the URL is an empty string rather than null.
        Assert.Null(backend.Collector);
        Assert.False(File.Exists(Path.Combine(_dir, AnalyticsBackend.DatabaseFile)));
    }

    [Fact]
    public async Task By_default_the_embedded_collector_starts_on_loopback_with_the_games_keys_and_stops_with_the_game()
    {
        // There is no using here, because disposing is a step of the test: the end checks what
        // Dispose has done.
        var backend = AnalyticsBackend.Resolve(new HostOptions(), _dir, Settings(), _ => null);
        Assert.Equal(BackendMode.Embedded, backend.Mode);
        // The time limit turns a collector that never comes up into a failure instead of a hanging
        // test.
        var url = new Uri(await backend.ApiUrl.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("127.0.0.1", url.Host);
        Assert.Equal("/v2", url.AbsolutePath);
        Assert.True(File.Exists(Path.Combine(_dir, AnalyticsBackend.DatabaseFile)));

        // It verifies signatures with the game's own secret: a record signed with it is accepted.
        using var http = new HttpClient();
        var body = """{"platform":"desktop","creation_date":1,"session_id":1,"user_id":"","order":1}""";
        var post = new HttpRequestMessage(HttpMethod.Post, url + "/user") { Content = new StringContent(body) };
        post.Headers.Add("x-app-id", "app-x");
        post.Headers.Add("x-authorization", Utilities.SignString(body, "secret-x"));
        Assert.Equal(200, (int)(await http.SendAsync(post)).StatusCode);
        // The log is read while the collector runs, so the line about the record must already be
        // in the file when the answer has arrived.
        var log = File.ReadAllText(Path.Combine(_dir, "logs", AnalyticsBackend.LogFile));
        Assert.Contains("/user: user", log);
        Assert.DoesNotContain("secret-x", log);

        backend.Dispose();
        // Once Dispose has returned, a connection to the same port must fail, which shows that the
        // listener is gone and not merely told to stop.
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(url.Host, url.Port));
    }

    [Fact]
    public async Task A_collector_told_to_wait_starts_once_the_signal_comes_and_not_at_all_when_disposed_before()
    {
        var db = Path.Combine(_dir, AnalyticsBackend.DatabaseFile);
        // With this option SetResult does not run the waiting start code inside its own call on
        // the test's thread.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var backend = AnalyticsBackend.Resolve(new HostOptions(), _dir, Settings(), _ => null, firstFrame.Task);
        // Before the signal nothing may have happened: the URL is still open and no database has
        // been created.
        Assert.False(backend.ApiUrl.IsCompleted);
        Assert.False(File.Exists(db));
        firstFrame.SetResult();
        var url = new Uri(await backend.ApiUrl.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("127.0.0.1", url.Host);
        backend.Dispose();

        // The first collector left a database behind. It is removed so that the last check speaks
        // only of the second backend.
        File.Delete(db);
        var never = new TaskCompletionSource();
        var unused = AnalyticsBackend.Resolve(new HostOptions(), _dir, Settings(), _ => null, never.Task);
        unused.Dispose();
        never.SetResult(); // a signal after the disposal starts nothing
        // A caller waiting for the URL must get an exception after the disposal, not wait for a
        // start that will never come.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => unused.ApiUrl.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.False(File.Exists(db));
    }

    [Fact]
    public async Task A_collector_that_cannot_start_gives_its_reason_and_disposing_it_is_quiet()
    {
        // The database path is a folder: the store cannot open it.
        Directory.CreateDirectory(Path.Combine(_dir, AnalyticsBackend.DatabaseFile));
        var backend = AnalyticsBackend.Resolve(new HostOptions(), _dir, Settings(), _ => null);
        // Resolve itself does not throw. The failure reaches whoever awaits the URL, and the
        // Dispose after it must cope with a collector that never existed.
        await Assert.ThrowsAnyAsync<Exception>(() => backend.ApiUrl);
        Assert.Null(backend.Collector);
        backend.Dispose();
    }
}
