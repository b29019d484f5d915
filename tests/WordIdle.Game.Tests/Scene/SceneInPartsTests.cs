using System.Globalization;
using System.Text;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>A level's load builds the game scene a part a frame behind the open scene; it must be the scene built at once.</summary>
public class SceneInPartsTests
{
    /// <summary>Every object of the open scenes: name, activity, pose and components with their enabled flags.</summary>
    private static string Dump(World world)
    {
        var sb = new StringBuilder();
        void Walk(Transform t, int depth)
        {
            var go = t.GameObject;
            sb.Append(' ', depth).Append(go.Name).Append(go.ActiveSelf ? " on" : " off").Append(go.ActiveInHierarchy ? "/live" : "")
              .Append(CultureInfo.InvariantCulture, $" {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
            foreach (var c in go.Components) sb.Append(' ').Append(c.GetType().Name).Append(c.Enabled ? "" : "(off)");
            sb.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        for (int s = 0; s < world.Scenes.OpenCount; s++)
        {
            var scene = world.Scenes.GetOpen(s);
            sb.Append('[').Append(scene.Name).Append("]\n");
            for (int r = 0; r < scene.RootCount; r++) Walk(scene.GetRoot(r).Transform, 1);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The game scene opened from a placeholder first scene, by an asynchronous load or at once after
    /// <paramref name="framesBefore"/> frames (so both open at the same clock time), then played by the bot: the
    /// dump after the frame it woke in, the dump and money after play, and the frames the load took.
    /// </summary>
    private static (string Woken, string Played, float Money, int LoadFrames) Open(bool inParts, bool returning, int framesBefore = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-parts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(540, 960, dir, seed: 7);
            if (returning) RealScene.Returning();
            GameScene.Register(host.World);
            host.World.Scenes.Register("First", _ => new GameObject("placeholder"));
            host.World.Scenes.Load("First");
            var bot = new GameObject("Autoplay");
            GameObject.DontDestroyOnLoad(bot);
            bot.AddComponent<QA.AutoplayBot>().Seed = 5;
            int frames = 0;
            if (inParts)
            {
                var op = host.World.Scenes.LoadAsync(GameScene.Name);
                while (!op.IsDone && frames < 100)
                {
                    host.Step();
                    frames++;
                    if (!op.IsDone)
                    {
                        // behind the open scene until it activates: nothing of it is found, the placeholder stays
                        Assert.Null(host.World.Scenes.Find<GameScene.Handles>());
                        Assert.NotNull(host.World.Find("placeholder"));
                    }
                }
                Assert.True(op.IsDone);
            }
            else
            {
                host.StepFrames(framesBefore);
                host.World.Scenes.Load(GameScene.Name);
                host.Step();
            }
            string woken = Dump(host.World);
            host.Advance(20);
            return (woken, Dump(host.World), GameEconomy.PlayerMoney, frames);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_scene_built_in_parts_is_the_scene_built_at_once_and_plays_the_same(bool returning)
    {
        var parts = Open(inParts: true, returning);
        var whole = Open(inParts: false, returning, framesBefore: parts.LoadFrames - 1);
        Assert.InRange(parts.LoadFrames, 6, 12); // spread over several frames, not many
        Assert.Equal(whole.Woken, parts.Woken);
        Assert.Equal(whole.Played, parts.Played);
        Assert.Equal(whole.Money, parts.Money);
        Assert.True(whole.Money > 10, "the bot earned nothing: the comparison would show no play");
    }
}
