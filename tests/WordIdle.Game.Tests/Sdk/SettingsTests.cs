/*
 * Checks where the SDK's settings come from, which backend addresses they accept, and that the app
 * secret stays out of logs, requests and stored data. The constructor clears the three settings
 * variables and starts a run without the Quarl component, so a test can prepare files, variables
 * and hooks before anything reads them. Environment variables belong to the whole process, so
 * Dispose puts the old values back.
 */
using QuarlSDK.DataModels;
using WordIdle.Collector;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;

public class SettingsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly SdkRun _run;
    /// <summary>
    /// Holds null for a variable that was not set; writing null back in Dispose removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _savedEnv = new();

    public SettingsTests()
    {
        // Values from a developer's machine would win over both the defaults and the settings
        // file, so they are cleared before a test can call Load.
        foreach (var name in new[] { QuarlSettingsSO.ENV_APP_ID, QuarlSettingsSO.ENV_APP_SECRET, QuarlSettingsSO.ENV_BACKEND_URL })
        {
            _savedEnv[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, null);
        }
        _run = new SdkRun(_dir.Path, plugin: () => new FakePlugin(), addQuarl: false);
    }

    public void Dispose()
    {
        foreach (var (name, value) in _savedEnv) Environment.SetEnvironmentVariable(name, value);
        _run.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Defaults_target_the_local_collector_with_its_development_credentials()
    {
        var s = QuarlSettingsSO.Load();
        Assert.Equal((CollectorOptions.DefaultAppId, CollectorOptions.Development.AppSecret), (s.AppID, s.AppSecret));
        Assert.Equal("http://127.0.0.1:5080/v2", s.BackendUrl);
    }

    [Fact]
    public void The_data_folder_file_overrides_the_defaults_and_the_environment_overrides_both()
    {
        // The trailing slash of the address is dropped on loading, and the unknown "Other" member
        // does no harm.
        File.WriteAllText(_dir.File(QuarlSettingsSO.SETTINGS_FILE), "{\"AppID\":\"file-app\",\"AppSecret\":\"file-secret\",\"BackendUrl\":\"https://file.test/v2/\",\"Other\":1}");
        var fromFile = QuarlSettingsSO.Load();
        Assert.Equal(("file-app", "file-secret", "https://file.test/v2"), (fromFile.AppID, fromFile.AppSecret, fromFile.BackendUrl));

        // Only two of the three variables are set, so the secret still comes from the file: the
        // override works per setting, not as a whole.
        Environment.SetEnvironmentVariable(QuarlSettingsSO.ENV_APP_ID, "env-app");
        Environment.SetEnvironmentVariable(QuarlSettingsSO.ENV_BACKEND_URL, "http://localhost:9999/v2");
        var fromEnv = QuarlSettingsSO.Load();
        Assert.Equal(("env-app", "file-secret", "http://localhost:9999/v2"), (fromEnv.AppID, fromEnv.AppSecret, fromEnv.BackendUrl));
    }

    [Fact]
    public void An_unreadable_settings_file_is_ignored_without_printing_its_content()
    {
        // The text breaks off after a complete secret, so a parser message quoting its input could
        // expose it. The check below looks for just a fragment, which also catches a partial
        // quote.
        File.WriteAllText(_dir.File(QuarlSettingsSO.SETTINGS_FILE), "{\"AppSecret\":\"leaky-secret-123\" oops");
        var s = QuarlSettingsSO.Load();
        Assert.Equal(CollectorOptions.DefaultAppId, s.AppID);
        Assert.True(_run.LogContains(QuarlSettingsSO.SETTINGS_FILE + " ignored"));
        Assert.DoesNotContain(_run.World.LogEntries, e => e.Message.Contains("leaky"));
    }

    [Theory]
    [InlineData("https://analytics.example.com/v2", true)]
    [InlineData("http://127.0.0.1:5080/v2", true)]
    [InlineData("http://127.8.9.10/v2", true)]
    [InlineData("http://[::1]:8080/v2", true)]
    [InlineData("http://localhost/v2", true)]
    [InlineData("http://LOCALHOST:1/v2", true)]
    [InlineData("http://example.com/v2", false)]
    [InlineData("http://128.0.0.1/v2", false)]
    [InlineData("http://127.0.0.1.evil.test/v2", false)]
    [InlineData("http://localhost.evil.test/v2", false)]
    [InlineData("http://10.0.0.2/v2", false)]
    [InlineData("ftp://127.0.0.1/v2", false)]
    [InlineData("not a url", false)]
    public void Plain_http_is_refused_unless_the_host_is_loopback(string url, bool allowed)
    {
        Assert.Equal(allowed, QuarlSettingsSO.IsAllowedBackendUrl(url));
        var s = new QuarlSettingsSO { BackendUrl = url };
        // The setter does not throw on a refused address; it stores an empty string and logs the
        // refusal.
        Assert.Equal(allowed ? url : "", s.BackendUrl);
        if (!allowed) Assert.True(_run.LogContains("(Quarl) Backend URL refused"));
    }

    [Fact]
    public void A_refused_backend_gives_empty_endpoints_so_requests_fail_without_leaving_the_machine()
    {
        QuarlBase.UseSettings(SdkRun.Settings("http://example.com/v2"));
        Assert.Equal("", QuarlNetwork.GetUrl(QuarlRequest.RequestType.USER));
        // No frame is stepped before the check, so the call must already have failed when Post
        // returns.
        var call = EngineQuarlHttp.Shared.Post("", "{}", new Dictionary<string, string>(), 0);
        Assert.Equal(WebRequestResult.ConnectionError, call.Result);
    }

    [Fact]
    public void The_secret_never_reaches_the_log()
    {
        const string secret = "s3cr3t-never-logged";
        var settings = SdkRun.Settings("https://backend.test/v2", secret: secret);
        Assert.DoesNotContain(secret, settings.ToString());

        var seen = new List<string>();
        var http = new FakeHttp();
        // Subscribed before the component exists, so start-up lines are captured too, each with
        // its stack trace.
        _run.World.LogMessageReceived += (m, st, _) => seen.Add(m + st);
        QuarlBase.UseSettings(settings);
        QuarlNetwork.Http = http;
        // Uses the desktop plug-in instead of the recording fake, so that its own log output is
        // covered as well.
        QuarlAndroidPlugin.ControllerFactory = () => new DesktopQuarlPlugin();
        var go = new GameObject("Quarl");
        var quarl = go.AddComponent<Quarl>();
        // Switched on before the handshake, because the requests sent there are among those whose
        // logging matters.
        quarl.isLogModeActive = true;
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("e", new CustomData().AddObject("k", "v"));
        Log.Error("an error"); // reported as monitoring
        _run.Step(5);
        // Losing and regaining focus takes the SDK through its pause and resume handling before
        // the search for the secret.
        _run.Host.LoseFocus();
        _run.Host.GainFocus();
        _run.Step(5);

        // These two checks keep the searches below from passing merely because nothing was logged
        // or sent.
        Assert.NotEmpty(seen);
        Assert.True(http.Calls.Count >= 5);
        Assert.DoesNotContain(seen, line => line.Contains(secret));
        Assert.DoesNotContain(_run.World.LogEntries, e => e.Message.Contains(secret) || e.StackTrace.Contains(secret));
        Assert.DoesNotContain(http.Calls, c => c.Body.Contains(secret) || c.Headers.Any(h => h.Value.Contains(secret)));
        Assert.DoesNotContain(Sdk.Stored(_dir.Path), e => e.Data!.Contains(secret));
    }
}
