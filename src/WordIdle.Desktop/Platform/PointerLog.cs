using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// <c>--log-pointer</c>: logs every press and release that reaches the engine, counted, with the press's
/// screen position, so the host's input tests can play against the real game.
/// </summary>
public sealed class PointerLog : Component
{
    private int _presses, _releases;

    /// <summary>Adds the logger to the current world; it survives scene loads.</summary>
    public static void Install()
    {
        var go = new GameObject("PointerLog");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<PointerLog>();
    }

    protected override void Update()
    {
        if (Input.PointerDown) Log.Info($"press {++_presses} at {Input.MousePosition.X:0},{Input.MousePosition.Y:0}");
        if (Input.PointerUp) Log.Info($"release {++_releases}");
    }
}
