/*
 * Wires the process-wide services to one session, then starts the analytics on top of them.
 * Install sets the device id, link opener and resources first, resolves the backend from the
 * options and settings, and passes its URL on as a task that it does not await. The returned
 * handles expose the backend, but the analytics' shutdown hook is what normally disposes it.
 */
using QuarlSDK;
using Sarn.Kett.Analytics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// What the desktop puts under the game before its first scene: the install's device id, the link opener,
/// the game's built-in resources, and the analytics with their backend.
/// </summary>
public static class DesktopPlatform
{
    public sealed class Handles
    {
        public AnalyticsBackend Backend = null!;
        public AnalyticsBoot.Handles Analytics = null!;
        public DesktopUrlOpener Opener = null!;
    }

    public static Handles Install(GameSession session, DesktopUrlOpener? opener = null, Func<string, string?>? env = null)
    {
        var world = session.World;
        string dataDir = world.DataPath;
        SystemInfo.DeviceUniqueIdentifier = InstallId.Get(dataDir);
        opener ??= new DesktopUrlOpener();
        Application.UrlOpener = url => opener.Open(url);
        Resources.RegisterAssembly(typeof(AnalyticsManager).Assembly);

        var settings = QuarlSettingsSO.Load();
        // The first-frame task delays an embedded collector until that frame is shown; when it is
        // null the collector starts at once.
        var backend = AnalyticsBackend.Resolve(session.Options, dataDir, settings, env, session.FirstFrameShown);
        AnalyticsBoot.Handles analytics;
        try
        {
            analytics = AnalyticsBoot.Install(new AnalyticsBootOptions
            {
                Settings = settings,
                BackendUrl = backend.ApiUrl,
                RemoteConfigPath = session.Options.RemoteConfigPath is { } rc ? Path.GetFullPath(rc) : null,
                OnShutdown = backend.Dispose,
            });
        }
        catch
        {
            // The caller gets no handles on this path, so the backend is released here; a second
            // Dispose through OnShutdown would do nothing.
            backend.Dispose();
            throw;
        }
        Log.Info("Analytics backend: " + Describe(backend.Mode));
        return new Handles { Backend = backend, Analytics = analytics, Opener = opener };
    }

    private static string Describe(BackendMode mode) => mode switch
    {
        BackendMode.Given => "the one given with --backend-url",
        BackendMode.Configured => "the one named in the SDK's settings",
        BackendMode.None => "none (--no-backend)",
        _ => "embedded collector starting",
    };
}
