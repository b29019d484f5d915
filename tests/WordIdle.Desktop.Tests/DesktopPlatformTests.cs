/*
 * Checks what DesktopPlatform.Install connects to a GameSession: the install id, the link opener,
 * the analytics and the remote configuration. Each test builds a session over a temporary folder
 * with the backend switched off, calls Install and then looks at the static entry points the game
 * uses. Those statics belong to the session and are cleared with it, so a session has to be
 * disposed before the next one is set up.
 */
using System.Diagnostics;
using QuarlSDK;
using Sarn.Kett.Analytics;
using WordIdle.Desktop.Platform;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

/// <summary>What the desktop puts under the game before its first scene.</summary>
public class DesktopPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-platform-" + Guid.NewGuid().ToString("N"));

    public DesktopPlatformTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file is still open, should not
        // fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_install_id_link_opener_and_analytics_are_in_place_and_end_with_the_session()
    {
        var started = new List<ProcessStartInfo>();
        // The replaced StartProcess records the request and reports success, so no browser is
        // opened.
        var opener = new DesktopUrlOpener { StartProcess = psi => { started.Add(psi); return true; } };
        var session = new GameSession(new HostOptions { NoBackend = true }, _dir, 540, 960, TextWriter.Null);
        var h = DesktopPlatform.Install(session, opener);

        Assert.Equal(File.ReadAllText(Path.Combine(_dir, InstallId.FileName)).Trim(), SystemInfo.DeviceUniqueIdentifier);
        Application.OpenURL("file:///etc/passwd");
        Application.OpenURL("javascript:alert(1)");
        // Neither the file nor the javascript address may get as far as starting a process; the
        // https one below does.
        Assert.Empty(started);
        Application.OpenURL("https://example.com/terms");
        // The address has to be one whole entry in ArgumentList, which needs no quoting.
        Assert.Equal(["https://example.com/terms"], Assert.Single(started).ArgumentList);

        Assert.Equal(BackendMode.None, h.Backend.Mode);
        Assert.Same(h.Analytics.Publisher, AnalyticsManager.Publisher);
        Assert.IsType<QuarlSink>(AnalyticsManager.Backend);
        Assert.Same(h.Analytics.Mediation, QuarlMediationHandler.Mediation);

        // Disposed by hand instead of with using, because the checks below look at what is left
        // afterwards.
        session.Dispose();
        Assert.Null(AnalyticsManager.Publisher); // a later world reports into nothing of this one
        Assert.Null(AnalyticsManager.Backend);
    }

    [Fact]
    public void A_remote_configuration_given_on_the_command_line_replaces_the_data_folders_one()
    {
        // The two files hold different prices, so the final values show which was read: 9,8,7,6
        // from the given file, 1,2,3,4 from the data folder.
        File.WriteAllText(Path.Combine(_dir, "remote-config.json"), """{ "upgrade_prices": "1,2,3,4" }""");
        var given = Path.Combine(_dir, "given.json");
        File.WriteAllText(given, """{ "upgrade_prices": "9,8,7,6" }""");
        using var session = new GameSession(new HostOptions { NoBackend = true, RemoteConfigPath = given }, _dir, 540, 960, TextWriter.Null);
        var h = DesktopPlatform.Install(session);
        Assert.Equal(given, h.Analytics.Publisher.RemoteConfigPath);
        Assert.Equal([9f, 8, 7, 6], _Main.Scripts.Managers.RemoteConfigManager.UpgradePrices);
    }
}
