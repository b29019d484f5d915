using System.Numerics;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Scene;

namespace WordIdle.Game.Tests.Qa;

/// <summary>A remote configuration that answers from a table and is loaded on demand.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfigSource
{
    public readonly Dictionary<string, string> Values = new();
    public event Action? ConfigLoaded;
    public void Load() => ConfigLoaded?.Invoke();
    public bool GetBool(string key, bool defaultValue) => Values.TryGetValue(key, out var v) ? v == "true" : defaultValue;
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
}

/// <summary>The real game scene with a remote-configuration holder kept across loads, QA on or off at the build.</summary>
internal sealed class QaScene : IDisposable
{
    public readonly RealScene Scene;
    public readonly FakeRemoteConfig Remote = new();
    public RemoteConfigManager Manager = null!;

    public QaScene(bool qaOn)
    {
        Scene = new RealScene(stored: () =>
        {
            var go = new GameObject("Remote");
            GameObject.DontDestroyOnLoad(go);
            go.SetActive(false);
            Manager = go.AddComponent<RemoteConfigManager>();
            Manager.remoteConfig = Remote;
            go.SetActive(true);
            if (qaOn) RemoteConfigManager.isOnQA = true;
        });
    }

    public World World => Scene.World;
    public QaToolsView.Handles Tools => World.Current.Scenes.Find<GameScene.Handles>()!.Qa;

    /// <summary>Screen point of a UI element's centre.</summary>
    public Vector2 Centre(Component c) => Scene.ScreenOf((RectTransform)c.Transform);

    public void Press(Component c) { var p = Centre(c); Scene.Host.PointerDown(p.X, p.Y); }
    public void Release(Component c) { var p = Centre(c); Scene.Host.PointerUp(p.X, p.Y); }

    public void Dispose() => Scene.Dispose();
}
