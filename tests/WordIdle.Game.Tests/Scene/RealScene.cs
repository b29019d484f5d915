using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>The game's own scene on the headless host, driven by pointer events at screen points.</summary>
public sealed class RealScene : IDisposable
{
    private readonly string _dir;
    private readonly bool _ownsDir;
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameScene.Handles S { get; }

    /// <param name="stored">Writes stored entries before the scene starts (a returning install when it stores "First").</param>
    public RealScene(string? dataDir = null, Action? stored = null, int width = 540, int height = 960)
    {
        _ownsDir = dataDir is null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "wordidle-scene-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(width, height, _dir, seed: 3) { FrameDelta = 1f / 60f };
        stored?.Invoke();
        GameScene.Register(World);
        World.Scenes.Load(GameScene.Name);
        S = World.Current.Scenes.Find<GameScene.Handles>()!;
        Host.Step();
    }

    /// <summary>What a returning player's first run left behind.</summary>
    public static void Returning()
    {
        PlayerPrefs.SetString("First", "false");
        PlayerPrefs.SetInt("WordMoneyCount", 10);
    }

    public RecordingAudioOutput Sound => (RecordingAudioOutput)World.Audio;
    public int Played(string clip) => Sound.Played.Count(p => p.Clip == clip);

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = S.World.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOf(RectTransform rt) => rt.CanvasPosition * rt.Canvas!.RootCanvas.ScaleFactor;

    /// <summary>A canvas point of <paramref name="rt"/>'s root canvas for a screen point.</summary>
    public static Vector2 CanvasPoint(RectTransform rt, Vector2 screen) => screen / rt.Canvas!.RootCanvas.ScaleFactor;

    /// <summary>The axis-aligned bounds of <paramref name="rt"/> (turned or scaled as drawn) in its root canvas's units.</summary>
    public static Rect CanvasBounds(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public void Tap(Vector2 screen) => Host.Click(screen.X, screen.Y);
    public void Tap(Vector3 world) => Tap(ScreenOf(world));
    public void Tap(RectTransform ui) => Tap(ScreenOf(ui));

    public void Wait(float seconds) => Host.Advance(seconds);

    /// <summary>The first touch, in the middle of the screen: the tap-to-start area takes it; then past the input pause.</summary>
    public void StartLevel()
    {
        Tap(World.ScreenSize / 2);
        Wait(0.3f);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
