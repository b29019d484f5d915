/*
 * Boots the whole game on a headless host for the flow tests. The constructor makes the host, runs
 * the caller's storage callback, installs the analytics and starts the game boot, in that order; a
 * test then steps Host until GameSceneUp is true and reads Game. Disposing ends the host and
 * removes the data directory only when the caller gave none.
 */
using _Main.Scripts.Managers;
using QuarlSDK;
using Sarn.Kett.Analytics;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Integration;

namespace WordIdle.Game.Tests.Flow;

/// <summary>The game as the window starts it: the analytics object, then the game's boot (the splash scene, whose boot routine loads the level's scene).</summary>
internal sealed class SplashBoot : IDisposable
{
    private readonly string _dir;
    private readonly bool _ownsDir;
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public AnalyticsBoot.Handles Analytics { get; }
    /// <summary>
    /// Field initialisers run before the constructor body, so this looks in the world that was
    /// current before the new host; GameSceneUp rejects these handles by reference.
    /// </summary>
    private readonly GameScene.Handles? _before = World.CurrentOrNull?.Scenes.Find<GameScene.Handles>();

    public SplashBoot(string? dataDir = null, Action? stored = null, Task<string>? backendUrl = null, float frame = 1f / 60f, GameBootOptions? options = null)
    {
        _ownsDir = dataDir is null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "wordidle-flow-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(540, 960, _dir) { FrameDelta = frame };
        Utilities.Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // Runs once the host exists and before either boot starts, so both boots find the stored
        // values.
        stored?.Invoke();
        Analytics = AnalyticsBoot.Install(new AnalyticsBootOptions { Settings = BootedGame.DevelopmentSettings(), BackendUrl = backendUrl ?? Task.FromResult("") });
        GameBoot.Start(World, options);
    }

    /// <summary>A game scene of this world is built and alive.</summary>
    public bool GameSceneUp =>
        World.Current.Scenes.Find<GameScene.Handles>() is { } s && !ReferenceEquals(s, _before) && EngineObject.IsAlive(s.Gameplay) && s.Gameplay.World == World;

    public GameScene.Handles Game => World.Current.Scenes.Find<GameScene.Handles>()!;

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
