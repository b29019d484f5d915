/*
 * Loads the scene on a headless host, clicks the middle of the screen, then projects the first
 * place to a screen point and asks both the UI and the physics what lies there. The answers are
 * reported as the message of the exception that ends the method.
 */
using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

public class DebugTmp
{
    [Fact]
    public void Probe()
    {
        // A new folder name for each run, so no earlier progress is loaded.
        var dir = Path.Combine(Path.GetTempPath(), "wi-dbg-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(540, 960, dir, 1);
        GameScene.Register(host.World);
        host.World.Scenes.Load(GameScene.Name);
        var h = GameScene.Current!;
        host.Step();
        host.Click(270, 480);
        host.Step();
        var slotPos = h.Places[0].Transform.Position;
        var p = h.World.Camera.WorldToScreenPoint(slotPos);
        var over = host.World.EventSystem.IsPointerOverUi(new Vector2(p.X, p.Y));
        bool hit = Physics.Raycast(h.World.Camera.ScreenPointToRay(new Vector3(p.X, p.Y, 0)), out var info);
        var ok = host.World.EventSystem.Raycast(new Vector2(p.X, p.Y), out var ui);
        throw new Exception($"place {slotPos} screen {p} overUi {over} uihit {ui.GameObject?.Name} hit {hit} {info.Collider?.GameObject.Name}");
    }
}
